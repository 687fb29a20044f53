using Glix.Tests.Shared;
using System.Numerics;
using Com.Tarsk.Framework;
using Com.Tarsk.Framework.Manager;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Glix.Framework.Tests.Lua;

namespace Glix.Framework.Tests.Startup;

/// <summary>
/// The demo's settings lines, run headless in editor mode on the demo's own scene and audio: keys and
/// clicks switch music and sound, and a new host on the same data folder sees the stored switches.
/// </summary>
public sealed class DemoSettingsTests : IDisposable
{
    private readonly LuaGame _game = new();
    private readonly EngineOptions _options;
    private HeadlessHost? _host;

    public DemoSettingsTests()
    {
        string demo = RepoPaths.DemoProject;
        foreach (var file in Directory.EnumerateFiles(demo, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(demo, file);
            if (rel.StartsWith("Lua", StringComparison.Ordinal) || rel.StartsWith("common", StringComparison.Ordinal) || rel.StartsWith("scenes", StringComparison.Ordinal))
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(_game.Root, rel))!);
                File.Copy(file, Path.Combine(_game.Root, rel), overwrite: true);
            }
        }
        _options = HeadlessHost.TempOptions(_game.Root) with { IsEditor = true };
    }

    public void Dispose()
    {
        _host?.Dispose();
        _game.Dispose();
        Directory.Delete(Path.GetDirectoryName(_options.PersistentDataPath)!, true);
    }


    private HeadlessHost Launch()
    {
        _host = new HeadlessHost(_options);
        _host.Step(5);
        Assert.True(GameManager.instance!.isLaunchSuccess, string.Join("\n", _game.Log.Lines));
        return _host;
    }

    /// <summary>Ends the host cleanly (preferences are saved then) and forgets what the framework cached of it.</summary>
    private void Quit()
    {
        _host!.Dispose();
        _host = null;
        LuaScriptMgr.Instance?.Destroy();
        GameManager.instance = null;
        ioo.Reset();
    }

    private static string Line(string name) => SceneObject.Find(name)!.GetComponent<TextRenderer>()!.Text;

    private static MusicManager Music => ioo.musicManager!;

    private void Press(Key key)
    {
        _host!.Input.PressKey(key);
        _host.Step();
        _host.Input.ReleaseKey(key);
        _host.Step();
    }

    /// <summary>Presses and releases the pointer on a line; answers whether a sound other than the music sounded right after.</summary>
    private bool Click(float worldY)
    {
        var camera = SceneObject.Find("FirstScreenCamera")!.GetComponent<Camera>()!;
        var screen = camera.WorldToScreenPoint(new Vector3(0, worldY, 0));
        _host!.Input.PointerDown(screen.X, screen.Y);
        bool sounded = false;
        for (int i = 0; i < 3; i++)
        {
            _host.Step();
            sounded |= SceneObject.FindAllOfType<AudioSource>().Any(s => s != Music.audioSource && s.IsPlaying);
        }
        _host.Input.PointerUp();
        _host.Step(5);
        return sounded;
    }

    private int Clicks() => _game.LinesWith(" log sound: click.wav").Length;

    [Fact]
    public void Keys_and_clicks_switch_music_and_sound_and_a_new_host_on_the_same_data_sees_the_stored_switches()
    {
        Launch();
        Assert.Equal(("Music: on", "Sound: on"), (Line("MusicSetting"), Line("SoundSetting")));
        Assert.True(Music.IsPlayingMusic("theme.ogg"));

        Press(Key.M);
        Assert.Equal("Music: off", Line("MusicSetting"));
        Assert.False(Music.audioSource!.IsPlaying);

        // Switching on asks for the track again.
        Press(Key.M);
        _host!.Step(2);
        Assert.Equal("Music: on", Line("MusicSetting"));
        Assert.True(Music.IsPlayingMusic("theme.ogg"));

        Assert.True(Click(-450));    // a click on the music line, with sound on
        Assert.Equal("Music: off", Line("MusicSetting"));
        Assert.False(Music.IsPlaying());
        Assert.Equal(1, Clicks());

        Assert.True(Click(0));       // away from both lines: nothing switches, the click still sounds
        Assert.Equal(2, Clicks());

        Press(Key.S);
        Assert.Equal(("Music: off", "Sound: off"), (Line("MusicSetting"), Line("SoundSetting")));
        Assert.False(Click(0));      // sound off: silent
        Assert.Equal(2, Clicks());
        Quit();

        Launch();
        Assert.Equal(("Music: off", "Sound: off"), (Line("MusicSetting"), Line("SoundSetting")));
        Assert.False(Music.MusicEnabled || Music.SoundEnabled);
        Assert.False(Music.audioSource!.IsPlaying);

        Assert.True(Click(-520));    // sound back on: the click follows the switch, so it sounds
        Assert.Equal("Sound: on", Line("SoundSetting"));
        Assert.Empty(_game.LinesWith(" error "));
    }
}
