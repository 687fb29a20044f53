/*
 * Tests opening an asset bundle and loading from it: what a good bundle gives back, which bytes
 * are refused, and how long loaded objects live. The bytes come from AssetBundleWriter or
 * SampleBundles, go in through LoadFromMemory, LoadFromFile or LoadFromOwnedMemory, and come out
 * through LoadAsset and its variants. Bytes that form no valid bundle must give null, while misuse
 * of the writer or of a length argument must throw. Tests that touch the disk work in _dir, which
 * the constructor creates and Dispose deletes.
 */
using System.Buffers.Binary;
using System.Text;
using Glix.Engine;

namespace Glix.Engine.Tests.Assets;

public sealed class AssetBundleTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so this folder is created and
    /// removed around a single case.
    /// </summary>
    private readonly string _dir = SampleBundles.TempPath("bundles");

    public AssetBundleTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // PackageFiles is static and outlives the instance, so it is reset here, before the folder
        // that holds the test's package is deleted.
        PackageFiles.Reset();
        Directory.Delete(_dir, recursive: true);
    }

    public enum Source { Memory, File, PackageArchive, PackageFolder }

    /// <summary>
    /// Puts the same bytes behind one of four routes, so a single set of assertions can cover them
    /// all. The null-forgiving marks let a failed open travel back as null, where the caller's
    /// Assert.NotNull reports it.
    /// </summary>
    private AssetBundle Open(byte[] bytes, Source source)
    {
        const string name = "kinds/all.bundle";
        switch (source)
        {
            case Source.Memory:
                return AssetBundle.LoadFromMemory(bytes)!;
            case Source.File:
                File.WriteAllBytes(Path.Combine(_dir, "all.bundle"), bytes);
                return AssetBundle.LoadFromFile(Path.Combine(_dir, "all.bundle"))!;
            case Source.PackageArchive:
                var package = Path.Combine(_dir, "game.glixpkg");
                SampleBundles.WriteArchive(package, [KeyValuePair.Create("assets/" + name, bytes)]);
                // The "!" parts the path of the archive on disk from the path of the entry inside
                // it.
                return AssetBundle.LoadFromFile(package + "!assets/" + name)!;
            // Handles PackageFolder: the package is a plain directory, so the bundle is reached by
            // an ordinary path with no "!" in it.
            default:
                var folder = Path.Combine(_dir, "pkg");
                SampleBundles.WriteFolder(folder, [KeyValuePair.Create("assets/" + name, bytes)]);
                return AssetBundle.LoadFromFile(Path.Combine(folder, "assets", name))!;
        }
    }

    /// <summary>
    /// Runs once per source and checks content as well as type, so a reader that returns an empty
    /// object of the right kind still fails.
    /// </summary>
    [Theory]
    [InlineData(Source.Memory)]
    [InlineData(Source.File)]
    [InlineData(Source.PackageArchive)]
    [InlineData(Source.PackageFolder)]
    public void Every_kind_reads_back_as_written(Source source)
    {
        var bundle = Open(SampleBundles.EveryKind(), source);

        Assert.NotNull(bundle);
        // With Source.File the file on disk is just "all.bundle", yet the name must still be
        // "kinds/all.bundle": it comes from the bundle's bytes, not from the path.
        Assert.Equal("kinds/all.bundle", bundle.Name);
        Assert.Equal(["textures/shared.png"], bundle.Dependencies);
        Assert.Equal("héllo", Assert.IsType<TextAsset>(bundle.MainAsset).Text);

        var teal = Assert.IsType<Texture2D>(bundle.LoadAsset("teal.png"));
        Assert.Equal((3, 2), (teal.Width, teal.Height));
        // (2, 1) is the last column and last row of the 3×2 picture, so swapped width and height
        // would show up here.
        Assert.Equal(SampleBundles.Teal, teal.GetPixel(2, 1));
        var red = Assert.IsType<Texture2D>(bundle.LoadAsset("red.jpg"));
        Assert.Equal((2, 2), (red.Width, red.Height));
        // JPEG is lossy, so the red pixel is held to thresholds instead of an exact colour.
        Assert.True(red.GetPixel(0, 0).R > 200 && red.GetPixel(0, 0).G < 60, red.GetPixel(0, 0).ToString());

        var ramp = Assert.IsType<AudioClip>(bundle.LoadAsset("ramp.wav"));
        Assert.Equal((800, 1, 8000), (ramp.Samples, ramp.Channels, ramp.Frequency));
        var samples = new float[800];
        Assert.True(ramp.GetData(samples, 0));
        // Three points are enough to show order and sign: in a ramp of i * 16 they would be 16,
        // 6400 and 12784 before scaling.
        Assert.True(samples[1] < samples[400] && samples[400] < samples[799], "the ramp rises");
        foreach (var clip in new[] { "tone.ogg", "tone.mp3" })
        {
            var tone = Assert.IsType<AudioClip>(bundle.LoadAsset(clip));
            Assert.Equal((1, 8000), (tone.Channels, tone.Frequency));
            Assert.True(tone.Samples > 0, clip);
        }

        var template = Assert.IsType<Template>(bundle.LoadAsset("badge.template"));
        Assert.Equal("Badge", template.Tree.Roots[0].Name);
        Assert.Equal("Ribbon", template.Tree.Roots[0].Children[0].Name);

        var shader = Assert.IsType<Shader>(bundle.LoadAsset("default.shader"));
        Assert.Equal(("UI/Default", "void main() {}"), (shader.Name, shader.Source));
        var material = Assert.IsType<Material>(bundle.LoadAsset("glow.mat"));
        Assert.Equal("UI/Default", material.ShaderName);
        Assert.Equal([1f, 0.5f, 0f, 1f], material.Numbers["_Color"]);
        Assert.Equal([2f], material.Numbers["_Width"]);
        Assert.Equal("textures/a.png", material.Texts["_MainTex"]);
        var variants = Assert.IsType<ShaderVariantCollection>(bundle.LoadAsset("warm.shadervariants"));
        Assert.Equal((2, 2, false), (variants.ShaderCount, variants.VariantCount, variants.IsWarmedUp));
        variants.WarmUp();
        Assert.True(variants.IsWarmedUp);

        var font = Assert.IsType<Font>(bundle.LoadAsset("sans.ttf"));
        Assert.True(font.LineHeight(20) > 10);

        var manifest = Assert.IsType<AssetBundleManifest>(bundle.LoadAsset(AssetBundleManifest.AssetName));
        // "z/last" stands before "a/first", so a reader that sorted the dependencies would fail.
        Assert.Equal(["z/last", "a/first"], manifest.GetDirectDependencies("ui/a"));
    }

    /// <summary>
    /// Checks that a bundle hands out one object per asset however it is asked for: in another
    /// case, without the extension, by type or by kind. A kind or type that does not match gives
    /// null, as a missing name does, even though the asset is already loaded.
    /// </summary>
    [Fact]
    public void Loading_again_answers_the_same_object_and_filters_by_kind_and_type()
    {
        var bundle = AssetBundle.LoadFromMemory(SampleBundles.EveryKind())!;

        var first = bundle.LoadAsset("teal.png");
        Assert.Same(first, bundle.LoadAsset("TEAL.PNG"));
        Assert.Same(first, bundle.LoadAsset("teal"));
        Assert.Same(first, bundle.LoadAsset<Texture2D>("teal.png"));
        Assert.Same(first, bundle.LoadAsset("teal.png", AssetKind.Texture2D));
        Assert.Null(bundle.LoadAsset("teal.png", AssetKind.Text));
        Assert.Null(bundle.LoadAsset<TextAsset>("teal.png"));
        Assert.Null(bundle.LoadAsset("missing.png"));

        Assert.Equal(2, bundle.LoadAllAssets<Texture2D>().Length);
        // Equal counts mean that no entry of the sample failed to load, since an asset that fails
        // is left out of the array.
        Assert.Equal(bundle.Entries.Count, bundle.LoadAllAssets().Length);
        Assert.Same(first, bundle.LoadAllAssets<Texture2D>()[0]);
    }

    /// <summary>
    /// Without a kind, "icon" fits both icon.txt and icon.png, and the answer is null, not the
    /// first match. Naming the kind leaves one candidate, so the short name works again.
    /// </summary>
    [Fact]
    public void A_base_name_shared_by_two_assets_finds_neither()
    {
        var bundle = AssetBundle.LoadFromMemory(new AssetBundleWriter("b")
            .Add(AssetKind.Text, "icon.txt", [1])
            .Add(AssetKind.Texture2D, "icon.png", MediaSamples.Png(1, 1, SampleBundles.Teal))
            .ToArray())!;

        Assert.Null(bundle.LoadAsset("icon"));
        Assert.IsType<Texture2D>(bundle.LoadAsset("icon", AssetKind.Texture2D));
    }

    /// <summary>
    /// Each row pairs a reason, shown when a case fails, with bytes that must not open. Most
    /// damaged rows start from one good bundle and change a single thing, so the refusal can be
    /// traced to that field.
    /// </summary>
    public static TheoryData<string, byte[]> Refused()
    {
        // The header takes 16 bytes, with the table length at 12. The table then runs from 16 to
        // 36, as its last field is the four-byte length at 33, which makes 21 bytes. So a table
        // length of 20 is one short, an offset of 20 points into the table, and a length of 4 is
        // one more than the three data bytes.
        var good = new AssetBundleWriter("b").Add(AssetKind.Text, "a", [7, 7, 7]).ToArray();
        byte[] With(Action<byte[]> change)
        {
            // The rows share the good array, so each change is made on a clone; otherwise the
            // damage would pile up from row to row.
            var copy = (byte[])good.Clone();
            change(copy);
            return copy;
        }
        // Table of "b": name (2 + 1), no dependencies (2), count (4), then the entry: kind at 25,
        // name (2 + 1), offset at 29, length at 33.
        return new TheoryData<string, byte[]>
        {
            { "an empty file", [] },
            { "text that is no bundle", Encoding.ASCII.GetBytes("<html>not found</html>") },
            { "a wrong signature", With(b => b[0] = (byte)'X') },
            { "a newer format version", With(b => b[5] = 2) },
            { "flags this version does not know", With(b => b[6] = 1) },
            { "the signature alone", good[..5] },
            { "the header alone", good[..16] },
            { "one byte missing", good[..^1] },
            { "one byte more", [.. good, 0] },
            { "an unknown asset kind", With(b => b[25] = 200) },
            { "an asset that runs past the end", With(b => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(33), 4)) },
            { "an asset inside the table", With(b => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(29), 20)) },
            { "a table longer than the file", With(b => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(12), 4000)) },
            { "a table shorter than its entries", With(b => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(12), 20)) },
        };
    }

    /// <summary>
    /// The same bytes go through both entry points, because a check made in only one of them would
    /// let bad files through the other.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void Bad_bytes_are_refused_from_memory_and_from_file(string why, byte[] bytes)
    {
        Assert.Null(AssetBundle.LoadFromMemory(bytes));
        var path = Path.Combine(_dir, "bad");
        File.WriteAllBytes(path, bytes);
        Assert.True(AssetBundle.LoadFromFile(path) is null, why);
    }

    /// <summary>
    /// Cuts the bundle at each length from 0 to one byte short. The last assertion opens it whole,
    /// which proves that the refusals came from the cut and not from a bad sample.
    /// </summary>
    [Fact]
    public void Every_truncation_of_a_bundle_is_refused()
    {
        var bytes = SampleBundles.Text("lists/packagesign", "v1.0.3");
        for (int n = 0; n < bytes.Length; n++)
            Assert.True(AssetBundle.LoadFromMemory(bytes[..n]) is null, $"kept {n} of {bytes.Length} bytes");
        Assert.NotNull(AssetBundle.LoadFromMemory(bytes));
    }

    [Theory]
    [InlineData("ui/panel.txt", "panel.txt")]
    [InlineData("ui/\u00e9t\u00e9-\u540d\u524d.txt", "\u00e9t\u00e9-\u540d\u524d.txt")]
    [InlineData(null, "long.txt")]
    [InlineData("ui/panel.txt", null)]
    public void Names_read_back_as_written_when_bundles_open_again(string? bundleName, string? assetName)
    {
        // null: a name longer than any name kept between opens (over 256 characters, some of several bytes).
        bundleName ??= "ui/" + new string('\u00e9', 200) + new string('n', 100);
        // The long asset name has 100 + 200 + 4 = 304 characters but 504 bytes in UTF-8, since
        // each of the first 100 takes three bytes. A reader that confused the two counts would
        // fail here.
        assetName ??= new string('\u540d', 100) + new string('n', 200) + ".txt";
        var bytes = new AssetBundleWriter(bundleName).Add(AssetKind.Text, assetName, [7]).ToArray();

        // The second round opens the same bytes after the first has had its chance to keep the
        // names, so a wrongly kept name shows up.
        for (int round = 0; round < 2; round++)
        {
            var bundle = AssetBundle.LoadFromMemory(bytes)!;
            Assert.Equal(bundleName, bundle.Name);
            Assert.Equal([assetName], bundle.GetAllAssetNames());
            Assert.Equal([7], Assert.IsType<TextAsset>(bundle.LoadAsset(assetName)).Data.ToArray());
        }
    }

    /// <summary>
    /// Plants a byte that UTF-8 never allows, first in the bundle name and then in the asset name,
    /// with a short and a long name for each. The long one grows to 308 characters.
    /// </summary>
    [Theory]
    [InlineData("ui/Qanel.txt")]
    [InlineData("ui/" + "Qlong")]
    public void A_name_that_is_not_utf8_refuses_the_bundle(string bundleName)
    {
        if (bundleName.EndsWith("Qlong", StringComparison.Ordinal))
            bundleName += new string('n', 300);
        foreach (var bytes in new[]
        {
            new AssetBundleWriter(bundleName).Add(AssetKind.Text, "a.txt", [1]).ToArray(),
            new AssetBundleWriter("ui/a").Add(AssetKind.Text, bundleName, [1]).ToArray(),
        })
        {
            // Q marks the spot to damage. One byte replaces one byte, so the stored lengths stay
            // right and the encoding alone is wrong.
            int at = bytes.AsSpan().IndexOf((byte)'Q');
            bytes[at] = 0xFF;
            Assert.Null(AssetBundle.LoadFromMemory(bytes));
        }
    }

    /// <summary>
    /// There is no assertion because an exception is itself the failure. A damaged bundle may be
    /// refused or may still open, and in the second case its assets are loaded too, so the picture,
    /// template and material decoders meet bad input as well.
    /// </summary>
    [Fact]
    public void No_single_damaged_byte_makes_opening_or_loading_throw()
    {
        var good = new AssetBundleWriter("ui/icons")
            .Add(AssetKind.Texture2D, "icons", MediaSamples.Png(2, 2, SampleBundles.Teal))
            .Add(AssetKind.Template, "row.template", Encoding.UTF8.GetBytes(SampleBundles.TemplateText))
            .Add(AssetKind.Material, "m.mat", Encoding.UTF8.GetBytes(SampleBundles.MaterialText))
            .AddDependency("common/base")
            .ToArray();
        using var log = new LogCapture();
        // The fixed seed repeats the same damage on each run, so a failure can be reproduced.
        var random = new Random(1234);
        for (int i = 0; i < good.Length; i++)
        {
            var bad = (byte[])good.Clone();
            // The mask lies between 1 and 255, never 0, so the byte really changes at each
            // position.
            bad[i] ^= (byte)(1 + random.Next(255));
            AssetBundle.LoadFromMemory(bad)?.LoadAllAssets();
        }
    }

    /// <summary>
    /// An absent file, a directory, an empty path and a null array must all answer null, so callers
    /// need no checks of their own before opening.
    /// </summary>
    [Fact]
    public void Missing_paths_and_folders_open_as_nothing()
    {
        Assert.Null(AssetBundle.LoadFromFile(Path.Combine(_dir, "absent")));
        Assert.Null(AssetBundle.LoadFromFile(_dir));
        Assert.Null(AssetBundle.LoadFromFile(""));
        Assert.Null(AssetBundle.LoadFromMemory(null));
    }

    /// <summary>
    /// The bytes begin like a PNG but hold no picture. The bundle must still open, since assets are
    /// decoded on loading; the failure then costs one asset and is logged by name.
    /// </summary>
    [Fact]
    public void A_picture_that_does_not_decode_loads_as_null_and_leaves_the_rest()
    {
        var bundle = AssetBundle.LoadFromMemory(new AssetBundleWriter("b")
            .Add(AssetKind.Texture2D, "broken.png", [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3])
            .Add(AssetKind.Text, "ok.txt", [1])
            .ToArray())!;
        using var log = new LogCapture();

        Assert.Null(bundle.LoadAsset("broken.png"));
        Assert.Single(bundle.LoadAllAssets());
        Assert.Contains("broken.png", log.Text);
    }

    /// <summary>
    /// Objects and bundles convert to bool, and one that has been ended reads as false.
    /// Unload(false) ends the bundle alone; Unload(true) also ends the objects loaded from it.
    /// </summary>
    [Fact]
    public void Unloading_without_objects_keeps_them_and_with_objects_ends_them()
    {
        var bytes = SampleBundles.EveryKind();
        var keep = AssetBundle.LoadFromMemory(bytes)!;
        var kept = keep.LoadAsset("teal.png")!;
        keep.Unload(false);
        Assert.False(keep);
        Assert.True(kept);
        Assert.Null(keep.LoadAsset("all.bundle"));

        var drop = AssetBundle.LoadFromMemory(bytes)!;
        var text = drop.LoadAsset("all.bundle")!;
        var picture = drop.LoadAsset("teal.png")!;
        drop.Unload(true);
        Assert.False(drop);
        Assert.False(text);
        Assert.False(picture);
        // The kept texture came from another opening of the same bytes, so ending the second
        // bundle's objects must not reach it.
        Assert.True(kept);

        // The same bytes open again after both unloads: nothing of the first opening lingers.
        Assert.NotSame(picture, AssetBundle.LoadFromMemory(bytes)!.LoadAsset("teal.png"));
    }

    /// <summary>
    /// Clears the caller's array after opening but before the first load; if the bundle still read
    /// from that array, the text would be lost.
    /// </summary>
    [Fact]
    public void Opening_from_memory_copies_the_bytes()
    {
        var bytes = SampleBundles.Text("t", "first");
        var bundle = AssetBundle.LoadFromMemory(bytes)!;
        Array.Clear(bytes);
        Assert.Equal("first", bundle.LoadAsset<TextAsset>("t")!.Text);
    }

    [Fact]
    public void The_single_asset_unload_ends_one_object_only()
    {
        var bundle = AssetBundle.LoadFromMemory(SampleBundles.EveryKind())!;
        var text = bundle.LoadAsset("all.bundle")!;
        var picture = bundle.LoadAsset("teal.png")!;

        AssetBundle.UnloadAsset(text);

        Assert.False(text);
        Assert.True(picture);
        Assert.True(bundle);
        // The bundle still holds the asset: loading it again makes a new object.
        Assert.True(bundle.LoadAsset("all.bundle"));
    }

    /// <summary>
    /// Both rows must behave alike, although the text is stored differently: its 508 bytes are
    /// alone in the bundle or sit beside 4096 others.
    /// </summary>
    [Theory]
    [InlineData(false)]   // the one asset of its bundle: it shares the bundle's bytes
    [InlineData(true)]    // a small asset beside a large one: it takes a copy of its own
    public void A_text_asset_keeps_its_bytes_once_its_bundle_is_gone(bool withLargeNeighbour)
    {
        var text = "read me " + new string('.', 500);
        var w = new AssetBundleWriter("docs").Add(AssetKind.Text, "notes.txt", Encoding.UTF8.GetBytes(text));
        if (withLargeNeighbour)
            w.Add(AssetKind.Text, "big.txt", new byte[4096]);
        var bundle = AssetBundle.LoadFromMemory(w.ToArray())!;
        var notes = bundle.LoadAsset<TextAsset>("notes.txt")!;

        bundle.Unload(false);

        Assert.Equal(text, notes.Text);
        Assert.Equal(Encoding.UTF8.GetBytes(text), notes.Data.ToArray());
        // Bytes is the asset's own array, the same on every read, and what Text and Data read from then on.
        Assert.Same(notes.Bytes, notes.Bytes);
        // Text was already read above, so this write also proves that no earlier decoded string is
        // handed out again.
        notes.Bytes[0] = (byte)'R';
        Assert.StartsWith("Read me", notes.Text);
        Assert.Equal((byte)'R', notes.Data.Span[0]);
    }

    /// <summary>
    /// The length argument alone says where the bundle ends. A wrong length within the array gives
    /// null like other bad bytes, but one beyond the array is a caller's mistake and throws.
    /// </summary>
    [Fact]
    public void A_bundle_opens_from_the_front_of_a_longer_array_without_a_copy()
    {
        var file = SampleBundles.Text("lua/a.lua.bytes", "print(1)");
        var padded = new byte[file.Length + 5];
        file.CopyTo(padded, 0);

        Assert.Equal("print(1)", AssetBundle.LoadFromOwnedMemory(padded, file.Length)!.LoadAsset<TextAsset>("a.lua.bytes")!.Text);
        // The padding is not part of the bundle: the whole array is no bundle (its length is wrong).
        Assert.Null(AssetBundle.LoadFromOwnedMemory(padded, padded.Length));
        Assert.Throws<ArgumentOutOfRangeException>(() => AssetBundle.LoadFromOwnedMemory(padded, padded.Length + 1));
    }

    /// <summary>
    /// Lookup ignores case, so "Logo.txt" and "logo.TXT" in one bundle could not be told apart.
    /// Assert.Throws wants the exact exception type, so a derived one would not pass.
    /// </summary>
    [Fact]
    public void The_writer_refuses_names_that_differ_only_in_case()
    {
        var w = new AssetBundleWriter("b").Add(AssetKind.Text, "Logo.txt", [1]);
        Assert.Throws<ArgumentException>(() => w.Add(AssetKind.Text, "logo.TXT", [2]));
        Assert.Throws<ArgumentException>(() => w.Add(AssetKind.Text, "", [2]));
        Assert.Throws<ArgumentOutOfRangeException>(() => w.Add((AssetKind)77, "x", [2]));
    }

    /// <summary>
    /// Five bytes are enough to recognise a bundle. Four must answer false instead of reading past
    /// the end, and so must a web page.
    /// </summary>
    [Fact]
    public void The_signature_test_needs_only_the_first_bytes()
    {
        var bytes = SampleBundles.Text("packagesign", "x");
        Assert.Equal(AssetBundle.SignatureText, Encoding.ASCII.GetString(bytes, 0, 5));
        Assert.True(AssetBundle.HasSignature(bytes.AsSpan(0, 5)));
        Assert.False(AssetBundle.HasSignature(bytes.AsSpan(0, 4)));
        Assert.False(AssetBundle.HasSignature("<!DOCTYPE html>"u8));
    }
}
