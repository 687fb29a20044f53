/*
 * Checks what UpdateManager.Init does at start-up with the files of an earlier update when the
 * installed package may have changed. Package and UpdateFolder lay out the two sides with chosen
 * resource versions, Init runs the manager, and the tests read its lists, the stored settings, the
 * log and the folders. The two versions are compared only when the stored app version differs from
 * the running one. A newer package empties the update folder; otherwise the folder is kept and an
 * overwrite mark is stored.
 */
using System.Collections;
using System.Text;
using Com.Tarsk.Framework.Manager;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Glix.Framework.Tests.NativeBridge;
using Glix.Framework.Tests.Resources;

namespace Glix.Framework.Tests.Update;

public sealed class ReconciliationTests : IDisposable
{
    /// <summary>
    /// Must agree with the answers set in Fixture: version 1.3.0 and build 130, joined by a dot.
    /// </summary>
    private const string RunningVersion = "1.3.0.130";
    /// <summary>
    /// The md5 values name their source, pkg here and upd in UpdateFolder, so a test can tell from
    /// k9/a.txt which side won. k9/b.txt is in the package list alone.
    /// </summary>
    private const string PackageList = """{ "main": { "k9/a.txt": ["pkg-a", 1, 0], "k9/b.txt": ["pkg-b", 2, 0] } }""";

    /// <summary>
    /// Not readonly, because the desktop test swaps in a fixture for another platform.
    /// </summary>
    private ResourceFixture _f;
    private readonly FakeJavaSide _java = new();

    public ReconciliationTests() => _f = Fixture(RuntimePlatform.Android);

    private ResourceFixture Fixture(RuntimePlatform platform)
    {
        var f = new ResourceFixture(platform: platform);
        JavaBridge.Current = _java;
        _java.AnswerActivity("getAppVersion", _ => "1.3.0");
        _java.AnswerActivity("getAppBuild", _ => 130);
        return f;
    }

    public void Dispose()
    {
        _f.Dispose();
        _java.Dispose();
    }

    /// <summary>
    /// The container carries a file name as well as the content. The manager checks that name
    /// against the path it reads, so it has to be the name of the config file.
    /// </summary>
    private static byte[] ConfigLua(string text) =>
        ResourceFixture.Container(ResourceFixture.TextBundle(UpdateManager.ConfigLuaPath, text), "config.lua.bytes", ResourceFixture.LuaKey);

    private static byte[] Version(int v) => ConfigLua($"local config = {{}}\nRESOURCE_VERSION = {v}\nreturn config\n");

    /// <summary>
    /// A null version leaves out the version file but still writes the package list.
    /// </summary>
    private void Package(int? version)
    {
        if (version is { } v)
            _f.PutPackageFile(UpdateManager.ConfigLuaPath, Version(v));
        _f.PutPackageFile("packagelist", ResourceFixture.TextBundle("packagelist", PackageList));
    }

    /// <summary>
    /// A null version leaves out the version file, and withFiles false leaves out the rest, so both
    /// together give an existing but empty folder. The record line holds path, md5, size and flag,
    /// closed by the marker that makes it count as complete.
    /// </summary>
    private void UpdateFolder(int? version, bool withFiles = true)
    {
        Directory.CreateDirectory(_f.UpdateFolder);
        if (version is { } v)
            ResourceFixture.PutFile(_f.UpdateFolder + UpdateManager.ConfigLuaPath, Version(v));
        if (!withFiles)
            return;
        ResourceFixture.PutFile(_f.UpdateFolder + "k9/a.txt", [1]);
        ResourceFixture.PutFile(_f.UpdateFolder + "packagesign", ResourceFixture.TextBundle("packagesign", "server sign"));
        ResourceFixture.PutFile(_f.UpdateFolder + "updatedfiles_v1.txt",
            Encoding.UTF8.GetBytes("k9/a.txt|||upd-a|||1|||0" + LineContents.SUFFIX + "\n"));
    }

    /// <summary>
    /// The callback is checked straight after the call with no frame stepped, so start-up has to
    /// finish inside Init.
    /// </summary>
    private UpdateManager Init()
    {
        _ = _f.Host;
        bool called = false;
        var um = UpdateManager.Instance;
        um.Init(() => called = true);
        Assert.True(called);
        return um;
    }

    /// <summary>
    /// Gives null both for a missing path and for an entry that is not a list, so a wrong shape
    /// fails the comparison instead of throwing.
    /// </summary>
    private static string? Md5(Hashtable list, string path) => list[path] is IList e ? (string?)e[0] : null;

    [Fact]
    public void A_package_newer_than_the_update_folder_empties_it_and_the_staging_folder()
    {
        Package(130);
        // 120 is below the package's 130, and no app version is stored yet, so the comparison runs
        // and the folder loses.
        UpdateFolder(120);
        _ = _f.Host;
        var um = UpdateManager.Instance;
        ResourceFixture.PutFile(um.tempPath + "k9/b.txt", [1]);
        // If this record survived, staged-b would replace pkg-b in the source list checked below.
        ResourceFixture.PutFile(um.GetTempFileListPath(), Encoding.UTF8.GetBytes("k9/b.txt|||staged-b|||2|||0" + LineContents.SUFFIX + "\n"));

        Init();

        Assert.Empty(Directory.EnumerateFileSystemEntries(_f.UpdateFolder));
        Assert.Empty(Directory.EnumerateFileSystemEntries(um.tempPath));
        Assert.Empty(um.updatedFilelist);
        Assert.Empty(um.updatedBytimeFileList);
        // The package's own list, with no staged file left to overlay it.
        Assert.Equal(("pkg-a", "pkg-b"), (Md5(um.srcFileList, "k9/a.txt"), Md5(um.srcFileList, "k9/b.txt")));
        Assert.False(Util.HasKey(UpdateManager.OverWriteInstallKey, false));
        // The running version is stored at the end, which lets the next start skip the comparison.
        Assert.Equal(RunningVersion, Util.GetString(UpdateManager.AppVersionKey, false));
        Assert.Contains("svnVer:120, svnVerInPack:130", _f.Log.Text);
    }

    [Fact]
    public void An_update_folder_newer_than_the_package_is_kept_with_a_placeholder_signature_and_its_entries_win()
    {
        Package(120);
        UpdateFolder(130);

        var um = Init();

        Assert.True(File.Exists(_f.UpdateFolder + "k9/a.txt"));
        var sign = AssetBundle.LoadFromFile(_f.UpdateFolder + "packagesign")!;
        // The signature file is still a loadable bundle, but its text no longer is the one
        // UpdateFolder wrote.
        Assert.NotEqual("server sign", ((TextAsset)sign.MainAsset!).Text);
        sign.Unload(true);
        Assert.Equal(1, Util.GetInt(UpdateManager.OverWriteInstallKey, false));
        // The lists are merged by path: a comes from the update record, and b, which that record
        // lacks, from the package.
        Assert.Equal(("upd-a", "pkg-b"), (Md5(um.srcFileList, "k9/a.txt"), Md5(um.srcFileList, "k9/b.txt")));
        Assert.Empty(um.updatedBytimeFileList);

        // The next start of the same version reads no version file and builds the same list.
        um.srcFileList.Clear();
        um.Init(null);
        // Splitting on a text gives one piece more than its occurrences, so subtracting one counts
        // them. The log keeps growing, so a count of 1 means that the second Init added none.
        Assert.Equal(1, _f.Log.Text.Split("GetSvnNumInConfigLua forceFindInPack:True").Length - 1);
        Assert.Equal(("upd-a", "pkg-b"), (Md5(um.srcFileList, "k9/a.txt"), Md5(um.srcFileList, "k9/b.txt")));
    }

    [Fact]
    public void A_kept_update_folder_that_is_empty_gets_no_placeholder_but_the_overwrite_mark()
    {
        // With no version file on either side the package is not newer, so the folder counts as
        // kept even though it holds nothing.
        Package(null);
        UpdateFolder(null, withFiles: false);

        Init();

        Assert.False(File.Exists(_f.UpdateFolder + "packagesign"));
        Assert.Equal(1, Util.GetInt(UpdateManager.OverWriteInstallKey, false));
    }

    [Fact]
    public void A_first_start_without_a_stored_version_empties_the_folders_when_the_package_has_a_version()
    {
        Package(130);

        var um = Init();

        Assert.Contains("appVer:" + RunningVersion + ", cachedVer:", _f.Log.Text);
        // The absent update folder counts as version 0, which is below 130, so this takes the same
        // path as an outdated folder.
        Assert.Contains("svnVer:0, svnVerInPack:130", _f.Log.Text);
        Assert.False(Util.HasKey(UpdateManager.OverWriteInstallKey, false));
        Assert.Equal(RunningVersion, Util.GetString(UpdateManager.AppVersionKey, false));
        Assert.Equal(2, um.srcFileList.Count);
    }

    [Fact]
    public void The_same_stored_version_runs_no_reconciliation()
    {
        Package(130);
        UpdateFolder(120);
        _ = _f.Host;
        // Storing the running version beforehand makes Init skip the comparison, so the folder
        // survives although 120 is below 130.
        Util.SetString(UpdateManager.AppVersionKey, RunningVersion, false);

        var um = Init();

        Assert.DoesNotContain("GetSvnNumInConfigLua", _f.Log.Text);
        Assert.True(File.Exists(_f.UpdateFolder + "k9/a.txt"));
        Assert.Equal("upd-a", Md5(um.updatedFilelist, "k9/a.txt"));
        // The update record is loaded, yet the source list keeps the package's md5. No overwrite
        // mark was stored here, unlike in the test where the folder's entries win.
        Assert.Equal("pkg-a", Md5(um.srcFileList, "k9/a.txt"));
    }

    /// <summary>
    /// The number has to fill the rest of its line: 13a gives 0, not 13. The end of the text serves
    /// as a line end too.
    /// </summary>
    [Theory]
    [InlineData("RESOURCE_VERSION = 130\n", 130)]
    [InlineData("a = 1\r\nRESOURCE_VERSION = 7\r\n", 7)]         // a line end of two characters
    [InlineData("RESOURCE_VERSION = 13a\n", 0)]                  // a letter before the line end
    [InlineData("RESOURCE_VERSION = 140", 140)]                  // the last line, without a line end
    [InlineData("VERSION = 1\n", 0)]                             // no marker: logged
    public void The_resource_version_is_the_number_on_the_marker_line(string text, int expected)
    {
        ResourceFixture.PutFile(_f.UpdateFolder + UpdateManager.ConfigLuaPath, ConfigLua(text));
        _ = _f.Host;

        // The argument false makes the manager look in the update folder, where the file was just
        // written.
        Assert.Equal(expected, UpdateManager.Instance.GetSvnNumInConfigLua(false));
        if (!text.Contains("RESOURCE_VERSION", StringComparison.Ordinal))
            Assert.Contains("config :" + text, _f.Log.Text);
    }

    [Fact]
    public void A_version_file_that_belongs_to_another_file_or_is_plain_is_told_apart()
    {
        var um = UpdateManager.Instance;
        _ = _f.Host;
        ResourceFixture.PutFile(_f.UpdateFolder + UpdateManager.ConfigLuaPath,
            ResourceFixture.Container(ResourceFixture.TextBundle("x", "RESOURCE_VERSION = 9\n"), "other.lua.bytes", ResourceFixture.LuaKey));
        // A wrong inner name gives -1, which keeps it apart from the 0 of a missing file at the
        // end of this test.
        Assert.Equal(-1, um.GetSvnNumInConfigLua(false));
        Assert.Contains("GetSvnNumInConfigLua encrypt incorrect! lua/sys/config.lua.bytes", _f.Log.Text);

        // A bundle without the container around it is accepted and read as it is.
        ResourceFixture.PutFile(_f.UpdateFolder + UpdateManager.ConfigLuaPath, ResourceFixture.TextBundle(UpdateManager.ConfigLuaPath, "RESOURCE_VERSION = 9\n"));
        Assert.Equal(9, um.GetSvnNumInConfigLua(false));

        File.Delete(_f.UpdateFolder + UpdateManager.ConfigLuaPath);
        Assert.Equal(0, um.GetSvnNumInConfigLua(false));
    }

    [Fact]
    public void On_the_desktop_without_any_package_list_start_up_warns_and_still_calls_back()
    {
        // The Android fixture is released before its replacement is created; Dispose later
        // releases the one the field then holds.
        _f.Dispose();
        _f = Fixture(RuntimePlatform.LinuxPlayer);

        var um = Init();

        Assert.Contains("skip ClearAssetsFromApks on other platform, like pc", _f.Log.Text);
        Assert.Contains("filelist not existed, path:", _f.Log.Text);
        Assert.Empty(um.srcFileList);
    }

    [Theory]
    [InlineData("http://cdn.example/res", "http://cdn.example/res/")]
    [InlineData("http://cdn.example/res/", "http://cdn.example/res/")]
    public void The_update_base_address_always_ends_with_a_slash(string set, string stored)
    {
        UpdateManager.Instance.UpdateUri = set;
        Assert.Equal(stored, UpdateManager.Instance.UpdateUri);
    }

    [Fact]
    public void Falling_back_to_the_package_forgets_the_installed_files_in_memory_only()
    {
        Package(130);
        UpdateFolder(130);
        _ = _f.Host;
        // With equal versions and the app version already stored, Init leaves the installed file
        // and its record alone.
        Util.SetString(UpdateManager.AppVersionKey, RunningVersion, false);
        var um = Init();
        Assert.Equal(_f.UpdateFolder + "k9/a.txt", BundleUtils.RealPath("k9/a.txt"));

        um.IgnoreUpdateFiles();

        Assert.Empty(um.updatedFilelist);
        Assert.Equal("pkg-a", Md5(um.srcFileList, "k9/a.txt"));
        // RealPath decides by the loaded record, not by what is on disk: the updated file still
        // exists, and the package holds no k9/a.txt here.
        Assert.Equal(Path.Combine(_f.Package, "assets") + "/k9/a.txt", BundleUtils.RealPath("k9/a.txt"));
        // The record file remains, so a later start can load the installed files again.
        Assert.True(File.Exists(um.GetUpdatedFileListPath()));
    }
}
