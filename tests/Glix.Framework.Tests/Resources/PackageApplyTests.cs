/*
 * Installs a downloaded package from a zip and checks what reaches the update folder, the update
 * record and the enabled set. ParseList tells the manager which hashes and sizes to expect, Zip
 * builds the archive, and ApplyDownloadableContent answers a handle whose work moves on with each
 * host step. GetProgress turns that handle into a phase and percentage, 0 when done, or an error
 * code. The later cases run the plain unpacking methods in the same way. The frame budget and the
 * folder deletion are static settings that cases replace, so they are saved and put back.
 */
using System.Collections;
using System.IO.Compression;
using System.Text;
using Com.Tarsk.Framework;
using Com.Tarsk.Framework.Manager;
using Com.Tarsk.Framework.Utils;

namespace Glix.Framework.Tests.Resources;

public sealed class PackageApplyTests : IDisposable
{
    private readonly ResourceFixture _f = new();
    private readonly PackageManager _packages;
    /// <summary>
    /// Both static settings are captured while the fields are initialised, before a case can change
    /// them.
    /// </summary>
    private readonly int _budget = PackageManager.UNZIP_MAX_TIME_IN_FRAME;
    private readonly Action<string> _deleteFolder = PackageManager.DeleteFolder;

    public PackageApplyTests()
    {
        _ = _f.Host;
        // Applying and decompressing need a game manager in the scene; without one they answer
        // null in place of a handle.
        _f.HostObject.AddComponent<GameManager>();
        _packages = new PackageManager();
    }

    public void Dispose()
    {
        PackageManager.UNZIP_MAX_TIME_IN_FRAME = _budget;
        PackageManager.DeleteFolder = _deleteFolder;
        _f.Dispose();
    }

    private static readonly string[] DlcFiles = [.. Enumerable.Range(1, 8).Select(i => $"k9/dlc/f{i}.txt")];

    /// <summary>
    /// The body depends on the path, so a file unpacked under the wrong name is noticed.
    /// </summary>
    private static byte[] Content(string path) => Encoding.UTF8.GetBytes("content of " + path);

    /// <summary>The package list: "dlc" with the eight files (and a dot key), entries made from the given contents.</summary>
    private void ParseList(Func<string, byte[]>? listed = null, long sizeDelta = 0)
    {
        var json = new StringBuilder("{ \"main\": {}, \"dlc\": { \".version\": [\"v\", 0, 0]");
        foreach (var path in DlcFiles)
        {
            // The hash always comes from these bytes, while sizeDelta shifts the size alone. With
            // a delta of 1 the hash still matches the archive, so only a size check can refuse the
            // file.
            var bytes = (listed ?? Content)(path);
            json.Append($", \"{path}\": [\"{MD5Helper.GetMd5Hash(bytes)}\", {bytes.Length + sizeDelta}, 0]");
        }
        json.Append("} }");
        _packages.ParseFileList((Hashtable)MiniJSON.jsonDecode(json.ToString())!);
    }

    /// <summary>A zip of the given entries; a null body makes a folder entry.</summary>
    private string Zip(params (string Name, byte[]? Body)[] entries)
    {
        // The random part keeps two archives of one test apart, as Create mode refuses a file that
        // exists.
        string file = Path.Combine(_f.Root, "pkg-" + Guid.NewGuid().ToString("N") + ".zip");
        // Disposing the archive on return writes its directory, so the path handed back names a
        // finished zip.
        using var zip = ZipFile.Open(file, ZipArchiveMode.Create);
        foreach (var (name, body) in entries)
        {
            var entry = zip.CreateEntry(name);
            if (body is not null)
            {
                using var s = entry.Open();
                s.Write(body);
            }
        }
        return file;
    }

    /// <summary>
    /// Ten entries: a folder, f1 to f4, a second folder, f5 to f8. The first four files come before
    /// the entry of their own folder, so unpacking cannot rely on folder entries to create it.
    /// </summary>
    private static (string, byte[]?)[] GoodEntries() =>
        [("k9/", null), .. DlcFiles.Take(4).Select(p => (p, (byte[]?)Content(p))), ("k9/dlc/", null), .. DlcFiles.Skip(4).Select(p => (p, (byte[]?)Content(p)))];

    private bool Recorded(string path) => UpdateManager.Instance.updatedFilelist.ContainsKey(path);

    [Fact]
    public void Applying_a_package_shows_each_phase_on_its_own_frame_then_installs_records_and_enables_it()
    {
        ParseList();
        // Ten entries, the first a folder: verifying counts 8 of 10.
        var handle = _packages.ApplyDownloadableContent("dlc", Zip(GoodEntries()));

        // This is read before any step, so the call itself already runs the verification. The
        // thousands give the phase and the rest a percentage: 1000 + 8 * 100 / 10 = 1080.
        var seen = new List<int> { PackageManager.GetProgress(handle) };
        for (int i = 0; i < 3; i++)
        {
            _f.Host.Step();
            seen.Add(PackageManager.GetProgress(handle));
        }

        Assert.Equal([1080, 2100, 3000, 0], seen);
        foreach (var path in DlcFiles)
        {
            Assert.Equal(Content(path), File.ReadAllBytes(_f.UpdateFolder + path));
            Assert.True(Recorded(path), path);
        }
        // The dot key is in the list but stands for no file, so it is neither demanded from the
        // archive nor recorded.
        Assert.False(Recorded(".version"));
        Assert.True(_packages.HaveDownloadableContent("dlc"));
        Assert.True(_packages.dirty);
        Assert.False(Directory.Exists(PackageManager.tmpDir + "dlc/"));
    }

    [Fact]
    public void Only_listed_entries_are_unpacked_and_a_zero_budget_yields_after_every_file()
    {
        ParseList();
        // With -1 even an elapsed time of 0 is over the budget, so the yields do not depend on the
        // speed of the machine.
        PackageManager.UNZIP_MAX_TIME_IN_FRAME = -1;
        // The eleventh entry is not in the list. After one step 2 * 100 / 11 is 18 in whole
        // numbers, so the progress expected is 2018.
        var handle = _packages.ApplyDownloadableContent("dlc", Zip([.. GoodEntries(), ("k9/other.txt", Content("other"))]));
        _f.Host.Step();

        // Unpacking yields after its first file: the two leading entries, of eleven, are done.
        Assert.Equal(2000 + 2 * 100 / 11, PackageManager.GetProgress(handle));
        // The bound of 20 keeps a handle that never ends from hanging the run; the check after the
        // loop then fails instead.
        for (int i = 0; i < 20 && PackageManager.GetProgress(handle) != 0; i++)
            _f.Host.Step();

        Assert.Equal(0, PackageManager.GetProgress(handle));
        Assert.False(File.Exists(_f.UpdateFolder + "k9/other.txt"));
        Assert.False(File.Exists(PackageManager.tmpDir + "dlc/k9/other.txt"));
    }

    /// <summary>
    /// The fault names are matched as text in the test. "wrong size" and "undeletable temporary
    /// folder" have no arm in its switch and get a sound archive, because their fault lies in the
    /// list or in the folder deletion.
    /// </summary>
    public static TheoryData<string, int> Failures() => new()
    {
        { "missing file", PackageManager.ErrorMissingFile },
        { "parent entry", PackageManager.ErrorUnsafeEntry },
        { "rooted entry", PackageManager.ErrorUnsafeEntry },
        { "damaged file", PackageManager.ErrorDamagedFile },
        { "wrong size", PackageManager.ErrorDamagedFile },
        { "not a zip", PackageManager.ErrorUnreadableArchive },
        { "no archive", PackageManager.ErrorNoArchive },
        // The temporary folder cannot be deleted (a file held open, a read-only mount): the handle still ends.
        { "undeletable temporary folder", PackageManager.ErrorStagingFolder },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_apply_ends_at_its_code_and_installs_records_and_enables_nothing(string fault, int code)
    {
        // An installed copy of a package file must survive a failed apply.
        const string installed = "k9/dlc/f1.txt";
        // The planted bytes differ from the packaged ones, so an overwrite by a failed apply would
        // show.
        ResourceFixture.PutFile(_f.UpdateFolder + installed, Encoding.UTF8.GetBytes("installed"));
        ParseList(sizeDelta: fault == "wrong size" ? 1 : 0);
        var entries = GoodEntries();
        string archive = fault switch
        {
            "missing file" => Zip([.. entries.Where(e => e.Item1 != "k9/dlc/f8.txt")]),
            "parent entry" => Zip([.. entries, ("k9/../../../../../escaped.txt", Content("x"))]),
            "rooted entry" => Zip([.. entries, ("/tmp/escaped.txt", Content("x"))]),
            "damaged file" => Zip([.. entries.Select(e => e.Item1 == "k9/dlc/f3.txt" ? (e.Item1, Content("other")) : e)]),
            "not a zip" => WriteFile("broken.zip", Encoding.UTF8.GetBytes("PK\u0003\u0004 this is no archive")),
            "no archive" => Path.Combine(_f.Root, "absent.zip"),
            _ => Zip(entries),
        };

        if (fault == "undeletable temporary folder")
            PackageManager.DeleteFolder = _ => throw new IOException("Device or resource busy");

        var handle = _packages.ApplyDownloadableContent("dlc", archive);
        // Five steps are more than the three a good apply takes, so the code read next is a final
        // one.
        for (int i = 0; i < 5; i++)
            _f.Host.Step();

        Assert.Equal(code, PackageManager.GetProgress(handle));
        Assert.Equal("installed", File.ReadAllText(_f.UpdateFolder + installed));
        Assert.All(DlcFiles, p => Assert.False(Recorded(p), p));
        // The first file is skipped because its installed copy was planted above and has to be
        // there.
        Assert.All(DlcFiles.Skip(1), p => Assert.False(File.Exists(_f.UpdateFolder + p), p));
        Assert.False(File.Exists(Path.Combine(_f.Data, "escaped.txt")));
        Assert.False(_packages.HaveDownloadableContent("dlc"));
        // The staging folder may be gone or left empty, but no unpacked file may remain in it.
        Assert.Empty(Directory.Exists(PackageManager.tmpDir + "dlc") ? Directory.GetFileSystemEntries(PackageManager.tmpDir + "dlc") : []);
    }

    private string WriteFile(string name, byte[] bytes)
    {
        string file = Path.Combine(_f.Root, name);
        File.WriteAllBytes(file, bytes);
        return file;
    }

    [Fact]
    public void An_unknown_package_or_a_missing_game_manager_answers_no_handle()
    {
        ParseList();
        string archive = Zip(GoodEntries());

        Assert.Null(_packages.ApplyDownloadableContent("DLC", archive));    // names are matched exactly
        Assert.Equal(-1, PackageManager.GetProgress(null));
        // A handle is recognised by what it is, not by its text: a string that looks like a
        // progress value answers -1 too.
        Assert.Equal(-1, PackageManager.GetProgress("1080"));

        EngineObjectDestroyGameManager();
        Assert.Null(_packages.ApplyDownloadableContent("dlc", archive));
        Assert.Null(PackageManager.DecompressFile(archive, _f.Root + "/out/", null));
    }

    /// <summary>
    /// Takes the game manager away in the middle of a test. The step comes first so that the
    /// destruction is carried out before ioo is reset.
    /// </summary>
    private void EngineObjectDestroyGameManager()
    {
        Glix.Engine.EngineObject.Destroy(_f.HostObject.GetComponent<GameManager>());
        _f.Host.Step();
        ioo.Reset();
    }

    [Fact]
    public void Decompressing_counts_entries_per_frame_and_calls_back_once_at_the_end()
    {
        PackageManager.UNZIP_MAX_TIME_IN_FRAME = -1;
        string archive = Zip(("a/", null), ("a/1.txt", Content("1")), ("a/2.txt", Content("2")));
        string outPath = _f.Root + "/out/";
        int finished = 0;

        var handle = PackageManager.DecompressFile(archive, outPath, () => finished++);
        var seen = new List<int> { PackageManager.GetProgress(handle) };
        // The callback ends the loop, and the limit of 10 readings ends it if the callback never
        // comes.
        while (finished == 0 && seen.Count < 10)
        {
            _f.Host.Step();
            seen.Add(PackageManager.GetProgress(handle));
        }

        // The folder and the first file, the second file, then the wait that follows it.
        Assert.Equal([2, 3, 3], seen);
        Assert.Equal(1, finished);
        Assert.Equal(Content("2"), File.ReadAllBytes(outPath + "a/2.txt"));
        // The immediate form does everything in one call and answers the files without the folder
        // entry.
        Assert.Equal(["a/1.txt", "a/2.txt"], PackageManager.UnZippImmediate(archive, _f.Root + "/again/"));
    }

    [Theory]
    [InlineData("../escaped.txt")]
    [InlineData("a/../../escaped.txt")]
    [InlineData("a\\..\\..\\escaped.txt")]
    [InlineData("/escaped.txt")]
    [InlineData("C:/escaped.txt")]
    public void An_archive_with_an_escaping_entry_writes_nothing(string name)
    {
        // The harmless entry comes first, so an empty result shows that the names are checked
        // before anything is written.
        string archive = Zip(("a/1.txt", Content("1")), (name, Content("x")));
        // Two levels deep, so that "../escaped.txt" would land in out/. Checking that out/ does
        // not exist then covers both the escape and the harmless file.
        string outPath = _f.Root + "/out/sub/";
        int finished = 0;

        Assert.Empty(PackageManager.UnZippImmediate(archive, outPath));
        var handle = PackageManager.DecompressFile(archive, outPath, () => finished++);
        _f.Host.Step();

        Assert.Equal(PackageManager.ErrorUnsafeEntry, PackageManager.GetProgress(handle));
        // The callback also runs when unpacking is refused, so a caller has to read the progress
        // to tell failure from success.
        Assert.Equal(1, finished);
        Assert.False(Directory.Exists(_f.Root + "/out"));
    }
}
