/*
 * Checks that RawTextureAsset turns encoded picture bytes, or a file named by path, into a texture
 * tied to an engine object, and gives null when nothing can be decoded. Each test runs on its own
 * headless host, whose root objects are counted to show that failed loads leave none behind.
 */
using Glix.Engine;
using Glix.Framework.Tests.Support;

namespace Glix.Framework.Tests.Core;

public sealed class RawTextureAssetTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private int ObjectCount => _host.Roots.Count;

    [Fact]
    public void Picture_bytes_become_a_texture_owned_by_a_new_object()
    {
        // The pixel array must hold width times height entries, here 2 * 3 = 6.
        byte[] png = PngCodec.Encode(2, 3, Enumerable.Repeat(new Color32(10, 20, 30, 255), 6).ToArray());
        var asset = RawTextureAsset.Load(png)!;
        var texture = asset.Texture!;
        Assert.Equal((2, 3), (texture.Width, texture.Height));

        // The texture has to go with its object; the check waits for a frame after the
        // destruction.
        EngineObject.Destroy(asset.SceneObject);
        _host.Step();
        Assert.Null(asset.Texture);
        Assert.False(EngineObject.Exists(texture));
    }

    [Fact]
    public void Nothing_decodable_gives_nothing_and_makes_no_object()
    {
        int before = ObjectCount;
        using var log = new LogCapture();
        Assert.Null(RawTextureAsset.Load(Array.Empty<byte>()));
        // The cast selects the byte array overload, since a bare null would also fit the path
        // overload.
        Assert.Null(RawTextureAsset.Load((byte[]?)null));
        Assert.Null(RawTextureAsset.Load([1, 2, 3, 4, 5]));
        Assert.Null(RawTextureAsset.Load(Path.Combine(AppRuntime.PersistentDataPath, "missing.png")));
        Assert.Equal(before, ObjectCount);
    }

    [Fact]
    public void A_picture_file_loads_by_path()
    {
        string path = Path.Combine(AppRuntime.PersistentDataPath, "p.png");
        File.WriteAllBytes(path, PngCodec.Encode(1, 1, [new Color32(1, 2, 3, 4)]));
        Assert.Equal(1, RawTextureAsset.Load(path)!.Texture!.Width);
    }
}
