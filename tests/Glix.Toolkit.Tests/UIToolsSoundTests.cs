/*
 * Plays generated silent clips through UITools.PlaySound and steps the headless host 0.1 s at a
 * time to see when the source it returns stops playing. The sound switch is static and outlives a
 * host, so the constructor and Dispose both set it on, whatever a test left behind. One test
 * disposes the host itself before starting another, so Dispose then meets a host already disposed.
 */
using Glix.Engine;

namespace Glix.Toolkit.Tests;

/// <summary>The toolkit's one-shot sound player and its global switch, on a headless host at 10 frames a second.</summary>
public sealed class UIToolsSoundTests : IDisposable
{
    private readonly HeadlessHost _host = new(step: 0.1);

    public UIToolsSoundTests() => UITools.SoundEnabled = true;

    public void Dispose()
    {
        _host.Dispose();
        UITools.SoundEnabled = true;
    }

    /// <summary>
    /// The sample count is the length times 1000, so 0.5 s gives 500 zero samples.
    /// </summary>
    private static AudioClip Clip(float seconds) => AudioClip.FromSamples("c", new float[(int)(1000 * seconds)], 1, 1000);

    [Fact]
    public void A_sound_plays_once_for_its_length_on_a_hidden_source_that_survives_scene_loads()
    {
        var source = UITools.PlaySound(Clip(0.5f), 0.5f);

        Assert.NotNull(source);
        Assert.True(source.IsPlaying);
        Assert.Equal(UITools.SoundObjectName, source.SceneObject.Name);
        Assert.True(source.SceneObject.Hidden);
        Assert.True(source.SceneObject.SurvivesSceneLoads);

        _host.Step(4);
        Assert.True(source.IsPlaying);    // 0.4 s of 0.5 s
        _host.Step();
        Assert.False(source.IsPlaying);   // once, not looped
    }

    [Fact]
    public void Sounds_overlap_on_the_one_source()
    {
        var first = UITools.PlaySound(Clip(0.3f), 1);
        _host.Step(2);
        var second = UITools.PlaySound(Clip(0.3f), 1);

        Assert.Same(first, second);
        // Four steps in, at 0.4 s, the first clip (0 to 0.3 s) is over while the second runs from
        // 0.2 to 0.5 s, where the next step ends it.
        _host.Step(2);
        Assert.True(second!.IsPlaying);   // the first ended, the second still plays
        _host.Step();
        Assert.False(second.IsPlaying);
    }

    [Fact]
    public void Nothing_plays_while_the_switch_is_off_or_without_a_clip()
    {
        UITools.SoundEnabled = false;
        Assert.Null(UITools.PlaySound(Clip(1), 1));
        UITools.SoundEnabled = true;
        Assert.Null(UITools.PlaySound(null, 1));

        Assert.DoesNotContain(AudioRegistry.Current.Sources, s => s.IsPlaying);
    }

    [Fact]
    public void A_new_host_gets_a_source_of_its_own()
    {
        var before = UITools.PlaySound(Clip(1), 1);
        _host.Dispose();
        using var next = new HeadlessHost();

        var after = UITools.PlaySound(Clip(1), 1);

        Assert.NotSame(before, after);
        Assert.True(after!.IsPlaying);
    }
}
