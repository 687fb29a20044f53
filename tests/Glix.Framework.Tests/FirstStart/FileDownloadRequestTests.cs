using libplugins;
using Glix.Tests.Shared;

namespace Glix.Framework.Tests.FirstStart;

/// <summary>The script file download: tries, resume offsets, range answers, the stall time-out and a sticky cancel.</summary>
public sealed class FileDownloadRequestTests : IDisposable
{
    private const string Served = "/files/data.bin";
    private readonly FirstStartFixture _f = new();
    private readonly string _save;
    private readonly List<bool> _results = [];
    private readonly List<float> _progress = [];

    public FileDownloadRequestTests()
    {
        _ = _f.Host;
        _save = Path.Combine(_f.Res.Root, "dl", "data.bin");
    }

    public void Dispose() => _f.Dispose();

    private byte[] Serve(int size)
    {
        var body = FirstStartFixture.Body(size);
        _f.Server.Files[Served] = body;
        return body;
    }

    // Headless frames run far faster than the loopback server answers: the stall time-out is long unless a test is about it.
    private FileDownloadRequest Make(int timeout = int.MaxValue, int tries = 0) =>
        new(_f.Server.Http1Url + Served, _save, timeout, tries, _progress.Add, _results.Add);

    private void Held(byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_save)!);
        File.WriteAllBytes(_save, bytes);
    }

    private void UntilResult() => _f.Res.StepUntilIo(() => _results.Count > 0, "result");

    [Theory]
    [InlineData(3, 3)]  // three tries, then one failure
    [InlineData(0, 1)]  // no tries asked: one
    [InlineData(1, 1)]
    public void A_server_that_always_fails_gets_the_number_of_tries_then_one_failed_result(int tries, int requests)
    {
        Serve(100);
        _f.Server.SetFault(Served, Fault.UnavailablePage);
        var r = Make(tries: tries);

        r.Start();
        UntilResult();
        _f.Host.Step(10);

        Assert.Equal([false], _results);
        Assert.Equal(requests, _f.Server.HitsOf(Served));
        Assert.Equal(503, r.ResponseCode);
        Assert.True(r.IsHttpError);
        Assert.False(File.Exists(_save) && File.ReadAllText(_save).Contains("error page", StringComparison.Ordinal));
    }

    [Fact]
    public void Each_try_resumes_from_the_files_length_and_the_file_ends_as_the_servers()
    {
        var body = Serve(200_000);
        Held(body[..1000]);
        _f.Server.SetFault(Served, Fault.CutAfter, times: 1);
        _f.Server.CutAfter = 50_000;
        _f.Server.CutDelay = TimeSpan.FromMilliseconds(300);
        var r = Make(tries: 3);

        r.Start();
        UntilResult();

        Assert.Equal([true], _results);
        Assert.Equal(["bytes=1000-", "bytes=51000-"], _f.Server.Ranges.Select(x => x.Range));
        Assert.Equal(body, File.ReadAllBytes(_save));
        Assert.Equal(1, r.ErrorCount);
        Assert.All(_progress.Zip(_progress.Skip(1)), p => Assert.NotEqual(p.First, p.Second));
    }

    [Theory]
    [InlineData(Fault.IgnoreRange, true)]      // a 200 replaces the file
    [InlineData(Fault.WrongRangeStart, false)] // a part from elsewhere is refused and the file dropped
    [InlineData(Fault.NoContentRange, false)]  // a part that does not say where it starts likewise
    public void A_ranged_answer_is_written_only_when_it_continues_the_file(Fault fault, bool succeeds)
    {
        var body = Serve(30_000);
        Held(body[..10_000]);
        _f.Server.SetFault(Served, fault);

        Make().Start();
        UntilResult();

        Assert.Equal([succeeds], _results);
        if (succeeds)
            Assert.Equal(body, File.ReadAllBytes(_save));
        else
            Assert.False(File.Exists(_save));
    }

    [Theory]
    [InlineData(0, true)]     // the server's total is the file's length: complete without a byte
    [InlineData(9_999, false)] // another total: the file is of another version and is dropped
    public void A_416_is_complete_only_when_the_servers_total_is_the_files_length(long total416, bool succeeds)
    {
        var body = Serve(4000);
        Held(body);
        if (total416 > 0)
        {
            _f.Server.SetFault(Served, Fault.RangeNotSatisfiable);
            _f.Server.Total416 = total416;
        }

        var r = Make();
        r.Start();
        UntilResult();

        Assert.Equal([succeeds], _results);
        Assert.Equal(416, r.ResponseCode);
        Assert.Equal(succeeds, File.Exists(_save));
    }

    [Fact]
    public void A_try_whose_progress_stalls_past_the_time_out_fails_with_minus_998()
    {
        Serve(100);
        _f.Server.SetFault(Served, Fault.Hang);
        var r = Make(timeout: 2);
        long start = _f.Host.Clock.FrameCount;

        r.Start();
        UntilResult();

        Assert.Equal([false], _results);
        Assert.Equal(FileDownloadRequest.ProgressTimeoutCode, r.ResponseCode);
        Assert.Equal("progress timeout", r.Error);
        // Strictly more than 2 s at 30 frames a second.
        Assert.Equal(61, _f.Host.Clock.FrameCount - start);
    }

    [Fact]
    public void A_cancelled_request_never_calls_back_and_stays_cancelled_for_later_starts()
    {
        Serve(2 * 1024 * 1024);
        _f.Server.SetFault(Served, Fault.Trickle);
        _f.Server.TrickleBytes = 16 * 1024;
        var r = Make(tries: 3);

        r.Start();
        _f.Res.StepUntilIo(() => _progress.Count > 0, "first progress");
        r.Cancel();
        _f.Host.Step(30);
        r.Start();
        _f.Host.Step(30);

        Assert.Empty(_results);
        Assert.Equal(0, r.ErrorCount);
    }
}
