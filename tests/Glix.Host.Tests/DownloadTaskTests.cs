/*
 * Drives DownloadTask frame by frame against a local fault server and checks its queues,
 * callbacks, byte counts and the files it leaves on disk. The constructor registers the transfer
 * library first, so a task created with the HTTP/2 flag can reach it by name. A test then places
 * files or faults on the server, adds paths to a task and steps the headless host until isDone
 * holds. The task's progress shows after a step of the host, while the transfers run in real time,
 * so the loops mix steps with short sleeps and a 30-second limit.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Com.Quillorbs.Download;
using Glix.Engine;
using Glix.Host.Native;
using Glix.Tests.Shared;

namespace Glix.Host.Tests;

/// <summary>The batch download task over both contexts (the transfer library and the engine's web request), against the fault server.</summary>
public sealed class DownloadTaskTests : IDisposable
{
    private readonly Libhttp2 _lib = new();
    private readonly FaultServer _server = new();
    private readonly HeadlessHost _host = new();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "glix-task-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The limit is static and shared by all tasks, so it is kept here and put back in Dispose;
    /// otherwise the test that lowers it to 1 would break the one that expects ten at once.
    /// </summary>
    private readonly int _maxRequest = DownloadTask.maxRequest;

    public DownloadTaskTests() => NativeLibraries.Register(Libhttp2.LibraryName, _lib);

    /// <summary>
    /// The host goes before the library and the server goes last, so the transfers are torn down
    /// while their peer still exists. The constructor only names the folder, and Directory.Delete
    /// throws on a missing one, hence the check.
    /// </summary>
    public void Dispose()
    {
        DownloadTask.maxRequest = _maxRequest;
        _host.Dispose();
        _lib.Dispose();
        NativeLibraries.Unregister(Libhttp2.LibraryName, _lib);
        _server.Dispose();
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, true);
    }

    /// <summary>
    /// The cast keeps the low eight bits: for i = 1, b = 20 gives 261, stored as 5. Each i below
    /// 256 shifts the whole pattern, so a file saved under another's name fails the comparison.
    /// </summary>
    private static byte[] Body(int i, int size = 3000) => Enumerable.Range(0, size).Select(b => (byte)(b * 13 + i)).ToArray();

    private static string Md5(byte[] b) => Convert.ToHexStringLower(MD5.HashData(b));

    /// <summary>
    /// The flag picks the server address and the task's context together, as the two must agree.
    /// The slash is added because the paths given to Add have none in front.
    /// </summary>
    private DownloadTask Task(bool http2) => DownloadTask.Create((http2 ? _server.Http2Url : _server.Http1Url) + "/", _dir, http2);

    /// <summary>
    /// The limit is in clock time, not frames, because the number of frames a transfer takes
    /// depends on the machine.
    /// </summary>
    private void StepUntilDone(DownloadTask task)
    {
        var clock = Stopwatch.StartNew();
        while (!task.isDone)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "the task did not finish");
            _host.Step();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void Tasks_are_objects_numbered_in_order_and_refuse_an_empty_host_or_save_path_or_an_escaping_path()
    {
        var first = DownloadTask.Create(_server.Http1Url + "/", _dir, false);
        var second = DownloadTask.Create("", _dir, false);
        var third = DownloadTask.Create(_server.Http1Url + "/", "", false);

        // The numbers run on across tests, so the names are counted back from nextID after three
        // creations: if it reads 7, they end in 5 and 6.
        Assert.Equal("DownloadTask_" + (DownloadTask.nextID - 2), first.SceneObject.Name);
        Assert.Equal("DownloadTask_" + (DownloadTask.nextID - 1), second.SceneObject.Name);
        Assert.Same(first, SceneObject.Find(first.SceneObject.Name)!.GetComponent<DownloadTask>());
        Assert.True(first.Add("k9/a.bin", null, null));
        // Joined to the save folder, this path would lead to its parent. It is refused on adding,
        // so the queue below holds only the first path.
        Assert.False(first.Add("../a.bin", null, null));
        Assert.False(second.Add("k9/a.bin", null, null));
        Assert.False(third.Add("k9/a.bin", null, null));
        Assert.Single(first.pendingRequest);
        Assert.Empty(second.pendingRequest);

        string name = first.SceneObject.Name;
        first.Dispose();
        _host.Step();
        Assert.Null(SceneObject.Find(name));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void At_most_ten_attempts_run_at_once_and_every_file_lands_whole_in_its_place(bool http2)
    {
        // The delay holds the first ten transfers open across the first step, so that 10 running
        // and 15 waiting can be seen.
        _server.Delay = TimeSpan.FromMilliseconds(40);
        var task = Task(http2);
        for (int i = 0; i < 25; i++)
        {
            _server.Files[$"/k9/d{i % 3}/f{i}.bin"] = Body(i);
            Assert.True(task.Add($"k9/d{i % 3}/f{i}.bin", null, null, Md5(Body(i)), 3000));
        }

        _host.Step();
        Assert.Equal(10, task.workingRequest.Count);
        Assert.Equal(15, task.pendingRequest.Count);
        var clock = Stopwatch.StartNew();
        while (!task.isDone)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30));
            // Both counts are taken before the step. With 7 running and 5 waiting, 3 slots are
            // free and the queue must shrink by 3; with 4 free and 2 waiting, by 2.
            int freed = 10 - task.workingRequest.Count, waiting = task.pendingRequest.Count;
            _host.Step();
            // Each frame starts as many as finished in the frame before, as long as paths wait.
            Assert.Equal(Math.Min(freed, waiting), waiting - task.pendingRequest.Count);
            Thread.Sleep(1);
        }

        // At least 2 proves that the transfers really overlapped; 10 is the task's own limit seen
        // from the server's side.
        Assert.InRange(_server.MaxInFlight, 2, 10);
        Assert.All(_server.Protocols, p => Assert.Equal(http2 ? "HTTP/2" : "HTTP/1.1", p));
        Assert.Equal(25UL * 3000, task.downloadedBytes);
        for (int i = 0; i < 25; i++)
            Assert.Equal(Body(i), File.ReadAllBytes(Path.Combine(_dir, $"k9/d{i % 3}/f{i}.bin")));
        Assert.Empty(Directory.EnumerateFiles(_dir, "*.part", SearchOption.AllDirectories));
        task.Dispose();
    }

    [Theory]
    [InlineData(true, Fault.NotFound)]
    [InlineData(false, Fault.NotFound)]
    [InlineData(true, Fault.Damaged)]
    [InlineData(false, Fault.Damaged)]
    public void Every_attempt_is_reported_a_failed_one_goes_first_and_only_the_whole_file_counts(bool http2, Fault fault)
    {
        // With one slot, the order of the starts shows the order of the queue.
        DownloadTask.maxRequest = 1;
        var big = Body(1, 100_000);
        _server.Files["/k9/a.bin"] = big;
        _server.Files["/k9/b.bin"] = Body(2);
        // The first two requests for the path fail and the third is served whole, which gives the
        // three starts and the false, false, true below.
        _server.SetFault("/k9/a.bin", fault, times: 2);
        var task = Task(http2);
        var starts = new List<string>();
        var finishes = new List<(string, bool)>();
        task.Add("k9/a.bin", i => starts.Add(i.path), (i, ok) => finishes.Add((i.path, ok)), Md5(big), big.Length);
        task.Add("k9/b.bin", i => starts.Add(i.path), (i, ok) => finishes.Add((i.path, ok)), Md5(Body(2)), 3000);

        StepUntilDone(task);

        // A failed attempt goes back to the head of the queue, before the paths that waited. A damaged body
        // is found by the file's check, which runs beside the next transfer, so that one may start first.
        if (fault == Fault.NotFound)
            Assert.Equal(["k9/a.bin", "k9/a.bin", "k9/a.bin", "k9/b.bin"], starts);
        Assert.Equal(3, starts.Count(p => p == "k9/a.bin"));
        Assert.Equal([("k9/a.bin", false), ("k9/a.bin", false), ("k9/a.bin", true)], finishes.Where(f => f.Item1 == "k9/a.bin"));
        Assert.Contains(("k9/b.bin", true), finishes);
        // Only whole files count: 100,000 + 3,000 = 103,000, though the bigger file was requested
        // three times.
        Assert.Equal(100_000UL + 3000, task.finishedBytes);
        Assert.Equal(100_000UL + 3000, task.downloadedBytes);
        Assert.Equal(big, File.ReadAllBytes(Path.Combine(_dir, "k9/a.bin")));
        task.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_file_that_always_fails_is_given_up_after_its_attempts_and_leaves_nothing_in_the_folder(bool http2)
    {
        _server.Files["/k9/a.bin"] = Body(1);
        // No number of times is given, so the fault holds for each attempt.
        _server.SetFault("/k9/a.bin", Fault.Damaged);
        var task = Task(http2);
        var finishes = new List<(bool Ok, bool GaveUp)>();
        task.Add("k9/a.bin", null, (i, ok) => finishes.Add((ok, i.gaveUp)), Md5(Body(1)), 3000);

        StepUntilDone(task);

        Assert.Equal(DownloadTask.MaxAttempts, _server.HitsOf("/k9/a.bin"));
        // The failure callback runs after each attempt, but gaveUp is set only at the last. With a
        // limit of 3 the list would be (false, false), (false, false), (false, true).
        Assert.Equal([.. Enumerable.Repeat((false, false), DownloadTask.MaxAttempts - 1), (false, true)], finishes);
        Assert.Empty(Directory.EnumerateFiles(_dir, "*", SearchOption.AllDirectories));
        Assert.Equal(0UL, task.downloadedBytes);
        task.Dispose();
    }

    [Fact]
    public void A_path_the_transfer_library_cannot_request_is_dropped_and_reported()
    {
        // The transfer library gives no request for an ftp address, so there is nothing to retry:
        // one step is enough to drop the path and report it as given up.
        var task = DownloadTask.Create("ftp://127.0.0.1/", _dir, true);
        (bool Ok, bool GaveUp)? finish = null;
        task.Add("k9/a.bin", null, (i, ok) => finish = (ok, i.gaveUp));

        _host.Step();

        Assert.True(task.isDone);
        Assert.Equal((false, true), finish);
        task.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Bytes_of_an_attempt_in_flight_count_before_the_file_is_whole(bool http2)
    {
        var big = Body(3, 200_000);
        _server.Files["/k9/slow.bin"] = big;
        // 200,000 bytes in pieces of 10,000, 30 ms apart, take about 20 pieces and 600 ms, long
        // enough for many frames to see a partial count.
        _server.TrickleBytes = 10_000;
        _server.TrickleDelay = TimeSpan.FromMilliseconds(30);
        _server.SetFault("/k9/slow.bin", Fault.Trickle);
        var task = Task(http2);
        task.Add("k9/slow.bin", null, null, Md5(big), big.Length);
        var seen = new List<ulong>();

        var clock = Stopwatch.StartNew();
        while (!task.isDone)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30));
            _host.Step();
            seen.Add(task.downloadedBytes);
            Thread.Sleep(1);
        }

        Assert.Contains(seen, b => b is > 0 and < 200_000);
        Assert.All(seen, b => Assert.True(b <= 200_000));
        Assert.Equal(200_000UL, task.downloadedBytes);
        task.Dispose();
    }
}
