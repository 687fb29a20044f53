/*
 * Drives UpdateManager through a hot update against a local fault server: the check fills the
 * pending list, the download run stages verified files, and the install moves them into the update
 * folder and saves their records. Tests publish a signature and a file list with the Serve
 * helpers, call Check and then Run, which step the host's frames until the callback reports, and
 * compare folders, records and server hits. Prepare combines serving and checking, because a run
 * needs the pending list and signature that a check leaves behind. The manager is shared, so the
 * constructor initialises it anew. Other tests cover local list files, repair after a CRC check,
 * interrupted installs, path rules and size texts.
 */
using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Com.Quillorbs.Download;
using Com.Tarsk.Framework;
using Com.Tarsk.Framework.Manager;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Glix.Framework.Tests.NativeBridge;
using Glix.Framework.Tests.Resources;
using Glix.Tests.Shared;

namespace Glix.Framework.Tests.Update;

/// <summary>The update check, the download run in both modes and the install, against the fault server.</summary>
public sealed class HotUpdateTests : IDisposable
{
    private readonly ResourceFixture _f = new();
    private readonly FakeJavaSide _java = new();
    private readonly FaultServer _server = new();
    private readonly Glix.Host.Native.Libhttp2 _transfers = new();
    private readonly GameManager _gm;
    private readonly UpdateManager _um;

    /// <summary>
    /// The Java answers and the transfer library are in place before GameManager is added and the
    /// manager is initialised, so nothing started by those steps finds them absent. The library is
    /// registered under LibHttp2.dllName, the name the HTTP/2 code is bound to.
    /// </summary>
    public HotUpdateTests()
    {
        JavaBridge.Current = _java;
        NativeLibraries.Register(LibHttp2.dllName, _transfers);
        _java.AnswerActivity("getAppVersion", _ => "1.0.0");
        _java.AnswerActivity("getAppBuild", _ => 1);
        _ = _f.Host;
        _gm = _f.HostObject.AddComponent<GameManager>();
        _gm.forceLog = true;
        _um = UpdateManager.Instance;
        _um.Init(null);
        _um.UpdateUri = _server.Http1Url;
    }

    /// <summary>
    /// The server and the host go before the transfer library. The registration is static, so it is
    /// taken back by name and instance; otherwise the next test would find a disposed library under
    /// that name.
    /// </summary>
    public void Dispose()
    {
        _server.Dispose();
        _f.Dispose();
        _transfers.Dispose();
        NativeLibraries.Unregister(LibHttp2.dllName, _transfers);
        _java.Dispose();
    }

    private static string Md5(byte[] b) => Convert.ToHexStringLower(MD5.HashData(b));

    /// <summary>
    /// The body follows from the path alone, so a test can recompute what must be on disk. For
    /// "k9/a.txt", 8 characters, it is 11 + 8 + 56 = 75 bytes, and paths of different length give
    /// different sizes.
    /// </summary>
    private static byte[] Content(string path) => Encoding.UTF8.GetBytes("content of " + path + new string('x', path.Length * 7));

    /// <summary>
    /// A list row is MD5, size, flag. The numbers are doubles, as they are after decoding the
    /// served JSON.
    /// </summary>
    private static ArrayList Entry(byte[] body, int flag = 0) => [Md5(body), (double)body.Length, (double)flag];

    private void ServeSign(string text) => _server.Files["/packagesign"] = ResourceFixture.TextBundle("packagesign", text);

    /// <summary>Serves a list of the given files (their content from <see cref="Content"/>) under package "main".</summary>
    private void ServeList(params string[] paths) => ServeBodies(paths.Select(p => (p, Content(p))));

    /// <summary>
    /// The list rows are computed from the same bytes that are served, so list and bodies agree
    /// until a test sets a fault. Bodies served earlier stay available; only the list is replaced.
    /// </summary>
    private void ServeBodies(IEnumerable<(string Path, byte[] Body)> bodies)
    {
        var files = new Hashtable();
        foreach (var (p, body) in bodies)
        {
            _server.Files["/" + p] = body;
            files[p] = Entry(body);
        }
        _server.Files["/packagelist"] = ResourceFixture.TextBundle("packagelist", MiniJSON.jsonEncode(new Hashtable { ["main"] = files })!);
    }

    /// <summary>Steps frames, a millisecond apart, until <paramref name="done"/> holds; fails after 30 s (a machine busy with other runs).</summary>
    private void StepUntil(Func<bool> done, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), what + ": not within 30 s");
            _f.Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Values from 0 to 99 are progress; 100 and negative values end the run. Once an end is known,
    /// any further report overwrites it, so progress sent after the end in the same frame shows up
    /// as a wrong code.
    /// </summary>
    private (int Code, List<int> Progress) Run()
    {
        int? end = null;
        var progress = new List<int>();
        _um.BeginHotUpdate((a, b, c) =>
        {
            if (a is >= 0 and < 100 && end is null)
                progress.Add(a);
            else
                end = a;
        });
        StepUntil(() => end is not null, "download run");
        Assert.False(_um.IsUpdating);
        return (end!.Value, progress);
    }

    /// <summary>
    /// Reads the saved table back instead of looking at the one in memory, so a record that was
    /// changed but not saved is noticed.
    /// </summary>
    private Hashtable RecordsOnDisk()
    {
        _um.LoadUpdatedFileList(out var table);
        return table;
    }

    /// <summary>
    /// Signature and list have the same four stages with a code each: fetch failed, body is not a
    /// bundle, bundle cannot be loaded, text is empty. They give -1001 to -1004 for the signature
    /// and -1005 to -1008 for the list. An empty body was fetched, so it counts as the second
    /// stage.
    /// </summary>
    [Theory]
    [InlineData("sign", Fault.NotFound, -1001)]
    [InlineData("sign", Fault.HtmlPage, -1002)]
    [InlineData("sign", Fault.EmptyBody, -1002)]
    [InlineData("sign", Fault.Damaged, -1003)]
    [InlineData("sign-empty-text", Fault.None, -1004)]
    [InlineData("list", Fault.NotFound, -1005)]
    [InlineData("list", Fault.HtmlPage, -1006)]
    [InlineData("list", Fault.Damaged, -1007)]
    [InlineData("list-empty-text", Fault.None, -1008)]
    public void A_check_reports_each_failure_with_its_code_and_fills_no_pending_list(string which, Fault fault, int code)
    {
        // Both files are served intact first, so the code can only come from the one thing the row
        // then breaks.
        ServeSign("v2");
        ServeList("k9/a.txt");
        if (which == "sign-empty-text")
            ServeSign("");
        else if (which == "list-empty-text")
            _server.Files["/packagelist"] = ResourceFixture.TextBundle("packagelist", "");
        else
            _server.SetFault(which == "sign" ? "/packagesign" : "/packagelist", fault);
        // The body is built by hand here because it has to pass the test for a bundle header and
        // fail only at loading. Damage to the header would end one stage earlier, with -1002 or
        // -1006.
        if (fault == Fault.Damaged)
        {
            // The signature is intact, the rest is not a bundle.
            string path = which == "sign" ? "/packagesign" : "/packagelist";
            _server.Files[path] = [.. Encoding.ASCII.GetBytes(AssetBundle.SignatureText), 1, 2, 3];
            _server.SetFault(path, Fault.None);
        }

        Assert.Equal((code, 0f, 0f), Check());
        Assert.Empty(_um.updateFilelist);
        Assert.Equal(0, _um.updateFileSize);
    }

    [Fact]
    public void A_check_applies_the_compare_rules_and_a_second_check_reports_without_asking_the_server()
    {
        var same = Content("k9/same.txt");
        var dyn = Content("k9/dyn.txt");
        var big = new byte[10 * 1024 * 1024];
        // The rows and the served list differ in one respect each. Equal MD5 with a new flag: only
        // the flag is taken over. Flag 1 with another MD5, or flag 1 and not installed: the row is
        // taken over without a download. Flag 0 and changed or new: the file becomes pending. The
        // last two paths leave the update folder and are refused.
        _um.srcFileList["k9/same.txt"] = new ArrayList { Md5(same), (long)same.Length, 0 };
        _um.srcFileList["k9/dyn.txt"] = new ArrayList { "old-dyn", (long)dyn.Length, 1 };
        _um.srcFileList["k9/changed.txt"] = new ArrayList { "old", 5L, 0 };
        var files = new Hashtable
        {
            ["k9/same.txt"] = Entry(same, flag: 1),
            ["k9/dyn.txt"] = Entry(dyn, flag: 1),
            ["k9/newdyn.txt"] = new ArrayList { "n", 3.0, 1.0 },
            ["k9/changed.txt"] = new ArrayList { "new", 7.0, 0.0 },
            ["k9/big.bin"] = Entry(big),
            ["../escape.txt"] = new ArrayList { "e", 1.0, 0.0 },
            ["/etc/rooted.txt"] = new ArrayList { "r", 1.0, 0.0 },
        };
        ServeSign("v2");
        _server.Files["/packagelist"] = ResourceFixture.TextBundle("packagelist", MiniJSON.jsonEncode(new Hashtable { ["main"] = files })!);

        var (count, mb, _) = Check();

        // Pending are big.bin with 10485760 bytes and changed.txt with 7. The 7 bytes are about
        // 0.000007 MB, which the tolerance below absorbs.
        Assert.Equal(2, count);
        Assert.Equal(["k9/big.bin", "k9/changed.txt"], _um.updateFilelist.Keys.Cast<string>().Order());
        Assert.Equal(10 * 1024 * 1024 + 7, _um.updateFileSize);
        Assert.Equal(10f, mb, 0.001f);
        Assert.Equal(1.0, ((IList)_um.srcFileList["k9/same.txt"]!)[2]);
        Assert.Equal(Md5(dyn), ((IList)_um.srcFileList["k9/dyn.txt"]!)[0]);
        Assert.True(_um.srcFileList.ContainsKey("k9/newdyn.txt"));
        Assert.Contains("leaves the update folder: /etc/rooted.txt", _f.Log.Text);

        // The second check answers from the pending list it already has. If it compared again, the
        // size would be added twice and the hit counts would rise.
        int listHits = _server.HitsOf("/packagelist");
        var again = Check();
        Assert.Equal((2, mb, 0f), again);
        Assert.Equal(10 * 1024 * 1024 + 7, _um.updateFileSize);
        Assert.Equal(listHits, _server.HitsOf("/packagelist"));
        Assert.Equal(1, _server.HitsOf("/packagesign"));
    }

    [Fact]
    public void An_unchanged_server_costs_one_request_and_a_list_without_news_clears_the_overwrite_mark()
    {
        var a = Content("k9/a.txt");
        _um.srcFileList["k9/a.txt"] = Entry(a);
        ServeSign("v1");
        ServeList("k9/a.txt");
        Util.SetInt(UpdateManager.OverWriteInstallKey, 1, false);

        // No installed signature: the texts differ and the list is compared.
        Assert.Equal((0, 0.01f, 0f), Check());
        Assert.Equal(0, Util.GetInt(UpdateManager.OverWriteInstallKey, false));

        // An installed signature needs the file as well as its record. The cache of file existence
        // is cleared because the file was put there behind the manager's back. Equal signatures
        // then report 0 MB, where a compared list without news reported 0.01.
        ResourceFixture.PutFile(_f.UpdateFolder + "packagesign", ResourceFixture.TextBundle("packagesign", "v1"));
        _um.updatedFilelist["packagesign"] = new ArrayList { "1", "1", "1" };
        FileExistCache.Clear();
        Assert.Equal((0, 0f, 0f), Check());
        Assert.Equal(1, _server.HitsOf("/packagelist"));
    }

    [Fact]
    public void A_file_list_that_trickles_for_longer_than_the_check_time_out_is_read_and_a_silent_one_is_not()
    {
        // About 60 blocks 40 ms apart: 2.4 s against a time-out of 1 s.
        ServeSign("v2");
        // 400 rows make the list large enough to be cut into some 60 blocks.
        ServeBodies(Enumerable.Range(0, 400).Select(i => ($"k9/f{i:000}.txt", Content($"k9/f{i:000}.txt"))));
        _server.TrickleBytes = Math.Max(1, _server.Files["/packagelist"].Length / 60);
        _server.TrickleDelay = TimeSpan.FromMilliseconds(40);
        _server.SetFault("/packagelist", Fault.Trickle);
        _um.checkRequestTimeout = 1;

        Assert.Equal(400, Check().Item1);

        // Without this the next check would answer 400 from the pending list and never meet the
        // stalled server.
        _um.ClearUpdateTemp();
        _server.SetFault("/packagelist", Fault.StallMidBody);
        Assert.Equal(-1005, Check().Item1);
    }

    /// <summary>
    /// For checks that may need frames to finish. Tests of an immediate answer call CheckUpdate
    /// themselves, since stepping here would hide a late one.
    /// </summary>
    private (int, float, float) Check()
    {
        (int, float, float)? result = null;
        _um.CheckUpdate((a, b, c) => result = (a, b, c));
        StepUntil(() => result is not null, "update check");
        return result!.Value;
    }

    [Fact]
    public void A_check_answers_at_once_when_hot_update_is_off_or_a_run_is_active()
    {
        // The flag is set by hand, so no real run is needed. No frame is stepped in this test: the
        // callback has to run before CheckUpdate returns.
        _um.isUpdating = true;
        (int, float, float)? r = null;
        _um.CheckUpdate((a, b, c) => r = (a, b, c));
        Assert.Equal((0, 0f, 0f), r);

        // Initialising drops the running flag, which leaves the hotUpdate switch as the only
        // reason for the second immediate answer.
        _um.Init(null);
        Assert.False(_um.IsUpdating);
        _gm.hotUpdate = false;
        r = null;
        _um.CheckUpdate((a, b, c) => r = (a, b, c));
        Assert.Equal((0, 0f, 0f), r);
        Assert.Empty(_server.Hits);
    }

    /// <summary>
    /// With null bytes the path is returned but nothing is written, which is how the "missing" rows
    /// get a path to no file.
    /// </summary>
    private string LocalFile(string name, byte[]? bytes)
    {
        string path = Path.Combine(_f.Data, "local", name);
        if (bytes is not null)
            ResourceFixture.PutFile(path, bytes);
        return path;
    }

    /// <summary>
    /// Kinds not named here, such as "bundle" and "empty", give a well-formed bundle holding the
    /// text. An empty text therefore passes loading and fails only at the last stage.
    /// </summary>
    private static byte[]? LocalBytes(string kind, string asset, string text) => kind switch
    {
        "missing" => null,
        "html" => "<html>maintenance</html>"u8.ToArray(),
        "damaged" => [.. Encoding.ASCII.GetBytes(AssetBundle.SignatureText), 1, 2, 3],
        _ => ResourceFixture.TextBundle(asset, text),
    };

    /// <summary>
    /// The failure codes are those of the check against the server. Otherwise 1 means the texts
    /// differ or nothing is installed, and 0 means they are equal; the installed text is handed
    /// back as the third value, null if there is none.
    /// </summary>
    [Theory]
    [InlineData("missing", "", null, -1001, null)]
    [InlineData("html", "", null, -1002, null)]
    [InlineData("damaged", "", null, -1003, null)]
    [InlineData("bundle", "", null, -1004, null)]
    [InlineData("bundle", "v2", null, 1, "v2")]
    [InlineData("bundle", "v2", "v1", 1, "v2")]
    [InlineData("bundle", "v1", "v1", 0, "v1")]
    public void A_local_signature_is_compared_with_the_installed_one_before_the_call_returns(string kind, string text, string? installed, int code, string? newSign)
    {
        if (installed is not null)
        {
            ResourceFixture.PutFile(_f.UpdateFolder + "packagesign", ResourceFixture.TextBundle("packagesign", installed));
            _um.updatedFilelist["packagesign"] = new ArrayList { "1", "1", "1" };
            FileExistCache.Clear();
        }
        var bytes = LocalBytes(kind, "packagesign", text);
        string path = LocalFile("sign.bundle", bytes);

        (int, string?, string?)? result = null;
        _um.CheckPackageSign(path, (c, n, l) => result = (c, n, l));

        Assert.Equal((code, newSign, code < 0 ? null : installed), result);
        // A signature read is kept, so a later install writes it as the installed signature.
        if (code >= 0)
            Assert.Equal(bytes, _um.svrFilesignBytes);
        Assert.Empty(_server.Hits);
        // Without a callback nothing is reported and nothing fails.
        _um.CheckPackageSign(path, null);
    }

    [Theory]
    [InlineData("missing", -1005)]
    [InlineData("html", -1006)]
    [InlineData("damaged", -1007)]
    [InlineData("empty", -1008)]
    public void A_local_list_that_cannot_be_read_reports_its_code(string kind, int code)
    {
        string path = LocalFile("list.bundle", LocalBytes(kind, "packagelist", ""));
        (int, float, float)? result = null;
        _um.CheckUpdateWithVersionFile(path, (a, b, c) => result = (a, b, c));
        Assert.Equal((code, 0f, 0f), result);
        Assert.Empty(_um.updateFilelist);
    }

    [Fact]
    public void A_local_list_is_compared_with_no_signature_no_request_and_no_gate_and_a_second_call_reports_the_pending_list()
    {
        var a = Content("k9/a.txt");
        var b = Content("k9/b.txt");
        // Of the three listed files, a.txt is already installed with the same MD5 and ../x.txt is
        // refused, so only b.txt can become pending.
        _um.srcFileList["k9/a.txt"] = Entry(a);
        var files = new Hashtable { ["k9/a.txt"] = Entry(a), ["k9/b.txt"] = Entry(b), ["../x.txt"] = Entry(b) };
        var bytes = ResourceFixture.TextBundle("packagelist", MiniJSON.jsonEncode(new Hashtable { ["main"] = files })!);
        string path = LocalFile("list.bundle", bytes);
        // A run in progress does not gate the local check.
        _um.isUpdating = true;

        (int, float, float)? result = null;
        _um.CheckUpdateWithVersionFile(path, (x, y, z) => result = (x, y, z));

        Assert.Equal((1, UpdateManager.ConvertToMBSize(b.Length), 0f), result);
        Assert.Equal(["k9/b.txt"], _um.updateFilelist.Keys.Cast<string>());
        Assert.Equal(b.Length, _um.updateFileSize);
        Assert.Equal(bytes, _um.svrFilelistBytes);
        Assert.Empty(_server.Hits);

        // The pending list answers at once: the file is not read again (here it is gone) and the size is not doubled.
        File.Delete(path);
        result = null;
        _um.CheckUpdateWithVersionFile(path, (x, y, z) => result = (x, y, z));
        Assert.Equal((1, UpdateManager.ConvertToMBSize(b.Length), 0f), result);
        Assert.Equal(b.Length, _um.updateFileSize);
        _um.isUpdating = false;
    }

    /// <summary>
    /// Covers a name with a space, a nested folder, a second top folder and a file at the top
    /// level, so escaping of request paths and the creation of folders are exercised in passing.
    /// </summary>
    private static readonly string[] s_files = ["k9/a.txt", "k9/b b.txt", "k9/sub/c.txt", "common/d.txt", "top.txt"];

    /// <summary>
    /// Expects that none of the files is installed or staged, since the check must count them all.
    /// The protocols seen so far are dropped, so later assertions look at the run's requests and
    /// not at those of the check.
    /// </summary>
    private void Prepare(params string[] files)
    {
        ServeSign("v2");
        ServeList(files);
        Assert.Equal(files.Length, Check().Item1);
        _server.Protocols.Clear();
    }

    /// <summary>
    /// The full state after a successful run: bodies and saved records match, the signature and
    /// list are stored byte for byte as served, and nothing is left staged or pending. The
    /// signature and list get "1" instead of an MD5 in their records. The files also appear in the
    /// by-time list, with four values a row.
    /// </summary>
    private void AssertInstalled(params string[] files)
    {
        foreach (var p in files)
            Assert.Equal(Content(p), File.ReadAllBytes(_f.UpdateFolder + p));
        var records = RecordsOnDisk();
        foreach (var p in files)
            Assert.Equal(Md5(Content(p)), ((IList)records[p]!)[0]);
        Assert.Equal("1", ((IList)records["packagesign"]!)[0]);
        Assert.Equal("1", ((IList)records["packagelist"]!)[0]);
        Assert.Equal(_server.Files["/packagesign"], File.ReadAllBytes(_f.UpdateFolder + "packagesign"));
        Assert.Equal(_server.Files["/packagelist"], File.ReadAllBytes(_f.UpdateFolder + "packagelist"));
        Assert.Empty(Directory.EnumerateFileSystemEntries(_um.tempPath));
        Assert.Empty(_um.updateFilelist);
        Assert.Empty(_um.tmpFilelist);
        _um.LoadUpdatedByTimeFileList(_um.GetUpdatedByTimeFileListPath(), out var byTime);
        Assert.All(files, p => Assert.Equal(4, ((IList)byTime[p]!).Count));
    }

    [Fact]
    public void A_concurrent_run_keeps_three_requests_in_flight_retries_a_dropped_body_and_installs_with_records()
    {
        Prepare(s_files);
        // Long enough that the requests of a round overlap at the server however slowly a busy machine opens
        // their connections.
        _server.Delay = TimeSpan.FromMilliseconds(250);
        // Two attempts lose their connection and the third succeeds, hence three hits below.
        _server.SetFault("/k9/a.txt", Fault.ResetMidBody, times: 2);

        var (code, progress) = Run();

        Assert.Equal(100, code);
        Assert.Equal(3, _server.HitsOf("/k9/a.txt"));
        Assert.InRange(_server.MaxInFlight, 2, 3);
        Assert.NotEmpty(progress);
        Assert.All(progress, p => Assert.InRange(p, 0, 99));
        AssertInstalled(s_files);
        // The next check finds the installed signature equal.
        Assert.Equal((0, 0f, 0f), Check());
    }

    /// <summary>
    /// A 404 is final: one request and code -2. A body that is cut, empty or wrong may be better
    /// next time, so it is asked for four times before the run ends with -1.
    /// </summary>
    [Theory]
    [InlineData(Fault.ResetMidBody, -1, 4)]
    [InlineData(Fault.EmptyBody, -1, 4)]
    [InlineData(Fault.Damaged, -1, 4)]
    [InlineData(Fault.NotFound, -2, 1)]
    [InlineData(Fault.HtmlPage, -1, 4)]
    public void A_concurrent_run_stops_at_a_file_that_keeps_failing_and_installs_nothing(Fault fault, int code, int attempts)
    {
        Prepare(s_files);
        _server.SetFault("/k9/sub/c.txt", fault);

        Assert.Equal(code, Run().Code);

        Assert.Equal(attempts, _server.HitsOf("/k9/sub/c.txt"));
        Assert.False(File.Exists(_um.tempPath + "k9/sub/c.txt"));
        Assert.False(File.Exists(_f.UpdateFolder + "k9/sub/c.txt"));
        // The signature must not be installed by a failed run. With it in place the next check
        // would find equal texts and report nothing to do while a file is still missing.
        Assert.False(File.Exists(_f.UpdateFolder + "packagesign"));
        Assert.True(_um.updateFilelist.ContainsKey("k9/sub/c.txt"));
        // Whatever arrived is staged and listed on disk for the next run.
        _um.LoadTempFileList(out var staged);
        // The staged list on disk must name the same files as the one in memory, because after a
        // restart only the saved one is left to tell which bodies need no second download.
        Assert.Equal(_um.tmpFilelist.Keys.Cast<string>().Order(), staged.Keys.Cast<string>().Order());
        foreach (string p in staged.Keys)
            Assert.Equal(Content(p), File.ReadAllBytes(_um.tempPath + p));

        // The next run fetches only what is missing and installs everything.
        _server.SetFault("/k9/sub/c.txt", Fault.None);
        Assert.Equal(_um.updateFilelist.Count, Check().Item1);
        Assert.Equal(100, Run().Code);
        AssertInstalled(s_files);
    }

    [Theory]
    [InlineData(Fault.Damaged, -1, 4)]
    [InlineData(Fault.NotFound, -2, 1)]
    public void A_file_failing_among_many_ends_the_run_with_its_code_and_every_file_in_place_is_staged(Fault fault, int code, int attempts)
    {
        // The folder is the index modulo 4, so index 29 gives k9/d1/m29.txt, the file that fails
        // below. It sits in the middle, with other requests in flight around it.
        var files = Enumerable.Range(0, 60).Select(i => $"k9/d{i % 4}/m{i:00}.txt").ToArray();
        Prepare(files);
        _server.SetFault("/k9/d1/m29.txt", fault);

        var (end, progress) = Run();

        Assert.Equal(code, end);
        Assert.Equal(attempts, _server.HitsOf("/k9/d1/m29.txt"));
        Assert.All(progress, p => Assert.InRange(p, 0, 99));
        // How many files arrive before the failure depends on timing, so the assertions compare
        // the folder, both staged lists and the pending count with each other and not with fixed
        // numbers.
        Assert.Null(_um.overallOp);
        // The files whose checked body is in the staging folder are exactly those staged, in memory and on disk.
        _um.LoadTempFileList(out var staged);
        var inPlace = files.Where(p => File.Exists(_um.tempPath + p)).Order().ToArray();
        Assert.Equal(inPlace, _um.tmpFilelist.Keys.Cast<string>().Order());
        Assert.Equal(inPlace, staged.Keys.Cast<string>().Order());
        Assert.All(inPlace, p => Assert.Equal(Content(p), File.ReadAllBytes(_um.tempPath + p)));
        Assert.Equal(files.Length - inPlace.Length, _um.updateFilelist.Count);

        // Nothing of the ended run goes on: the next run fetches what is missing, once each, and installs.
        _server.SetFault("/k9/d1/m29.txt", Fault.None);
        // Counting starts afresh, so a file staged by the first run must show no hit at all in the
        // second.
        _server.Hits.Clear();
        Assert.Equal(files.Length - inPlace.Length, Check().Item1);
        Assert.Equal(100, Run().Code);
        Assert.All(inPlace, p => Assert.Equal(0, _server.HitsOf("/" + p)));
        AssertInstalled(files);
    }

    [Fact]
    public void A_single_mode_run_over_http2_keeps_at_most_ten_in_flight_and_requeues_a_failed_file()
    {
        var files = Enumerable.Range(0, 40).Select(i => $"k9/f{i:00}.txt").ToArray();
        Prepare(files);
        // The address changes only after Prepare: the check went over HTTP/1.1, the run goes over
        // HTTP/2. Prepare cleared the recorded protocols, so the assertion on them sees the run
        // alone.
        _um.UpdateUri = _server.Http2Url;
        _gm.useConcurrentHotUpdate = false;
        _server.Delay = TimeSpan.FromMilliseconds(30);
        // One dropped and two damaged bodies mean 2 hits for f07 and 3 for f08: a failed file goes
        // back in the queue and does not end the run.
        _server.SetFault("/k9/f07.txt", Fault.ResetMidBody, times: 1);
        _server.SetFault("/k9/f08.txt", Fault.Damaged, times: 2);

        Assert.Equal(100, Run().Code);

        Assert.InRange(_server.MaxInFlight, 2, DownloadTask.maxRequest);
        Assert.All(_server.Protocols, p => Assert.Equal("HTTP/2", p));
        Assert.Equal(2, _server.HitsOf("/k9/f07.txt"));
        Assert.Equal(3, _server.HitsOf("/k9/f08.txt"));
        AssertInstalled(files);
    }

    [Fact]
    public void A_single_mode_run_fails_when_a_file_fails_every_attempt_and_keeps_what_arrived_staged()
    {
        Prepare(s_files);
        _gm.useConcurrentHotUpdate = false;
        _um.useHttp2ForBatch = false;
        _server.SetFault("/top.txt", Fault.NotFound);

        Assert.Equal(-1, Run().Code);

        // Unlike the concurrent mode, which gives up on a 404 at once with -2, this mode uses up
        // its attempts and ends with -1. The other four files are still fetched and stay staged,
        // not installed.
        Assert.Equal(DownloadTask.MaxAttempts, _server.HitsOf("/top.txt"));
        Assert.All(_server.Protocols, p => Assert.Equal("HTTP/1.1", p));
        Assert.Equal(s_files.Length - 1, _um.tmpFilelist.Count);
        Assert.False(File.Exists(_f.UpdateFolder + "k9/a.txt"));
    }

    /// <summary>Serves <paramref name="path"/> as <paramref name="size"/> bytes of its own and lists it with the other files.</summary>
    private void PrepareWithLarge(string path, int size, params string[] others)
    {
        // Neighbouring bytes differ (7, 38, 69 and so on, modulo 256), so a resumed download
        // joined a byte too early or too late changes the content and is caught.
        var big = Enumerable.Range(0, size).Select(i => (byte)(i * 31 + 7)).ToArray();
        ServeSign("v2");
        ServeBodies(others.Select(p => (p, Content(p))).Append((path, big)));
        Assert.Equal(others.Length + 1, Check().Item1);
        _server.Protocols.Clear();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_file_that_trickles_for_longer_than_the_request_time_out_arrives_because_only_a_stall_ends_a_request(bool concurrent)
    {
        // 40 KB in 1 KB steps 60 ms apart: about 2.4 s, well over the 1 s time-out, never a second without a byte.
        PrepareWithLarge("k9/slow.bin", 40 * 1024, "k9/a.txt");
        _gm.useConcurrentHotUpdate = concurrent;
        _um.useHttp2ForBatch = false;
        _um.fileRequestTimeout = 1;
        _server.TrickleDelay = TimeSpan.FromMilliseconds(60);
        _server.SetFault("/k9/slow.bin", Fault.Trickle);

        Assert.Equal(100, Run().Code);

        // One hit shows that the time-out measures silence and not the whole duration; otherwise
        // the request would have been cut after a second and asked for again.
        Assert.Equal(1, _server.HitsOf("/k9/slow.bin"));
        Assert.Equal(_server.Files["/k9/slow.bin"], File.ReadAllBytes(_f.UpdateFolder + "k9/slow.bin"));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void A_stalled_request_ends_after_the_stall_time_out_and_the_next_attempt_resumes_with_a_range(bool concurrent, bool http2)
    {
        PrepareWithLarge("k9/stall.bin", 64 * 1024, "k9/a.txt");
        _gm.useConcurrentHotUpdate = concurrent;
        _um.useHttp2ForBatch = http2;
        if (http2)
            _um.UpdateUri = _server.Http2Url;
        _um.fileRequestTimeout = 1;
        _server.SetFault("/k9/stall.bin", Fault.StallMidBody, times: 1);

        Assert.Equal(100, Run().Code);

        // The stall comes halfway, after 32768 of 65536 bytes. The first request has no range, and
        // the second asks only for the rest, starting at the first byte not yet held.
        Assert.Equal(["", "bytes=32768-"], _server.Ranges.Where(r => r.Path == "/k9/stall.bin").Select(r => r.Range));
        Assert.Equal(_server.Files["/k9/stall.bin"], File.ReadAllBytes(_f.UpdateFolder + "k9/stall.bin"));
    }

    [Fact]
    public void A_server_without_ranges_gets_the_whole_file_again_after_a_stall()
    {
        PrepareWithLarge("k9/stall.bin", 64 * 1024);
        _um.fileRequestTimeout = 1;
        // The second answer starts at byte 0 although a range was asked for. The half already
        // received has to be dropped: 32 KB followed by the whole 64 KB would give a file of 96 KB
        // with a wrong MD5.
        _server.IgnoreRange = true;
        _server.SetFault("/k9/stall.bin", Fault.StallMidBody, times: 1);

        Assert.Equal(100, Run().Code);

        Assert.Equal(2, _server.HitsOf("/k9/stall.bin"));
        Assert.Equal(_server.Files["/k9/stall.bin"], File.ReadAllBytes(_f.UpdateFolder + "k9/stall.bin"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Progress_counts_the_bytes_of_files_in_flight_and_never_those_of_failed_attempts(bool concurrent)
    {
        // One large file trickling: before, the bar stood at 0 until the file was whole.
        PrepareWithLarge("k9/slow.bin", 100_000);
        _gm.useConcurrentHotUpdate = concurrent;
        _um.useHttp2ForBatch = false;
        // 100000 bytes in blocks of 4096 are 25 blocks, about one second in all, which leaves many
        // frames for reports between 0 and 90 percent.
        _server.TrickleBytes = 4096;
        _server.TrickleDelay = TimeSpan.FromMilliseconds(40);
        _server.SetFault("/k9/slow.bin", Fault.Trickle);
        var (code, progress) = Run();
        Assert.Equal(100, code);
        Assert.Contains(progress, p => p is > 0 and < 90);
        // Equal to its own sorted copy means that progress never goes back.
        Assert.Equal(progress.Order(), progress);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_file_served_damaged_twice_is_counted_once(bool concurrent)
    {
        PrepareWithLarge("k9/big.bin", 100_000);
        _gm.useConcurrentHotUpdate = concurrent;
        _um.useHttp2ForBatch = false;
        _server.Delay = TimeSpan.FromMilliseconds(100);
        // Two whole bodies are thrown away before the third is accepted. Counting them would
        // report up to 300000 bytes for a file of 100000.
        _server.SetFault("/k9/big.bin", Fault.Damaged, times: 2);
        var megabytes = new List<float>();
        int? end = null;
        // Run keeps only the percentages, so the megabytes are collected here with the same rule
        // for progress and end.
        _um.BeginHotUpdate((a, mb, _) =>
        {
            if (a is >= 0 and < 100 && end is null)
                megabytes.Add(mb);
            else
                end = a;
        });
        _f.StepUntilIo(() => end is not null, "download run");

        Assert.Equal(100, end);
        Assert.Equal(3, _server.HitsOf("/k9/big.bin"));
        Assert.All(megabytes, mb => Assert.True(mb <= UpdateManager.ConvertToMBSize(100_000), mb + " MB reported for a file of 100000 bytes"));
    }

    [Fact]
    public void A_single_mode_run_over_http2_to_a_server_of_http1_only_falls_back_once_and_says_so()
    {
        Prepare(s_files);
        _gm.useConcurrentHotUpdate = false;
        _um.useHttp2ForBatch = true;

        Assert.Equal(100, Run().Code);

        Assert.All(_server.Protocols, p => Assert.Equal("HTTP/1.1", p));
        // Five files are fetched but the message appears once: the fallback is decided for the run
        // and not for each file.
        Assert.Single(_f.Log.Lines, l => l.Contains("falling back to HTTP/1.1", StringComparison.Ordinal));
        AssertInstalled(s_files);
    }

    /// <summary>
    /// The first row installs into a folder without k9, which allows a rename. In the second k9
    /// already exists, so its files are moved one by one. In the third the folder is as free as in
    /// the first, and the stored count of load failures alone forces the moves.
    /// </summary>
    [Theory]
    [InlineData(false, 0, "rename directory")]
    [InlineData(true, 0, "move directory")]
    [InlineData(false, 3, "move directory")]
    public void The_install_renames_into_an_absent_folder_and_moves_file_by_file_otherwise(bool crowded, int loadFailures, string how)
    {
        if (crowded)
        {
            foreach (var name in new[] { "x1", "x2", "x3" })
                ResourceFixture.PutFile(_f.UpdateFolder + name, [1]);
            // Old content under a listed name: the final comparison shows that the install
            // replaced it.
            ResourceFixture.PutFile(_f.UpdateFolder + "k9/a.txt", [9, 9]);
        }
        Directory.CreateDirectory(_f.UpdateFolder);
        Util.SetInt("UseResLoadFailedCount", loadFailures, false);
        Prepare(s_files);

        Assert.Equal(100, Run().Code);

        Assert.Contains(how, _f.Log.Text);
        AssertInstalled(s_files);
    }

    [Fact]
    public void Files_staged_by_a_run_that_ended_before_its_install_are_reported_and_installed_by_the_next_run()
    {
        ServeSign("v2");
        ServeList(s_files);
        // Builds the state an interrupted run leaves: the bodies in the staging folder and a saved
        // list naming them. The list in memory is cleared before Init, so what the manager knows
        // afterwards can only come from the disk.
        foreach (var p in s_files)
        {
            ResourceFixture.PutFile(_um.tempPath + p, Content(p));
            _um.tmpFilelist[p] = Entry(Content(p));
        }
        _um.SaveTempFileList();
        _um.tmpFilelist.Clear();
        _um.Init(null);

        // Five files are reported although none is pending. The staged ones count, since a caller
        // told 0 would not start the run that installs them.
        Assert.Equal(s_files.Length, Check().Item1);
        Assert.Empty(_um.updateFilelist);
        Assert.Equal(100, Run().Code);

        AssertInstalled(s_files);
        Assert.DoesNotContain(_server.Hits.Keys, k => k.StartsWith("/k9/", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_file_the_crc_check_finds_damaged_is_listed_again_by_the_next_check_after_both_repair_steps(bool srcFirst)
    {
        ServeSign("v2");
        ServeList("k9/a.txt", "k9/b.txt");
        Assert.Equal(2, Check().Item1);
        Assert.Equal(100, Run().Code);
        // The next start reads the installed list as its source list.
        _um.Init(null);
        _um.UpdateUri = _server.Http1Url;
        Assert.Equal((0, 0f, 0f), Check());

        // The checksums are taken from the good files. Taken after the next write to a.txt, they
        // would describe the damaged content and the check would find nothing.
        var crcs = new Hashtable
        {
            ["k9/a.txt"] = Util.GetFileCrc32(_f.UpdateFolder + "k9/a.txt"),
            ["k9/b.txt"] = Util.GetFileCrc32(_f.UpdateFolder + "k9/b.txt"),
        };
        _server.Files["/crc_json_sign"] = ResourceFixture.TextBundle("crc_json_sign", "c1");
        _server.Files["/crc_json"] = ResourceFixture.TextBundle("crc_json", MiniJSON.jsonEncode(crcs)!);
        File.WriteAllText(_f.UpdateFolder + "k9/a.txt", "damaged on the device");
        int? bad = null;
        _um.CheckUpdateResource(null, (n, _, _) => bad = n);
        _f.StepUntilIo(() => bad is not null, "crc check");
        Assert.Equal(1, bad);

        // Both orders must work, so neither step may depend on what the other one removes.
        if (srcFirst)
        {
            _um.StartClearSrcFileMd5();
            _um.StartClearUpdatedFileMd5();
        }
        else
        {
            _um.StartClearUpdatedFileMd5();
            _um.StartClearSrcFileMd5();
        }

        // The repaired file resolves to nothing installed until the next run fetches it again.
        Assert.Equal(1, Check().Item1);
        Assert.Equal(["k9/a.txt"], _um.updateFilelist.Keys.Cast<string>());
        // The installed signature goes together with its record. If it stayed, the next check
        // would see equal signatures and never compare the list that names the damaged file.
        Assert.False(File.Exists(_f.UpdateFolder + "packagesign"));
        Assert.False(RecordsOnDisk().ContainsKey("packagesign"));
        Assert.Equal(100, Run().Code);
        Assert.Equal(Content("k9/a.txt"), File.ReadAllBytes(_f.UpdateFolder + "k9/a.txt"));
        Assert.Equal((0, 0f, 0f), Check());
    }

    [Fact]
    public void A_run_started_from_inside_the_end_report_of_a_concurrent_run_ends_too()
    {
        _gm.useConcurrentHotUpdate = true;
        ServeSign("v2");
        ServeList("k9/a.txt", "k9/b.txt");
        // The list of two files is kept before the server's list is replaced by one with a.txt
        // alone. The first run then installs a.txt, and the second, started from the kept list,
        // still has b.txt to fetch.
        byte[] nextList = _server.Files["/packagelist"];
        ServeList("k9/a.txt");
        Assert.Equal(1, Check().Item1);
        string sign = LocalFile("sign.bundle", ResourceFixture.TextBundle("packagesign", "v3"));
        string list = LocalFile("list.bundle", nextList);
        var ends = new List<int>();
        // Serves both runs as callback. The first end starts the second run, and the second end
        // only gets recorded, so the chain stops at two.
        void Report(int a, float b, float c)
        {
            if (a is >= 0 and < 100)
                return;
            ends.Add(a);
            if (ends.Count > 1)
                return;
            // The next check answers before it returns, so the next run starts inside this report.
            _um.CheckPackageSign(sign, null);
            _um.CheckUpdateWithVersionFile(list, (_, _, _) => _um.BeginHotUpdate(Report));
        }
        _um.BeginHotUpdate(Report);
        _f.StepUntilIo(() => ends.Count == 2, "the second run's end");

        Assert.Equal([100, 100], ends);
        Assert.False(_um.IsUpdating);
        // The first run is still unwinding when the second begins. Its clean-up must not clear the
        // second run's state, or the second end would not arrive.
        Assert.Null(_um.overallOp);
    }

    [Fact]
    public void A_run_without_a_check_before_has_no_signature_to_install_and_ends_with_minus_four()
    {
        // Nothing is pending, so the run goes straight to the install and fails there, as only a
        // check supplies the signature bytes to write.
        Assert.Equal(-4, Run().Code);
        Assert.False(File.Exists(_f.UpdateFolder + "packagesign"));
    }

    [Theory]
    [InlineData(true)]  // the staging is whole: the start finishes the install
    [InlineData(false)] // the staging folder was emptied since: there is nothing to finish, and no signature may claim it
    public void A_start_finishes_an_install_marked_complete_only_while_its_staging_is_there(bool staged)
    {
        ServeSign("v2");
        ServeList("k9/a.txt");
        ResourceFixture.PutFile(_um.tempPath + "k9/a.txt", Content("k9/a.txt"));
        _um.tmpFilelist["k9/a.txt"] = Entry(Content("k9/a.txt"));
        _um.SaveTempFileList();
        // The journal folder stands beside the staging folder: a staging path ending in "tmp/"
        // gives "tmp.install/". Deleting the staging folder therefore leaves the journal in place,
        // which is the state of the second row.
        string journal = _um.tempPath.TrimEnd('/') + ".install/";
        ResourceFixture.PutFile(journal + "packagelist", _server.Files["/packagelist"]);
        ResourceFixture.PutFile(journal + "packagesign", _server.Files["/packagesign"]);
        // Its presence marks the install as complete in staging, and it is written after the list
        // and signature it vouches for.
        ResourceFixture.PutFile(journal + "ready", [1]);
        if (!staged)
            Directory.Delete(_um.tempPath, true);

        // Initialising alone does the work here; no check and no run follows.
        _um.Init(null);

        Assert.Equal(staged, File.Exists(_f.UpdateFolder + "packagesign"));
        Assert.Equal(staged, RecordsOnDisk().ContainsKey("k9/a.txt"));
        if (staged)
            Assert.Equal(Content("k9/a.txt"), File.ReadAllBytes(_f.UpdateFolder + "k9/a.txt"));
        // The journal goes in both cases, so a later start does not try the same install again.
        Assert.False(Directory.Exists(journal));
    }

    /// <summary>
    /// What counts is a whole segment of two dots, with the backslash taken as a separator too.
    /// "k9/a..b.txt" and "k9/.../x.txt" only contain dots and pass. Rooted paths, drive letters,
    /// the empty path and a NUL character are refused as well, even where the result would stay
    /// inside, as with "k9\\..\\x.txt".
    /// </summary>
    [Theory]
    [InlineData("../x.txt", false)]
    [InlineData("k9/../../x.txt", false)]
    [InlineData("/abs.txt", false)]
    [InlineData("C:/x.txt", false)]
    [InlineData("..\\x.txt", false)]
    [InlineData("", false)]
    [InlineData("k9/..", false)]
    [InlineData("k9\\..\\x.txt", false)]
    [InlineData("k9/a\0.txt", false)]
    [InlineData("k9/a..b.txt", true)]
    [InlineData("k9/.../x.txt", true)]
    [InlineData("k9/sub/c.txt", true)]
    public void Server_paths_that_could_leave_their_folder_are_refused(string path, bool safe)
    {
        Assert.Equal(safe, ContentPaths.IsSafeRelative(path));
        // Under joins folder and path and gives null for a path that is refused, so callers have
        // to test for null before using the result.
        Assert.Equal(safe, ContentPaths.Under(_f.UpdateFolder, path) is not null);
    }

    /// <summary>
    /// Units step at 1024: 1023 is still bytes, 1536 / 1024 gives 1.5K, and 1610612736 is 1.5 times
    /// 1024 cubed. Whole values print without decimals, as in "1M".
    /// </summary>
    [Theory]
    [InlineData(500f, "500B")]
    [InlineData(1536f, "1.5K")]
    [InlineData(1023f, "1023B")]
    [InlineData(1048576f, "1M")]
    [InlineData(1610612736f, "1.5G")]
    [InlineData(0f, "0B")]
    public void Sizes_print_in_the_largest_unit(float bytes, string text) => Assert.Equal(text, UpdateManager.CS(bytes));
}
