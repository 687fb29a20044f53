/*
 * Runs the capture helpers against a headless game and checks what reaches their callbacks: a file
 * path, a texture, a render target or null. The constructor lays out a screen that is red below
 * row 150 and blue above it, so a pixel's colour tells whether a picture is complete, upright and
 * cut at the right place. Most tests request a capture, step the host until the callback has run,
 * then inspect the result; the refusal cases expect the callback without any step. File names are
 * predictable because the clock stands still unless a test advances it.
 */
using System.Numerics;
using Com.Tarsk.Framework;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Glix.Framework.Tests.UI;
using Microsoft.Extensions.Time.Testing;

namespace Glix.Framework.Tests.Scene;

/// <summary>Screen and camera captures on a game with a UI root, a scene camera drawing red below blue, and a fixed local time.</summary>
public sealed class CaptureTests : IDisposable
{
    /// <summary>
    /// H is larger than the 266 rows a cut fitted by width takes from this screen, so a cut picture
    /// and a whole one differ in height.
    /// </summary>
    private const int W = 150, H = 300;
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);
    private readonly UIGame _game = new(screenWidth: W, screenHeight: H);
    /// <summary>
    /// The hour 1 lets a twelve-hour advance reach 13, which a 12-hour clock writes as 01 again.
    /// The one-digit hour, minute and second also show the zero padding in 010509.
    /// </summary>
    private readonly FakeTimeProvider _time = new(new DateTimeOffset(2026, 12, 26, 1, 5, 9, TimeSpan.Zero));

    public CaptureTests()
    {
        _time.SetLocalTimeZone(TimeZoneInfo.Utc);
        // The hook is static, so the capture code reads this clock without being handed it.
        CoreHooks.Clock = _time;
        // The UI camera sees none of the scene and draws over it without clearing it.
        var ui = _game.Camera.GetComponent<Camera>()!;
        ui.ClearFlags = CameraClearFlags.Nothing;
        ui.CullingMask = 0;
        var scene = new SceneObject("scene camera").AddComponent<Camera>();
        // The lower depth makes this camera render first. The UI camera then draws on top without
        // clearing, so the bands survive into the final screen.
        scene.Depth = -1;
        // Orthographic size is half the visible height: 150 units up and 150 down fill 300 pixels,
        // so one world unit is one pixel.
        scene.OrthographicSize = H / 2f;
        // Centring on (75, 150) puts the world origin at the bottom-left pixel, so band positions
        // can be read as screen rows.
        scene.Transform.Position = new Vector3(W / 2f, H / 2f, -10);
        Band(Red, 0, H / 2);
        Band(Blue, H / 2, H / 2);
    }

    public void Dispose() => _game.Dispose();

    private static void Band(Color32 color, float y, float height)
    {
        var t = new Texture2D(1, 1);
        t.SetPixel(0, 0, color);
        t.Apply();
        var s = new SceneObject("band").AddComponent<SpriteRenderer>();
        s.Texture = t;
        // Sizing in world units lets the single-pixel texture stretch over the whole band.
        s.SizeMode = SpriteSizeMode.WorldUnits;
        s.Size = new Vector2(W, height);
        // With the pivot in the lower-left corner, the position is the band's bottom edge: y = 150
        // and height 150 cover rows 150 to 299.
        s.Pivot = Vector2.Zero;
        s.Transform.Position = new Vector3(0, y, 0);
    }

    /// <summary>
    /// Takes a delegate rather than a value because the capture's callback assigns the caller's
    /// local later, during a step; the delegate reads that local afresh on each check.
    /// </summary>
    private T Await<T>(Func<T?> got, string what) where T : class
    {
        _game.Host.StepUntil(() => got() is not null, 10, what);
        return got()!;
    }

    /// <summary>
    /// The fractions tell truncation from rounding: 1080 × 1334 / 750 is 1920.96 and must give
    /// 1920, while 1080 × 750 / 1334 is about 607.2 and gives 607.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, false, 0, 0, 1080, 1920)]   // fit by width: 1080 × 1334 / 750 from the bottom edge
    [InlineData(2400, 1080, true, 896, 0, 607, 1080)]   // fit by height: 1080 × 750 / 1334 wide, 896.5 rounded down
    [InlineData(750, 1334, true, 0, 0, 750, 1334)]      // the design size itself: the whole screen
    public void The_cut_is_the_design_aspect_truncated(int sw, int sh, bool fitHeight, int x, int y, int w, int h) =>
        Assert.Equal(new RectInt(x, y, w, h), CaptureScreenshot.CutRect(sw, sh, fitHeight, 750, 1334));

    [Fact]
    public void A_cut_screen_file_holds_the_design_area_from_the_bottom_as_a_PNG()
    {
        _game.Root.fitWidth = true;
        _game.Root.fitHeight = false;
        _game.Host.Step();
        // The baseline is taken after a step, once the scene has been drawn, so that only the
        // capture's own texture could change the count.
        int textures = _game.Host.Renderer.TextureCount;
        string? path = null;
        // A separate flag is needed because a failed capture reports a null path, which would look
        // the same as no callback yet.
        bool called = false;
        CaptureScreenshot.CutScreen(p => (path, called) = (p, true));
        _game.Host.StepUntil(() => called, 10, "the capture's callback");
        // One more step lets the destruction of the capture's texture reach the renderer before
        // the count is compared.
        _game.Host.Step();
        // The capture's texture was destroyed after writing: its back-end copy is gone again.
        Assert.Equal(textures, _game.Host.Renderer.TextureCount);

        Assert.Equal(AppRuntime.TemporaryCachePath + "/glix-20261226-010509.png", path);
        var picture = new Texture2D(1, 1);
        Assert.True(picture.LoadImage(File.ReadAllBytes(path!)));
        // 150 × 1334 / 750 = 266 rows: all the red half and the lower part of the blue one.
        Assert.Equal((W, 266), (picture.Width, picture.Height));
        Assert.Equal(Red, picture.GetPixel(10, 5));
        // Row 149 is the last red one and row 150 the first blue one, so a cut shifted by a single
        // row would fail here or on the next line.
        Assert.Equal(Red, picture.GetPixel(W - 1, H / 2 - 1));
        Assert.Equal(Blue, picture.GetPixel(10, H / 2));
        Assert.Equal(Blue, picture.GetPixel(10, 265));
    }

    [Fact]
    public void Captures_that_share_a_name_twelve_hours_or_no_time_apart_are_all_kept()
    {
        var paths = new List<string?>();
        CaptureScreenshot.CaptureScreen(paths.Add);
        _game.Host.StepUntil(() => paths.Count == 1, 10, "first capture");
        _time.Advance(TimeSpan.FromHours(12));   // 13:05:09: the same name on the 12-hour clock
        CaptureScreenshot.CaptureScreen(paths.Add);
        // Requested with no step or clock change since the previous call, so the time alone cannot
        // separate the two names; the suffixes -1 and -2 must.
        CaptureScreenshot.CaptureScreen(paths.Add);
        _game.Host.StepUntil(() => paths.Count == 3, 10, "two more captures");

        string folder = AppRuntime.TemporaryCachePath + "/";
        Assert.Equal([folder + "glix-20261226-010509.png", folder + "glix-20261226-010509-1.png", folder + "glix-20261226-010509-2.png"], paths);
        Assert.All(paths, p => Assert.Equal((W, H), PngSize(p!)));
    }

    [Fact]
    public void Lua_gets_the_path_of_its_cut_and_the_texture_of_its_capture()
    {
        _game.Lua.DoString("""
            local cap = Com.Tarsk.Framework.Utils.CaptureScreenshot
            cap.CutScreen(function(path) rec(path) end)
            cap.CaptureScreenForTexture2D(function(t) rec(t.Width .. 'x' .. t.Height) end)
            """, "capture");
        _game.Host.Step(3);
        // The recorder joins its entries with commas. The path is the cut's, while 150x300 shows
        // that the texture form took the whole screen.
        Assert.Equal(AppRuntime.TemporaryCachePath + "/glix-20261226-010509.png," + W + "x" + H, _game.Calls());
    }

    [Fact]
    public void A_texture_capture_hands_over_the_whole_screen_opaque()
    {
        Texture2D? got = null;
        CaptureScreenshot.CaptureScreenForTexture2D(t => got = t);
        got = Await(() => got, "the texture");

        // RGB24 stores no alpha, so its pixels read back with alpha 255 and can equal the opaque
        // Red and Blue below.
        Assert.Equal((W, H, TextureFormat.RGB24), (got.Width, got.Height, got.Format));
        Assert.Equal(Red, got.GetPixel(0, 0));
        Assert.Equal(Blue, got.GetPixel(W - 1, H - 1));
    }

    [Fact]
    public void A_capture_whose_file_cannot_be_written_calls_back_with_nothing_and_logs()
    {
        // A file where the capture folder should be: the folder cannot be made.
        string folder = AppRuntime.TemporaryCachePath;
        Directory.Delete(folder, true);
        File.WriteAllText(folder, "in the way");
        // Starts as a non-null text, so the null expected at the end can only have come from the
        // callback.
        string? path = "unset";
        bool called = false;
        CaptureScreenshot.CaptureScreen(p => (path, called) = (p, true));
        _game.Host.StepUntil(() => called, 10, "the capture's callback");

        Assert.Null(path);
        Assert.NotEmpty(_game.LinesWith("SaveScreenshot"));
        // Frees the path again, so that a folder can be made there.
        File.Delete(folder);
    }

    [Fact]
    public void A_camera_capture_reads_a_rectangle_of_the_cameras_own_picture()
    {
        var camera = new SceneObject("shot").AddComponent<Camera>();
        // A disabled camera takes no part in normal frames, so the picture can only come from the
        // capture's own rendering.
        camera.Enabled = false;
        camera.OrthographicSize = H / 2f;
        camera.Transform.Position = new Vector3(W / 2f, H / 2f, -10);
        Texture2D? got = null;
        // The rectangle starts at row 150 - 2 = 148 and is 4 high. Its rows 0 and 1 are screen
        // rows 148 and 149, both red, and its rows 2 and 3 are 150 and 151, both blue.
        CaptureUtils.Capture(camera, 10, H / 2 - 2, 4, 4, TextureFormat.RGBA32, false, t => got = t);
        got = Await(() => got, "the camera capture");

        Assert.Equal((4, 4), (got.Width, got.Height));
        Assert.Equal(Red, got.GetPixel(0, 1));
        Assert.Equal(Blue, got.GetPixel(0, 2));
        // The capture must leave no render target on the camera, or later rendering would go there
        // instead of to the screen.
        Assert.Null(camera.TargetTexture);
    }

    [Fact]
    public void Lua_takes_a_camera_picture_as_a_texture_and_as_a_target_it_gives_back()
    {
        var camera = new SceneObject("shot").AddComponent<Camera>();
        camera.Enabled = false;
        _game.Lua.Set("shot", camera);
        // The receiver of the render target releases it, so the callback hands it back after
        // reading its width.
        _game.Lua.DoString("""
            CaptureUtils.Capture(shot, 0, 0, 3, 2, Glix.Engine.TextureFormat.RGB24, false, function(t) rec(t.Width .. 'x' .. t.Height) end)
            CaptureUtils.Capture(shot, function(rt) rec(rt.Width) Glix.Engine.RenderTexture.ReleaseTemporary(rt) end)
            CaptureUtils.Capture(nil, function(rt) rec(tostring(rt)) end)
            """, "camera capture");
        _game.Host.Step(2);
        // The call without a camera was made last but is recorded first, because it answers at
        // once while the other two wait for a step.
        Assert.Equal("nil,3x2," + W, _game.Calls());
    }

    [Fact]
    public void With_the_game_manager_inactive_captures_call_back_with_nothing_at_once()
    {
        var camera = new SceneObject("shot").AddComponent<Camera>();
        _game.Manager.SetActive(false);
        var calls = new List<object?>();
        CaptureScreenshot.CaptureScreen(p => calls.Add(p));
        CaptureScreenshot.CutScreenForTexture2D(t => calls.Add(t));
        CaptureUtils.Capture(camera, rt => calls.Add(rt));
        // No step lies between the requests and this check, which proves that the callbacks ran
        // inside the calls.
        Assert.Equal([null, null, null], calls);
        Assert.NotEmpty(_game.LinesWith("no active game manager"));
        _game.Manager.SetActive(true);
    }

    [Fact]
    public void Without_a_camera_both_capture_forms_call_back_with_nothing_at_once()
    {
        var calls = new List<object?>();
        CaptureUtils.Capture(null, rt => calls.Add(rt));
        CaptureUtils.Capture(null, 0, 0, 4, 4, TextureFormat.RGB24, false, t => calls.Add(t));
        Assert.Equal([null, null], calls);
    }

    [Fact]
    public void Writing_a_texture_to_a_png_file_makes_the_folder_and_refuses_an_empty_path_or_no_texture()
    {
        var texture = CaptureUtils.ColorsToTexture(2, 1, [Red, Blue], TextureFormat.RGBA32, false);
        // Neither "new" nor "deeper" exists yet, so the write has to create both levels.
        string path = Path.Combine(AppRuntime.TemporaryCachePath, "new", "deeper", "t.png");
        Assert.True(CaptureUtils.Texture2DToPNGFile(texture, path));
        Assert.Equal((2, 1), PngSize(path));
        Assert.False(CaptureUtils.Texture2DToPNGFile(texture, ""));
        // The path was written to successfully above, so only the missing texture can cause this
        // refusal.
        Assert.False(CaptureUtils.Texture2DToPNGFile(null, path));
    }

    /// <summary>
    /// Decodes the file instead of trusting its name; loading replaces the 1 × 1 size with the
    /// picture's own.
    /// </summary>
    private static (int, int) PngSize(string path)
    {
        var t = new Texture2D(1, 1);
        Assert.True(t.LoadImage(File.ReadAllBytes(path)));
        return (t.Width, t.Height);
    }
}
