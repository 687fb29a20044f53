using System.Numerics;

namespace Glix.Engine;

/// <summary>
/// The colliders of one host filed in a uniform grid over world x and y, so a ray or a box query tests only
/// the colliders in the cells it crosses. The grid is rebuilt on the next query after any transform was set
/// or any collider was enabled, disabled or reshaped; a character controller's own move refiles only
/// itself. A collider that would cover very many cells (a background strip) is kept in a short list that
/// every query tests. Main thread.
/// </summary>
internal sealed class PhysicsWorld
{
    // A collider covering more cells than this goes to the list every query tests, so one huge box does
    // not fill thousands of cells.
    private const int MaxCellsPerCollider = 64;

    private readonly Dictionary<long, List<BoxCollider>> _cells = [];
    private readonly List<BoxCollider> _large = [];
    private readonly List<BoxCollider> _candidates = [];
    private readonly List<ColliderHit> _hits = [];
    private readonly List<CharacterController> _controllers = [];
    private List<(CharacterController Controller, BoxCollider Trigger)> _contacts = [];
    private List<(CharacterController Controller, BoxCollider Trigger)> _nextContacts = [];
    private readonly List<(CharacterController Controller, BoxCollider Trigger, bool Enter)> _events = [];
    private readonly List<(CharacterController Controller, BoxCollider Trigger, bool Enter)> _firing = [];
    private readonly List<ITriggerHandler> _handlers = [];
    private long _builtTransforms = -1;
    private int _builtMembers = -1;
    private int _filed;
    private int _triggers;
    private int _minCx, _minCy, _maxCx, _maxCy;
    private int _stamp;
    private float _cellSize = 4;

    public static PhysicsWorld Current => HostLocal<PhysicsWorld>.Get(static () => new PhysicsWorld());

    /// <summary>The side of a grid cell in world units.</summary>
    public float CellSize
    {
        get => _cellSize;
        set
        {
            if (!(value > 0) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "a cell size is a positive finite number");
            _cellSize = value;
            _builtMembers = -1;
        }
    }

    public void AddController(CharacterController c)
    {
        if (!_controllers.Contains(c))
            _controllers.Add(c);
    }

    public void RemoveController(CharacterController c) => _controllers.Remove(c);

    private void EnsureCurrent()
    {
        if (_builtTransforms == Transform.ChangeVersion && _builtMembers == BoxCollider.MembershipVersion)
            return;
        Rebuild();
    }

    private void Rebuild()
    {
        // Dropping the cell lists now and then keeps the table from growing with every place ever visited.
        if (_cells.Count > 4 * BoxCollider.EnabledColliders.Count + 256)
            _cells.Clear();
        else
            foreach (var list in _cells.Values)
                list.Clear();
        foreach (var c in _large)
            c.InLargeList = false;
        _large.Clear();
        _filed = 0;
        _triggers = 0;
        _minCx = _minCy = int.MaxValue;
        _maxCx = _maxCy = int.MinValue;
        var all = BoxCollider.EnabledColliders;
        for (int i = 0; i < all.Count; i++)
        {
            all[i].InGrid = false;
            File(all[i]);
        }
        _builtTransforms = Transform.ChangeVersion;
        _builtMembers = BoxCollider.MembershipVersion;
    }

    private void File(BoxCollider c) => File(c, c.WorldBounds);

    private void File(BoxCollider c, WorldBox box)
    {
        c.GridBox = box;
        if (c.IsTrigger)
            _triggers++;
        if (!IsFinite(box.Min) || !IsFinite(box.Max) || CellCount(box) > MaxCellsPerCollider)
        {
            c.InLargeList = true;
            _large.Add(c);
            return;
        }
        c.CellX0 = Cell(box.Min.X);
        c.CellY0 = Cell(box.Min.Y);
        c.CellX1 = Cell(box.Max.X);
        c.CellY1 = Cell(box.Max.Y);
        for (int x = c.CellX0; x <= c.CellX1; x++)
            for (int y = c.CellY0; y <= c.CellY1; y++)
            {
                long key = Key(x, y);
                if (!_cells.TryGetValue(key, out var list))
                    _cells[key] = list = [];
                list.Add(c);
            }
        c.InGrid = true;
        _filed++;
        _minCx = Math.Min(_minCx, c.CellX0);
        _minCy = Math.Min(_minCy, c.CellY0);
        _maxCx = Math.Max(_maxCx, c.CellX1);
        _maxCy = Math.Max(_maxCy, c.CellY1);
    }

    private void Unfile(BoxCollider c)
    {
        if ((c.InLargeList || c.InGrid) && c.IsTrigger)
            _triggers--;
        if (c.InLargeList)
        {
            _large.Remove(c);
            c.InLargeList = false;
            return;
        }
        if (!c.InGrid)
            return;
        for (int x = c.CellX0; x <= c.CellX1; x++)
            for (int y = c.CellY0; y <= c.CellY1; y++)
                if (_cells.TryGetValue(Key(x, y), out var list))
                    list.Remove(c);
        c.InGrid = false;
        _filed--;
    }

    /// <summary>
    /// Called after a controller moved itself: when the grid was current before the move and the move
    /// carried no other collider along (none on the same object or below it), only the controller is
    /// refiled and the grid stays current. The occupied cell range only ever widens, which keeps every
    /// collider inside it.
    /// </summary>
    public void Moved(BoxCollider c, long versionBeforeMove, WorldBox box)
    {
        if (_builtTransforms != versionBeforeMove || _builtMembers != BoxCollider.MembershipVersion
            || Transform.ChangeVersion != versionBeforeMove + 1 || c.Transform.SubtreeColliders != 1)
            return;
        if (c.InGrid || c.InLargeList)
        {
            Unfile(c);
            File(c, box);
        }
        _builtTransforms = Transform.ChangeVersion;
    }

    private int Cell(float v) => (int)Math.Clamp(MathF.Floor(v / _cellSize), -1_000_000_000f, 1_000_000_000f);

    private long CellCount(WorldBox box)
    {
        long nx = (long)Cell(box.Max.X) - Cell(box.Min.X) + 1;
        long ny = (long)Cell(box.Max.Y) - Cell(box.Min.Y) + 1;
        return nx * ny;
    }

    private static long Key(int x, int y) => ((long)x << 32) | (uint)y;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool OnLayer(BoxCollider c, int layerMask) => (layerMask & (1 << c.SceneObject.Layer)) != 0;

    private void AddCandidates(List<BoxCollider> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.QueryStamp == _stamp)
                continue;
            c.QueryStamp = _stamp;
            _candidates.Add(c);
        }
    }

    private void BeginQuery()
    {
        EnsureCurrent();
        _candidates.Clear();
        _stamp++;
        AddCandidates(_large);
    }

    /// <summary>Collects the colliders of the cells the ray crosses (walked cell by cell) into the candidates.</summary>
    private void GatherAlongRay(Vector3 origin, Vector3 direction, float maxDistance)
    {
        BeginQuery();
        if (_filed == 0)
            return;
        float cs = _cellSize;
        // Clip the ray to the occupied cells first, so a ray from far away does not walk empty cells.
        float t0 = 0, t1 = maxDistance;
        if (!Clip(origin.X, direction.X, _minCx * cs, (_maxCx + 1f) * cs, ref t0, ref t1)
            || !Clip(origin.Y, direction.Y, _minCy * cs, (_maxCy + 1f) * cs, ref t0, ref t1))
            return;
        var start = origin + direction * t0;
        int cx = Math.Clamp(Cell(start.X), _minCx, _maxCx), cy = Math.Clamp(Cell(start.Y), _minCy, _maxCy);
        int stepX = direction.X > 0 ? 1 : direction.X < 0 ? -1 : 0;
        int stepY = direction.Y > 0 ? 1 : direction.Y < 0 ? -1 : 0;
        // Straight along z, as a camera's rays usually are: one cell.
        if (stepX == 0 && stepY == 0)
        {
            if (_cells.TryGetValue(Key(cx, cy), out var only))
                AddCandidates(only);
            return;
        }
        float nextX = stepX == 0 ? float.PositiveInfinity : ((cx + (stepX > 0 ? 1 : 0)) * cs - origin.X) / direction.X;
        float nextY = stepY == 0 ? float.PositiveInfinity : ((cy + (stepY > 0 ? 1 : 0)) * cs - origin.Y) / direction.Y;
        float dx = stepX == 0 ? float.PositiveInfinity : cs / MathF.Abs(direction.X);
        float dy = stepY == 0 ? float.PositiveInfinity : cs / MathF.Abs(direction.Y);
        int guard = (_maxCx - _minCx + 1) + (_maxCy - _minCy + 1) + 2;
        while (guard-- > 0)
        {
            if (_cells.TryGetValue(Key(cx, cy), out var list))
                AddCandidates(list);
            float t = MathF.Min(nextX, nextY);
            if (t > t1)
                return;
            if (nextX <= nextY)
            {
                cx += stepX;
                nextX += dx;
            }
            else
            {
                cy += stepY;
                nextY += dy;
            }
            if (cx < _minCx || cx > _maxCx || cy < _minCy || cy > _maxCy)
                return;
        }

        static bool Clip(float o, float d, float lo, float hi, ref float enter, ref float exit)
        {
            if (d == 0)
                return o >= lo && o <= hi;
            float a = (lo - o) / d, b = (hi - o) / d;
            if (a > b)
                (a, b) = (b, a);
            enter = MathF.Max(enter, a);
            exit = MathF.Min(exit, b);
            return enter <= exit;
        }
    }

    private void GatherInBox(WorldBox box)
    {
        BeginQuery();
        if (_filed == 0)
            return;
        int x0 = Math.Max(Cell(box.Min.X), _minCx), x1 = Math.Min(Cell(box.Max.X), _maxCx);
        int y0 = Math.Max(Cell(box.Min.Y), _minCy), y1 = Math.Min(Cell(box.Max.Y), _maxCy);
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                if (_cells.TryGetValue(Key(x, y), out var list))
                    AddCandidates(list);
    }

    // The grid finds colliders cell by cell; answering them in the order they were enabled keeps every
    // caller's choice among equals (the UI's first of two boxes at the same depth and distance) as it was.
    // A comparison delegate made once: sorting through an IComparer would make one per sort.
    private static readonly Comparison<BoxCollider> s_byEnableOrder = static (a, b) => a.EnableOrder.CompareTo(b.EnableOrder);

    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, List<ColliderHit> results)
    {
        GatherAlongRay(origin, direction, maxDistance);
        if (_candidates.Count > 1)
            _candidates.Sort(s_byEnableOrder);
        int added = 0;
        foreach (var c in _candidates)
        {
            if (!OnLayer(c, layerMask) || !c.IsActiveAndEnabled)
                continue;
            if (c.Raycast(origin, direction, maxDistance, out var hit))
            {
                results.Add(hit);
                added++;
            }
        }
        return added;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out ColliderHit nearest)
    {
        _hits.Clear();
        RaycastAll(origin, direction, maxDistance, layerMask, _hits);
        nearest = default;
        if (_hits.Count == 0)
            return false;
        nearest = _hits[0];
        for (int i = 1; i < _hits.Count; i++)
            if (_hits[i].Distance < nearest.Distance)
                nearest = _hits[i];
        _hits.Clear();
        return true;
    }

    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, ColliderHit[] results, float maxDistance, int layerMask)
    {
        _hits.Clear();
        RaycastAll(origin, direction, maxDistance, layerMask, _hits);
        // Nearest first; equal distances in the order the colliders were enabled (the sort is not stable).
        _hits.Sort(static (a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Collider.EnableOrder.CompareTo(b.Collider.EnableOrder));
        int n = Math.Min(_hits.Count, results.Length);
        for (int i = 0; i < n; i++)
            results[i] = _hits[i];
        _hits.Clear();
        return n;
    }

    /// <summary>The enabled colliders (triggers included) whose world box overlaps <paramref name="box"/>.</summary>
    public int OverlapBox(WorldBox box, int layerMask, List<BoxCollider> results)
    {
        GatherInBox(box);
        if (_candidates.Count > 1)
            _candidates.Sort(s_byEnableOrder);
        int added = 0;
        foreach (var c in _candidates)
            if (OnLayer(c, layerMask) && c.IsActiveAndEnabled && c.GridBox.OverlapsStrictly(box))
            {
                results.Add(c);
                added++;
            }
        return added;
    }

    /// <summary>
    /// How far the box <paramref name="self"/> of <paramref name="mover"/> may travel along world axis
    /// <paramref name="axis"/> (0 x, 1 y, 2 z) towards <paramref name="distance"/> before it touches a solid
    /// collider. A collider it already overlaps does not hold it, so a controller caught inside one walks out.
    /// </summary>
    public float Sweep(BoxCollider mover, WorldBox self, int axis, float distance)
    {
        var moved = Shift(self, axis, distance);
        var swept = new WorldBox(Vector3.Min(self.Min, moved.Min), Vector3.Max(self.Max, moved.Max));
        GatherInBox(swept);
        float allowed = distance;
        foreach (var c in _candidates)
        {
            if (ReferenceEquals(c, mover) || c.IsTrigger || !c.IsActiveAndEnabled)
                continue;
            var o = c.GridBox;
            if (self.OverlapsStrictly(o) || !OverlapsOtherAxes(self, o, axis))
                continue;
            float lo = Get(o.Min, axis), hi = Get(o.Max, axis);
            if (distance > 0)
            {
                float gap = lo - Get(self.Max, axis);
                if (gap >= 0 && gap < allowed)
                    allowed = gap;
            }
            else
            {
                float gap = Get(self.Min, axis) - hi;
                if (gap >= 0 && -gap > allowed)
                    allowed = -gap;
            }
        }
        return allowed;

        static bool OverlapsOtherAxes(WorldBox a, WorldBox b, int axis)
        {
            for (int i = 0; i < 3; i++)
                if (i != axis && !(Get(a.Min, i) < Get(b.Max, i) && Get(b.Min, i) < Get(a.Max, i)))
                    return false;
            return true;
        }
    }

    internal static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    internal static WorldBox Shift(WorldBox b, int axis, float d)
    {
        var v = axis == 0 ? new Vector3(d, 0, 0) : axis == 1 ? new Vector3(0, d, 0) : new Vector3(0, 0, d);
        return new WorldBox(b.Min + v, b.Max + v);
    }

    /// <summary>
    /// The physics step of a frame: finds which controllers overlap which triggers and tells both sides of
    /// each pair that began or ended since the last step. A pair whose controller or trigger was disabled or
    /// destroyed ends without a word.
    /// </summary>
    public void Step()
    {
        if (_controllers.Count == 0 && _contacts.Count == 0)
            return;
        EnsureCurrent();
        // No trigger anywhere and no pair to end: nothing to look for.
        if (_triggers == 0 && _contacts.Count == 0)
            return;
        _nextContacts.Clear();
        _events.Clear();
        for (int i = 0; i < _controllers.Count; i++)
        {
            var c = _controllers[i];
            if (!c.IsActiveAndEnabled)
                continue;
            // The grid is current after the gather, so the box it holds for the controller is its own.
            GatherInBox(c.GridBox);
            var box = c.InGrid || c.InLargeList ? c.GridBox : c.WorldBounds;
            foreach (var t in _candidates)
                if (t.IsTrigger && !ReferenceEquals(t, c) && t.IsActiveAndEnabled && t.GridBox.OverlapsStrictly(box))
                    _nextContacts.Add((c, t));
        }
        foreach (var pair in _contacts)
            if (!_nextContacts.Contains(pair) && pair.Controller.IsActiveAndEnabled && pair.Trigger.IsActiveAndEnabled)
                _events.Add((pair.Controller, pair.Trigger, false));
        foreach (var pair in _nextContacts)
            if (!_contacts.Contains(pair))
                _events.Add((pair.Controller, pair.Trigger, true));
        (_contacts, _nextContacts) = (_nextContacts, _contacts);
        if (_events.Count == 0)
            return;
        // A handler may destroy, disable or add colliders: the events were all decided first.
        _firing.Clear();
        _firing.AddRange(_events);
        foreach (var (controller, trigger, enter) in _firing)
        {
            Tell(trigger.SceneObject, controller, enter);
            Tell(controller.SceneObject, trigger, enter);
        }
    }

    private void Tell(SceneObject target, BoxCollider other, bool enter)
    {
        if (target.IsDestroyed)
            return;
        target.GetComponents(_handlers);
        foreach (var h in _handlers)
        {
            if (h is Behaviour { IsActiveAndEnabled: false })
                continue;
            try
            {
                if (enter)
                    h.OnTriggerEnter(other);
                else
                    h.OnTriggerExit(other);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }
}
