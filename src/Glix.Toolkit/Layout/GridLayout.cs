using System.Numerics;
using Glix.Engine;

namespace Glix.Toolkit;

/// <summary>Which way a grid fills a line first.</summary>
public enum GridArrangement
{
    /// <summary>Items go left to right; a line holds <see cref="GridLayout.maxPerLine"/> of them, then the next starts below.</summary>
    Horizontal,

    /// <summary>Items go top to bottom; a column holds <see cref="GridLayout.maxPerLine"/>, then the next starts to the right.</summary>
    Vertical,
}

/// <summary>The order a grid places its children in.</summary>
public enum GridSorting
{
    /// <summary>Sibling order.</summary>
    None,

    /// <summary>By object name, ordinal.</summary>
    Alphabetic,

    /// <summary>By <see cref="GridLayout.onCustomSort"/>.</summary>
    Custom,
}

/// <summary>
/// Places its children on a grid of <see cref="cellWidth"/> × <see cref="cellHeight"/> cells, line by line,
/// with the block placed against this object as <see cref="pivot"/> says. It repositions once when it starts and
/// whenever <see cref="repositionNow"/> is set or <see cref="Reposition"/> is called; then the reposition
/// notice runs.
/// </summary>
public sealed class GridLayout : Behaviour
{
    public GridArrangement arrangement { get; set; }

    public GridSorting sorting { get; set; }

    /// <summary>Which corner (or middle) of the block sits at this object; the first cell is top-left.</summary>
    public WidgetPivot pivot { get; set; } = WidgetPivot.TopLeft;

    /// <summary>Items per line (per column when vertical); 0 puts them all on one line.</summary>
    public int maxPerLine { get; set; }

    public float cellWidth { get; set; } = 200;

    public float cellHeight { get; set; } = 200;

    /// <summary>Whether inactive children are left out (they keep no cell).</summary>
    public bool hideInactive { get; set; } = true;

    /// <summary>Set to reposition in the next update.</summary>
    public bool repositionNow { get; set; }

    /// <summary>The order for <see cref="GridSorting.Custom"/>.</summary>
    [NotSerialized]
    public Comparison<Transform>? onCustomSort { get; set; }

    /// <summary>The reposition notice. Assigning replaces the handlers (set form); <see cref="AddOnReposition"/> adds one.</summary>
    [NotSerialized]
    public Action? onReposition { get; set; }

    /// <summary>The add form of the reposition notice.</summary>
    public void AddOnReposition(Action handler) => onReposition += handler;

    /// <summary>The children that take cells, in the order they are placed.</summary>
    public List<Transform> GetChildList()
    {
        var list = new List<Transform>(Transform.ChildCount);
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var t = Transform.GetChild(i);
            if (!hideInactive || t.SceneObject.ActiveSelf)
                list.Add(t);
        }
        switch (sorting)
        {
            case GridSorting.Alphabetic:
                list.Sort(static (a, b) => string.CompareOrdinal(a.SceneObject.Name, b.SceneObject.Name));
                break;
            case GridSorting.Custom when onCustomSort is not null:
                list.Sort(onCustomSort);
                break;
        }
        return list;
    }

    /// <summary>Places every child in its cell now, then runs the reposition notice.</summary>
    public void Reposition()
    {
        repositionNow = false;
        var children = GetChildList();
        int perLine = maxPerLine > 0 ? maxPerLine : int.MaxValue;
        int lines = 0, longest = 0;
        for (int i = 0; i < children.Count; i++)
        {
            int along = i % perLine, line = i / perLine;
            var (col, row) = arrangement == GridArrangement.Horizontal ? (along, line) : (line, along);
            var z = children[i].LocalPosition.Z;
            children[i].LocalPosition = new Vector3(col * cellWidth, -row * cellHeight, z);
            lines = Math.Max(lines, line + 1);
            longest = Math.Max(longest, along + 1);
        }
        if (children.Count > 0 && pivot != WidgetPivot.TopLeft)
        {
            int cols = arrangement == GridArrangement.Horizontal ? longest : lines;
            int rows = arrangement == GridArrangement.Horizontal ? lines : longest;
            var po = Widget.PivotOffset(pivot);
            // The span between the first and the last cell centres, placed by the pivot.
            float dx = (cols - 1) * cellWidth * po.X;
            float dy = -(rows - 1) * cellHeight * (1 - po.Y);
            foreach (var t in children)
                t.LocalPosition -= new Vector3(dx, dy, 0);
        }
        onReposition?.Invoke();
    }

    protected internal override void OnStart() => Reposition();

    protected internal override void OnUpdate()
    {
        if (repositionNow)
            Reposition();
    }
}
