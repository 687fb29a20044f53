/*
 * Runs a resource manager on a headless player and checks what its loads return, log and leave in
 * the bundle manager's tables. A test adds the package files it needs first and then calls
 * Managers(), because that call writes the manifest from the files added so far and starts both
 * managers. Loads with a callback answer while the host is stepped, so those tests collect the
 * answers in a list and step until it is full.
 */
using System.Collections;
using System.Text;
using Com.Tarsk.Framework.Manager;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;

namespace Glix.Framework.Tests.Resources;

public sealed class ResManagerTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the editor tests replace it. They dispose the old fixture before
    /// creating the new one: disposal resets shared static state and would wipe the new fixture's
    /// setup if it came second.
    /// </summary>
    private ResourceFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The bundle manager is initialised first, since ResManager.Init already looks for the shader
    /// list and so needs a working bundle layer. Both sit on the same host object.
    /// </summary>
    private (BundleManager Bundles, ResManager Res) Managers()
    {
        var bundles = _f.Manager();
        var res = _f.HostObject.AddComponent<ResManager>();
        res.Init();
        return (bundles, res);
    }

    /// <summary>
    /// The inner bundle carries the full path as its name, while the container's trailer holds the
    /// bare file name, here init.lua.bytes, after the encrypted body.
    /// </summary>
    private static byte[] LuaContainer(string path, string source) =>
        ResourceFixture.Container(ResourceFixture.TextBundle(path, source), Path.GetFileName(path), ResourceFixture.LuaKey);

    private static byte[] Png(int width, int height) => new Texture2D(width, height).EncodeToPNG();

    [Theory]
    [InlineData("sys/Init")]       // no extension: ".lua" is added
    [InlineData("sys/Init.lua")]   // the same bundle
    public void Lua_source_comes_out_of_its_encrypted_bundle_and_leaves_nothing_loaded(string name)
    {
        // Stored in lower case although the test asks for sys/Init: both spellings must be lowered
        // and extended to lua/sys/init.lua.bytes to find it.
        _f.AddFile("lua/sys/init.lua.bytes", LuaContainer("lua/sys/init.lua.bytes", "print('bundle')"));
        var (bundles, res) = Managers();

        Assert.Equal("print('bundle')", Encoding.UTF8.GetString(res.LoadLuaBytes(name)!));

        Assert.Empty(bundles.loadedList);
        Assert.Empty(bundles.assetRef);
    }

    [Theory]
    [InlineData(true, true, "project")]     // local debug: the project's file
    [InlineData(false, true, "project")]    // Lua local debug alone is enough
    [InlineData(true, false, "project")]
    [InlineData(false, false, "bundle")]    // neither: the Lua bundle, even in the editor
    public void In_the_editor_the_debug_flags_decide_between_the_project_file_and_the_bundle(bool localDebug, bool luaLocalDebug, string expected)
    {
        _f.Dispose();
        _f = new ResourceFixture(editor: true);
        // The project copy lies in the package folder itself, outside assets/, and prints another
        // word than the bundle, so the returned text tells which source was read.
        ResourceFixture.PutFile(Path.Combine(_f.Package, "Lua/sys/Init.lua"), Encoding.UTF8.GetBytes("print('project')"));
        _f.AddFile("lua/sys/init.lua.bytes", LuaContainer("lua/sys/init.lua.bytes", "print('bundle')"));
        var gm = _f.HostObject.AddComponent<GameManager>();
        gm.localDebug = localDebug;
        gm.luaLocalDebug = luaLocalDebug;
        var (_, res) = Managers();

        Assert.Equal($"print('{expected}')", res.LoadLua("sys/Init"));
    }

    [Fact]
    public void Text_read_twice_counts_two_references_though_the_bundle_closed_after_the_first()
    {
        // The manager is asked for this bundle without the k9/ prefix, yet its reference table is
        // keyed with it.
        _f.AddBundle("k9/ui/notes.txt");
        var (bundles, res) = Managers();

        Assert.Equal("text of k9/ui/notes.txt", res.LoadText("ui/notes.txt"));
        Assert.False(res.IsAssetBundleLoaded("ui/notes.txt"));
        Assert.Equal("text of k9/ui/notes.txt", res.LoadText("ui/notes.txt"));

        // Closing the bundle after a read does not lower its count: two loads leave 2, and two
        // unloads are needed to balance them.
        Assert.Equal(2, bundles.assetRef["k9/ui/notes.txt"]);
        res.UnLoadAsset("ui/notes.txt");
        res.UnLoadAsset("ui/notes.txt");
        Assert.Empty(bundles.loadedList);
    }

    [Fact]
    public void Typed_loads_answer_only_objects_of_their_type()
    {
        _f.AddFile("k9/ui/logo.png", new AssetBundleWriter("k9/ui/logo.png").Add(AssetKind.Texture2D, "logo.png", Png(3, 2)).ToArray());
        _f.AddBundle("k9/ui/notes.txt");
        var (_, res) = Managers();
        var answers = new List<object?>();

        Assert.Equal(3, res.LoadTexture("ui/logo.png")!.Width);
        Assert.Null(res.LoadTexture("ui/notes.txt"));
        Assert.Null(res.LoadBytes("ui/logo.png"));
        // A text asset asked for as a texture still gets its callback, with null. The list is
        // compared in order, so the answers must arrive as requested.
        res.LoadTextureAsync("ui/notes.txt", t => answers.Add(t));
        res.LoadBytesAsync("ui/notes.txt", b => answers.Add(b is null ? null : Encoding.UTF8.GetString(b)));
        _f.Host.StepUntil(() => answers.Count == 2, 20, "both callbacks");

        Assert.Equal([null, "text of k9/ui/notes.txt"], answers);
        Assert.False(res.IsAssetBundleLoaded("ui/notes.txt"));
    }

    [Fact]
    public void A_listed_shader_is_found_in_its_open_bundle_and_one_in_no_open_bundle_falls_through_to_the_scan()
    {
        // A name no other shader can have, so the first LoadShader call cannot find a match
        // elsewhere and has to return null.
        string name = "Test/Glow" + Guid.NewGuid().ToString("N");
        // The list maps a shader name to "asset,bundle"; splitting at the comma gives the
        // two-element array expected in shaderDict.
        _f.AddFile("common/shaders/shaderlist.txt.bytes", ResourceFixture.TextBundle("common/shaders/shaderlist.txt.bytes",
            $$"""{ "{{name}}": "glow.shader,common/shaders/glow" }"""));
        _f.AddFile("common/shaders/glow", new AssetBundleWriter("common/shaders/glow")
            .Add(AssetKind.Shader, "glow.shader", Encoding.UTF8.GetBytes($$"""{ "name": "{{name}}", "source": "" }""")).ToArray());
        var (_, res) = Managers();
        Assert.True(res.IsNameExistInShaderDict(name));
        Assert.Equal(["glow.shader", "common/shaders/glow"], res.shaderDict[name]);

        // Being listed is not enough: LoadShader does not open the bundle, so it logs both
        // failures and returns null until LoadAllShaders has opened common/shaders/glow.
        Assert.Null(res.LoadShader(name));
        Assert.Contains("load shader in resources is null!! " + name, _f.Log.Text);
        Assert.Contains("load shader failed: " + name, _f.Log.Text);

        res.LoadAllShaders("common/shaders/glow");
        Assert.Equal(name, res.LoadShader(name)!.Name);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]    // the editor model reads the project folder, where no build ever wrote a list
    public void Without_a_shader_list_start_up_goes_on_with_an_empty_directory_and_no_warning(bool editor)
    {
        if (editor)
        {
            _f.Dispose();
            _f = new ResourceFixture(editor: true);
            _f.HostObject.AddComponent<GameManager>();
        }
        var (_, res) = Managers();

        Assert.Empty(res.shaderDict);
        Assert.DoesNotContain("shaderlist", _f.Log.Text, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void A_shader_list_that_does_not_load_is_named_as_the_bundle_is_stored()
    {
        // Listed in the manifest but unreadable as a bundle. Unlike a missing list, which passes
        // without a message, this must be logged, with the lower-case stored path.
        _f.AddFile("common/shaders/shaderlist.txt.bytes", "not a bundle"u8.ToArray());

        var (_, res) = Managers();

        Assert.Empty(res.shaderDict);
        Assert.Contains("no shader list common/shaders/shaderlist.txt.bytes", _f.Log.Text);
        Assert.DoesNotContain("common/Shaders", _f.Log.Text);
    }

    [Fact]
    public void A_shader_variant_collection_is_warmed_up_and_released()
    {
        _f.AddFile("common/warm.shadervariants", new AssetBundleWriter("common/warm.shadervariants")
            .Add(AssetKind.ShaderVariantCollection, "warm.shadervariants", """{ "shaders": [ { "shader": "UI/Default", "variants": [[]] } ] }"""u8.ToArray()).ToArray());
        var (bundles, res) = Managers();

        res.WarmUpShaders("common/warm.shadervariants");

        Assert.Contains("WarmUpShaders common/warm.shadervariants shaderCount: 1, isWarmedUp: false", _f.Log.Text);
        Assert.Empty(bundles.loadedList);
    }

    /// <summary>
    /// Where the resource stands: in the updated list with the same or another md5 than the source
    /// list, in the package manifest, or in the source list alone.
    /// </summary>
    public enum Case { InstalledCurrent, InstalledChanged, PackageBundle, OnDemandNotFetched }

    [Theory]
    [InlineData(Case.InstalledCurrent, true)]
    [InlineData(Case.InstalledChanged, false)]     // the update check changed its md5: fetch again
    [InlineData(Case.PackageBundle, true)]
    [InlineData(Case.OnDemandNotFetched, false)]
    public void An_on_demand_resource_exists_when_installed_and_current_or_in_the_package(Case c, bool expected)
    {
        const string path = "k9/music/theme.ogg";
        var updates = UpdateManager.Instance;
        if (c == Case.PackageBundle)
            _f.AddBundle(path);
        var (_, res) = Managers();
        bool dynamic = c == Case.OnDemandNotFetched;
        // The first field is compared with that of the updated list: "old" against "old" is
        // current, "new" against "old" is changed. Without an updated entry the manifest decides.
        updates.srcFileList[path] = new ArrayList { c == Case.InstalledChanged ? "new" : "old", 5L, dynamic ? 1 : 0 };
        if (c is Case.InstalledCurrent or Case.InstalledChanged)
            updates.updatedFilelist[path] = new ArrayList { "old", 5L, 0 };

        Assert.Equal(expected, res.DynResExists("music/theme.ogg"));
        Assert.Contains("DynResExists relativePath:" + path, _f.Log.Text);
        Assert.Contains(c is Case.InstalledCurrent or Case.InstalledChanged ? "DynResExists UpdateManager CheckFileIsLastest:" + expected
            : "DynResExists bundleManager ContainsResource:" + expected, _f.Log.Text);
    }

    [Fact]
    public void A_web_picture_is_fetched_once_cached_under_a_digest_of_its_whole_url_and_then_read_from_the_cache()
    {
        using var server = new ContentServer();
        // The server is keyed by the escaped path, while the test's URLs contain a plain space, so
        // the request must go out with %20.
        server.Files["/pics/a%20b.png"] = Png(4, 4);
        server.Files["/other/a%20b.png"] = Png(2, 2);
        var (_, res) = Managers();
        var answers = new List<Texture2D?>();
        string first = server.Url + "/pics/a b.png", second = server.Url + "/other/a b.png";

        // Each load is waited for before the next starts, so the third finds the finished cache
        // file. Three loads make two requests, and widths 4, 2, 4 show which picture came back.
        res.LoadOrDownloadTexture(first, answers.Add);
        _f.StepUntilIo(() => answers.Count == 1, "the first picture");
        res.LoadOrDownloadTexture(second, answers.Add);
        _f.StepUntilIo(() => answers.Count == 2, "the second picture");
        res.LoadOrDownloadTexture(first, answers.Add);
        _f.StepUntilIo(() => answers.Count == 3, "the cached picture");

        Assert.Equal(["/pics/a%20b.png", "/other/a%20b.png"], server.Requests);
        Assert.Equal([4, 2, 4], answers.Select(t => t!.Width));
        // Two URLs with the same file name keep two cache files.
        Assert.NotEqual(ResManager.CacheFilePath(first), ResManager.CacheFilePath(second));
        Assert.True(File.Exists(ResManager.CacheFilePath(first)));
        Assert.True(File.Exists(ResManager.CacheFilePath(second)));
    }

    [Fact]
    public void A_cached_picture_that_does_not_decode_is_deleted_and_fetched_again()
    {
        using var server = new ContentServer();
        server.Files["/pics/a.png"] = Png(4, 4);
        var (_, res) = Managers();
        // The damaged file is planted before any load. The first 20 bytes of a PNG end just after
        // the width field of its header, so there are no pixels to decode.
        string url = server.Url + "/pics/a.png", cache = ResManager.CacheFilePath(url);
        // Half a picture, as a crash during an older write could leave it.
        ResourceFixture.PutFile(cache, Png(4, 4)[..20]);
        var answers = new List<Texture2D?>();

        res.LoadOrDownloadTexture(url, answers.Add);
        _f.StepUntilIo(() => answers.Count == 1, "the picture");

        Assert.Equal(4, answers[0]!.Width);
        Assert.Equal(["/pics/a.png"], server.Requests);
        Assert.True(new Texture2D(2, 2).LoadImage(File.ReadAllBytes(cache)), "the cache holds a whole picture again");
        Assert.False(File.Exists(cache + ".tmp"));
        Assert.Contains("[W] ", _f.Log.Text, StringComparison.Ordinal);
        Assert.Contains(cache + " of " + url + " does not decode", _f.Log.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_failed_picture_fetch_answers_nothing_and_caches_nothing()
    {
        // It serves no files, so the request fails. The callback must still run, with null, or the
        // wait below would time out.
        using var server = new ContentServer();
        var (_, res) = Managers();
        var answers = new List<Texture2D?>();

        res.LoadOrDownloadTexture(server.Url + "/none.png", answers.Add);
        _f.StepUntilIo(() => answers.Count == 1, "the answer");

        Assert.Null(answers[0]);
        Assert.Contains("WWW load file:" + server.Url + "/none.png error:", _f.Log.Text);
        Assert.False(File.Exists(ResManager.CacheFilePath(server.Url + "/none.png")));
    }

    [Fact]
    public void Clearing_the_cache_keeps_only_the_pictures_still_wanted_once_it_holds_enough_files()
    {
        var (_, res) = Managers();
        string[] urls = ["http://x/a.png", "http://x/b.png", "http://x/c.png"];
        foreach (var u in urls)
            ResourceFixture.PutFile(ResManager.CacheFilePath(u), [1]);

        // The second argument is the file count from which clearing starts: three files stay under
        // a limit of 4 but reach a limit of 3, and then just b.png survives.
        res.ClearCache([urls[1]], 4);
        Assert.Equal(3, Directory.GetFiles(BundleUtils.UpdateCachePath).Length);

        res.ClearCache([urls[1]], 3);
        Assert.Equal([ResManager.CacheFilePath(urls[1])], Directory.GetFiles(BundleUtils.UpdateCachePath));

        res.ClearCache(null, 0);
        Assert.Empty(Directory.GetFiles(BundleUtils.UpdateCachePath));
    }
}
