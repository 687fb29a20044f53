/*
 * Builds a sample project with the content tool and checks the result from both ends: what the
 * engine reads back from a package, and what the tool refuses, reports and leaves on disk. Most
 * tests change files in the project, run the tool through SampleProject.Run and look at its exit
 * code, error text and output path. Build is the shortcut for runs that must succeed, and Open
 * then loads one bundle from the package it returned. Each output comes in two forms, a single
 * archive file or a folder, and several tests cover both.
 */
using System.Text;
using System.Text.Json.Nodes;
using Glix.Engine;
using Glix.Engine.Tests.Assets;

namespace Glix.Content.Tests;

public sealed class BuildTests : IDisposable
{
    private readonly SampleProject _project = new();
    /// <summary>
    /// Stays null until a test starts a player. A test that starts a second one disposes the first
    /// itself, so only the last is left for Dispose.
    /// </summary>
    private HeadlessHost? _host;

    public void Dispose()
    {
        // The host runs on the project folder or on a package built from it, so it ends before the
        // project is disposed.
        _host?.Dispose();
        _project.Dispose();
    }

    /// <summary>
    /// The ways a bundle can reach the engine. The first two need the package as a single archive,
    /// the last needs it as a folder.
    /// </summary>
    public enum Reading { ArchivePath, ArchiveBytesInMemory, FolderPath }

    /// <summary>
    /// Builds the project and returns the output path, failing the test with the tool's own error
    /// text if the exit code is not 0. The archive gets a suffix that the folder lacks, so one test
    /// can hold both forms side by side.
    /// </summary>
    private string Build(bool folder)
    {
        var output = folder ? _project.Output : _project.Output + ".glixpkg";
        var (code, _, err) = SampleProject.Run(folder ? ["build", _project.Root, output, "--folder"] : ["build", _project.Root, output]);
        Assert.True(code == 0, err);
        return output;
    }

    /// <summary>
    /// In an archive path, "!assets/" parts the package file from the entry inside it. The
    /// in-memory case reads that same entry as bytes first, so the engine gets no path at all. A
    /// null result is passed on for the caller to check.
    /// </summary>
    private AssetBundle? Open(string package, Reading reading, string bundle) => reading switch
    {
        Reading.ArchivePath => AssetBundle.LoadFromFile(package + "!assets/" + bundle),
        Reading.ArchiveBytesInMemory => AssetBundle.LoadFromMemory(PackageContent.Open(package)!.ReadBytes("assets/" + bundle)),
        _ => AssetBundle.LoadFromFile(Path.Combine(package, "assets", bundle)),
    };

    [Theory]
    [InlineData(Reading.ArchivePath)]
    [InlineData(Reading.ArchiveBytesInMemory)]
    [InlineData(Reading.FolderPath)]
    public void Every_kind_the_tool_writes_the_engine_reads_back(Reading reading)
    {
        var package = Build(folder: reading == Reading.FolderPath);

        // The table has a row for each asset, so a folder bundle with several assets, such as
        // common/shaders, is opened anew for each of them.
        foreach (var (name, kind, asset) in SampleProject.Bundles)
        {
            var bundle = Open(package, reading, name);
            Assert.True(bundle is not null, name);
            Assert.Equal(name, bundle.Name);
            var loaded = bundle.LoadAsset(asset, kind);
            Assert.True(loaded is not null, $"{name}: {asset}");
            Assert.IsType(AssetDecoders.TypeOf(kind), loaded);
            bundle.Unload(true);
        }

        // The loop compares names and types only; from here on the decoded contents are compared.
        // Pixel (4, 2) is the last one of a 5 by 3 picture, as both coordinates count from 0, so a
        // picture cut short would show here.
        var logo = Open(package, reading, "textures/logo.png")!;
        var picture = Assert.IsType<Texture2D>(logo.MainAsset);
        Assert.Equal((5, 3, SampleProject.Orange), (picture.Width, picture.Height, picture.GetPixel(4, 2)));
        Assert.Equal("print('init')", Open(package, reading, "lua/sys/init.lua.bytes")!.LoadAsset<TextAsset>("init.lua.bytes")!.Text);
        Assert.Equal("sign-1", Open(package, reading, "update/packagesign")!.LoadAsset<TextAsset>("packagesign")!.Text);
        Assert.Equal("UI/Default", Open(package, reading, "common/shaders")!.LoadAsset<Shader>("default")!.Name);
        Assert.Equal(1, Open(package, reading, "common/shaders")!.LoadAsset<ShaderVariantCollection>("warm.shadervariants")!.ShaderCount);
    }

    [Fact]
    public void The_manifest_lists_every_bundle_and_a_templates_references_in_order()
    {
        var package = Build(folder: false);

        var bundle = AssetBundle.LoadFromFile(package + "!assets/StreamingAssets")!;
        var manifest = bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)!;

        // Equal compares sequences item by item, so the order counts too: Distinct keeps the first
        // occurrence of each name, and the manifest must list the bundles in that same order.
        Assert.Equal(SampleProject.Bundles.Select(b => b.Bundle).Distinct(), manifest.GetAllAssetBundles());
        // The references are stored twice, in the manifest and in the bundle itself, and both
        // lists must agree, with the picture before the sound.
        Assert.Equal(["textures/logo.png", "sounds/click.wav"], manifest.GetDirectDependencies("prefabs/badge.prefab"));
        Assert.Equal(["textures/logo.png", "sounds/click.wav"], AssetBundle.LoadFromFile(package + "!assets/prefabs/badge.prefab")!.Dependencies);
        // A bundle without references must give an empty list; null would fail here.
        Assert.Empty(manifest.GetDirectDependencies("textures/logo.png"));
    }

    [Fact]
    public void The_package_holds_the_project_file_config_scenes_and_streaming_files_and_nothing_hidden()
    {
        var package = Build(folder: false);
        using var content = PackageContent.Open(package)!;

        var project = JsonNode.Parse(content.ReadBytes("glix-project.json"))!;
        Assert.Equal("3.1.4", project["version"]!.GetValue<string>());
        // In the package a scene is listed under its entry name, with "assets/" in front, although
        // the file lies at scenes/Main.scene in the project.
        Assert.Equal("assets/scenes/Main.scene", project["scenes"]![0]!.GetValue<string>());
        Assert.Equal(File.ReadAllBytes(Path.Combine(_project.Root, "scenes/Main.scene")), content.ReadBytes("assets/scenes/Main.scene"));
        Assert.Equal("""{ "PlatformType": 2 }""", Encoding.UTF8.GetString(content.ReadBytes("assets/config.cfg")!));
        Assert.Equal("a streaming file", Encoding.UTF8.GetString(content.ReadBytes("assets/readme.txt")!));
        Assert.DoesNotContain(content.Files, f => f.Contains(".git") || f.Contains(".hidden"));
        // The full list of entries, so a file the tool adds or drops fails the test until this
        // list is changed with it. Both sides are sorted because the order inside the package is
        // not what is checked.
        var expected = SampleProject.Bundles.Select(b => "assets/" + b.Bundle).Distinct()
            .Concat(["glix-project.json", "assets/StreamingAssets", "assets/config.cfg", "assets/scenes/Main.scene", "assets/readme.txt", "assets/packagelist"]);
        Assert.Equal(expected.Order(StringComparer.Ordinal), content.Files.Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_host_plays_the_built_package_as_the_project_folder_in_editor_mode(bool folder)
    {
        var package = Build(folder);

        _host = new HeadlessHost(HeadlessHost.TempOptions(package));
        _host.Step();
        // Kept past the end of this host: its pixels are compared at the end, while the second
        // host is running.
        var fromPackage = SceneObject.Find("Hero")!.GetComponent<Showcase>()!.Picture!;
        var badge = EngineObject.Instantiate(AssetBundle.LoadFromFile(AppRuntime.StreamingAssetsPath + "/prefabs/badge.prefab")!.LoadAsset<Template>("badge.prefab")!);
        Assert.Equal(800, badge.GetComponent<Showcase>()!.Sound!.Samples);
        // If Init fails, the empty array takes the place of the text, and the test fails on the
        // comparison with "sign-1".
        Assert.Equal("sign-1", Encoding.UTF8.GetString(PackageFiles.Init() ? AssetBundle.LoadFromMemory(PackageFiles.Read("update/packagesign"))!.LoadAsset<TextAsset>("packagesign")!.Bytes : []));
        // The engine's host is process-wide, so the first must end before the second starts.
        _host.Dispose();

        // Runs on the project folder itself, without a build, to give the picture the package has
        // to match.
        _host = new HeadlessHost(HeadlessHost.TempOptions(_project.Root) with { IsEditor = true });
        _host.Step();
        var fromProject = SceneObject.Find("Hero")!.GetComponent<Showcase>()!.Picture!;

        Assert.Equal(fromProject.GetPixels32(), fromPackage.GetPixels32());
    }

    [Fact]
    public void Two_builds_of_the_same_project_write_the_same_bytes()
    {
        // The second build replaces the first at the same path, so the first one's bytes must be
        // read before it runs. A time stamp or an unsorted folder listing that got into the
        // package would make the two differ.
        var first = File.ReadAllBytes(Build(folder: false));
        var second = File.ReadAllBytes(Build(folder: false));
        Assert.Equal(first, second);
    }

    public static TheoryData<string, Action<SampleProject>, string> BadProjects() => new()
    {
        { "an unknown asset kind", p => p.Write("docs/design.docx", "x"), "docs/design.docx" },
        { "a file without extension", p => p.Write("docs/LICENSE", "x"), "docs/LICENSE" },
        { "a name two assets share", p => p.Write("textures/logo.png", MediaSamples.Png(1, 1, SampleProject.Orange)), "textures/" },
        { "two assets of one folder bundle with one name", p => p.Write("common/Shaders/more/default.shader", """{ "name": "X" }"""), "default.shader" },
        { "a picture that does not decode", p => p.Write("textures/broken.png", [0x89, 0x50, 0x4E, 0x47, 0, 1, 2]), "textures/broken.png" },
        { "a sound that does not decode", p => p.Write("sounds/broken.ogg", "OggS but not really"), "sounds/broken.ogg" },
        { "a template that is no object tree", p => p.Write("prefabs/Broken.prefab", "{ \"objects\": [] }"), "prefabs/Broken.prefab" },
        { "a reference to an asset the project lacks", p => p.Write("prefabs/Lost.prefab", SampleProject.Tree("Lost", "textures/none.png", null)), "prefabs/Lost.prefab" },
        { "a scene of the build list that is missing", p => File.Delete(Path.Combine(p.Root, "scenes/Main.scene")), "scenes/Main.scene" },
        { "a folder bundle that is missing", p => p.Write("glix-project.json", """{ "content": { "folderBundles": ["gone"] } }"""), "gone" },
        { "a project file that is no JSON", p => p.Write("glix-project.json", "{ name: "), "glix-project.json" },
        { "a start-up configuration that is no JSON", p => p.Write("config.cfg", "{ \"Platform\": \"glix-desktop\", "), "config.cfg" },
        { "a start-up configuration that is JSON but no object", p => p.Write("config.cfg", "[1, 2]"), "config.cfg" },
        { "a missing project file", p => File.Delete(Path.Combine(p.Root, "glix-project.json")), "glix-project.json" },
        { "a missing project folder", p => Directory.Delete(p.Root, recursive: true), "content-" },
        // Lua's own message, with the project path and the line, as the client would report it on loading.
        { "Lua with a syntax error", p => p.Write("Lua/game/Broken.lua", "local a = 1\nlocal b = = 2\n"), "error: Lua/game/Broken.lua:2: unexpected symbol near '='" },
        { "Lua with a block left open", p => p.Write("Lua/game/Open.lua", "function f()\n  return 1\n"), "Lua/game/Open.lua:3: 'end' expected" },
        { "a Lua file with a byte-order mark, which the client's loader does not skip", p => p.Write("Lua/sys/Init.lua", [0xEF, 0xBB, 0xBF, .. "print('init')"u8]), "Lua/sys/Init.lua:1:" },
    };

    [Theory]
    [MemberData(nameof(BadProjects))]
    public void Bad_input_is_one_message_naming_the_file_exit_code_2_and_no_output(string why, Action<SampleProject> spoil, string named)
    {
        // The project is spoilt once, then both output forms are tried on it, so neither may
        // depend on the other having run.
        spoil(_project);
        foreach (var folder in new[] { false, true })
        {
            var output = folder ? _project.Output : _project.Output + ".glixpkg";
            var (code, _, err) = SampleProject.Run(folder ? ["build", _project.Root, output, "--folder"] : ["build", _project.Root, output]);

            Assert.True(code == 2, $"{why}: exit code {code}");
            Assert.Contains(named, err);
            // Only the closing line break is trimmed, so a second message or a stack trace would
            // make more than one line and fail.
            Assert.Single(err.TrimEnd().Split('\n'));
            Assert.False(File.Exists(output) || Directory.Exists(output), $"{why}: {output} was written");
            // Looks beside the output for leftovers named after it with ".tmp-" added: a failed
            // build must clear its unfinished work away too.
            Assert.Empty(Directory.GetFileSystemEntries(Path.GetDirectoryName(output)!, Path.GetFileName(output) + ".tmp-*"));
        }
    }

    [Fact]
    public void Lua_is_compiled_and_never_run()
    {
        // Each would end or fail the build if the tool ran it.
        _project.Write("Lua/game/Exits.lua", "os.exit(3)");
        _project.Write("Lua/game/Raises.lua", "error('only at run time')");

        var output = _project.Output + ".glixpkg";
        var (code, _, err) = SampleProject.Run("build", _project.Root, output);

        Assert.True(code == 0, err);
        Assert.True(File.Exists(output));
    }

    [Theory]
    [InlineData(new string[0], 2)]
    [InlineData(new[] { "frobnicate" }, 2)]
    [InlineData(new[] { "--help" }, 0)]
    public void The_usage_text_names_the_tool_as_it_was_run_and_ends_with_a_line_break(string[] args, int expectedCode)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = ContentTool.Run(args, output, errors, tool: "my-content-tool");

        // Usage that was asked for goes to the output with code 0; after a wrong call it goes to
        // the errors with code 2. The expected code therefore tells which writer to read.
        var usage = expectedCode == 0 ? output.ToString() : errors.ToString();
        Assert.Equal(expectedCode, code);
        Assert.StartsWith("usage: my-content-tool COMMAND", usage);
        Assert.EndsWith("every bundle of it\n", usage);
    }

    [Fact]
    public void A_failed_rebuild_leaves_the_previous_package_as_it_was()
    {
        var package = Build(folder: false);
        var before = File.ReadAllBytes(package);
        var folder = Build(folder: true);
        // The folder is compared by its number of files only, while the archive is compared byte
        // by byte.
        var folderBefore = Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Length;

        // The added picture cannot be decoded, so both rebuilds fail although their output paths
        // already hold good packages.
        _project.Write("textures/broken.png", "not a picture");

        Assert.Equal(2, SampleProject.Run("build", _project.Root, package).Code);
        Assert.Equal(2, SampleProject.Run("build", _project.Root, folder, "--folder").Code);
        Assert.Equal(before, File.ReadAllBytes(package));
        Assert.Equal(folderBefore, Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Length);
    }

    [Fact]
    public void Output_that_is_no_package_is_never_replaced()
    {
        var other = _project.Output + "-docs";
        Directory.CreateDirectory(other);
        File.WriteAllText(Path.Combine(other, "keep.txt"), "mine");
        var file = _project.Output + "-notes.txt";
        File.WriteAllText(file, "mine");

        // Three outputs must be refused: a folder with someone's file in it, a file that is no
        // package, and the project folder itself, where replacing the output would delete the
        // sources.
        var (code, _, err) = SampleProject.Run("build", _project.Root, other, "--folder");
        Assert.Equal(2, code);
        Assert.Contains(other, err);
        Assert.Equal(2, SampleProject.Run("build", _project.Root, file).Code);
        Assert.Equal(2, SampleProject.Run("build", _project.Root, _project.Root, "--folder").Code);

        Assert.Equal("mine", File.ReadAllText(Path.Combine(other, "keep.txt")));
        Assert.Equal("mine", File.ReadAllText(file));
        Assert.True(File.Exists(Path.Combine(_project.Root, "glix-project.json")));
    }

    [Fact]
    public void An_output_folder_inside_the_project_is_not_built_into_the_next_build()
    {
        var inside = Path.Combine(_project.Root, "out");
        Assert.Equal(0, SampleProject.Run("build", _project.Root, inside, "--folder").Code);
        // The project now contains the first build's files. If the tool took them for sources,
        // out/assets/StreamingAssets, a file without extension, would be refused just as
        // docs/LICENSE is in BadProjects.
        var (code, _, err) = SampleProject.Run("build", _project.Root, inside, "--folder");
        Assert.True(code == 0, err);
    }
}
