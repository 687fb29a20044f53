using Glix.Engine;

namespace Glix.Framework.Tests.Scene;

/// <summary>Landmark points drawn from the about-to-render moment of an object with a mesh renderer.</summary>
public sealed class DrawPointTests : IDisposable
{
    private const int W = 128, H = 96;
    private readonly HeadlessHost _host = new(HeadlessHost.TempOptions() with { ScreenWidth = W, ScreenHeight = H });
    private readonly StringWriter _log = new();
    private readonly TextWriter _previousLog = EngineLog.Output;

    public DrawPointTests()
    {
        EngineLog.Output = _log;
        new SceneObject("camera").AddComponent<Camera>().BackgroundColor = Color.Black;
    }

    public void Dispose()
    {
        EngineLog.Output = _previousLog;
        _host.Dispose();
    }

    private sealed class Feed : Behaviour
    {
        public float[]? Points;

        protected override void OnWillRenderObject(Camera camera) => GetComponent<TDrawPoint>()!.rendmark(Points);
    }

    [Theory]
    [InlineData(149, 0)]    // one value short: nothing
    [InlineData(150, 75)]   // exactly 75 points
    [InlineData(151, 75)]   // a value past the last point is ignored
    public void The_points_are_drawn_only_from_a_full_array(int values, int quads)
    {
        var o = new SceneObject("marks");
        o.AddComponent<MeshFilter>();
        o.AddComponent<MeshRenderer>();
        var points = o.AddComponent<TDrawPoint>();
        // Every point at (635, 485) of the mirrored picture: a quad a fifth of a pixel wide round the centre of pixel (64, 48).
        var feed = o.AddComponent<Feed>();
        feed.Points = [.. Enumerable.Range(0, values).Select(i => i % 2 == 0 ? 635f : 485f)];
        _host.Step();

        long before = GL.QuadsDrawn;
        _host.Step();

        Assert.Equal(quads, GL.QuadsDrawn - before);
        var (_, _, pixels) = _host.Renderer.ReadScreenPixels();
        var middle = pixels[48 * W + 64];
        Assert.Equal(quads > 0 ? new Color32(0, 255, 0, 255) : Color32.Black, middle);
        Assert.NotNull(points.markmat);
    }

    [Fact]
    public void Without_its_material_it_logs_and_draws_nothing()
    {
        var points = new SceneObject("marks").AddComponent<TDrawPoint>();
        points.rendmark(new float[150]);
        Assert.Contains("Material is null", _log.ToString(), StringComparison.Ordinal);
    }
}
