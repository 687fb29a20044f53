using Glix.Engine;
using Glix.Toolkit;

/// <summary>A click on an item centres the scroll view on it, through the centre-on-child component on the item or above it.</summary>
public class UIFrontClick : Behaviour
{
    /// <summary>The UI camera's click notice.</summary>
    public void OnClick() => GetComponentInParent<CenterOnChild>()?.CenterOn(Transform);
}
