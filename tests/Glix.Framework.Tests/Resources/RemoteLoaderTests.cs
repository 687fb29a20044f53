/*
 * Checks how RemoteLoader fetches missing files from a development server into a cache on disk.
 * ContentServer answers from its Files table and records the paths asked for, so a case can tell a
 * fetch from a cache hit or a refusal. The loader's switch and address are static; the constructor
 * sets the address, and cases turn the switch on themselves. The last case goes through
 * BundleManager, which has to turn it on without help.
 */
using Com.Tarsk.Framework.Manager;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;

namespace Glix.Framework.Tests.Resources;

public sealed class RemoteLoaderTests : IDisposable
{
    private readonly ContentServer _server = new();
    /// <summary>
    /// Not readonly, because one case swaps it for a fixture of a build that is not for
    /// development.
    /// </summary>
    private ResourceFixture _f = new(development: true);

    public RemoteLoaderTests()
    {
        _ = _f.Host;
        RemoteLoader.remoteURL = _server.Url + "/dev";
        _server.Files["/dev/android/ui/panel"] = [1, 2, 3];
        // Raw Lua lies under the version folder and keeps its capitals, whereas the bundle above
        // is served by a lower-case path under android.
        _server.Files["/dev/" + AppRuntime.Version + "/RawLua/sys/Init.lua"] = "print(1)"u8.ToArray();
    }

    public void Dispose()
    {
        _f.Dispose();
        _server.Dispose();
    }

    [Fact]
    public void A_missing_file_is_fetched_into_the_version_cache_once()
    {
        RemoteLoader.enable = true;

        string? path = RemoteLoader.GetCachedFilePath("UI/Panel", true);
        // The second call must find the cached file: the server sees one request, and its path is
        // lower-case although the cache path keeps the capitals.
        string? again = RemoteLoader.GetCachedFilePath("UI/Panel", true);

        Assert.Equal(RemoteLoader.MakeTempFilePath("UI/Panel"), path);
        Assert.Equal(path, again);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(path!));
        Assert.Equal(["/dev/android/ui/panel"], _server.Requests);
        Assert.Contains("load from remote " + _server.Url + "/dev/android/ui/panel", _f.Log.Text);
        Assert.False(File.Exists(path + ".tmp"));
    }

    public enum Build { SwitchOff, NotDevelopment, Distribution }

    [Theory]
    [InlineData(Build.SwitchOff)]
    [InlineData(Build.NotDevelopment)]
    [InlineData(Build.Distribution)]     // a released game never runs fetched code, whatever Lua set
    public void Nothing_is_fetched_unless_switched_on_in_a_development_build_that_is_not_for_distribution(Build build)
    {
        // The development flag is fixed when the fixture is made, so the fixture is replaced and
        // the server address set again.
        if (build == Build.NotDevelopment)
        {
            _f.Dispose();
            _f = new ResourceFixture(development: false);
            _ = _f.Host;
            RemoteLoader.remoteURL = _server.Url + "/dev";
        }
        // The switch is off in its own case only, so in the other two it is the build that stops
        // the fetch.
        RemoteLoader.enable = build != Build.SwitchOff;
        if (build == Build.Distribution)
            _f.HostObject.AddComponent<GameManager>().isDistVer = true;

        Assert.Null(RemoteLoader.GetCachedFilePath("ui/panel", false));
        Assert.Null(RemoteLoader.GetRawLuaPath("sys/Init.lua"));

        Assert.Empty(_server.Requests);
        // A refusal comes before any work on disk: not even the version folder is created.
        Assert.False(Directory.Exists(Path.Combine(AppRuntime.TemporaryCachePath, AppRuntime.Version)));
    }

    [Fact]
    public void Raw_Lua_source_comes_from_the_version_folder_of_the_server()
    {
        RemoteLoader.enable = true;

        string? path = RemoteLoader.GetRawLuaPath("sys/Init.lua");

        // The cache keeps raw Lua under a RawLua prefix, apart from a bundle of the same relative
        // path.
        Assert.Equal(RemoteLoader.MakeTempFilePath("RawLua/sys/Init.lua"), path);
        Assert.Equal("print(1)", File.ReadAllText(path!));
        Assert.Contains("load rawlua from remote ", _f.Log.Text);
    }

    [Theory]
    [InlineData("not an address")]
    [InlineData("dev/relative")]
    [InlineData("ftp://dev.example/base")]
    public void A_malformed_server_address_set_from_Lua_is_a_warning_not_an_exception(string address)
    {
        RemoteLoader.enable = true;
        // Free text, a relative path and a scheme other than http are all refused in the same way,
        // by both entry points: null and a warning.
        RemoteLoader.remoteURL = address;

        Assert.Null(RemoteLoader.GetCachedFilePath("ui/panel", false));
        Assert.Null(RemoteLoader.GetRawLuaPath("sys/Init.lua"));
        Assert.Contains("[W] ", _f.Log.Text, StringComparison.Ordinal);
        Assert.Contains("the development file server address is malformed", _f.Log.Text, StringComparison.Ordinal);
        Assert.DoesNotContain("[E] ", _f.Log.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_failed_fetch_is_logged_and_answers_nothing()
    {
        RemoteLoader.enable = true;

        Assert.Null(RemoteLoader.GetCachedFilePath("ui/none", false));

        // The log names the cache path and then the address, one per line. No empty file may stay
        // behind, as a later call could take it for a cached copy.
        string cache = RemoteLoader.MakeTempFilePath("ui/none");
        Assert.Contains(cache + "\n" + _server.Url + "/dev/android/ui/none\n", _f.Log.Text);
        Assert.False(File.Exists(cache));
    }

    [Fact]
    public void Addresses_and_roots_are_built_from_their_parts()
    {
        RemoteLoader.remoteURL = "https://Dev.Example/Base";

        // The flag lower-cases the resource path alone; the capitals of the configured address
        // stay.
        Assert.Equal("https://Dev.Example/Base/android/ui/panel", RemoteLoader.MakeRequestURL("UI/Panel", true));
        Assert.Equal("https://Dev.Example/Base/android/UI/Panel", RemoteLoader.MakeRequestURL("UI/Panel", false));
        Assert.Equal("Assets/Lua2", RemoteLoader.GetSelectLuaScriptRootPath("Lua2"));
        // Both Lua parts at the end of the root give way to the chosen name, so Game/Lua/Lua with
        // X becomes Game/X/X.
        RemoteLoader.LuaScriptRoot = "Game/Lua/Lua";
        Assert.Equal("Game/X/X", RemoteLoader.GetSelectLuaScriptRootPath("X"));
    }

    [Fact]
    public void Without_a_manifest_anywhere_the_bundle_manager_switches_the_loader_on_and_fetches_missing_bundles()
    {
        // The server's manifest lists one bundle with no dependencies, and nothing is installed
        // locally, so Init has to fetch even the manifest.
        _server.Files["/dev/android/StreamingAssets"] = new AssetBundleWriter(AssetBundleManifest.BundleName)
            .Add(AssetKind.Manifest, AssetBundleManifest.AssetName, new AssetBundleManifest([KeyValuePair.Create("ui/remote.txt", (IReadOnlyList<string>)[])]).ToBytes()).ToArray();
        _server.Files["/dev/android/ui/remote.txt"] = ResourceFixture.TextBundle("ui/remote.txt", "remote");
        var m = _f.HostObject.AddComponent<BundleManager>();

        m.Init();

        Assert.True(RemoteLoader.enable);
        Assert.True(m.ContainsResource("ui/remote.txt"));
        Assert.Equal("remote", (m.LoadAsset("ui/remote.txt") as TextAsset)?.Text);
        // The missing local bundle is logged although the load then succeeds through the server.
        Assert.Contains("ui/remote.txt not exists!", _f.Log.Text);
    }
}
