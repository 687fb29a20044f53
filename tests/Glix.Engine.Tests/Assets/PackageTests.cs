/*
 * Checks how packages are read, whether laid out as a zip archive or as a folder, and how bundles,
 * scenes and templates inside them turn into live assets. Most tests write a small package under a
 * private temp directory, read it through the static PackageFiles or start a HeadlessHost on it,
 * and compare what comes back with the bytes or JSON that went in. PackageFiles and the running
 * host are shared by the whole process, so Dispose has to take both down before the next test. The
 * asynchronous tests compare loading under a running host, where a frame must pass, with loading
 * without one.
 */
using System.Collections;
using System.Text;
using Glix.Engine;

namespace Glix.Engine.Tests.Assets;

/// <summary>A behaviour whose fields scenes and templates fill with assets.</summary>
public sealed class AssetHolder : Behaviour
{
    /// <summary>
    /// The scene and template JSON below address these two fields by name under "fields", so a
    /// rename here has to be made there too.
    /// </summary>
    public Texture2D? Picture;
    public TextAsset? Notes;
}

public sealed class PackageTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case and TempPath adds a fresh GUID, so fixed
    /// names such as "open.glixpkg" never meet those of another case.
    /// </summary>
    private readonly string _dir = SampleBundles.TempPath("package");
    /// <summary>
    /// Stays null in tests that read packages without a host; those that start one store it here so
    /// that Dispose ends it even when an assertion fails.
    /// </summary>
    private HeadlessHost? _host;

    public PackageTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // The order matters: the host and PackageFiles can still be using a package in the
        // directory, so both are let go before it is deleted.
        _host?.Dispose();
        PackageFiles.Reset();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Asset paths here are in mixed case, while the bundles in Files() use lower case:
    /// "docs/Notes.txt" has to be found as "notes.txt" in the folder bundle "docs". The editor test
    /// uses the same scene on loose files whose names match exactly.
    /// </summary>
    private const string Scene = """
        { "glixTree": 1, "objects": [ { "name": "Logo", "components": [
            { "type": "AssetHolder", "fields": { "Picture": { "asset": "textures/Logo.png" }, "Notes": { "asset": "docs/Notes.txt" } } } ] } ] }
        """;

    /// <summary>
    /// Sets only Picture, and its texture lies in a different bundle from the template, which is
    /// what the dependency entry in Files() records.
    /// </summary>
    private const string Badge = """
        { "glixTree": 1, "objects": [ { "name": "Badge", "components": [
            { "type": "AssetHolder", "fields": { "Picture": { "asset": "textures/Logo.png" } } } ] } ] }
        """;

    /// <summary>A package as the content tool lays it out: per-asset bundles, one folder bundle, a scene among the streaming files.</summary>
    private static Dictionary<string, byte[]> Files() => new()
    {
        ["glix-project.json"] = Encoding.UTF8.GetBytes("""{ "name": "P", "version": "2.0.1", "scenes": ["assets/scenes/Main.scene"] }"""),
        ["assets/StreamingAssets"] = new AssetBundleWriter(AssetBundleManifest.BundleName)
            .Add(AssetKind.Manifest, AssetBundleManifest.AssetName, new AssetBundleManifest([
                KeyValuePair.Create("prefabs/badge.template", (IReadOnlyList<string>)["textures/logo.png"]),
                KeyValuePair.Create("textures/logo.png", (IReadOnlyList<string>)[]),
                KeyValuePair.Create("docs", (IReadOnlyList<string>)[]),
            ]).ToBytes()).ToArray(),
        ["assets/textures/logo.png"] = new AssetBundleWriter("textures/logo.png")
            .Add(AssetKind.Texture2D, "logo.png", MediaSamples.Png(4, 4, SampleBundles.Teal)).ToArray(),
        ["assets/docs"] = new AssetBundleWriter("docs")
            .Add(AssetKind.Text, "notes.txt", Encoding.UTF8.GetBytes("read me")).ToArray(),
        ["assets/prefabs/badge.template"] = new AssetBundleWriter("prefabs/badge.template")
            .Add(AssetKind.Template, "badge.template", Encoding.UTF8.GetBytes(Badge)).AddDependency("textures/logo.png").ToArray(),
        ["assets/scenes/Main.scene"] = Encoding.UTF8.GetBytes(Scene),
        ["assets/config.cfg"] = Encoding.UTF8.GetBytes("""{ "PlatformType": 2 }"""),
    };

    /// <summary>
    /// Writes the same Files() either way, as "game.glixpkg" or as the folder "game", so a theory
    /// can expect equal results from both layouts.
    /// </summary>
    private string Make(bool archive)
    {
        var path = Path.Combine(_dir, archive ? "game.glixpkg" : "game");
        if (archive)
            SampleBundles.WriteArchive(path, Files());
        else
            SampleBundles.WriteFolder(path, Files());
        return path;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_in_package_reader_reads_streaming_files_by_relative_path(bool archive)
    {
        var package = Make(archive);

        Assert.True(PackageFiles.Init(package));

        // Paths are relative to "assets/": "config.cfg" reads the entry "assets/config.cfg".
        Assert.Equal("""{ "PlatformType": 2 }""", Encoding.UTF8.GetString(PackageFiles.Read("config.cfg")!));
        Assert.True(PackageFiles.Exists("textures/logo.png"));
        Assert.False(PackageFiles.Exists("glix-project.json"));   // the project file is no streaming file
        Assert.Null(PackageFiles.Read("absent.txt"));
        // The project file does exist one level above "assets/", so null here means that a path
        // may not climb out, not that the file is absent.
        Assert.Null(PackageFiles.Read("../glix-project.json"));
    }

    [Fact]
    public void Paths_into_the_archive_are_read_from_inside_it()
    {
        var package = Make(archive: true);

        // A path into an archive is the package path, "!", then the entry name. TrySplit also
        // drops the leading "assets/", leaving a path relative to the streaming files.
        Assert.True(PackageFiles.TrySplit(package + "!assets/textures/logo.png", out var file, out var rel));
        Assert.Equal((package, "textures/logo.png"), (file, rel));
        // No Init comes before this: ReadPath takes the package from the path itself.
        Assert.Equal(Files()["assets/config.cfg"], PackageFiles.ReadPath(package + "!assets/config.cfg"));
        Assert.Null(PackageFiles.ReadPath(package + "!assets/absent"));

        var bundle = AssetBundle.LoadFromFile(package + "!assets/textures/logo.png");
        Assert.Equal(4, bundle!.LoadAsset<Texture2D>("logo.png")!.Width);
    }

    [Fact]
    public void Stored_and_compressed_entries_give_their_bytes_on_every_read_in_any_order()
    {
        var package = Path.Combine(_dir, "mixed.glixpkg");
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        var random = new Random(7);
        var files = new Dictionary<string, byte[]>();
        // The block must end before the first read, because a zip's directory is written only when
        // the archive is disposed.
        using (var zip = System.IO.Compression.ZipFile.Open(package, System.IO.Compression.ZipArchiveMode.Create))
            foreach (var (name, size, level) in new[]
            {
                ("assets/empty", 0, System.IO.Compression.CompressionLevel.NoCompression),
                ("assets/a/one", 1, System.IO.Compression.CompressionLevel.NoCompression),
                ("assets/a/packed", 5000, System.IO.Compression.CompressionLevel.Optimal),
                ("assets/b/large", 70000, System.IO.Compression.CompressionLevel.NoCompression),
                ("assets/b/small", 300, System.IO.Compression.CompressionLevel.NoCompression),
            })
            {
                var bytes = new byte[size];
                // The packed entry repeats, so that it really is compressed.
                if (level == System.IO.Compression.CompressionLevel.Optimal)
                    Array.Fill(bytes, (byte)'z');
                else
                    random.NextBytes(bytes);
                files[name] = bytes;
                // Disposed at the end of each pass; a zip being created allows just one entry to
                // be open for writing at a time.
                using var s = zip.CreateEntry(name, level).Open();
                s.Write(bytes);
            }
        // Differs from the order of writing, so a reader that relied on moving forward through the
        // file would fail.
        string[] order = ["assets/b/small", "assets/empty", "assets/a/packed", "assets/b/large", "assets/a/one"];

        // The middle round goes backwards, and the repeats show that an earlier read leaves
        // nothing behind that spoils a later one.
        for (int round = 0; round < 3; round++)
            foreach (var name in round == 1 ? order.Reverse() : order)
                Assert.Equal(files[name], PackageFiles.ReadPath(package + "!" + name));
    }

    [Fact]
    public void A_package_rewritten_at_the_same_path_is_read_anew()
    {
        var package = Path.Combine(_dir, "p.glixpkg");
        SampleBundles.WriteArchive(package, [KeyValuePair.Create("assets/x", new byte[] { 1 })]);
        Assert.Equal([1], PackageFiles.ReadPath(package + "!assets/x"));

        // ZipFile.Open in Create mode throws when the file exists, so the old package has to go
        // first.
        File.Delete(package);
        SampleBundles.WriteArchive(package, [KeyValuePair.Create("assets/x", new byte[] { 2, 2 })]);
        // Two writes this close together could carry the same time stamp; moving it a minute ahead
        // makes the change visible in the file's time as well as in its size.
        File.SetLastWriteTimeUtc(package, DateTime.UtcNow.AddMinutes(1));

        Assert.Equal([2, 2], PackageFiles.ReadPath(package + "!assets/x"));
    }

    /// <summary>
    /// Public because it is a parameter type of a public test method, which C# requires to be at
    /// least as accessible.
    /// </summary>
    public enum Change { ReplacedByRename, RewrittenInPlace, Removed }

    [Theory]
    [InlineData(Change.ReplacedByRename, new byte[] { 2, 2 })]   // the open handle still holds the old file
    [InlineData(Change.RewrittenInPlace, new byte[] { 2, 2 })]   // same file, new contents under the open handle
    [InlineData(Change.Removed, null)]                           // nothing there any more
    public void A_package_changed_while_open_is_read_afresh(Change change, byte[]? expected)
    {
        var package = Path.Combine(_dir, "open.glixpkg");
        SampleBundles.WriteArchive(package, [KeyValuePair.Create("assets/x", new byte[] { 1 })]);
        var path = package + "!assets/x";
        // Two reads: the first opens the package, the second answers from the open one.
        Assert.Equal([1], PackageFiles.ReadPath(path));
        Assert.Equal([1], PackageFiles.ReadPath(path));
        Assert.True(PackageFiles.ExistsPath(path));

        // Built next to the package, so that the move below is a plain rename within one
        // directory. The Removed case leaves it unused.
        var next = Path.Combine(_dir, "next.glixpkg");
        SampleBundles.WriteArchive(next, [KeyValuePair.Create("assets/x", new byte[] { 2, 2 })]);
        switch (change)
        {
            case Change.ReplacedByRename:
                File.Move(next, package, overwrite: true);
                break;
            case Change.RewrittenInPlace:
                // The reader may still hold the package open, so this handle shares everything;
                // FileMode.Open keeps the same file instead of creating another.
                using (var s = new FileStream(package, FileMode.Open, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete))
                {
                    // Truncating first keeps the tail of a longer old archive from remaining
                    // behind the new bytes.
                    s.SetLength(0);
                    s.Write(File.ReadAllBytes(next));
                }
                break;
            case Change.Removed:
                File.Delete(package);
                break;
        }

        // The change is noticed from the system's change notice, which comes a moment later.
        var limit = System.Diagnostics.Stopwatch.StartNew();
        byte[]? seen;
        // Stale bytes, or null while the file is half written, are accepted until the limit. A
        // change that is never noticed ends the loop after 30 seconds and fails on the assertion
        // below, which shows the last bytes seen.
        while (!Same(seen = PackageFiles.ReadPath(path), expected) && limit.Elapsed < TimeSpan.FromSeconds(30))
            Thread.Sleep(1);
        Assert.Equal(expected, seen);
        Assert.Equal(expected is not null, PackageFiles.ExistsPath(path));

        // Null matches only null. Comparing spans alone would treat a null array as empty, and the
        // Removed case must tell a missing entry from an empty one.
        static bool Same(byte[]? a, byte[]? b) => a is null ? b is null : b is not null && a.AsSpan().SequenceEqual(b);
    }

    [Fact]
    public void A_file_that_is_no_archive_is_no_package()
    {
        var notZip = Path.Combine(_dir, "plain.bin");
        // The file exists and holds a well-formed bundle, so the refusals below come from its not
        // being a zip. The lookups answer null or false, while starting a host on it throws.
        File.WriteAllBytes(notZip, SampleBundles.Text("a", "b"));

        Assert.Null(PackageContent.OpenShared(notZip));
        Assert.False(PackageFiles.Init(notZip));
        Assert.Null(PackageFiles.ReadPath(notZip + "!assets/a"));
        Assert.Throws<InvalidOperationException>(() => new HeadlessHost(HeadlessHost.TempOptions(notZip)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_host_on_a_package_plays_its_scene_with_assets_from_the_bundles(bool archive)
    {
        var package = Make(archive);
        _host = new HeadlessHost(HeadlessHost.TempOptions(package));

        _host.Step();

        // The version comes from glix-project.json, and the scene name below from the file name
        // "Main.scene" without its extension.
        Assert.Equal("2.0.1", AppRuntime.Version);
        Assert.Equal(Path.GetFullPath(package), AppRuntime.DataPath);
        Assert.Equal("Main", Scenes.ActiveSceneName);
        var holder = SceneObject.Find("Logo")!.GetComponent<AssetHolder>()!;
        Assert.Equal(SampleBundles.Teal, holder.Picture!.GetPixel(0, 0));
        Assert.Equal("read me", holder.Notes!.Text);

        // Streaming files are reached through the streaming path, inside the archive or in the folder.
        var manifestBundle = AssetBundle.LoadFromFile(AppRuntime.StreamingAssetsPath + "/" + AssetBundleManifest.BundleName)!;
        var manifest = manifestBundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)!;
        Assert.Equal(["textures/logo.png"], manifest.GetDirectDependencies("prefabs/badge.template"));
        // Called without a path once the host is up; the next line shows that the host's package
        // is then the one being read.
        Assert.True(PackageFiles.Init());
        Assert.NotNull(PackageFiles.Read("config.cfg"));
    }

    [Fact]
    public void A_template_from_a_bundle_finds_assets_of_other_bundles_by_path()
    {
        var package = Make(archive: true);
        // With the first scene left out, the scene's Logo object does not load the texture
        // beforehand, so the template has to bring it in.
        _host = new HeadlessHost(HeadlessHost.TempOptions(package) with { LoadFirstScene = false });

        var bundle = AssetBundle.LoadFromFile(AppRuntime.StreamingAssetsPath + "/prefabs/badge.template")!;
        var template = Assert.IsType<Template>(bundle.MainAsset);
        var badge = EngineObject.Instantiate(template);

        Assert.Equal("Badge(Clone)", badge.Name);
        // The test never opens the texture's bundle itself. Width 4 is that of the PNG in Files(),
        // reached through the path "textures/Logo.png" in the template.
        Assert.Equal(4, badge.GetComponent<AssetHolder>()!.Picture!.Width);
        Assert.Equal(["textures/logo.png"], bundle.Dependencies);
    }

    [Fact]
    public void A_project_folder_in_editor_mode_keeps_reading_files_by_extension()
    {
        var project = Path.Combine(_dir, "project");
        // There is no "assets/" level here, and both the 2 by 2 picture and the text differ from
        // those in Files(), so the values checked below can only come from these loose files.
        SampleBundles.WriteFolder(project, new Dictionary<string, byte[]>
        {
            ["glix-project.json"] = Encoding.UTF8.GetBytes("""{ "scenes": ["scenes/Main.scene"] }"""),
            ["scenes/Main.scene"] = Encoding.UTF8.GetBytes(Scene),
            ["textures/Logo.png"] = MediaSamples.Png(2, 2, SampleBundles.Teal),
            ["docs/Notes.txt"] = Encoding.UTF8.GetBytes("from the project"),
        });
        _host = new HeadlessHost(HeadlessHost.TempOptions(project) with { IsEditor = true });

        _host.Step();

        Assert.IsType<ContentAssetResolver>(_host.Assets);
        var holder = SceneObject.Find("Logo")!.GetComponent<AssetHolder>()!;
        Assert.Equal("from the project", holder.Notes!.Text);
        Assert.Equal(2, holder.Picture!.Width);
    }

    [Fact]
    public void An_asynchronous_load_is_done_in_the_next_frame_and_a_routine_resumes_with_it()
    {
        _host = new HeadlessHost(HeadlessHost.TempOptions(Make(archive: true)) with { LoadFirstScene = false });
        var bundle = AssetBundle.LoadFromFile(AppRuntime.StreamingAssetsPath + "/textures/logo.png")!;
        EngineObject? seen = null;
        // A frame count is never negative, so -1 would show that the routine had not resumed.
        long resumedAt = -1;

        var request = bundle.LoadAssetAsync("logo.png");
        Assert.False(request.IsDone);
        Assert.Null(request.Asset);
        new SceneObject("loader").AddComponent<AssetHolder>().StartRoutine(Wait());

        // A single step must both finish the request and resume the routine; if the routine came a
        // frame later, seen would still be null and resumedAt -1.
        _host.Step();
        Assert.True(request.IsDone);
        Assert.Equal(1f, request.Progress);
        // The synchronous load returns the very same object, so both ways of loading share one
        // instance per asset.
        Assert.Same(bundle.LoadAsset("logo.png"), request.Asset);
        Assert.Same(request.Asset, seen);
        Assert.Equal(_host.Clock.FrameCount, resumedAt);

        IEnumerator Wait()
        {
            yield return request;
            seen = request.Asset;
            resumedAt = _host!.Clock.FrameCount;
        }
    }

    [Fact]
    public void Without_a_host_an_asynchronous_load_is_done_at_once()
    {
        // The asset is looked up by the last part of the bundle name: "a/b.txt" holds "b.txt".
        var bundle = AssetBundle.LoadFromMemory(SampleBundles.Text("a/b.txt", "x"))!;
        var request = bundle.LoadAssetAsync("b.txt", typeof(TextAsset));
        Assert.True(request.IsDone);
        Assert.Equal("x", ((TextAsset)request.Asset!).Text);
        // A missing name still gives a request, with a null Asset, and does not throw.
        Assert.Null(bundle.LoadAssetAsync("missing").Asset);
    }
}
