/*
 * Exercises UpdateManager.CheckUpdateResource end to end: which installed files it reports, what
 * it stores, and how it ends when no CRC list can be had or the check is stopped. A test puts
 * files and their records in place with Install, publishes a signature and a checksum list with
 * ServeCrc, then starts the check and steps the host's frames until the finish callback has run or
 * a time limit passes. The manager is a shared instance, so the constructor initialises it again
 * and points it at the test's own server.
 */
using System.Collections;
using System.Text;
using Com.Tarsk.Framework;
using Com.Tarsk.Framework.Manager;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Glix.Framework.Tests.NativeBridge;
using Glix.Framework.Tests.Resources;
using Glix.Tests.Shared;

namespace Glix.Framework.Tests.Update;

/// <summary>The in-game CRC check of the installed files against the server's CRC list.</summary>
public sealed class CrcCheckTests : IDisposable
{
    private readonly ResourceFixture _f = new();
    private readonly FakeJavaSide _java = new();
    private readonly FaultServer _server = new();
    private readonly UpdateManager _um;

    public CrcCheckTests()
    {
        JavaBridge.Current = _java;
        _ = _f.Host;
        _f.HostObject.AddComponent<GameManager>();
        _um = UpdateManager.Instance;
        _um.Init(null);
        _um.UpdateUri = _server.Http1Url;
    }

    public void Dispose()
    {
        _server.Dispose();
        _f.Dispose();
        _java.Dispose();
    }

    /// <summary>
    /// Writes the file and enters it in the in-memory tables, with "m" in place of a real MD5. The
    /// returned CRC is read back from the disk, so it is the value a correct list must hold. The
    /// recorded size is the character count, which equals the byte count only for ASCII text.
    /// </summary>
    private string Install(string path, string text, bool recorded = true)
    {
        string full = _f.UpdateFolder + path;
        ResourceFixture.PutFile(full, Encoding.UTF8.GetBytes(text));
        _um.srcFileList[path] = new ArrayList { "m", (long)text.Length, 0 };
        if (recorded)
            _um.updatedFilelist[path] = new ArrayList { "m", (long)text.Length, 0 };
        return Util.GetFileCrc32(full)!;
    }

    private void ServeCrc(string sign, Hashtable crcs)
    {
        _server.Files["/crc_json_sign"] = ResourceFixture.TextBundle("crc_json_sign", sign);
        _server.Files["/crc_json"] = ResourceFixture.TextBundle("crc_json", MiniJSON.jsonEncode(crcs)!);
    }

    /// <summary>
    /// Returns null when the finish callback did not run within the limit. The handle is passed to
    /// afterStart before the first frame is stepped, so a stop given there comes as early as a
    /// caller can give it.
    /// </summary>
    private (int Count, float Mb)? Check(Action<object>? afterStart = null)
    {
        (int, float)? finish = null;
        var handle = _um.CheckUpdateResource(null, (a, b, _) => finish = (a, b));
        afterStart?.Invoke(handle);
        var limit = System.Diagnostics.Stopwatch.StartNew();
        // A check that finishes gets 30 s (the crc list comes from the server); a stopped one a second to show it does not.
        while (finish is null && limit.Elapsed < TimeSpan.FromSeconds(afterStart is null ? 30 : 1))
        {
            _f.Host.Step();
            Thread.Sleep(1);
        }
        return finish;
    }

    [Fact]
    public void Damaged_and_missing_installed_files_are_reported_and_the_repair_steps_forget_them()
    {
        string good = Install("k9/good.txt", "good");
        Install("k9/bad.txt", "changed locally");
        string gone = Install("k9/gone.txt", "gone");
        File.Delete(_f.UpdateFolder + "k9/gone.txt");
        string padded = Install("k9/padded.txt", "padded");
        // This file is in the source list only. Its listed CRC of "0" is wrong, so it would raise
        // the count to 4 if files without an update record were examined.
        Install("k9/loose.txt", "not recorded", recorded: false);
        // The listed CRC of gone.txt is right, so only its absence can fail it. The one of
        // padded.txt has an extra leading zero: the same number but another text, and it counts as
        // a failure because the values are compared as texts.
        ServeCrc("c1", new Hashtable
        {
            ["k9/good.txt"] = good,
            ["k9/bad.txt"] = "1234",
            ["k9/gone.txt"] = gone,
            ["k9/padded.txt"] = padded.PadLeft(padded.Length + 1, '0'),
            ["k9/loose.txt"] = "0",
        });

        Assert.Equal(3, Check()!.Value.Count);

        var failed = (Hashtable)MiniJSON.jsonDecode(File.ReadAllText(_f.UpdateFolder + UpdateManager.CheckFailedFileName))!;
        Assert.Equal(["k9/bad.txt", "k9/gone.txt", "k9/padded.txt"], failed.Keys.Cast<string>().Order());
        Assert.True(File.Exists(_f.UpdateFolder + "crc_json.txt"));
        Assert.Equal(_server.Files["/crc_json_sign"], File.ReadAllBytes(_f.UpdateFolder + "crc_json_sign"));

        // The two steps forget differently: the source row stays with an empty MD5, while the
        // update record is removed and the shorter table is saved.
        _um.StartClearSrcFileMd5();
        _um.StartClearUpdatedFileMd5();
        Assert.Equal("", ((IList)_um.srcFileList["k9/bad.txt"]!)[0]);
        Assert.Equal("m", ((IList)_um.srcFileList["k9/good.txt"]!)[0]);
        Assert.False(_um.updatedFilelist.ContainsKey("k9/bad.txt"));
        _um.LoadUpdatedFileList(out var onDisk);
        Assert.True(onDisk.ContainsKey("k9/good.txt"));
        Assert.False(onDisk.ContainsKey("k9/gone.txt"));

        // The same signature again: the list is not fetched, the stored text is used; the forgotten files are not examined.
        int listHits = _server.HitsOf("/crc_json");
        Assert.Equal(0, Check()!.Value.Count);
        Assert.Equal(listHits, _server.HitsOf("/crc_json"));
    }

    [Fact]
    public void Without_any_crc_list_the_check_fails_to_finish_and_writes_nothing()
    {
        Install("k9/a.txt", "a");
        _server.SetFault("/crc_json_sign", Fault.NotFound);

        Assert.Equal((UpdateManager.CrcListMissing, 0f), Check());

        Assert.False(File.Exists(_f.UpdateFolder + UpdateManager.CheckFailedFileName));
        Assert.Empty(_um.getNeedUpdateFile);
    }

    [Fact]
    public void A_list_fetch_that_fails_keeps_the_stored_signature_so_the_next_check_fetches_again()
    {
        Install("k9/a.txt", "a");
        // The listed CRC is wrong on purpose, so the second check can report 1 only if it really
        // fetched and used the list.
        ServeCrc("c2", new Hashtable { ["k9/a.txt"] = "0" });
        _server.SetFault("/crc_json", Fault.HtmlPage);

        Assert.Equal(UpdateManager.CrcListMissing, Check()!.Value.Count);
        // Had the signature been stored before its list was read, the next check would take the
        // list as current and not ask for it again.
        Assert.False(File.Exists(_f.UpdateFolder + "crc_json_sign"));

        _server.SetFault("/crc_json", Fault.None);
        Assert.Equal(1, Check()!.Value.Count);
    }

    [Theory]
    [InlineData(0)]   // nothing to examine: the worker ends at once and reports
    [InlineData(3)]   // the stop is seen after the first entry
    public void A_check_stopped_at_once_reports_only_when_it_had_nothing_to_examine(int files)
    {
        _um.srcFileList.Clear();
        _um.updatedFilelist.Clear();
        for (int i = 0; i < files; i++)
            Install($"k9/s{i}.txt", "s" + i);
        ServeCrc("c4", []);
        int progress = 0;
        (int, float)? finish = null;
        var handle = _um.CheckUpdateResource((_, _, _) => progress++, (a, b, _) => finish = (a, b));
        _um.StopCheckFunc(handle);
        _f.StepUntilIo(() => finish is not null || progress > 0, "the check's first report");
        // A few more frames give a wrongly delivered finish the chance to show up.
        for (int i = 0; i < 5; i++)
            _f.Host.Step();

        Assert.Equal(files == 0 ? (0, 0.01f) : null, finish);
        Assert.Equal(Math.Min(files, 1), progress);
        Assert.Equal(files == 0, File.Exists(_f.UpdateFolder + UpdateManager.CheckFailedFileName));
    }

    [Fact]
    public void A_stopped_check_writes_no_result_and_never_finishes()
    {
        for (int i = 0; i < 200; i++)
            Install($"k9/f{i}.txt", "x" + i);
        ServeCrc("c3", []);
        // Old content serves as a marker: a stopped check that wrote even an empty result would
        // replace it.
        File.WriteAllText(_f.UpdateFolder + UpdateManager.CheckFailedFileName, "previous");

        Assert.Null(Check(handle => _um.StopCheckFunc(handle)));

        Assert.Equal("previous", File.ReadAllText(_f.UpdateFolder + UpdateManager.CheckFailedFileName));
    }
}
