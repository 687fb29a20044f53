/*
 * Checks that bundles the content tool encrypts can be opened by the client's own bundle code, and
 * that wrong cipher settings stop a build. A test writes a project file made by ProjectFile,
 * builds the package, looks at the raw bytes through Stored, and then loads through the managers
 * that Client sets up in a headless host. The log, the native library table and the platform
 * fields are shared by the whole process, so the constructor sets what the client needs and
 * Dispose puts the changed log and fields back.
 */
using System.Text;
using Com.Tarsk.Framework.Manager;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Glix.Host.Native;

namespace Glix.Content.Tests;

/// <summary>The tool's encrypted containers, opened by the client's bundle layer with the real cipher library.</summary>
public sealed class ContainerTests : IDisposable
{
    public const string Derivation = "the derivation text of this test project";
    /// <summary>
    /// Exactly 32 characters, the length the tool demands of this key; BadSettings has a shorter
    /// one that is refused.
    /// </summary>
    public const string LuaKey = "LuaKeyTextOfTheTestProject-01234";
    public const string BundleKey = "BundleKeyTextOfTheTestProject-01";

    private readonly SampleProject _project = new();
    private readonly StringWriter _log = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this still catches the writer that
    /// was in place before the test's own.
    /// </summary>
    private readonly TextWriter _previousLog = EngineLog.Output;
    private HeadlessHost? _host;

    public ContainerTests()
    {
        // The client finds its cipher functions under this library name, so they must be
        // registered before a bundle is opened.
        NativeLibraries.Register(Mylib.LibraryName, new Mylib());
        EngineLog.Output = _log;
    }

    public void Dispose()
    {
        _host?.Dispose();
        EngineLog.Output = _previousLog;
        // Static fields outlive the test instance, so they are cleared here to keep one test's
        // request and file lookups out of the next.
        Platform.reqAlertBytes = null;
        Platform.reqAlertLen = 0;
        FileExistCache.Clear();
        _project.Dispose();
    }

    /// <summary>The sample project with the cipher settings and any extra members of "content".</summary>
    public static string ProjectFile(string content = "", string cipher = $$"""{ "derivationText": "{{Derivation}}", "luaKey": "{{LuaKey}}", "bundleKey": "{{BundleKey}}" }""") => $$"""
        {
          "name": "Sample", "version": "3.1.4", "scenes": ["scenes/Main.scene"],
          "content": { "folderBundles": ["common/Shaders"], "textFiles": ["update/packagesign"] {{content}} },
          "cipher": {{cipher}}
        }
        """;

    private string Build(bool folder)
    {
        var output = folder ? _project.Output : _project.Output + ".glixpkg";
        var (code, _, err) = SampleProject.Run(folder ? ["build", _project.Root, output, "--folder"] : ["build", _project.Root, output]);
        Assert.True(code == 0, err);
        return output;
    }

    /// <summary>
    /// Reads a bundle as it lies in the package, before any decryption. Whether the path is a
    /// folder or an archive is found on disk, so callers need not say which they built.
    /// </summary>
    private static byte[] Stored(string package, string bundle) => PackageFiles.ReadPath(
        Directory.Exists(package) ? Path.Combine(package, "assets", bundle) : package + PackageFiles.PathMarker + bundle)!;

    /// <summary>A player on the package with the bundle layer on the host object, its keys from the package's project file.</summary>
    private (BundleManager Bundles, ResManager Res) Client(string package)
    {
        // The first scene stays unloaded, so the only managers are the ones added below. The host
        // is kept in the field for Dispose to end.
        _host = new HeadlessHost(HeadlessHost.TempOptions(package) with { LoadFirstScene = false });
        Platform.IosPlatformInit();
        var go = new SceneObject("GameManager");
        var bundles = go.AddComponent<BundleManager>();
        bundles.Init();
        return (bundles, go.AddComponent<ResManager>());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Lua_bundles_are_containers_the_client_loads_its_scripts_from(bool folder)
    {
        _project.Write("glix-project.json", ProjectFile());
        var package = Build(folder);

        var stored = Stored(package, "lua/sys/init.lua.bytes");
        Assert.True(EncryptedBundle.IsContainer(stored));
        Assert.Equal("init.lua.bytes", EncryptedBundle.ReadName(stored));
        // Plain ASCII text survives decoding as UTF-8 even among bytes that do not, so an
        // unencrypted script would be found here.
        Assert.DoesNotContain("print('init')", Encoding.UTF8.GetString(stored));

        var (bundles, res) = Client(package);
        // The script name has neither folder prefix nor extension: "sys/Init" leads to the bundle
        // lua/sys/init.lua.bytes, in lower case.
        Assert.Equal("print('init')", res.LoadLua("sys/Init"));
        // Loading a script must not leave its bundle in the list of loaded ones.
        Assert.Empty(bundles.loadedList);
        // Other bundles stay plain and open as they are.
        Assert.IsType<Texture2D>(bundles.LoadAsset("textures/logo.png"));
    }

    [Fact]
    public void A_container_renamed_to_another_file_is_refused_by_the_client()
    {
        _project.Write("glix-project.json", ProjectFile());
        _project.Write("Lua/sys/Other.lua", "print('other')");
        var package = Build(folder: true);
        // Both containers are made with the same keys, so only the name stored inside,
        // init.lua.bytes, gives the copy away under its new file name. A folder build is used
        // because its files can be swapped in place.
        File.Copy(Path.Combine(package, "assets/lua/sys/init.lua.bytes"), Path.Combine(package, "assets/lua/sys/other.lua.bytes"), overwrite: true);

        var (_, res) = Client(package);

        Assert.Null(res.LoadLua("sys/Other"));
        Assert.Contains("LoadAssetBundle encrypt incorrect! lua/sys/other.lua.bytes", _log.ToString());
    }

    [Theory]
    [InlineData(", \"encryptCardBundles\": true", true)]
    [InlineData("", false)]
    public void Card_bundles_are_containers_only_when_the_project_asks(string content, bool container)
    {
        _project.Write("glix-project.json", ProjectFile(content));
        _project.Write("k9/card_h/hero.txt", "a hero card");
        var package = Build(folder: false);

        // The stored form differs between the two rows, yet the client must read the same text
        // below: the setting changes the package, not the call that loads from it.
        Assert.Equal(container, EncryptedBundle.IsContainer(Stored(package, "k9/card_h/hero.txt")));
        var (_, res) = Client(package);
        Assert.Equal("a hero card", res.LoadText("card_h/hero.txt"));
    }

    /// <summary>
    /// Each row holds the reason, a whole project file and the message expected after
    /// "glix-project.json: ". The other settings of a row are kept valid as far as its message
    /// needs, so that the check meant is the one that answers.
    /// </summary>
    public static TheoryData<string, string, string> BadSettings() => new()
    {
        { "cipher that is no object", ProjectFile(cipher: "\"secret\""), "\"cipher\" must be an object" },
        { "a Lua key of the wrong length", ProjectFile(cipher: $$"""{ "derivationText": "d", "luaKey": "short" }"""), "\"cipher.luaKey\" must be 32 printable ASCII characters" },
        { "no derivation text", ProjectFile(cipher: $$"""{ "luaKey": "{{LuaKey}}" }"""), "\"cipher.derivationText\" is missing" },
        { "no Lua key", ProjectFile(cipher: $$"""{ "derivationText": "d" }"""), "\"cipher.luaKey\" is missing" },
        { "card containers without a bundle key", ProjectFile(", \"encryptCardBundles\": true", $$"""{ "derivationText": "d", "luaKey": "{{LuaKey}}" }"""), "\"content.encryptCardBundles\" needs \"cipher.bundleKey\"" },
        { "a switch that is no flag", ProjectFile(", \"encryptCardBundles\": 1"), "\"content.encryptCardBundles\" must be true or false" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void Bad_cipher_settings_are_refused_naming_the_project_file(string why, string projectFile, string message)
    {
        _project.Write("glix-project.json", projectFile);

        var (code, _, err) = SampleProject.Run("build", _project.Root, _project.Output + ".glixpkg");

        Assert.True(code == 2, why);
        Assert.Contains("glix-project.json: " + message, err);
        Assert.False(File.Exists(_project.Output + ".glixpkg"));
    }

    [Fact]
    public void The_lister_opens_the_containers_of_a_package_with_its_own_keys()
    {
        _project.Write("glix-project.json", ProjectFile());
        var package = Build(folder: false);

        // The package brings its project file along, and the keys in it let the lister open the
        // container and show the bundle inside.
        var (code, text, _) = SampleProject.Run("list", package);
        var (single, alone, _) = SampleProject.Run("list", package + "!assets/lua/sys/init.lua.bytes");

        Assert.Equal(0, code);
        Assert.Contains("container: encrypted, belongs to init.lua.bytes, body ", text);
        Assert.Contains("bundle: lua/sys/init.lua.bytes ", text);
        // 13 is the length of the script print('init') in bytes, so the listing shows the
        // decrypted text's size and not the container's.
        Assert.Contains("asset: text init.lua.bytes 13", text);
        // A container alone carries no keys: it is described, not opened.
        Assert.Equal(0, single);
        Assert.StartsWith("container: encrypted, belongs to init.lua.bytes", alone);
    }
}
