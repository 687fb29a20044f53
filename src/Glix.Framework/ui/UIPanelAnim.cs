using Glix.Engine;

/// <summary>Kept on panel templates; being enabled or disabled does nothing.</summary>
public class UIPanelAnim : Behaviour
{
}
