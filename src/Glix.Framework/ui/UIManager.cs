using System.Numerics;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Glix.Toolkit;

namespace Com.Tarsk.Framework.Manager;

/// <summary>
/// The UI manager, a component of the game manager's object: the UI root and camera, the message root with
/// its loading and input-blocking overlays, the stack of layers (screens and pop-ups made from templates,
/// each bound to Lua through its <see cref="BaseLua"/>), the queue of message boxes, the Escape key and the
/// floating tips. Lua calls every public operation; main thread only.
/// </summary>
public class UIManager : Behaviour
{
    /// <summary>The tag of the UI root's object.</summary>
    public const string MainGuiTag = "MainGui";

    /// <summary>The tag of the object under which layers and message boxes are created.</summary>
    public const string GuiTag = "Gui";

    /// <summary>The template of the message root: the overlays and the tip panel.</summary>
    public const string MsgRootPath = "Prefabs/CommonPrefabs/Msg.prefab";

    // A released template stays loaded this long, so that reopening it at once finds it loaded.
    private const float ReleaseDelay = 3f;

    // A pop-up's panels sit this far above the layer below it.
    private const int PopDepthStep = 20;

    // Where a queued message box waits: beyond the UI camera's far plane, neither drawn nor hit.
    private static readonly Vector3 ParkedPosition = new(0, 0, 10000);

    private UIRoot? uiRoot;
    private UIInputCamera? uiCamera;
    private Transform? uiParent;
    private readonly Dictionary<string, SceneObject> layerDict = new(StringComparer.Ordinal);
    private readonly List<SceneObject> layerList = [];
    private readonly List<QueuedBox> msgBoxQueue = [];
    private MsgTips? msgTips;
    private SceneObject? msgRoot;
    private SceneObject? loadingLayer;
    private SceneObject? loadingContainer;
    private SceneObject? disableLayer;
    private SceneObject? manualDisableLayer;
    // The template of each open layer, kept here as well: a layer destroyed by someone else has lost its
    // panel bridge by the time the stack notices, and its template must still be released.
    private readonly Dictionary<SceneObject, string> layerResPaths = [];

    // A queued box and its template: a box without a MsgBox component, or one already destroyed, is still
    // released by the path it was made from.
    private readonly record struct QueuedBox(SceneObject Box, string ResPath);

    protected override void OnCreate() => FitRoots();

    protected override void OnUpdate()
    {
        // A head box destroyed by someone else makes way for the next one in the same frame.
        DropDeadEntries();
        if (InputState.GetKeyDown(Key.Escape))
            OnEscape();
    }

    protected override void OnDestroy()
    {
        // Every panel's Lua side is torn down, top first; no template is released.
        for (int i = layerList.Count - 1; i >= 0; i--)
        {
            if (i < layerList.Count && EngineObject.Exists(layerList[i]))
                DestroyLayer(layerList[i], false);
        }
    }

    // ---- Roots ----

    /// <summary>The design size on every UI root; the one tagged "MainGui" is cached.</summary>
    private void FitRoots()
    {
        var size = Util.GetDeviceSize();
        var gm = ioo.gameManager;
        bool fitWidth = (gm?.iPadBg ?? false) && Util.IsHighHWRate();
        foreach (var root in UIRoot.list)
        {
            if (root.SceneObject.Tag == MainGuiTag && uiRoot is null)
                uiRoot = root;
            root.manualWidth = (int)size.X;
            root.manualHeight = (int)size.Y;
            root.fitWidth = fitWidth;
            root.fitHeight = !fitWidth;
        }
    }

    /// <summary>The UI root whose object is tagged "MainGui", cached after it was found.</summary>
    public UIRoot? UIRoot
    {
        get
        {
            if (!EngineObject.Exists(uiRoot))
                uiRoot = UIRoot.list.FirstOrDefault(r => r.SceneObject.Tag == MainGuiTag);
            return uiRoot;
        }
    }

    /// <summary>The transform of the object tagged "Gui", under which layers and boxes are created.</summary>
    public Transform? UIParent
    {
        get
        {
            if (!EngineObject.Exists(uiParent))
                uiParent = SceneObject.FindWithTag(GuiTag)?.Transform;
            return uiParent;
        }
    }

    /// <summary>The first UI camera below the UI root, cached after it was found.</summary>
    public UIInputCamera? UICamera
    {
        get
        {
            if (!EngineObject.Exists(uiCamera))
                uiCamera = UIRoot?.SceneObject.GetComponentInChildren<UIInputCamera>(true);
            return uiCamera;
        }
    }

    /// <summary>The UI root's manual (design) width: the project's design width.</summary>
    public int ManualWidth => UIRoot?.manualWidth ?? (int)Util.GetDeviceSize().X;

    /// <summary>The UI root's manual (design) height.</summary>
    public int ManualHeight => UIRoot?.manualHeight ?? (int)Util.GetDeviceSize().Y;

    // ---- Message root and overlays ----

    /// <summary>The message root's transform, created first when missing.</summary>
    public Transform? MsgRoot
    {
        get
        {
            CreateMsgRoot();
            return EngineObject.Exists(msgRoot) ? msgRoot!.Transform : null;
        }
    }

    /// <summary>Makes the message root "Msg" under the UI root from its template, when there is none.</summary>
    public void CreateMsgRoot()
    {
        if (EngineObject.Exists(msgRoot) && !msgRoot!.IsDestroyPending)
            return;
        if (ioo.resManager?.LoadAsset(MsgRootPath) is not Template template)
        {
            Debugger.LogWarning("Prefab {0} not found!", MsgRootPath);
            return;
        }
        var go = template.Instantiate(UIRoot?.Transform);
        go.Transform.LocalScale = Vector3.One;
        go.Transform.LocalPosition = Vector3.Zero;
        go.Name = "Msg";
        msgRoot = go;
    }

    /// <summary>Destroys the message root at once and releases its template; the overlays are looked up again under the next one.</summary>
    public void DestroyMsgRoot()
    {
        if (!EngineObject.Exists(msgRoot))
            return;
        // At once, with its children: a deferred destroy would leave the cached overlays alive for the rest
        // of the frame, and what was shown on them would go with the old root.
        EngineObject.DestroyImmediate(msgRoot);
        ioo.resManager?.UnLoadAsset(MsgRootPath);
        msgRoot = null;
        msgTips = null;
    }

    private SceneObject? Overlay(ref SceneObject? cache, string path)
    {
        if (!Live(cache))
        {
            var root = MsgRoot;
            cache = root?.Find(path)?.SceneObject;
        }
        return cache;
    }

    private static bool Live(EngineObject? o) => EngineObject.Exists(o) && !o!.IsDestroyPending;

    /// <summary>The loading overlay "LoadingPanel" of the message root.</summary>
    public SceneObject? LoadingLayer => Overlay(ref loadingLayer, "LoadingPanel");

    /// <summary>The input-blocking overlay "DisablePanel".</summary>
    public SceneObject? DisableLayer => Overlay(ref disableLayer, "DisablePanel");

    /// <summary>The manual input-blocking overlay "ManualDisablePanel", driven by Lua.</summary>
    public SceneObject? ManualDisableLayer => Overlay(ref manualDisableLayer, "ManualDisablePanel");

    private SceneObject? LoadingContainer
    {
        get
        {
            if (!Live(loadingContainer))
            {
                var layer = LoadingLayer;
                loadingContainer = layer is not null && layer.Transform.ChildCount > 0 ? layer.Transform.GetChild(0).SceneObject : null;
            }
            return loadingContainer;
        }
    }

    /// <summary>Shows the loading overlay; with a delay above 0 its spinner comes up only after that many seconds.</summary>
    public void ShowLoading(float delay)
    {
        LoadingLayer?.SetActive(true);
        if (delay > 0)
        {
            var container = LoadingContainer;
            container?.SetActive(false);
            ioo.gameManager?.DelayCall(() =>
            {
                if (Live(container))
                    container!.SetActive(true);
            }, delay);
        }
    }

    /// <summary>Hides the loading overlay and re-activates its spinner.</summary>
    public void HideLoading()
    {
        LoadingLayer?.SetActive(false);
        LoadingContainer?.SetActive(true);
    }

    /// <summary>Blocks input: activates the input-blocking overlay.</summary>
    public void DisableControl() => DisableLayer?.SetActive(true);

    /// <summary>Frees input: deactivates the input-blocking overlay.</summary>
    public void EnableControl() => DisableLayer?.SetActive(false);

    /// <summary>Whether the input-blocking overlay is active: true while input is blocked.</summary>
    // The name is part of the Lua interface: it answers true while input is blocked.
    public bool IsControlEnable() => DisableLayer?.ActiveSelf ?? false;

    public void ManualDisableControl() => ManualDisableLayer?.SetActive(true);

    public void ManualEnableControl() => ManualDisableLayer?.SetActive(false);

    /// <summary>Turns the stuck checker of the manual overlay on or off, when the overlay exists.</summary>
    public void EnableManualDisableLayerStuck(bool enable)
    {
        var checker = ManualDisableLayer?.GetComponent<StuckChecker>();
        if (checker is not null)
            checker.Enabled = enable;
    }

    // ---- Entries destroyed outside the manager ----

    // The stack with the layers that were destroyed by someone else dropped: every use goes through it.
    private List<SceneObject> Layers
    {
        get
        {
            DropDeadEntries();
            return layerList;
        }
    }

    /// <summary>
    /// Forgets the layers and boxes whose objects were destroyed without the manager (their templates are
    /// released as on a close); when the head box went, the next one is shown.
    /// </summary>
    private void DropDeadEntries()
    {
        for (int i = layerList.Count - 1; i >= 0; i--)
        {
            var layer = layerList[i];
            if (Live(layer))
                continue;
            layerList.RemoveAt(i);
            Unregister(layer);
            layerResPaths.Remove(layer, out string? resPath);
            ReleaseLater(resPath ?? string.Empty);
        }
        bool headGone = false;
        for (int i = msgBoxQueue.Count - 1; i >= 0; i--)
        {
            if (Live(msgBoxQueue[i].Box))
                continue;
            headGone |= i == 0;
            ReleaseLater(msgBoxQueue[i].ResPath);
            msgBoxQueue.RemoveAt(i);
        }
        if (headGone && msgBoxQueue.Count > 0)
            ShowHeadBox();
    }

    // Removes the name under which this object was registered (found by the object, not by its current name).
    private void Unregister(SceneObject layer)
    {
        string? key = null;
        foreach (var (name, registered) in layerDict)
        {
            if (ReferenceEquals(registered, layer))
            {
                key = name;
                break;
            }
        }
        if (key is not null)
            layerDict.Remove(key);
    }

    // A layer by the name it was registered under, else by the layer name of a path: a layer name with a
    // dot ("Shop.v2") is no path, and stripping its "extension" would name another layer.
    private bool TryGetLayer(string? nameOrPath, out SceneObject layer)
    {
        DropDeadEntries();
        nameOrPath ??= string.Empty;
        return layerDict.TryGetValue(nameOrPath, out layer!) || layerDict.TryGetValue(GetLayerName(nameOrPath), out layer!);
    }

    // ---- Layer lookups ----

    /// <summary>The number of open layers.</summary>
    public int LayerCount => Layers.Count;

    /// <summary>The topmost layer's object, or nothing.</summary>
    public SceneObject? Top => TopN(1);

    /// <summary>The n-th layer from the top (1 = <see cref="Top"/>); nothing out of range.</summary>
    public SceneObject? TopN(int n)
    {
        var layers = Layers;
        return n <= 0 || n > layers.Count ? null : layers[^n];
    }

    /// <summary>The bottom layer, or nothing.</summary>
    public SceneObject? Root => RootN(1);

    /// <summary>The n-th layer from the bottom (1 = <see cref="Root"/>); nothing out of range.</summary>
    public SceneObject? RootN(int n)
    {
        var layers = Layers;
        return n <= 0 || n > layers.Count ? null : layers[n - 1];
    }

    /// <summary>Whether exactly one layer is open.</summary>
    public bool InRoot => Layers.Count == 1;

    /// <summary>The layer name of a template path: its file name without extension.</summary>
    public string GetLayerName(string path) => Path.GetFileNameWithoutExtension(path ?? string.Empty);

    public bool InLayer(string path) => Top is { } top && top.Name == GetLayerName(path);

    public bool IsRootLayer(string path) => Root is { } root && root.Name == GetLayerName(path);

    /// <summary>Whether a layer is open under that layer name, or under the layer name of that path.</summary>
    public bool HasLayer(string path) => TryGetLayer(path, out _);

    /// <summary>The layer at a 0-based index from the bottom; nothing out of range.</summary>
    public SceneObject? GetLayer(int idx)
    {
        var layers = Layers;
        return idx < 0 || idx >= layers.Count ? null : layers[idx];
    }

    /// <summary>The layer of exactly that name, or nothing.</summary>
    public SceneObject? GetLayerByName(string layerName)
    {
        DropDeadEntries();
        return layerDict.GetValueOrDefault(layerName);
    }

    /// <summary>The layer that holds <paramref name="obj"/>: the first transform up from it whose parent is the UI parent.</summary>
    public SceneObject? GetUIOfObject(SceneObject? obj)
    {
        var parent = UIParent;
        if (obj is null || parent is null)
            return null;
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t.Parent, parent))
                return t.SceneObject;
        }
        return null;
    }

    // Whether obj is the layer or lies inside it.
    private static bool IsWithin(SceneObject? obj, SceneObject layer)
    {
        for (var t = obj?.Transform; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t.SceneObject, layer))
                return true;
        }
        return false;
    }

    // ---- Layer operations ----

    /// <summary>
    /// Opens the layer of the template at <paramref name="path"/>, or brings the open one to the top; the
    /// callback receives the layer once it is placed.
    /// </summary>
    public void CreateLayer(string path, bool isPop, CallbackObject? cb)
    {
        Debugger.Log("CreateLayer " + path);
        string name = GetLayerName(path);
        string resPath = BundleUtils.ResPath(path);
        DropDeadEntries();
        if (layerDict.TryGetValue(name, out var open))
        {
            layerList.Remove(open);
            layerList.Add(open);
            open.Transform.SetAsLastSibling();
            LoadLayer(isPop, resPath);
            open.GetComponent<BaseLua>()?.Start();
            cb?.Invoke(open);
            return;
        }
        var bundles = ioo.bundleManager;
        if (bundles is null)
        {
            Debugger.LogWarning("Prefab {0} not found!", resPath);
            return;
        }
        if (bundles.isLoading(resPath))
        {
            Debugger.LogWarning("loading layer {0} multi times", name);
            return;
        }
        DisableControl();
        bundles.LoadAssetAsync(resPath, asset =>
        {
            if (asset is not Template template)
            {
                EnableControl();
                Debugger.LogWarning("Prefab {0} not found!", resPath);
                return;
            }
            DropDeadEntries();
            if (layerDict.ContainsKey(name))
            {
                Debugger.LogError("create layer {0} multi times", name);
                EnableControl();
                bundles.UnLoadAsset(resPath);
                return;
            }
            if (Build(template, resPath) is not { } layer)
                return;
            layer.Transform.LocalScale = Vector3.One;
            layer.Name = name;
            layerDict[name] = layer;
            layerList.Add(layer);
            LoadLayer(isPop, resPath);
            ioo.gameManager?.DelayCall(EnableControl, isPop ? 0.3f : 0f);
            cb?.Invoke(layer);
        });
    }

    // A template that cannot be built must not leave input blocked.
    private SceneObject? Build(Template template, string resPath)
    {
        try
        {
            return template.Instantiate(UIParent);
        }
        catch (ObjectTreeException e)
        {
            EnableControl();
            Debugger.LogError("Prefab {0} could not be built: {1}", resPath, e.Message);
            ioo.bundleManager?.UnLoadAsset(resPath);
            return null;
        }
    }

    /// <summary>Arranges the stack after a layer became the top: hides what it covers, rebases a pop-up's depths, binds it to Lua.</summary>
    public void LoadLayer(bool isPop, string resPath)
    {
        int n = Layers.Count;
        if (n == 0)
            return;
        bool covering = !isPop;
        for (int i = n - 2; i >= 0; i--)
        {
            var layer = layerList[i];
            if (covering)
            {
                HideLayer(layer);
                continue;
            }
            // Pop-ups keep what is below them shown down to the first full screen.
            if (!(layer.GetComponent<BaseLua>()?.isPop ?? false))
                covering = true;
        }
        var top = layerList[n - 1];
        layerResPaths[top] = resPath;
        ShowLayer(top);
        if (n > 1 && isPop)
        {
            var below = layerList[n - 2];
            var panel = below.GetComponent<WidgetPanel>();
            if (panel is not null)
                AdapterDepth(top, panel.depth + PopDepthStep);
            else
                Debugger.LogError("ui has no UIPanel " + below.Name);
        }
        var lua = top.GetComponent<BaseLua>() ?? top.AddComponent<BaseLua>();
        lua.OnInit(resPath, isPop);
    }

    /// <summary>Closes <paramref name="source"/> and everything above it; answers the new top layer, or nothing.</summary>
    public SceneObject? Backward(SceneObject? source)
    {
        if (source is null)
            return Top;
        var layers = Layers;
        if (layers.Count == 0)
        {
            Debugger.LogWarning("Have backward to the root layer");
            return null;
        }
        var top = layers[^1];
        if (!IsWithin(source, top))
        {
            // The open layer that holds the source, by identity: a closed layer's object whose name is open
            // again is not that layer, and closing down to the name would never make it the top.
            var layer = OpenLayerOf(source);
            if (layer is null)
            {
                Debugger.LogWarning("Backward from a layer that is not open, source:{0}, top:{1}", source.Name, top.Name);
                return null;
            }
            Debugger.LogWarning("Backward from wrong layer, source:{0}, top:{1}", source.Name, top.Name);
            BackToLayer(layer);
        }
        if (layers.Count < 2)
        {
            Debugger.LogWarning("Have backward to the root layer");
            return null;
        }
        DestroyLayer(layers[^1], true);
        var now = layers[^1];
        RefreshLayer(now);
        return now;
    }

    // The open layer that is the object or holds it, or nothing.
    private SceneObject? OpenLayerOf(SceneObject obj)
    {
        for (int i = layerList.Count - 1; i >= 0; i--)
        {
            if (IsWithin(obj, layerList[i]))
                return layerList[i];
        }
        return null;
    }

    /// <summary>Closes the layers above the named one and refreshes it; answers it, or nothing.</summary>
    public SceneObject? BackTo(string name)
    {
        if (Layers.Count < 2)
        {
            Debugger.LogWarning("Have backward to the root layer");
            return null;
        }
        if (!TryGetLayer(name, out var layer))
        {
            Debugger.LogError("Try to backward to an unexist layer");
            return null;
        }
        if (IsWithin(layer, layerList[^1]))
            return layer;
        return BackToLayer(layer);
    }

    // Closes every layer above the open layer and refreshes it.
    private SceneObject BackToLayer(SceneObject layer)
    {
        while (layerList.Count > 0 && !ReferenceEquals(layerList[^1], layer))
            DestroyLayer(layerList[^1], true);
        RefreshLayer(layer);
        return layer;
    }

    /// <summary>Closes every layer above the root layer and refreshes it.</summary>
    public void BacktoRoot()
    {
        if (Layers.Count <= 1)
            return;
        while (layerList.Count > 1)
            DestroyLayer(layerList[^1], true);
        RefreshLayer(layerList[0]);
    }

    /// <summary>Closes the layer named by <paramref name="path"/>, releasing its template; nothing when it is not open.</summary>
    public void DestroyLayer(string path)
    {
        if (TryGetLayer(path, out var layer))
            DestroyLayer(layer, true);
    }

    /// <summary>Closes an open layer: its Lua side is torn down and the object destroyed; the template is released 3 s later when asked.</summary>
    public void DestroyLayer(SceneObject? layer, bool unloadAsset)
    {
        if (layer is null || !layerDict.TryGetValue(layer.Name, out var registered) || !ReferenceEquals(registered, layer))
        {
            Debugger.LogWarning("Try to destroy an unexist layer!");
            return;
        }
        layerDict.Remove(layer.Name);
        layerList.Remove(layer);
        var lua = layer.GetComponent<BaseLua>();
        layerResPaths.Remove(layer, out string? kept);
        string resPath = lua?.resPath ?? kept ?? string.Empty;
        if (unloadAsset)
            ReleaseLater(resPath);
        lua?.Destroy();
        EngineObject.Destroy(layer);
    }

    private static void ReleaseLater(string resPath)
    {
        if (resPath.Length == 0)
            return;
        ioo.gameManager?.DelayCall(() => ioo.bundleManager?.UnLoadAsset(resPath), ReleaseDelay);
    }

    /// <summary>Shows the layer and tells its Lua "OnRefresh"; a pop-up also refreshes the layers below down to the first full screen.</summary>
    public void RefreshLayer(SceneObject? layer)
    {
        try
        {
            if (layer is null)
                return;
            ShowLayer(layer);
            var lua = layer.GetComponent<BaseLua>();
            lua?.CallMethod("OnRefresh");
            if (lua is null || !lua.isPop)
                return;
            for (int i = Layers.Count - 2; i >= 0; i--)
            {
                var below = layerList[i];
                ShowLayer(below);
                var belowLua = below.GetComponent<BaseLua>();
                belowLua?.CallMethod("OnRefresh");
                if (!(belowLua?.isPop ?? false))
                    break;
            }
        }
        catch (Exception e)
        {
            Debugger.LogError(e.ToString());
        }
    }

    /// <summary>Puts the layer at the origin; an inactive one is told "OnShow" and activated.</summary>
    public void ShowLayer(SceneObject? layer)
    {
        if (layer is null)
            return;
        layer.Transform.LocalPosition = Vector3.Zero;
        if (!layer.ActiveInHierarchy)
        {
            layer.GetComponent<BaseLua>()?.CallMethod("OnShow");
            layer.SetActive(true);
        }
    }

    /// <summary>Tells an active layer "OnHide" and deactivates it.</summary>
    public void HideLayer(SceneObject? layer)
    {
        if (layer is null || !layer.ActiveInHierarchy)
            return;
        layer.GetComponent<BaseLua>()?.CallMethod("OnHide");
        layer.SetActive(false);
    }

    /// <summary>Rebases the panel depths of an object tree so that its first panel gets <paramref name="depth"/>; gaps stay.</summary>
    public void AdapterDepth(SceneObject? obj, int depth) => RebaseDepths(obj, depth);

    /// <summary>What <see cref="AdapterDepth"/> does, for the components that rebase depths without a UI manager.</summary>
    internal static void RebaseDepths(SceneObject? obj, int depth)
    {
        if (obj is null)
            return;
        var panels = obj.GetComponentsInChildren<WidgetPanel>(true);
        if (panels.Length == 0)
        {
            Debugger.LogError("ui has no UIPanel " + obj.Name);
            return;
        }
        int start = panels[0].depth;
        foreach (var panel in panels)
            panel.depth = depth + (panel.depth - start);
    }

    /// <summary>Names the object after the path's layer, binds a new panel bridge to it as a pop-up; the stack is untouched.</summary>
    public void AddBaseLua(SceneObject obj, string path)
    {
        obj.Name = GetLayerName(path);
        obj.AddComponent<BaseLua>().OnInit(BundleUtils.ResPath(path), true);
    }

    /// <summary>Tears down the Lua side of the named open layer; its object stays on the stack.</summary>
    public void DestroyBaseLua(string path)
    {
        if (TryGetLayer(path, out var layer))
            layer.GetComponent<BaseLua>()?.Destroy();
    }

    /// <summary>Lets Lua apply texts and styles to a new panel.</summary>
    public void TrySetPanelLanguage(SceneObject obj)
    {
        var lua = ioo.luaMgr;
        if (lua is null || !EngineObject.Exists(obj))
            return;
        lua.CallLuaFunction("UIString.TrySetPanelLbl", obj.Transform);
        lua.CallLuaFunction("UIStyle.TrySetPanelStyle", obj.Transform);
    }

    // ---- Message boxes, Escape and tips ----

    /// <summary>The number of queued message boxes, the shown head included.</summary>
    public int MsgBoxCount
    {
        get
        {
            DropDeadEntries();
            return msgBoxQueue.Count;
        }
    }

    /// <summary>Whether the box (or an object inside it) waits in the queue behind the shown head.</summary>
    internal bool IsMsgBoxWaiting(SceneObject obj)
    {
        DropDeadEntries();
        for (int i = 1; i < msgBoxQueue.Count; i++)
        {
            if (IsWithin(obj, msgBoxQueue[i].Box))
                return true;
        }
        return false;
    }

    /// <summary>Whether the box (or an object inside it) is the shown head of the queue.</summary>
    internal bool IsMsgBoxHead(SceneObject obj)
    {
        DropDeadEntries();
        return msgBoxQueue.Count > 0 && IsWithin(obj, msgBoxQueue[0].Box);
    }

    private void ShowHeadBox()
    {
        var next = msgBoxQueue[0].Box;
        next.Transform.LocalPosition = Vector3.Zero;
        next.GetComponent<MsgBox>()?.Show();
    }

    /// <summary>Shows a floating tip of a type (the variant's index), with an optional icon.</summary>
    public void PopMsg(string strMsg, int type, Texture2D? tex)
    {
        if (!Live(msgTips))
            msgTips = MsgRoot?.Find("MsgPanel")?.SceneObject.GetComponent<MsgTips>();
        msgTips?.PopMsg(strMsg, type, tex);
    }

    /// <summary>Opens a message box from a template at a panel depth; shown at once when no box waits, else queued out of sight.</summary>
    public void CreateMsgBox(string path, int depth, CallbackObject? cb)
    {
        DisableControl();
        string name = GetLayerName(path);
        string resPath = BundleUtils.ResPath(path);
        var bundles = ioo.bundleManager;
        if (bundles is null)
        {
            EnableControl();
            Debugger.LogWarning("Prefab " + resPath + " could not found!");
            return;
        }
        bundles.LoadAssetAsync(resPath, asset =>
        {
            if (asset is not Template template)
            {
                EnableControl();
                Debugger.LogWarning("Prefab " + resPath + " could not found!");
                return;
            }
            if (Build(template, resPath) is not { } box)
                return;
            box.Transform.LocalScale = Vector3.One;
            box.Transform.LocalPosition = Vector3.Zero;
            box.Transform.LocalRotation = Quaternion.Identity;
            box.Name = name;
            var msgBox = box.GetComponent<MsgBox>();
            if (msgBox is not null)
                msgBox.ResPath = resPath;
            AdapterDepth(box, depth);
            EnableControl();
            DropDeadEntries();
            if (msgBoxQueue.Count == 0)
                msgBox?.Show();
            else
                box.Transform.LocalPosition = ParkedPosition;
            msgBoxQueue.Add(new QueuedBox(box, resPath));
            cb?.Invoke(box);
        });
    }

    /// <summary>Closes the head box, given it or any object inside it, and shows the next one; any other box is refused.</summary>
    public bool DestroyMsgBox(SceneObject? pobjBox)
    {
        if (pobjBox is null)
            return false;
        try
        {
            DropDeadEntries();
            if (msgBoxQueue.Count == 0 || !IsWithin(pobjBox, msgBoxQueue[0].Box))
            {
                Debugger.LogError("Try to destroy an not top MessageBox");
                return false;
            }
            var head = msgBoxQueue[0];
            msgBoxQueue.RemoveAt(0);
            ReleaseLater(head.ResPath);
            EngineObject.Destroy(head.Box);
            if (msgBoxQueue.Count > 0)
                ShowHeadBox();
            return true;
        }
        catch (Exception e)
        {
            Debugger.LogError(e.ToString());
            return false;
        }
    }

    /// <summary>Closes every queued box; none is shown afterwards.</summary>
    public void DestroyAllMsgBox()
    {
        var gm = ioo.gameManager;
        if (gm is not null)
            gm.PressedQuit = false;
        foreach (var (box, resPath) in msgBoxQueue)
        {
            ReleaseLater(resPath);
            EngineObject.Destroy(box);
        }
        msgBoxQueue.Clear();
    }

    private void OnEscape()
    {
        DropDeadEntries();
        if (msgBoxQueue.Count > 0)
        {
            msgBoxQueue[0].Box.GetComponent<MsgBox>()?.OnCancel();
            return;
        }
        OnEscapeKeyDown();
    }

    private void OnEscapeKeyDown()
    {
        try
        {
            if (Layers.Count == 0)
                return;
            var lua = ioo.luaMgr;
            if (lua is null)
                return;
            lua.CallLuaFunction("OnEscapeKeyDownInterface");
            Debugger.Log("OnEscapeKeyDown break by lua code");
        }
        catch (Exception)
        {
            // A failure of the script's Escape handler is not the UI's to report.
        }
    }
}
