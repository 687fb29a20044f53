/*
 * Runs the repair download against a test HTTP server and checks the progress calls, the installed
 * files and the merged list of installed files. The constructor lays out a game with one damaged
 * and one intact file. A test then calls Serve for each file, which fills both the server and
 * _list, may set a fault, and calls Run. Run hands the list to DownloadFiles and steps frames
 * until the callback reports 100 or a negative code. Serve has to come before Run, because Run
 * turns _list into JSON as it starts. xUnit builds a new instance for each case, so _list starts
 * empty every time.
 */
using System.Collections;
using System.Text;
using Com.Tarsk.Framework.Manager;
using Com.Tarsk.Framework.Utils;
using Glix.Framework.Tests.Resources;
using Glix.Tests.Shared;
using Manager.ResourceCheck;

namespace Glix.Framework.Tests.Repair;

/// <summary>The repair run: three workers, digest checks, and the install into the update folder with merged records.</summary>
public sealed class RepairDownloadTests : IDisposable
{
    private readonly RepairScene _s = new();
    private readonly FaultServer _server = new();
    private readonly Hashtable _list = [];

    public RepairDownloadTests()
    {
        // The property is read only for the effect of reading it; its value is dropped.
        _ = _s.Check;
        // What the game had installed before the repair, and the lists the scene saved from the server.
        _s.Put(_s.UpdateFolder + "k9/kept.txt", "kept");
        _s.Put(_s.UpdateFolder + "k9/a.txt", "damaged a");
        // Each entry holds the digest, then the size, then a flag. The sizes match the files
        // written above ("kept" is 4 bytes, "damaged a" is 9), but the digests are made up, so a
        // later test can tell a replaced entry from one carried over.
        UpdateManager.Instance.SaveUpdatedFileList(UpdateManager.Instance.GetUpdatedFileListPath(), false, new Hashtable
        {
            ["k9/kept.txt"] = new ArrayList { "mk", 4L, 0 },
            ["k9/a.txt"] = new ArrayList { "old-md5", 9L, 0 },
        });
        // Serves as a marker: a completed install removes this file, while a run that installs
        // nothing leaves it in place.
        _s.Put(_s.UpdateFolder + FileDownloadCenter.PackageSignName, "old sign");
        _s.Put(_s.TempFolder + FileDownloadCenter.PackageListName, ResourceFixture.TextBundle("packagelist", "{}"));
    }

    public void Dispose()
    {
        _server.Dispose();
        _s.Dispose();
    }

    private string Url => _server.Http1Url + "/";

    /// <summary>
    /// Publishes the content and lists it with matching digests and size. Only a fault set on the
    /// server can then make a download differ from its entry.
    /// </summary>
    private void Serve(string path, string content)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(content);
        // Stored under both the escaped and the plain path, so that "k9/d e.txt" is found whether
        // it is looked up as "d%20e" or "d e".
        _server.Files["/" + path.Replace(" ", "%20", StringComparison.Ordinal)] = bytes;
        _server.Files["/" + path] = bytes;
        _list[path] = new Hashtable
        {
            ["fileSrvCrc"] = RepairScene.Crc(content),
            ["fileSize"] = (double)bytes.Length,
            ["fileMd5"] = RepairScene.Md5(content),
            ["fileFlag"] = 0.0,
        };
    }

    /// <summary>
    /// Puts the same list on disk that Run passes as an argument, so the two agree. A second Run in
    /// one test writes it again.
    /// </summary>
    private void WriteRecord() => _s.Put(_s.TempFolder + ResourceCheckCRCPackage.FailedFileName, MiniJSON.jsonEncode(_list)!);

    /// <summary>
    /// Returns the callbacks in order. The total is passed on as given and is not summed from
    /// _list, so a caller can name a total that differs from the bytes served.
    /// </summary>
    private List<(int Progress, double Size)> Run(long total, int timeout = 0)
    {
        WriteRecord();
        var calls = new List<(int, double)>();
        // The download centre is a shared instance that would keep an earlier timeout, so each run
        // sets it, to 0 by default.
        FileDownloadCenter.Instance.timeout = timeout;
        _s.Check.DownloadFiles(Url, null, total, MiniJSON.jsonEncode(_list), (p, size, _) => calls.Add((p, size)));
        _s.StepUntil(() => calls.Count > 0 && (calls[^1].Item1 == 100 || calls[^1].Item1 < 0), "the run's final call");
        // Extra frames after the final call let a stray later callback land in the list, where it
        // would replace calls[^1] and fail the caller's check.
        _s.Host.Step(5);
        return calls;
    }

    [Theory]
    [InlineData(0)]   // the plain request
    [InlineData(10)]  // the timed request with a 10-second no-data limit
    public void A_run_downloads_every_file_installs_it_and_merges_the_records(int timeout)
    {
        // The sizes 100, 200, 300, 150 and 250 add up to the 1000 passed as the total. The paths
        // cover a subfolder and a name with a space.
        string[] contents = ["a".PadRight(100, 'a'), "b".PadRight(200, 'b'), "c".PadRight(300, 'c'), "d".PadRight(150, 'd'), "e".PadRight(250, 'e')];
        string[] paths = ["k9/a.txt", "k9/b.txt", "k9/sub/c.txt", "k9/d e.txt", "k9/f.txt"];
        for (int i = 0; i < paths.Length; i++)
            Serve(paths[i], contents[i]);

        var calls = Run(1000, timeout);

        Assert.Equal((100, 1000.0), calls[^1]);
        var running = calls[..^1];
        // One running call for each of the five files, with the final call cut off by the range
        // above.
        Assert.Equal(5, running.Count);
        // Progress grows with each finished file and never shows 100 before the install.
        Assert.True(running.Zip(running.Skip(1)).All(p => p.First.Progress < p.Second.Progress && p.First.Size < p.Second.Size));
        // All 1000 of 1000 bytes are in, which would be 100 percent, yet the call must say 99,
        // since 100 is kept for the finished install.
        Assert.Equal((99, 1000.0), running[^1]);
        for (int i = 0; i < paths.Length; i++)
            Assert.Equal(contents[i], File.ReadAllText(_s.UpdateFolder + paths[i]));
        Assert.Equal(1, _server.HitsOf("/k9/d e.txt"));
        Assert.True(_server.MaxInFlight <= FilesDownloadPool.CONCURRENT_WORKER_NUMBER);

        UpdateManager.Instance.LoadUpdatedFileList(out var installed);
        // The entry for a.txt held "old-md5" and 9 before the run; both values must now come from
        // the repaired file.
        Assert.Equal(RepairScene.Md5(contents[0]), ((IList)installed["k9/a.txt"]!)[0]);
        Assert.Equal(100L, ((IList)installed["k9/a.txt"]!)[1]);
        Assert.Equal(RepairScene.Md5(contents[4]), ((IList)installed["k9/f.txt"]!)[0]);
        // This file was not in the repair list, so its entry survives only if the run merges into
        // the old list instead of replacing it.
        Assert.Equal("mk", ((IList)installed["k9/kept.txt"]!)[0]);
        Assert.False(File.Exists(_s.UpdateFolder + FileDownloadCenter.PackageSignName));
        Assert.True(File.Exists(_s.UpdateFolder + FileDownloadCenter.PackageListName));
        // The save folder is emptied after the install, the backup of the list with it.
        Assert.Empty(Directory.GetFileSystemEntries(_s.TempFolder));
    }

    [Fact]
    public void A_download_damaged_in_transit_is_refused_by_its_digest_and_fetched_again()
    {
        Serve("k9/a.txt", "the repaired a");
        // Two damaged answers and then a good one make the three hits expected below.
        _server.SetFault("/k9/a.txt", Fault.Damaged, times: 2);

        var calls = Run(14);

        Assert.Equal(100, calls[^1].Progress);
        Assert.Equal(3, _server.HitsOf("/k9/a.txt"));
        Assert.Equal("the repaired a", File.ReadAllText(_s.UpdateFolder + "k9/a.txt"));
    }

    public enum Setup
    {
        NotFound,
        AlwaysDamaged,
        PathLeavesFolder,
        MergedListUnsaved,
        NoPackageList,
        CopyBlocked,
    }

    /// <summary>
    /// The last value says what must have happened to k9/a.txt: true means the repaired text is
    /// installed, false means it is not, and null leaves it unchecked because the copy stops
    /// partway.
    /// </summary>
    [Theory]
    [InlineData(Setup.NotFound, -2, false)]         // an HTTP error ends the run at once
    [InlineData(Setup.AlwaysDamaged, -1, false)]    // a file that never matches its digest is never installed
    [InlineData(Setup.PathLeavesFolder, -3, false)] // a listed path outside the save folder is refused
    [InlineData(Setup.MergedListUnsaved, -5, true)] // saving fails: the list is restored from its backup
    [InlineData(Setup.NoPackageList, -7, true)]     // the server's package list was not saved
    [InlineData(Setup.CopyBlocked, -4, null)]       // a folder stands where a repaired file goes; what was copied stays
    public void A_failing_step_ends_the_run_with_its_code(Setup setup, int code, bool? copied)
    {
        Serve("k9/a.txt", "the repaired a");
        Serve("k9/b.txt", "the new b");
        string listPath = UpdateManager.Instance.GetUpdatedFileListPath();
        // Read before the run, so that the list can be compared as text afterwards.
        string listBefore = File.ReadAllText(listPath);
        switch (setup)
        {
            case Setup.NotFound:
                _server.SetFault("/k9/b.txt", Fault.NotFound);
                break;
            case Setup.AlwaysDamaged:
                _server.SetFault("/k9/b.txt", Fault.Damaged);
                break;
            case Setup.PathLeavesFolder:
                // Adds a third entry that the server would answer, so the refusal has to come from
                // the path and not from a missing file.
                Serve("../escape.txt", "x");
                break;
            case Setup.MergedListUnsaved:
                // A folder where the list's temporary file goes: the save cannot be made.
                Directory.CreateDirectory(listPath + ".tmp");
                break;
            case Setup.NoPackageList:
                File.Delete(_s.TempFolder + FileDownloadCenter.PackageListName);
                break;
            case Setup.CopyBlocked:
                // The inner folder keeps b.txt from being empty, so a plain non-recursive delete
                // could not clear the way for the file.
                Directory.CreateDirectory(_s.UpdateFolder + "k9/b.txt/inside");
                break;
        }

        var calls = Run(30);

        Assert.Equal(code, calls[^1].Progress);
        // Runs that fail before the copy report 0. The others report the 30 passed to Run,
        // although the two served files hold only 14 + 9 = 23 bytes.
        Assert.Equal(copied == false ? 0.0 : 30.0, calls[^1].Size);
        if (copied is { } c)
            Assert.Equal(c, File.ReadAllText(_s.UpdateFolder + "k9/a.txt") == "the repaired a");
        Assert.False(File.Exists(_s.F.Root + "/escape.txt"));
        Assert.False(File.Exists(_s.TempFolder + "../escape.txt"));
        Assert.Equal(setup == Setup.NoPackageList ? File.ReadAllText(listPath) : listBefore, File.ReadAllText(listPath));
        // The old sign file must outlast a run that ends before or during the copy.
        if (copied != true)
            Assert.True(File.Exists(_s.UpdateFolder + FileDownloadCenter.PackageSignName), "nothing reached the update folder");
    }

    [Fact]
    public void A_run_after_a_failed_one_downloads_every_file_again()
    {
        Serve("k9/a.txt", "the repaired a");
        Serve("k9/b.txt", "the new b");
        // Only the first request for b.txt fails, so the same list can succeed on the second run.
        _server.SetFault("/k9/b.txt", Fault.NotFound, times: 1);
        Assert.Equal(-2, Run(23)[^1].Progress);

        var second = Run(23);

        Assert.Equal((100, 23.0), second[^1]);
        // One hit for each run: the copy of a.txt that the failed run may have fetched is not
        // reused.
        Assert.Equal(2, _server.HitsOf("/k9/a.txt"));
        Assert.Equal("the new b", File.ReadAllText(_s.UpdateFolder + "k9/b.txt"));
    }

    [Fact]
    public void A_game_without_an_installed_list_gets_one_holding_the_repaired_files()
    {
        Serve("k9/a.txt", "the repaired a");
        // Removes the list the constructor saved. The kept.txt file stays on disk, yet it must not
        // turn up in the new list.
        File.Delete(UpdateManager.Instance.GetUpdatedFileListPath());

        Assert.Equal(100, Run(14)[^1].Progress);

        UpdateManager.Instance.LoadUpdatedFileList(out var installed);
        Assert.Equal(["k9/a.txt"], installed.Keys.Cast<string>());
        Assert.Equal(RepairScene.Md5("the repaired a"), ((IList)installed["k9/a.txt"]!)[0]);
    }

    [Fact]
    public void An_empty_list_is_done_at_once_and_leaves_the_update_folder_alone()
    {
        // Nothing is served, so the list is an empty JSON object. The only call is the final one,
        // with no 99 before it.
        var calls = Run(0);

        Assert.Equal([(100, 0.0)], calls);
        Assert.True(File.Exists(_s.UpdateFolder + FileDownloadCenter.PackageSignName));
    }

    [Fact]
    public void A_list_that_is_not_an_object_starts_nothing()
    {
        // The text is valid JSON but an array, so the call throws at once, before a worker pool
        // exists and without using the callback.
        var e = Assert.Throws<ArgumentNullException>(() => _s.Check.DownloadFiles(Url, null, 10, "[1,2]", (_, _, _) => { }));

        Assert.Contains("downloadList", e.Message);
        Assert.Null(FileDownloadCenter.Instance.pool);
    }
}
