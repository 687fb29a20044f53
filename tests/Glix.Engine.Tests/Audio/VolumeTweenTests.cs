namespace Glix.Engine.Tests.Audio;

public sealed class VolumeTweenTests : IDisposable
{
    private readonly HeadlessHost _host = new();   // 30 frames a second
    private readonly AudioSource _source;

    public VolumeTweenTests() => _source = new SceneObject("speaker").AddComponent<AudioSource>();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(1.0, 15, 0.75f)]   // half way after half the frames
    [InlineData(1.0, 30, 0.5f)]    // there on the last frame
    [InlineData(1.0, 40, 0.5f)]    // and stays
    [InlineData(0.0, 0, 0.5f)]     // no duration: at once, before any frame
    public void A_fade_moves_the_volume_in_equal_steps_of_frame_time(double timeScale, int frames, float volume)
    {
        _host.Clock.TimeScale = timeScale;   // a paused game still fades: the steps are unscaled
        var tween = VolumeTween.Begin(_source.SceneObject, frames == 0 ? 0 : 1, 0.5f);

        _host.Step(frames);

        Assert.Equal(volume, _source.Volume);
        Assert.Equal(frames is 0 or >= 30, !tween!.Enabled);
    }

    [Fact]
    public void Beginning_again_fades_from_where_the_volume_is_with_the_same_tween()
    {
        var first = VolumeTween.Begin(_source.SceneObject, 1, 0);
        _host.Step(15);
        var second = VolumeTween.Begin(_source.SceneObject, 0.5f, 1);
        _host.Step(15);

        Assert.Same(first, second);
        Assert.Equal(0.5f, second!.From);
        Assert.Equal(1f, _source.Volume);
        Assert.Single(_source.SceneObject.GetComponents<VolumeTween>());
    }
}
