using System.Numerics;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Glix.Toolkit;

/// <summary>
/// An unbounded sequence of pages shown with three page objects, the current page and its two neighbours one
/// <see cref="pageWidth"/> apart. Lua fills a page object for a page index through <see cref="initialize"/>, which
/// also says whether that page exists. A swipe ("OnSwipe" from the swipe detector on this object) or
/// <see cref="Move"/> slides to a neighbour with a position tween and recycles the page that fell out;
/// <see cref="UpdateProcess"/> places the pages for a fractional page position.
/// </summary>
public class DraggablePage : Behaviour
{
    // Spelling kept: Lua and templates name the type this way.
    /// <summary>Fills <paramref name="go"/> for page <paramref name="index"/>; true when that page exists.</summary>
    public delegate bool initializeDelegete(SceneObject go, int index);

    /// <summary>The current page's index.</summary>
    public int index;

    /// <summary>Seconds of a slide.</summary>
    public float duration = 0.5f;

    /// <summary>Distance between neighbouring pages.</summary>
    public int pageWidth;

    /// <summary>Template of a page object; plain empty objects without one.</summary>
    public SceneObject? template;

    public TweenMethod tweenMethod = TweenMethod.Linear;

    /// <summary>Set by Lua.</summary>
    public initializeDelegete? initialize;

    public bool initialized;

    public SceneObject? current;

    public SceneObject? next;

    public SceneObject? prev;

    public bool hasNext;

    public bool hasPrev;

    public bool isMoving;

    /// <summary>Rebuilds the three pages around <paramref name="index"/>.</summary>
    public void ShowPage(int index)
    {
        ResetPages();
        this.index = index;
        SetNames(index);
        TryInitialize(current!, index);
        hasNext = TryInitialize(next!, index + 1);
        hasPrev = TryInitialize(prev!, index - 1);
    }

    /// <summary><see cref="ShowPage(int)"/>; a forced refresh clears <see cref="initialized"/> first.</summary>
    public void ShowPage(int index, bool forceRefresh)
    {
        initialized = initialized && !forceRefresh;
        ShowPage(index);
    }

    /// <summary>Destroys the pages and makes three new ones at rest, named for page 0.</summary>
    public void ResetPages()
    {
        foreach (var page in new[] { current, next, prev })
        {
            if (EngineObject.Exists(page))
                Destroy(page);
        }
        if (EngineObject.Exists(template))
        {
            current = AddChild(template!);
            next = AddChild(template!);
            prev = AddChild(template!);
            template!.SetActive(false);
        }
        else
        {
            current = EmptyPage("current");
            next = EmptyPage("next");
            prev = EmptyPage("prev");
        }
        current.SetActive(true);
        next.SetActive(true);
        prev.SetActive(true);
        current.Transform.LocalPosition = Vector3.Zero;
        next.Transform.LocalPosition = new Vector3(pageWidth, 0, 0);
        prev.Transform.LocalPosition = new Vector3(-pageWidth, 0, 0);
        SetNames(0);
        initialized = true;
    }

    /// <summary>Names the pages after their indices: current "index", next index + 1, previous index − 1.</summary>
    public void SetNames(int index)
    {
        if (EngineObject.Exists(current))
            current!.Name = index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (EngineObject.Exists(next))
            next!.Name = (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (EngineObject.Exists(prev))
            prev!.Name = (index - 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Fills <paramref name="go"/> as page <paramref name="index"/> and shows it only when the page exists.</summary>
    public bool TryInitialize(SceneObject go, int index)
    {
        if (initialize is null)
        {
            EngineLog.Error("must set initialize delegate (bool) (GameObject go, int index)");
            return false;
        }
        bool exists = initialize(go, index);
        go.SetActive(exists);
        return exists;
    }

    /// <summary>Slides to the next page (+1) or the previous one (−1), when it exists and no slide runs.</summary>
    public void Move(int direction)
    {
        if (isMoving || direction == 0 || (direction > 0 && !hasNext) || (direction < 0 && !hasPrev))
            return;
        if (!EngineObject.Exists(current) || !EngineObject.Exists(next) || !EngineObject.Exists(prev))
            return;
        index += direction;
        var o = new Vector3(-direction * pageWidth, 0, 0);
        Tween(current!, o).SetOnFinished(OnTweenFinished);
        var (c, n, p) = (current!, next!, prev!);
        if (direction > 0)
        {
            n.SetActive(true);
            Tween(n, Vector3.Zero);
            p.Transform.LocalPosition = -o;
            (current, next, prev) = (n, p, c);
        }
        else
        {
            p.SetActive(true);
            Tween(p, Vector3.Zero);
            n.Transform.LocalPosition = -o;
            (current, next, prev) = (p, c, n);
        }
        SetNames(index);
        hasPrev = TryInitialize(prev!, index - 1);
        hasNext = TryInitialize(next!, index + 1);
        isMoving = true;
    }

    /// <summary>Places the pages for the fractional page position <paramref name="value"/>, rebuilding around it when it left the neighbours.</summary>
    public void UpdateProcess(float value)
    {
        float a = value - index;
        if (a > 1 || a < -1)
        {
            ShowPage((int)MathF.Round(value, MidpointRounding.ToEven));
            a = value - index;
        }
        float u = -a * pageWidth;
        if (EngineObject.Exists(current))
            current!.Transform.LocalPosition = new Vector3(u, 0, 0);
        if (EngineObject.Exists(next))
            next!.Transform.LocalPosition = new Vector3(u + pageWidth, 0, 0);
        if (EngineObject.Exists(prev))
            prev!.Transform.LocalPosition = new Vector3(u - pageWidth, 0, 0);
    }

    /// <summary>The swipe detector's message: a swipe right shows the previous page, left the next; up and down do nothing.</summary>
    public void OnSwipe(Swipe.EDirection direction)
    {
        if (direction == Swipe.EDirection.Right)
            Move(-1);
        else if (direction == Swipe.EDirection.Left)
            Move(1);
    }

    private void OnTweenFinished()
    {
        isMoving = false;
        next?.SetActive(false);
        prev?.SetActive(false);
    }

    private PositionTween Tween(SceneObject page, Vector3 to)
    {
        var tween = PositionTween.Begin(page, duration, to);
        tween.method = tweenMethod;
        return tween;
    }

    private SceneObject AddChild(SceneObject source)
    {
        var go = Instantiate(source, Transform);
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        go.Transform.LocalScale = Vector3.One;
        go.Layer = SceneObject.Layer;
        return go;
    }

    private SceneObject EmptyPage(string name)
    {
        var go = new SceneObject(name);
        go.Transform.SetParent(Transform, false);
        return go;
    }
}

/// <summary>A drag-and-drop item that tells Lua when a drop has ended.</summary>
public class DragDropItemEx : UIDragItem
{
    /// <summary>Carried for Lua; the item does not read it.</summary>
    public SceneObject? template;

    /// <summary>Called with (this object, 0) at the end of every drop, while the component is enabled on an active object.</summary>
    public UIListener.ObjectDelegate? onDropEnd;

    protected override void OnDragDropEnd()
    {
        Debugger.Log("OnDragDropEnd");
        if (IsActiveAndEnabled && onDropEnd is not null)
            onDropEnd(SceneObject, 0);
    }
}

/// <summary>The developer tools panel's draggable button: once released it docks to the nearer side.</summary>
public class GMToolsDragDropItem : UIDragItem
{
    /// <summary>The docking places' local x.</summary>
    public const float DockX = 325;

    protected override void OnDragDropRelease(SceneObject? surface)
    {
        base.OnDragDropRelease(surface);
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X <= 0 ? -DockX : DockX, p.Y, p.Z);
    }
}
