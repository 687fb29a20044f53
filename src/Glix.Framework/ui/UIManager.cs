using Glix.Engine;

namespace Com.Tarsk.Framework.Manager;

/// <summary>
/// The UI manager, a component of the game manager's object. So far it carries what start-up, the panel
/// bridge and the restart paths call; the layer stack comes with the UI subsystem.
/// </summary>
public class UIManager : Behaviour
{
    /// <summary>The tag of the UI root's object.</summary>
    public const string MainGuiTag = "MainGui";

    private readonly List<SceneObject> _layers = [];
    private Camera? _uiCamera;

    /// <summary>The first camera below the object tagged "MainGui", cached after it was found.</summary>
    public Camera? UICamera
    {
        get
        {
            if (!EngineObject.Exists(_uiCamera))
                _uiCamera = SceneObject.FindWithTag(MainGuiTag)?.GetComponentInChildren<Camera>(true);
            return _uiCamera;
        }
    }

    /// <summary>The UI root's manual (design) width: the project's design width.</summary>
    public int ManualWidth => EngineHost.Current?.Project?.DesignWidth ?? 750;

    /// <summary>The UI root's manual (design) height.</summary>
    public int ManualHeight => EngineHost.Current?.Project?.DesignHeight ?? 1334;

    /// <summary>The topmost layer's object, or nothing.</summary>
    public SceneObject? Top
    {
        get
        {
            _layers.RemoveAll(l => !EngineObject.Exists(l));
            return _layers.Count > 0 ? _layers[^1] : null;
        }
    }

    /// <summary>Destroys the layer registered under the name of <paramref name="path"/> (file name without folder and extension).</summary>
    public void DestroyLayer(string path)
    {
        string name = Path.GetFileNameWithoutExtension(path);
        int i = _layers.FindLastIndex(l => l.Name == name);
        if (i < 0)
            return;
        var layer = _layers[i];
        _layers.RemoveAt(i);
        EngineObject.Destroy(layer);
    }

    /// <summary>Lets Lua apply texts and styles to a new panel.</summary>
    public void TrySetPanelLanguage(SceneObject obj)
    {
        var lua = Utils.ioo.luaMgr;
        if (lua is null || !EngineObject.Exists(obj))
            return;
        lua.CallLuaFunction("UIString.TrySetPanelLbl", obj.Transform);
        lua.CallLuaFunction("UIStyle.TrySetPanelStyle", obj.Transform);
    }
}
