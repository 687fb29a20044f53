using StbImageSharp;

namespace Glix.Client.Tests;

/// <summary>
/// A screenshot of the demo read in the scene's world units: the scene is 1334 units high with its origin
/// at the middle and y up, while PNG rows count from the top.
/// </summary>
internal sealed class DemoShot
{
    private readonly ImageResult _img;

    public DemoShot(string pngPath, int width, int height)
    {
        Assert.True(File.Exists(pngPath), "no screenshot at " + pngPath);
        _img = ImageResult.FromMemory(File.ReadAllBytes(pngPath), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((width, height), (_img.Width, _img.Height));
        Unit = height / 1334.0;
    }

    /// <summary>Pixels per world unit.</summary>
    public double Unit { get; }

    public (byte R, byte G, byte B) At(double worldX, double worldY)
    {
        int x = (int)Math.Round(_img.Width / 2.0 + worldX * Unit), y = (int)Math.Round(_img.Height / 2.0 - worldY * Unit);
        int i = (y * _img.Width + x) * 4;
        return (_img.Data[i], _img.Data[i + 1], _img.Data[i + 2]);
    }

    /// <summary>Pixels passing <paramref name="test"/> in the world box, sampled once per pixel.</summary>
    public int Count(Func<(byte R, byte G, byte B), bool> test, double left, double bottom, double right, double top)
    {
        int n = 0;
        for (double wy = bottom; wy <= top; wy += 1 / Unit)
            for (double wx = left; wx <= right; wx += 1 / Unit)
                if (test(At(wx, wy)))
                    n++;
        return n;
    }
}
