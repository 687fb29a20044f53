/*
 * Builds the sample project as a folder package and reads back the lists stored in it as text
 * bundles. The package list is checked against the bundle manifest and the stored bytes, and is
 * then loaded through the client's own PackageManager. The shader list is checked by its entries,
 * and once by its absence when a bundle occupies its place. Tests write their extra project files
 * before calling Build, since the package holds only what was there at that time.
 */
using System.Collections;
using System.Security.Cryptography;
using Com.Tarsk.Framework.Manager;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Glix.Host.Native;

namespace Glix.Content.Tests;

/// <summary>The lists the tool writes for the client: the package's file list and the shader list.</summary>
public sealed class PackageListTests : IDisposable
{
    private readonly SampleProject _project = new();

    public PackageListTests() => NativeLibraries.Register(Mylib.LibraryName, new Mylib());

    public void Dispose() => _project.Dispose();

    /// <summary>
    /// The tool's error text becomes the assertion message, so a failed build explains itself.
    /// </summary>
    private string Build()
    {
        var output = _project.Output;
        var (code, _, err) = SampleProject.Run("build", _project.Root, output, "--folder");
        Assert.True(code == 0, err);
        return output;
    }

    /// <summary>
    /// The asset carries the last part of the bundle path: "common/shaders/shaderlist.txt.bytes" is
    /// opened for "shaderlist.txt.bytes". The bundle is unloaded even when the asset is missing or
    /// is no text.
    /// </summary>
    private static string Text(string package, string bundle)
    {
        var b = AssetBundle.LoadFromFile(Path.Combine(package, "assets", bundle))!;
        try
        {
            return ((TextAsset)b.LoadAsset(Path.GetFileName(bundle))!).Text;
        }
        finally
        {
            b.Unload(true);
        }
    }

    [Fact]
    public void The_package_list_names_every_file_the_bundle_loader_reads_with_the_md5_and_size_stored()
    {
        _project.Write("glix-project.json", ContainerTests.ProjectFile());
        // Mixed case on purpose: the manifest must name it "textures/big/photo.jpg".
        _project.Write("Textures/Big/Photo.JPG", MediaSamplesJpeg());
        var package = Build();

        var decoded = (Hashtable)MiniJSON.jsonDecode(Text(package, "packagelist"))!;
        var main = (Hashtable)decoded["main"]!;

        var manifestBundle = AssetBundle.LoadFromFile(Path.Combine(package, "assets", AssetBundleManifest.BundleName))!;
        // The names are taken out before the manifest bundle is unloaded.
        var listed = manifestBundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)!.GetAllAssetBundles();
        manifestBundle.Unload(true);
        // The manifest does not name its own bundle, so that is added before comparing. Equality
        // in both directions means a missing entry fails as well as one too many.
        Assert.Equal(listed.Append(AssetBundleManifest.BundleName).Order(StringComparer.Ordinal), main.Keys.Cast<string>().Order(StringComparer.Ordinal));
        Assert.Contains("textures/big/photo.jpg", listed);
        foreach (DictionaryEntry e in main)
        {
            // Hash and length come from the file on disk, byte for byte as it would be read.
            var stored = File.ReadAllBytes(Path.Combine(package, "assets", (string)e.Key));
            var entry = (ArrayList)e.Value!;
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(stored)), entry[0]);
            // The decoded JSON number is a boxed double, so the length is cast to match; a boxed
            // int or long would not be equal.
            Assert.Equal((double)stored.Length, entry[1]);
            Assert.Equal(0.0, entry[2]);
        }
        // The Lua entry describes the container as stored, not the bundle inside it.
        var lua = File.ReadAllBytes(Path.Combine(package, "assets/lua/sys/init.lua.bytes"));
        Assert.True(EncryptedBundle.IsContainer(lua));
    }

    [Fact]
    public void The_client_takes_its_source_list_from_the_package_list()
    {
        var package = Build();
        // The host is set up on this package first, then the resource hooks and package files, and
        // only then is the list loaded.
        using var host = new HeadlessHost(HeadlessHost.TempOptions(package) with { LoadFirstScene = false });
        ResourceHooks.Install();
        PackageFiles.Init();

        var list = new PackageManager().LoadFileList(true);

        Assert.True(list.ContainsKey("textures/logo.png"));
        Assert.True(list.ContainsKey(AssetBundleManifest.BundleName));
        // The list does not name itself.
        Assert.False(list.ContainsKey("packagelist"));
    }

    [Fact]
    public void The_shader_list_maps_each_reachable_shader_to_its_asset_and_bundle()
    {
        // Without the folder bundle "common/Shaders" the list's own path is free.
        _project.Write("glix-project.json", """{ "name": "Sample", "scenes": ["scenes/Main.scene"], "content": { "textFiles": ["update/packagesign"] } }""");
        // Three cases for the list: a shader in a device folder, one in effects/ that must stay
        // out, and the default shader.
        _project.Write("k9/shaders/glow.shader", """{ "name": "UI/Glow", "source": "" }""");
        _project.Write("effects/far.shader", """{ "name": "FX/Far", "source": "" }""");
        var package = Build();

        var list = (Hashtable)MiniJSON.jsonDecode(Text(package, "common/shaders/shaderlist.txt.bytes"))!;

        // Keys are the names declared inside the shaders, not file names; the value is the asset,
        // a comma and the bundle path.
        Assert.Equal("default.shader,common/shaders/default.shader", list["UI/Default"]);
        // A device-folder bundle is written as the resource facade maps it back.
        Assert.Equal("glow.shader,shaders/glow.shader", list["UI/Glow"]);
        // Takes the part after the comma, "shaders/glow.shader", and expects the k9 folder to be
        // put back in front.
        Assert.Equal("k9/shaders/glow.shader", BundleUtils.ResPath(((string)list["UI/Glow"]!).Split(',')[1]));
        Assert.False(list.ContainsKey("FX/Far"));
    }

    [Fact]
    public void A_folder_bundle_in_the_way_of_the_shader_list_means_no_list()
    {
        var package = Build();

        // The list would lie at common/shaders/shaderlist.txt.bytes, but here "shaders" is a
        // bundle file, and a path cannot be both file and directory. Build still has to end with
        // 0.
        Assert.True(File.Exists(Path.Combine(package, "assets/common/shaders")));
        Assert.False(Directory.Exists(Path.Combine(package, "assets/common/shaders")));
    }

    private static byte[] MediaSamplesJpeg() => Glix.Engine.Tests.Assets.MediaSamples.Jpeg;
}
