using Com.Tarsk.Framework.Manager;
using Glix.Engine;
using Glix.Toolkit;

/// <summary>Fills the label on its object from the key/value text table once, when it is created.</summary>
public class LocalizationText : Behaviour
{
    /// <summary>The table key.</summary>
    public string key = string.Empty;

    public void setKey(string str) => key = str;

    protected override void OnCreate()
    {
        if (GetComponent<TextLabel>() is { } label)
            label.text = LocalizationManager.Instance.getValueByKey(key ?? string.Empty);
    }
}
