using System.Numerics;

namespace Glix.Toolkit;

/// <summary>
/// A component beside a <see cref="ScrollArea"/> that knows more content than the panel's widgets show, such as
/// a recycling list whose live items are only a window of its entries. Before the scroll view restricts its
/// content within the panel, it passes the bounds of the widgets here.
/// </summary>
public interface IScrollContentBounds
{
    /// <summary>
    /// Widens or moves the content rectangle (panel space) to what the content really spans; answers whether it
    /// changed them. The restriction uses the bounds as they are when this returns.
    /// </summary>
    bool AdjustBounds(ref Vector2 min, ref Vector2 max);
}
