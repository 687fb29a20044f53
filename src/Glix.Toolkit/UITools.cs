using Glix.Engine;

namespace Glix.Toolkit;

/// <summary>Static helpers of the UI toolkit: the global sound switch, the one-shot sound player and the shader lookup.</summary>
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
}
