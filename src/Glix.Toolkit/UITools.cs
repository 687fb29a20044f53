using System.Numerics;
using Glix.Engine;

namespace Glix.Toolkit;

/// <summary>
/// Static helpers of the UI toolkit: the global sound switch and the one-shot sound player, adding children
/// under a parent, switching objects on and off so that their widgets are drawn at once, and the shader lookup.
/// </summary>
public static class UITools
{
    /// <summary>The hidden object whose audio source plays the toolkit's one-shot sounds.</summary>
    public const string SoundObjectName = "UISound";

    private static AudioSource? s_soundSource;

    /// <summary>
    /// The toolkit's global sound switch, on by default. While it is off <see cref="PlaySound"/> plays nothing,
    /// and neither do the widgets' own interface sounds.
    /// </summary>
    public static bool SoundEnabled { get; set; } = true;

    /// <summary>The shader the toolkit draws with under <paramref name="name"/>: the engine's registry (loaded shaders, built-ins and clip variants), or null.</summary>
    public static Shader? FindShader(string name) => Shader.Find(name);

    /// <summary>
    /// Plays <paramref name="clip"/> once at <paramref name="volume"/> (0..1) over whatever else plays, and answers
    /// the audio source that plays it: the one on the hidden object <see cref="SoundObjectName"/>, made on first
    /// use and kept across scene loads. Null, and nothing played, while <see cref="SoundEnabled"/> is off or when
    /// there is no clip. Main thread only.
    /// </summary>
    public static AudioSource? PlaySound(AudioClip? clip, float volume)
    {
        if (!SoundEnabled || !EngineObject.Exists(clip))
            return null;
        var source = SoundSource();
        source.PlayOneShot(clip, volume);
        return source;
    }

    private static AudioSource SoundSource()
    {
        // A source of an earlier host (or one destroyed with its object) is gone: make a new one.
        if (EngineObject.Exists(s_soundSource) && s_soundSource!.IsActiveAndEnabled)
            return s_soundSource;
        var go = new SceneObject(SoundObjectName) { Hidden = true };
        SceneObject.SurviveSceneLoads(go);
        s_soundSource = go.AddComponent<AudioSource>();
        return s_soundSource;
    }

    /// <summary>
    /// Makes an empty child of <paramref name="parent"/> (at the scene's root without one) on the parent's layer,
    /// at the parent's origin with no turn and scale 1.
    /// </summary>
    public static SceneObject AddChild(SceneObject? parent)
    {
        var go = new SceneObject("GameObject");
        Place(go, parent, -1);
        return go;
    }

    /// <summary>
    /// Copies <paramref name="prefab"/> (a live object used as a template) as a child of <paramref name="parent"/>:
    /// at the parent's origin with no turn and scale 1, every object of the copy on <paramref name="layer"/>
    /// (-1: the parent's layer). The copy keeps the engine's name, "&lt;name&gt;(Clone)". Null without a template.
    /// </summary>
    public static SceneObject? AddChild(SceneObject? parent, SceneObject? prefab, int layer = -1)
    {
        if (!EngineObject.Exists(prefab))
            return null;
        var go = EngineObject.Instantiate(prefab!, parent?.Transform);
        Place(go, parent, layer);
        return go;
    }

    /// <summary>Builds <paramref name="template"/> as a child of <paramref name="parent"/>, placed as the other form places a copy.</summary>
    public static SceneObject? AddChild(SceneObject? parent, Template? template, int layer = -1)
    {
        if (!EngineObject.Exists(template))
            return null;
        var go = template!.Instantiate(parent?.Transform);
        Place(go, parent, layer);
        return go;
    }

    /// <summary>Puts <paramref name="go"/> and every object below it on <paramref name="layer"/>.</summary>
    public static void SetLayer(SceneObject? go, int layer)
    {
        if (!EngineObject.Exists(go))
            return;
        go!.Layer = layer;
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            SetLayer(t.GetChild(i).SceneObject, layer);
    }

    /// <summary>
    /// Switches <paramref name="go"/> on or off. Switched on, every widget that is now active below it finds
    /// its panel (one is made on the top object when none is above it) and is filled again, so that anything
    /// read right after this call (the widget's panel, its size in the layout) is current and it is drawn in
    /// this frame's update.
    /// </summary>
    public static void SetActive(SceneObject? go, bool state) => SetActive(go, state, false);

    /// <summary>
    /// <see cref="SetActive(SceneObject?, bool)"/>; with <paramref name="activateChildren"/>, an object switched
    /// on whose children are all off switches them on too, and so on down (for trees that were switched off
    /// object by object).
    /// </summary>
    public static void SetActive(SceneObject? go, bool state, bool activateChildren)
    {
        if (!EngineObject.Exists(go))
            return;
        if (!state)
        {
            go!.SetActive(false);
            return;
        }
        Activate(go!, activateChildren);
        RefreshWidgets(go!);
    }

    /// <summary>Switches every direct child of <paramref name="go"/> on or off (the object itself stays as it is).</summary>
    public static void SetActiveChildren(SceneObject? go, bool state)
    {
        if (!EngineObject.Exists(go))
            return;
        var t = go!.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            SetActive(t.GetChild(i).SceneObject, state);
    }

    /// <summary>Whether <paramref name="go"/> is active in the scene (false for none).</summary>
    public static bool GetActive(SceneObject? go) => EngineObject.Exists(go) && go!.ActiveInHierarchy;

    private static void Place(SceneObject go, SceneObject? parent, int layer)
    {
        var t = go.Transform;
        if (parent is not null && !ReferenceEquals(t.Parent, parent.Transform))
            t.SetParent(parent.Transform, false);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
        if (layer < 0)
            layer = parent?.Layer ?? go.Layer;
        if (layer < 32)
            SetLayer(go, layer);
    }

    private static void Activate(SceneObject go, bool activateChildren)
    {
        go.SetActive(true);
        if (!activateChildren)
            return;
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (t.GetChild(i).SceneObject.ActiveSelf)
                return;
        }
        for (int i = 0; i < t.ChildCount; i++)
            Activate(t.GetChild(i).SceneObject, true);
    }

    private static void RefreshWidgets(SceneObject go)
    {
        if (!go.ActiveInHierarchy)
            return;
        foreach (var w in go.GetComponentsInChildren<Widget>())
        {
            if (!w.IsActiveAndEnabled)
                continue;
            ToolkitState.ResolvePanel(w, true);
            w.MarkAsChanged();
        }
    }
}
