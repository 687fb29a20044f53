using System.Globalization;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Glix.Toolkit;

/// <summary>Plays sound cues named by animation events, "sfx/{cue}.wav", on an audio source of its object.</summary>
public class AudioSourceEventPlayer : Behaviour
{
    public AudioSource? audioSource;

    /// <summary>Plays the cue; nothing while the toolkit's sound is off or for an empty name.</summary>
    public void PlayForward(string? cueName)
    {
        if (!UITools.SoundEnabled || string.IsNullOrEmpty(cueName))
            return;
        ioo.musicManager?.PlaySound(audioSource, string.Format(CultureInfo.InvariantCulture, "sfx/{0}.wav", cueName), _ => { }, 1);
    }

    /// <summary>The same as <see cref="PlayForward"/>.</summary>
    public void Play(string? cueName) => PlayForward(cueName);

    protected override void OnCreate()
    {
        if (Exists(audioSource))
            return;
        audioSource = GetComponent<AudioSource>();
        if (audioSource is null)
        {
            audioSource = SceneObject.AddComponent<AudioSource>();
            audioSource.Loop = false;
        }
    }
}
