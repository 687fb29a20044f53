using Glix.Engine;

namespace Glix.Toolkit.Tests;

/// <summary>Something with an opacity, as widgets have.</summary>
public sealed class Fade : Behaviour, IUIAlpha
{
    public float alpha { get; set; } = 1;
}
