/*
 * Pins which file on disk answers for a bundle path, which device folder goes in front of a name,
 * and how text tables, the temporary folder and editor lookups behave. The path tests lay out
 * files through ResourceFixture, fill the lists of the shared UpdateManager.Instance where needed,
 * and then ask BundleUtils. ProgressRecord supplies the binary file that tells DownloadManager
 * which downloads are complete. That file has to be on disk before DownloadManager.Init runs, so
 * both tests using it write first and initialise afterwards.
 */
using System.Buffers.Binary;
using System.Collections;
using System.Text;
using Com.Tarsk.Framework.Manager;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;

namespace Glix.Framework.Tests.Resources;

public sealed class BundlePathTests : IDisposable
{
    private const string Path0 = "k9/ui/panel.txt";

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every theory row starts with
    /// its own fixture.
    /// </summary>
    private readonly ResourceFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>A progress record file of the download manager: key length, key, little-endian float.</summary>
    public static byte[] ProgressRecord(params (string Key, float Value)[] records)
    {
        var bytes = new List<byte>();
        foreach (var (key, value) in records)
        {
            var k = Encoding.UTF8.GetBytes(key);
            // The key length is written seven bits at a time, lowest first, with the high bit set
            // on all but the last byte: 300 becomes AC 02. Testing after the write means an empty
            // key still gets its single 0 byte.
            for (uint n = (uint)k.Length; ; n >>= 7)
            {
                bytes.Add((byte)(n < 0x80 ? n : (n & 0x7F) | 0x80));
                if (n < 0x80)
                    break;
            }
            bytes.AddRange(k);
            var v = new byte[4];
            BinaryPrimitives.WriteSingleLittleEndian(v, value);
            bytes.AddRange(v);
        }
        return [.. bytes];
    }

    public enum Installed { No, Ordinary, OnDemand }

    [Theory]
    [InlineData(Installed.No, false, null, false, "package")]         // nothing anywhere
    [InlineData(Installed.Ordinary, false, null, false, "update")]    // the installed list decides, not the folder
    [InlineData(Installed.No, true, null, false, "package")]          // a file lying in the update folder unrecorded is not used
    [InlineData(Installed.OnDemand, true, null, false, "update")]     // an on-demand file counts once the folder has it
    [InlineData(Installed.OnDemand, false, null, false, "package")]   // ... and not before
    [InlineData(Installed.OnDemand, false, 1f, true, "download")]     // then the download folder may serve it
    [InlineData(Installed.No, false, 1f, true, "download")]           // a complete download
    [InlineData(Installed.No, false, 0.99f, true, "package")]         // an incomplete one is not used
    [InlineData(Installed.No, false, 1f, false, "package")]           // the record says complete but the file is gone
    [InlineData(Installed.Ordinary, true, 1f, true, "update")]        // the update folder wins over the download folder
    public void RealPath_takes_the_update_folder_then_the_download_folder_then_the_package(
        Installed installed, bool inUpdate, float? progress, bool inDownload, string expected)
    {
        var updates = UpdateManager.Instance;
        if (installed != Installed.No)
        {
            // The third element is what separates an on-demand file (1) from an ordinary one (0).
            // The second list gets a clone, so a change to one entry's elements does not show up
            // in the other list.
            var entry = new ArrayList { "md5", 10L, installed == Installed.OnDemand ? 1 : 0 };
            updates.srcFileList[Path0] = entry;
            updates.updatedFilelist[Path0] = entry.Clone();
        }
        if (inUpdate)
            ResourceFixture.PutFile(_f.UpdateFolder + Path0, [1]);
        if (inDownload)
            ResourceFixture.PutFile(_f.DownloadFolder + Path0, [1]);
        // The unrelated record comes first, so the reader has to step over a whole record to reach
        // Path0. A null progress writes no file at all, which differs from a record below 1.
        if (progress is { } p)
            ResourceFixture.PutFile(_f.DownloadFolder + "downloadedfiles.data", ProgressRecord(("other/file", 1f), (Path0, p)));
        _f.HostObject.AddComponent<DownloadManager>().Init();

        string real = BundleUtils.RealPath(Path0);

        string folder = expected switch
        {
            "update" => _f.UpdateFolder,
            "download" => _f.DownloadFolder,
            _ => Path.Combine(_f.Package, "assets") + "/",
        };
        Assert.Equal(folder + Path0, real);
        // This case puts no file in the package, so the package path is a fallback that RealPath
        // returns without the file being there, while IsAssetExists answers false for it.
        Assert.Equal(expected != "package", BundleUtils.IsAssetExists(Path0));
    }

    [Fact]
    public void A_torn_last_record_of_the_progress_file_leaves_the_records_before_it()
    {
        var record = ProgressRecord(("a/done", 1f), ("b/torn", 1f));
        // Each record takes 1 + 6 + 4 = 11 bytes. Dropping two of the 22 leaves the second key
        // whole but its float with only two of four bytes.
        ResourceFixture.PutFile(_f.DownloadFolder + "downloadedfiles.data", record[..^2]);
        ResourceFixture.PutFile(_f.DownloadFolder + "a/done", [1]);
        // The file of the torn record is really there, so the False below can only come from the
        // lost record.
        ResourceFixture.PutFile(_f.DownloadFolder + "b/torn", [1]);
        var downloads = _f.HostObject.AddComponent<DownloadManager>();
        downloads.Init();

        Assert.True(downloads.Exist("a/done"));
        // The record was written as "a/done", so this also shows that the lookup ignores letter
        // case.
        Assert.Equal(1f, downloads.GetDownloadProgress("A/Done"));
        Assert.False(downloads.Exist("b/torn"));
    }

    [Theory]
    [InlineData("ui/login", null, "k9/ui/login")]
    [InlineData("  ui/login \t", null, "k9/ui/login")]              // trimmed first
    [InlineData("Moc/hero", null, "k9/Rig2D/Moc/hero")]             // character-model folders get Rig2D
    [InlineData("Tex/hero", "hd", "hd/Rig2D/Tex/hero")]
    [InlineData("common/Fonts/sans", null, "common/Fonts/sans")]    // no device folder for common/ ...
    [InlineData("Lua/sys/Init.lua.bytes", null, "Lua/sys/Init.lua.bytes")] // ... nor for Lua/
    [InlineData("Common/Fonts/sans", null, "k9/Common/Fonts/sans")] // the prefix test counts letter case
    [InlineData("ui/login", "", "/ui/login")]                       // an empty tag is not a missing one
    public void ResPath_puts_the_device_folder_in_front_of_most_names(string name, string? tag, string expected) =>
        Assert.Equal(expected, BundleUtils.ResPath(name, tag));

    [Fact]
    public void LoadFile2Table_keeps_an_object_drops_other_text_and_empties_for_a_missing_file()
    {
        string file = Path.Combine(_f.Root, "list.json");
        // The old entry shows that a missing file replaces the caller's contents instead of
        // leaving them alone.
        Hashtable? table = new() { ["old"] = 1 };

        BundleUtils.LoadFile2Table(file, ref table);
        Assert.NotNull(table);
        Assert.Empty(table);

        File.WriteAllText(file, """{"a": [1, 2]}""");
        BundleUtils.LoadFile2Table(file, ref table);
        Assert.True(table!.ContainsKey("a"));

        // Valid JSON whose top level is not an object sets the table to null, unlike the missing
        // file, which gives an empty one. Callers have to handle both results.
        File.WriteAllText(file, "[1, 2]");
        BundleUtils.LoadFile2Table(file, ref table);
        Assert.Null(table);
    }

    [Fact]
    public void The_temporary_folder_is_fixed_on_first_use()
    {
        _ = _f.Host;
        string first = BundleUtils.TempCachePath;
        Assert.Equal(_f.Data + "/temp/", first);
        Assert.Equal(first + "update/", UpdateManager.Instance.tempPath);
    }

    [Fact]
    public void In_the_editor_model_a_lower_cased_path_finds_the_project_file_whatever_its_case()
    {
        // The fixture from the field is closed first so that two are never open together. xUnit
        // calls Dispose again after the test, so ResourceFixture.Dispose must tolerate a second
        // call.
        _f.Dispose();
        using var editor = new ResourceFixture(editor: true);
        ResourceFixture.PutFile(Path.Combine(editor.Package, "K9/Textures/Logo.png"), [1]);
        var gm = editor.HostObject.AddComponent<GameManager>();
        Assert.True(BundleUtils.isEditorModel);

        // The result carries the spelling found on disk, not the lower-cased one that was asked
        // for.
        Assert.Equal(Path.Combine(editor.Package, "K9/Textures/Logo.png"), BundleUtils.RealPath("k9/textures/logo.png"));
        Assert.True(BundleUtils.IsAssetExists("k9/textures/logo.png"));
        Assert.False(BundleUtils.IsAssetExists("k9/textures/none.png"));

        // The editor model follows this flag of the GameManager, so it is cleared only after the
        // lookups that depend on it.
        gm.localDebug = false;
        Assert.False(BundleUtils.isEditorModel);
    }
}
