using System.Numerics;
using System.Text;
using Com.Tarsk.Framework.LuaBridge;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Glix.Toolkit;
using NLua;

/// <summary>One live or pooled item of a <see cref="UILoopScrollView"/>.</summary>
public class LoopScrollViewItem
{
    /// <summary>The item's scene object.</summary>
    public SceneObject? obj;

    /// <summary>The toolkit widget on the object's root.</summary>
    public Widget? widget;

    /// <summary>The data index; −1 while unassigned or pooled.</summary>
    public int index = -1;

    /// <summary>The entry text once assigned, "-1" while pooled.</summary>
    public string name = string.Empty;
}

/// <summary>
/// A recycling list on a scroll view's clipped panel: Lua gives it one text per entry (the entry's key and the name
/// of the item that shows it); it makes only as many items as fill the panel plus one row, and as the content moves
/// it hands the items that left the window on one side the entries coming into view on the other, calling
/// <see cref="OnItemInit"/> for each. An optional head item stands before entry 0. Main thread only.
/// </summary>
public class UILoopScrollView : Behaviour, IScrollContentBounds
{
    /// <summary>Layout direction: 0 and 1 lay the list along x, 2 and 3 along y.</summary>
    public enum EDir
    {
        // The names are part of the interface: Left_to_Right places later entries towards −x, Right_to_Left towards +x,
        // Up_to_Down towards +y and Down_to_Up towards −y (first entry at the top).
        Left_to_Right = 0,
        Right_to_Left = 1,
        Up_to_Down = 2,
        Down_to_Up = 3,
    }

    public EDir dir = EDir.Down_to_Up;

    /// <summary>Template of every item; its root carries a toolkit widget.</summary>
    public SceneObject? itemTemplate;

    /// <summary>Template of the head item.</summary>
    public SceneObject? headTemplate;

    public bool isShowHead;

    /// <summary>Uniform local scale of every item; also scales the item size in the visibility test.</summary>
    public float itemScale = 1;

    /// <summary>The panel whose clipping and position drive the list; the one on this object when unset.</summary>
    public WidgetPanel? panel;

    public ScrollArea? scrollView;

    /// <summary>Parent under which items are made.</summary>
    public SceneObject? itemParent;

    // Spelling kept: the field is set by name in templates and Lua.
    /// <summary>Entries per row (per column in a horizontal list); at least 1.</summary>
    public int maxColum = 1;

    /// <summary>An item's local position right after its initialisation callback, before its grid position replaces it.</summary>
    public Vector3 itemStartPos;

    public float cellWidth;

    public float cellHeight;

    /// <summary>Called with (item object, data index) whenever an item is given an entry; index −1 for the head.</summary>
    public UIListener.ObjectDelegate? OnItemInit;

    public List<string> dataList = [];

    public Dictionary<string, int>? dataDict;

    public int dataCount;

    public List<LoopScrollViewItem> itemList = [];

    public Queue<LoopScrollViewItem> itemLoop = new();

    public LoopScrollViewItem? firstItem;

    public LoopScrollViewItem? lastItem;

    public LoopScrollViewItem? headItem;

    /// <summary>The panel's local position recorded as the list's start.</summary>
    public Vector3 initPos;

    public float lastX;

    public float lastY;

    /// <summary>Live items the window needs; −1 until computed.</summary>
    public int initCount = -1;

    /// <summary>The head widget's size; zero without a head.</summary>
    public Vector2 v2HeadItem;

    /// <summary>Frames left before the scroll view restricts its content again; −1 idle.</summary>
    public int posAdptFrame = -1;

    public string? scrollToData;

    public Callback? scrollToCallback;

    private bool Horizontal => dir is EDir.Left_to_Right or EDir.Right_to_Left;

    private int Columns => Math.Max(1, maxColum);

    private float CellLength => Horizontal ? cellWidth : cellHeight;

    private float HeadLength => Horizontal ? v2HeadItem.X : v2HeadItem.Y;

    private int Row(int i) => i / Columns;

    private int Col(int i) => i % Columns;

    /// <summary>Takes the entries (null: none) and builds the items from entry 0. A live list is reset first.</summary>
    public void Init(string[]? datas)
    {
        if (itemList.Count > 0 || headItem is not null)
            ResetWithoutPos();
        if (EngineObject.Exists(itemTemplate) && ioo.uiManager is { } ui)
            ui.TrySetPanelLanguage(itemTemplate!);
        datas ??= [];
        dataList = [.. datas];
        dataCount = dataList.Count;
        dataDict ??= [];
        dataDict.Clear();
        for (int i = 0; i < dataCount; i++)
            dataDict[dataList[i]] = i;
        Debugger.Log("LoopScrollView Init {0} count:{1}", false, SceneObject.Name, dataCount);
        Build();
    }

    /// <summary><see cref="Init(string[])"/> with a Lua sequence of texts.</summary>
    public void Init(LuaTable? datas) => Init(LuaTexts.ToArray(datas));

    /// <summary><see cref="Refresh(string[])"/> with a Lua sequence of texts.</summary>
    public void Refresh(LuaTable? datas) => Refresh(LuaTexts.ToArray(datas));

    /// <summary><see cref="RefreshWithCurPos(string[])"/> with a Lua sequence of texts.</summary>
    public void RefreshWithCurPos(LuaTable? datas) => RefreshWithCurPos(LuaTexts.ToArray(datas));

    /// <summary><see cref="Append(string[])"/> with a Lua sequence of texts.</summary>
    public void Append(LuaTable? datas) => Append(LuaTexts.ToArray(datas));

    /// <summary><see cref="Reset"/>, then <see cref="Init(string[])"/>.</summary>
    public void Refresh(string[]? datas)
    {
        Reset();
        Init(datas);
    }

    /// <summary>Rebuilds the list where the panel stands now, then restricts the content on the second frame.</summary>
    public void RefreshWithCurPos(string[]? datas)
    {
        ResetWithoutPos();
        Init(datas);
        lastX = initPos.X;
        lastY = initPos.Y;
        if (panel is not null)
            OnMove(panel);
        posAdptFrame = 1;
    }

    /// <summary>Pools every item and springs the panel back to its start.</summary>
    public void Reset()
    {
        ResetWithoutPos();
        if (scrollView is { IsDestroyed: false })
            scrollView.ResetPosition();
        if (panel is { IsDestroyed: false })
            SpringMotion.Begin(panel.SceneObject, initPos, 999);
    }

    /// <summary>Destroys the head and pools every live item; the entries and the panel position stay.</summary>
    public void ResetWithoutPos()
    {
        if (isShowHead && headItem is not null)
        {
            if (EngineObject.Exists(headItem.obj))
                Destroy(headItem.obj);
            headItem.index = -1;
            headItem.name = "-1";
            headItem.widget = null;
            headItem.obj = null;
            headItem = null;
        }
        foreach (var item in itemList)
            PutItemToLoop(item);
        itemList.Clear();
        firstItem = null;
        lastItem = null;
    }

    /// <summary>Adds entries at the end; on an empty list it is <see cref="Init(string[])"/>.</summary>
    public void Append(string[]? datas)
    {
        if (datas is null || datas.Length == 0)
            return;
        if (dataCount == 0 || itemList.Count == 0)
        {
            var all = new string[dataCount + datas.Length];
            dataList.CopyTo(all);
            datas.CopyTo(all, dataCount);
            Init(all);
            return;
        }
        dataDict ??= [];
        for (int i = 0; i < datas.Length; i++)
        {
            dataList.Add(datas[i]);
            dataDict[datas[i]] = dataCount + i;
        }
        dataCount += datas.Length;
        int old = initCount;
        initCount = -1;
        GetInitCount();
        for (int j = 0; old + j < initCount; j++)
        {
            var item = TakeItem(itemTemplate, "itemTemplate")
                ?? throw new InvalidOperationException("LoopScrollView itemTemplate is null");
            AddItem(item, old + j);
            itemList.Add(item);
            lastItem = item;
        }
    }

    /// <summary>Renames an entry, its key and the item that shows it; nothing when <paramref name="name"/> is no key.</summary>
    public void ChangeItemName(string name, string newName)
    {
        if (dataDict is null || name is null || newName is null || !dataDict.TryGetValue(name, out int index))
            return;
        dataList[index] = newName;
        dataDict.Remove(name);
        dataDict[newName] = index;
        var child = itemParent?.Transform.Find(name);
        if (child is null)
            return;
        child.SceneObject.Name = newName;
        foreach (var item in itemList)
        {
            if (ReferenceEquals(item.obj, child.SceneObject))
                item.name = newName;
        }
    }

    /// <summary>Scrolls the entry <paramref name="data"/> into view over the next frames, then calls <paramref name="cb"/>.</summary>
    public void ScrollTo(string data, Callback? cb)
    {
        scrollToData = data;
        scrollToCallback = cb;
    }

    public List<LoopScrollViewItem> GetItemList() => itemList;

    /// <summary>Records the panel's local position as the list's start.</summary>
    public void SetStartPosition()
    {
        if (panel is null || panel.IsDestroyed)
            return;
        initPos = panel.Transform.LocalPosition;
        lastX = initPos.X;
        lastY = initPos.Y;
    }

    /// <summary>Logs one line per live item: its name and index.</summary>
    public void PrintItemsList()
    {
        var sb = new StringBuilder();
        foreach (var item in itemList)
            sb.Append(item.name).Append(", ").Append(item.index).Append('\n');
        Debugger.Log(sb.ToString());
    }

    /// <summary>The panel's clip-move notice: recycles the items that crossed the window's edge.</summary>
    public void OnMove(WidgetPanel movedPanel)
    {
        if (!EngineObject.Exists(itemTemplate) || dataCount == 0 || itemList.Count < 2 || panel is null)
            return;
        var pos = panel.Transform.LocalPosition;
        float coord = Horizontal ? pos.X : pos.Y;
        float last = Horizontal ? lastX : lastY;
        if (coord == last)
            return;
        bool forward = dir switch
        {
            EDir.Right_to_Left => coord < last,
            EDir.Left_to_Right => coord > last,
            EDir.Down_to_Up => coord > last,
            _ => coord < last,
        };
        if (Horizontal)
            lastX = coord;
        else
            lastY = coord;
        float s = dir switch
        {
            EDir.Right_to_Left => initPos.X - coord,
            EDir.Left_to_Right => coord - initPos.X,
            EDir.Down_to_Up => coord - initPos.Y,
            _ => initPos.Y - coord,
        };
        if (isShowHead)
            s = s > HeadLength ? s - HeadLength : 0;
        int d = CellLength != 0 ? (int)(s / CellLength) : 0;
        try
        {
            if (forward)
                RecycleForward(d);
            else
                RecycleBackward(d);
        }
        catch (ArgumentOutOfRangeException e)
        {
            Debugger.LogError(e.Message);
        }
    }

    /// <summary>
    /// Widens the scroll view's content bounds to the whole list while the live window touches neither end, so the
    /// view can move over entries that have no item.
    /// </summary>
    public bool AdjustBounds(ref Vector2 min, ref Vector2 max)
    {
        var front = Vector2.Zero;
        if (firstItem is not null)
        {
            front = Horizontal
                ? new Vector2(cellWidth * Row(firstItem.index), 0)
                : new Vector2(0, cellHeight * Row(firstItem.index));
            if (dir is EDir.Right_to_Left or EDir.Up_to_Down)
                front = -front;
        }
        var back = Vector2.Zero;
        if (lastItem is not null)
        {
            float r = MathF.Ceiling((dataCount - lastItem.index - 1) / (float)Columns);
            back = Horizontal ? new Vector2(cellWidth * r, 0) : new Vector2(0, cellHeight * r);
            if (dir is EDir.Left_to_Right or EDir.Down_to_Up)
                back = -back;
        }
        if (front == Vector2.Zero || back == Vector2.Zero)
            return false;
        if (dir is EDir.Right_to_Left or EDir.Up_to_Down)
        {
            min += front;
            max += back;
        }
        else
        {
            min += back;
            max += front;
        }
        return true;
    }

    protected override void OnCreate()
    {
        if (scrollView is { IsDestroyed: false } sv && sv.movement != ScrollMovement.Custom)
            sv.movement = Horizontal ? ScrollMovement.Horizontal : ScrollMovement.Vertical;
        if (panel is null || panel.IsDestroyed)
            panel = GetComponent<WidgetPanel>();
        panel?.SetClipMove(OnMove);
        SetStartPosition();
    }

    protected override void OnUpdate()
    {
        Scroll();
        UpdateFrameForPositionAdaption();
    }

    private void Build()
    {
        if (isShowHead)
        {
            var head = CreateItem(headTemplate, "headTemplate", true);
            if (head is null)
            {
                Debugger.LogError("LoopScrollView build stopped: the head item could not be made");
                return;
            }
            InitItem(head, -1, "head");
            headItem = head;
            PositionItem(head, -1);
        }
        initCount = -1;
        if (dataCount == 0)
            return;
        for (int n = 0; ; n++)
        {
            var item = TakeItem(itemTemplate, "itemTemplate");
            if (item is null)
            {
                Debugger.LogError("LoopScrollView build stopped: an item could not be made");
                return;
            }
            InitItem(item, n, dataList[n]);
            if (n == 0)
            {
                firstItem = item;
                GetInitCount();
            }
            PositionItem(item, n);
            lastItem = item;
            itemList.Add(item);
            if (n + 1 == dataCount || n + 1 == initCount)
                break;
        }
    }

    private int GetInitCount()
    {
        if (initCount >= 0)
            return initCount;
        float view;
        if (panel is { clipping: PanelClipping.SoftClip or PanelClipping.ConstrainButDontClip })
        {
            view = Horizontal ? panel.baseClipRegion.Z : panel.baseClipRegion.W;
        }
        else
        {
            var root = GetComponentInParent<UIRoot>();
            view = root is null ? 0 : Horizontal ? root.manualWidth : root.manualHeight;
        }
        int rows = CellLength > 0 ? (int)MathF.Ceiling(view / CellLength) : 0;
        initCount = Math.Min(dataCount, Columns * (rows + 1));
        return initCount;
    }

    private LoopScrollViewItem? TakeItem(SceneObject? template, string what)
    {
        if (itemLoop.Count > 0)
        {
            var item = itemLoop.Dequeue();
            item.obj?.SetActive(true);
            return item;
        }
        return CreateItem(template, what, false);
    }

    private LoopScrollViewItem? CreateItem(SceneObject? template, string what, bool head)
    {
        if (!EngineObject.Exists(template))
        {
            Debugger.LogError("LoopScrollView " + what + " is null  layer:" + LayerName());
            return null;
        }
        var parent = itemParent is { IsDestroyed: false } p ? p.Transform : Transform;
        var go = Instantiate(template!, parent);
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalRotation = Quaternion.Identity;
        go.Layer = parent.SceneObject.Layer;
        var widget = go.GetComponent<Widget>();
        go.Transform.LocalScale = new Vector3(itemScale, itemScale, itemScale);
        go.SetActive(true);
        if (head)
            v2HeadItem = widget is null ? Vector2.Zero : new Vector2(widget.width, widget.height);
        return new LoopScrollViewItem { obj = go, widget = widget };
    }

    private void PutItemToLoop(LoopScrollViewItem item)
    {
        if (itemLoop.Count >= Columns * 6)
        {
            if (EngineObject.Exists(item.obj))
                Destroy(item.obj);
            return;
        }
        item.index = -1;
        item.name = "-1";
        if (EngineObject.Exists(item.obj))
        {
            item.obj!.Name = "-1";
            item.obj.SetActive(false);
        }
        itemLoop.Enqueue(item);
    }

    private void InitItem(LoopScrollViewItem item, int index, string text)
    {
        try
        {
            item.index = index;
            if (OnItemInit is not null)
            {
                item.name = text;
                item.obj!.Name = text;
                OnItemInit(item.obj, index);
            }
            item.obj!.Transform.LocalPosition = itemStartPos;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debugger.LogError(e.Message);
            Debugger.LogError("LoopScrollView InitItem layer:" + LayerName());
        }
    }

    private void PositionItem(LoopScrollViewItem item, int i)
    {
        var t = item.widget is { IsDestroyed: false } w ? w.Transform : item.obj?.Transform;
        if (t is null)
            return;
        if (i == -1)
        {
            t.LocalPosition = Vector3.Zero;
            return;
        }
        int h = isShowHead ? 1 : 0;
        float along = Horizontal ? h * v2HeadItem.X + cellWidth * Row(i) : h * v2HeadItem.Y + cellHeight * Row(i);
        float across = Horizontal ? cellHeight * Col(i) : cellWidth * Col(i);
        if (Horizontal && scrollView is { contentPivot: WidgetPivot.TopLeft or WidgetPivot.Top or WidgetPivot.TopRight })
            across = -across;
        t.LocalPosition = dir switch
        {
            EDir.Right_to_Left => new Vector3(along, across, 0),
            EDir.Left_to_Right => new Vector3(-along, across, 0),
            EDir.Up_to_Down => new Vector3(across, along, 0),
            _ => new Vector3(across, -along, 0),
        };
    }

    private void AddItem(LoopScrollViewItem item, int index)
    {
        InitItem(item, index, dataList[index]);
        PositionItem(item, index);
    }

    private void RecycleForward(int d)
    {
        while (firstItem is not null && lastItem is not null && Row(firstItem.index) < d && lastItem.index != dataCount - 1)
        {
            var item = itemList[0];
            itemList.RemoveAt(0);
            int index = lastItem.index + 1;
            if (index >= 0 && index < dataCount)
            {
                item.obj?.SetActive(true);
                AddItem(item, index);
            }
            firstItem = itemList[0];
            itemList.Add(item);
            lastItem = item;
        }
    }

    private void RecycleBackward(int d)
    {
        int k = d + Row(initCount) - 1;
        while (firstItem is not null && lastItem is not null && Row(lastItem.index) > k && firstItem.index != 0)
        {
            var item = itemList[initCount - 1];
            itemList.RemoveAt(initCount - 1);
            int index = firstItem.index - 1;
            if (index >= 0 && index < dataCount)
            {
                item.obj?.SetActive(true);
                AddItem(item, index);
            }
            itemList.Insert(0, item);
            firstItem = item;
            lastItem = itemList[initCount - 1];
        }
    }

    private void Scroll()
    {
        if (string.IsNullOrEmpty(scrollToData) || panel is null)
            return;
        if (dataDict is null || !dataDict.TryGetValue(scrollToData, out int t))
        {
            Debugger.LogWarning("scroll error: no item:" + scrollToData);
            CompleteScroll();
            return;
        }
        var p = panel.Transform.LocalPosition;
        var r = panel.finalClipRegion;
        var region = new Vector4(r.X + p.X, r.Y + p.Y, r.Z, r.W);
        LoopScrollViewItem? first = null, last = null;
        foreach (var item in itemList)
        {
            if (!CheckInRegion(item, region))
                continue;
            first ??= item;
            last = item;
        }
        if (first is null || last is null)
        {
            Debugger.LogError("scroll error: no loop item!");
            CompleteScroll();
            return;
        }
        int f = EntryIndex(first), l = EntryIndex(last);
        int n;
        bool forward;
        if (t < f)
        {
            forward = false;
            n = (int)MathF.Ceiling((f - t) / (float)Columns);
        }
        else if (t <= l)
        {
            CompleteScroll();
            return;
        }
        else
        {
            forward = true;
            n = (int)MathF.Ceiling((t - l) / (float)Columns);
        }
        float step = n * CellLength * (forward ? 1 : -1);
        var target = dir switch
        {
            EDir.Right_to_Left => p - new Vector3(step, 0, 0),
            EDir.Left_to_Right => p + new Vector3(step, 0, 0),
            EDir.Up_to_Down => p - new Vector3(0, step, 0),
            _ => p + new Vector3(0, step, 0),
        };
        scrollToData = null;
        var spring = SpringMotion.Begin(panel.SceneObject, target, Math.Max((int)MathF.Ceiling(n / (float)Columns), 4));
        spring.onFinished = OnScrollFinished;
    }

    // The entry an item shows: by its name when the callback names items, else by its data index.
    private int EntryIndex(LoopScrollViewItem item) =>
        OnItemInit is not null && dataDict is not null && dataDict.TryGetValue(item.name, out int i) ? i : item.index;

    private void OnScrollFinished()
    {
        // A request made while the motion ran is still to be served; this motion's end is not its completion.
        if (!string.IsNullOrEmpty(scrollToData))
            return;
        CompleteScroll();
    }

    private void CompleteScroll()
    {
        scrollToData = null;
        var cb = scrollToCallback;
        scrollToCallback = null;
        cb?.Invoke();
    }

    private bool CheckInRegion(LoopScrollViewItem item, Vector4 region)
    {
        if (item.widget is not { IsDestroyed: false } widget || panel is null)
            return false;
        var q = Vector3.Zero;
        for (var t = widget.Transform; t is not null; t = t.Parent)
        {
            q += t.LocalPosition;
            if (ReferenceEquals(t, panel.Transform))
                break;
        }
        float a = itemScale * widget.width / 2, b = itemScale * widget.height / 2;
        return q.X - a >= region.X - region.Z / 2 && q.X + a <= region.X + region.Z / 2
            && q.Y - b >= region.Y - region.W / 2 && q.Y + b <= region.Y + region.W / 2;
    }

    private void UpdateFrameForPositionAdaption()
    {
        if (posAdptFrame < 0)
            return;
        posAdptFrame--;
        if (posAdptFrame < 0 && scrollView is { IsDestroyed: false } sv)
            sv.RestrictWithinBounds(false, sv.shouldMoveHorizontally, sv.shouldMoveVertically);
    }

    private string LayerName() => ioo.uiManager?.GetUIOfObject(SceneObject)?.Name ?? string.Empty;
}
