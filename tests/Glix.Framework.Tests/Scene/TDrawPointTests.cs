/*
 * Checks that TDrawPoint turns a flat array of x, y pairs into one batch of quads and refuses to
 * draw when it lacks points or a material. The static Drawer is replaced by a recorder for each
 * test and must be cleared in Dispose, or it would outlive the test.
 */
using System.Numerics;
using Glix.Engine;

namespace Glix.Framework.Tests.Scene;

public sealed class TDrawPointTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<int> _batches = [];

    /// <summary>
    /// Packs the pass and the vertex count into one number: 300 is pass 0 with 300 vertices, while
    /// pass 1 would give 1300.
    /// </summary>
    public TDrawPointTests() => TDrawPoint.Drawer = (_, pass, _, v) => _batches.Add(v.Count + 1000 * pass);

    public void Dispose()
    {
        TDrawPoint.Drawer = null;
        _host.Dispose();
    }

    [Theory]
    [InlineData(149, null)]   // one value short of 75 points: nothing
    [InlineData(150, 300)]    // 75 quads of four vertices
    [InlineData(160, 300)]    // extra values are ignored
    public void Seventy_five_points_make_seventy_five_quads(int floats, int? vertices)
    {
        var draw = new SceneObject("points").AddComponent<TDrawPoint>();
        draw.markmat = new Material(new Shader("points", string.Empty));
        // Points left at (0, 0) still get their quads, so 150 values give 75 × 4 = 300 vertices.
        var values = new float[floats];
        values[0] = 640;
        values[1] = 480;

        draw.rendmark(values);

        Assert.Equal(vertices is { } n ? [n] : [], _batches);
        if (vertices is not null)
        {
            // The first point's corners, mirrored sideways in the unit square.
            Assert.Equal(new Vector3(1 - 639f / 1280, 481f / 960, 0), draw.LastVertices[0]);
            Assert.Equal(new Vector3(1 - 641f / 1280, 479f / 960, 0), draw.LastVertices[2]);
        }
    }

    [Fact]
    public void Without_a_material_it_says_so_and_draws_nothing()
    {
        var lines = new List<string>();
        EngineLog.LineLoggedAtOnce += OnLog;
        try
        {
            // The array is long enough to draw, so the missing material is the reason nothing
            // appears.
            new SceneObject("points").AddComponent<TDrawPoint>().rendmark(new float[150]);
        }
        finally
        {
            EngineLog.LineLoggedAtOnce -= OnLog;
        }

        Assert.Contains("Material is null", lines);
        Assert.Empty(_batches);

        void OnLog(string message, string stack, LogType type) => lines.Add(message);
    }
}
