using System.Globalization;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Glix.Toolkit;

namespace Com.Tarsk.Framework.Manager;

/// <summary>
/// The game's audio, for Lua: one looped music track at a time on the audio source of this component's own
/// object, one current sound effect, and a table of voice clips, each loaded from the audio bundles through
/// the resource facade. Three player switches (music, sound, voice) live in the preference store under
/// app-scoped keys, on unless stored as something other than 1. A component of the game manager's object;
/// start-up calls <see cref="Init"/>.
/// </summary>
/// <remarks>
/// References: the playing track holds one reference of its bundle, the last sound effect that arrived holds
/// one until the next one arrives or <see cref="StopSound"/> runs, and each voice clip holds one for the life
/// of the process. A music load that fails, or that arrives after a later <see cref="PlayMusic"/> or a
/// <see cref="StopMusic"/>, gives its own reference back at once and leaves the playing track (and
/// <c>musicName</c>) as it was, so asking for that track again loads it again. Main thread only.
/// </remarks>
public class MusicManager : Behaviour
{
    /// <summary>Bundle path of a music track, by its name.</summary>
    public const string MusicPath = "common/Audios/music/{0}";

    /// <summary>Bundle path of a sound effect or voice, by its name.</summary>
    public const string SoundPath = "common/Audios/{0}";

    private readonly Dictionary<string, AudioClip?> voices = new(StringComparer.Ordinal);
    private string? musicName;
    private AudioSource? audioSource_;
    private string? soundName;
    private AudioSource? soundSource;

    // Counts music requests and stops; a load that completes for an older count is out of date.
    private int _musicRequest;

    internal IMediaResources Resources { get; set; } = FacadeMediaResources.Instance;

    private static string MusicKey => Util.GetAppKey("music");

    private static string SoundKey => Util.GetAppKey("sound");

    private static string VoiceKey => Util.GetAppKey("voice");

    /// <summary>The music switch. Setting it stores 1 or 0 and always stops the music (also when switching on).</summary>
    public bool MusicEnabled
    {
        get => Preferences.GetInt(MusicKey, 1) == 1;
        set
        {
            Preferences.SetInt(MusicKey, value ? 1 : 0);
            StopMusic();
        }
    }

    /// <summary>The sound-effect switch. Setting it stores 1 or 0 and sets the UI toolkit's sound switch to the same value.</summary>
    public bool SoundEnabled
    {
        get => Preferences.GetInt(SoundKey, 1) == 1;
        set
        {
            Preferences.SetInt(SoundKey, value ? 1 : 0);
            UITools.SoundEnabled = value;
        }
    }

    /// <summary>The voice switch. Setting it only stores 1 or 0: voices are not gated here, the scripts read it.</summary>
    public bool VoiceEnabled
    {
        get => Preferences.GetInt(VoiceKey, 1) == 1;
        set => Preferences.SetInt(VoiceKey, value ? 1 : 0);
    }

    /// <summary>The audio source on this object that plays the music, looked up on first use; null when the object has none.</summary>
    public AudioSource? audioSource
    {
        get
        {
            if (!Exists(audioSource_))
                audioSource_ = GetComponent<AudioSource>();
            return Exists(audioSource_) ? audioSource_ : null;
        }
    }

    /// <summary>Start-up step: applies the stored sound and voice switches again, so the UI toolkit's sound switch follows the stored one.</summary>
    public void Init()
    {
        SoundEnabled = SoundEnabled;
        VoiceEnabled = VoiceEnabled;
    }

    /// <summary>
    /// Starts the looped track <paramref name="name"/> once its bundle has loaded; the track that plays goes on
    /// until then. Ignored while music is off, without an audio source, for an empty name and for the track
    /// that is playing.
    /// </summary>
    public void PlayMusic(string? name)
    {
        if (!MusicEnabled || audioSource is null || string.IsNullOrEmpty(name) || name == musicName)
            return;
        string path = string.Format(CultureInfo.InvariantCulture, MusicPath, name);
        int request = ++_musicRequest;
        try
        {
            Resources.LoadAssetAsync(path, asset => OnMusicLoaded(request, name, path, asset));
        }
        catch (Exception e)
        {
            Debugger.LogError(name + e.Message);
        }
    }

    private void OnMusicLoaded(int request, string name, string path, EngineObject? asset)
    {
        var clip = ClipOf(path, asset);
        var source = audioSource;
        // Music switched off, stopped or asked for another track meanwhile: this load is not played.
        if (clip is null || source is null || request != _musicRequest || !MusicEnabled)
        {
            Resources.UnLoadAsset(path);
            return;
        }
        source.Clip = clip;
        source.Loop = true;
        source.Play();
        if (!string.IsNullOrEmpty(musicName))
            Unload("music/" + musicName);
        musicName = name;
    }

    /// <summary>Stops the music, clears the source's clip and releases the track's reference; a track still loading will not start.</summary>
    public void StopMusic()
    {
        _musicRequest++;
        var source = audioSource;
        if (source is not null)
        {
            source.Stop();
            source.Clip = null;
        }
        if (!string.IsNullOrEmpty(musicName))
            Unload("music/" + musicName);
        musicName = null;
    }

    /// <summary>Whether the music's audio source exists and plays.</summary>
    public bool IsPlaying() => audioSource is { IsPlaying: true };

    /// <summary>Whether the music plays and <paramref name="bgmName"/> is the track that plays.</summary>
    public bool IsPlayingMusic(string? bgmName) => IsPlaying() && !string.IsNullOrEmpty(bgmName) && bgmName == musicName;

    /// <summary>Holds the music where it is, when there is an audio source.</summary>
    public void PauseMusic() => audioSource?.Pause();

    /// <summary>Resumes held music, when there is an audio source.</summary>
    public void UnPauseMusic() => audioSource?.UnPause();

    /// <summary>The music's volume; 1 without an audio source.</summary>
    public float GetVolume() => audioSource?.Volume ?? 1;

    /// <summary>
    /// Moves the music's volume to <paramref name="vol"/>: over <paramref name="t"/> seconds, or at once when
    /// <paramref name="t"/> is 0. Answers the volume before the change: <paramref name="vol"/> itself when it
    /// is already there, 1 without an audio source.
    /// </summary>
    public float SetVolume(float vol, float t)
    {
        var source = audioSource;
        if (source is null)
            return 1;
        if (source.Volume == vol)
            return vol;
        float before = source.Volume;
        if (t != 0)
        {
            VolumeTween.Begin(SceneObject, t, vol);
        }
        else
        {
            // A fade still running would take the volume back on its next step.
            var fade = GetComponent<VolumeTween>();
            if (fade is not null)
                fade.Enabled = false;
            source.Volume = vol;
        }
        return before;
    }

    /// <summary>Releases one reference of the sound bundle "common/Audios/" + <paramref name="name"/>; nothing for an empty name.</summary>
    public void Unload(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return;
        Resources.UnLoadAsset(string.Format(CultureInfo.InvariantCulture, SoundPath, name));
    }

    /// <summary>
    /// Plays the sound effect <paramref name="name"/> once its bundle has loaded: on <paramref name="source"/> at
    /// <paramref name="volume"/>, or without a source through the UI toolkit's one-shot player. The sound that
    /// arrived before is released then, and <paramref name="callback"/> gets the clip's length in seconds when
    /// the clip was played. Ignored while sound is off and for an empty name.
    /// </summary>
    public void PlaySound(AudioSource? source, string? name, CallbackFloat? callback, float volume)
    {
        if (!SoundEnabled || string.IsNullOrEmpty(name))
            return;
        soundSource = source;
        string path = string.Format(CultureInfo.InvariantCulture, SoundPath, name);
        try
        {
            Resources.LoadAssetAsync(path, asset => OnSoundLoaded(source, name, path, callback, volume, asset));
        }
        catch (Exception e)
        {
            Debugger.LogError(name + e.Message);
        }
    }

    private void OnSoundLoaded(AudioSource? source, string name, string path, CallbackFloat? callback, float volume, EngineObject? asset)
    {
        var clip = ClipOf(path, asset);
        bool played = false;
        if (clip is not null)
        {
            if (Exists(source))
            {
                source!.Volume = volume;
                source.Clip = clip;
                source.Play();
                played = true;
            }
            else
            {
                played = UITools.PlaySound(clip, volume) is not null;
            }
        }
        Unload(soundName);
        soundName = name;
        if (played)
            callback?.Invoke(clip!.Length);
    }

    /// <summary>Stops the current sound's source and clears its clip, when it had one, and releases the sound.</summary>
    public void StopSound()
    {
        if (Exists(soundSource))
        {
            soundSource!.Stop();
            soundSource.Clip = null;
        }
        Unload(soundName);
        soundName = null;
    }

    /// <summary>Whether the current sound's source plays and <paramref name="name"/> is the current sound; false for a sound without a source.</summary>
    public bool IsPlayingSound(string? name) =>
        Exists(soundSource) && soundSource!.IsPlaying && !string.IsNullOrEmpty(name) && name == soundName;

    /// <summary>
    /// Loads the voice "common/Audios/" + <paramref name="path"/> under <paramref name="key"/>, unless the table
    /// already holds a clip there. The reference is kept for the life of the process.
    /// </summary>
    public void AddVoice(string? key, string? path)
    {
        if (key is null || path is null || (voices.TryGetValue(key, out var held) && Exists(held)))
            return;
        voices[key] = Resources.LoadAsset(string.Format(CultureInfo.InvariantCulture, SoundPath, path)) as AudioClip;
    }

    /// <summary>The voice clip under <paramref name="key"/>, or nothing.</summary>
    public AudioClip? GetVoice(string? key) =>
        key is not null && voices.TryGetValue(key, out var clip) && Exists(clip) ? clip : null;

    /// <summary>Stops the music and empties the voice table (the voices' references are not released).</summary>
    public void Clear()
    {
        StopMusic();
        voices.Clear();
    }

    private static AudioClip? ClipOf(string path, EngineObject? asset)
    {
        if (!Exists(asset))
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "{0} is null", path));
            return null;
        }
        if (asset is not AudioClip clip)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "{0} is not a valid audioclip", path));
            return null;
        }
        return clip;
    }
}
