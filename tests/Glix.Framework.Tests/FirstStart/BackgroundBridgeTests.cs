/*
 * Checks two helpers: a bridge that starts background downloads through a Java service, and disk
 * utilities that save text, bytes and encoded values. For the bridge, a fake Java side answers
 * each method by name and records the arguments, so tests can see both the values returned and how
 * often the service was asked. Operations cache the state by frame, so the order of stepping the
 * host and reading a value decides what a test sees. The disk tests work in a temporary folder of
 * their own, which is also the working folder while they run.
 */
using System.Text;
using Glix.Engine;
using Glix.Framework.Tests.NativeBridge;
using Glix.Framework.Tests.Resources;
using libplugins;
using MobileDownloadPlugin;

namespace Glix.Framework.Tests.FirstStart;

/// <summary>The background-download bridge against a recording Java side: what it sends, and how often it asks.</summary>
public sealed class BackgroundBridgeTests : IDisposable
{
    private readonly ResourceFixture _f = new();
    private readonly FakeJavaSide _java = new();
    /// <summary>
    /// Read by the fake service at each call, not when the answer is registered. A test changes
    /// this field to change what the next real query returns, while values already cached stay as
    /// they were.
    /// </summary>
    private int _state = (int)DownloadState.Running;

    public BackgroundBridgeTests()
    {
        _ = _f.Host;
        // The downloader keeps static state, so it is reset before and after each test to stop one
        // test's operations from reaching another.
        MobileDownloading.Reset();
        _java.Answer(AndroidDownloader.DOWNLOADER_CLASS_NAME, "download", _ => 7L);
        _java.Answer(AndroidDownloader.DOWNLOADER_CLASS_NAME, "getDownloadState", _ => _state);
        _java.Answer(AndroidDownloader.DOWNLOADER_CLASS_NAME, "getDownloadProgress", _ => 0.25f);
    }

    public void Dispose()
    {
        MobileDownloading.Reset();
        _java.Dispose();
        _f.Dispose();
    }

    private int StateCalls => _java.CallsOf("getDownloadState").Count;

    /// <summary>
    /// Only five values cross to Java: the activity object, then the address, the path and the two
    /// texts. The flag and the four nulls of the parameter object are not passed on.
    /// </summary>
    [Fact]
    public void Download_sends_the_activity_and_the_parameters_in_order()
    {
        var op = MobileDownloading.StartDownload(new DownloadParameter("http://127.0.0.1/a.zip", "/data/a.part", false, "T", "D", null, null, null, null));

        Assert.Equal(7, op!.ID);
        var args = _java.CallsOf("download").Single();
        Assert.Equal(JavaBridge.PlayerClassName, ((JavaObject)args[0]!).ClassName);
        Assert.Equal(["http://127.0.0.1/a.zip", "/data/a.part", "T", "D"], args.Skip(1));
    }

    [Fact]
    public void State_is_asked_of_the_service_at_most_once_in_six_frames()
    {
        // Moves past the first five frames, in which a cached value gives its default without
        // asking. The first read then happens at frame 10 and fills the cache, frame 14 still
        // returns that value, and frame 16 is six frames later and asks again. IsDone follows the
        // cached state, so it lags in the same way.
        _f.Host.Step(10);
        var op = MobileDownloading.StartDownload("http://127.0.0.1/a.zip")!;
        Assert.Equal(DownloadState.Running, op.GetState());
        int first = StateCalls;

        _f.Host.Step(4);
        _state = (int)DownloadState.Successful;
        Assert.Equal(DownloadState.Running, op.GetState());    // four frames later: the cached value
        Assert.Equal(first, StateCalls);
        Assert.False(op.IsDone());

        _f.Host.Step(2);
        Assert.Equal(DownloadState.Successful, op.GetState()); // six frames after the filling call: asked again
        Assert.Equal(first + 1, StateCalls);
        Assert.True(op.IsDone());
    }

    /// <summary>
    /// The fake service would answer Running and 0.25, so the zeros can only be defaults. A caller
    /// that reads this early cannot tell them from real values.
    /// </summary>
    [Fact]
    public void A_cached_value_read_in_the_first_five_frames_is_the_types_default_without_a_call()
    {
        var op = MobileDownloading.StartDownload("http://127.0.0.1/a.zip")!;

        Assert.Equal(0, (int)op.GetState());
        Assert.Equal(0f, op.GetProgress());
        Assert.Equal(0, StateCalls);
        Assert.Empty(_java.CallsOf("getDownloadProgress"));
    }

    /// <summary>
    /// The id alone blocks completion: even with the service reporting Failed, the operation is not
    /// done and keeps waiting. Code that waits on such an operation would not get past it, so a
    /// negative id has to be checked separately.
    /// </summary>
    [Fact]
    public void A_negative_id_is_never_done_and_a_failed_download_reads_minus_one_and_its_error()
    {
        _java.Answer(AndroidDownloader.DOWNLOADER_CLASS_NAME, "download", _ => -1L);
        _f.Host.Step(10);
        _state = (int)DownloadState.Failed;

        var invalid = MobileDownloading.StartDownload("http://127.0.0.1/a.zip")!;

        Assert.False(invalid.IsDone());
        Assert.True(invalid.keepWaiting);
        Assert.Equal(-1, invalid.GetProgress());
        Assert.Equal("Download Failed", invalid.GetError());
    }

    /// <summary>
    /// The Java exception is caught and turned into a null result. The flag in third place decides
    /// about the existing file, and the deletion does not depend on the download starting: in the
    /// second call the file is gone although no operation came back.
    /// </summary>
    [Fact]
    public void A_failure_inside_the_service_yields_no_operation_and_an_existing_file_stays_unless_asked()
    {
        string file = Path.Combine(_f.Root, "kept.part");
        File.WriteAllText(file, "kept");
        _java.Answer(AndroidDownloader.DOWNLOADER_CLASS_NAME, "download", _ => throw new JavaException("java.lang.IllegalStateException"));

        Assert.Null(MobileDownloading.StartDownload(new DownloadParameter("http://127.0.0.1/a.zip", file, false, "T", "D", null, null, null, null)));
        Assert.True(File.Exists(file));
        Assert.Null(MobileDownloading.StartDownload(new DownloadParameter("http://127.0.0.1/a.zip", file, true, "T", "D", null, null, null, null)));
        Assert.False(File.Exists(file));
    }

    [Fact]
    public void A_cached_value_needs_its_getter()
    {
        var e = Assert.Throws<ArgumentException>(() => new CacheValue<int>(null!));
        Assert.StartsWith("CacheValue get method is invalid", e.Message);
    }
}

/// <summary>The disk utilities' file writes and the documented byte format of saved values.</summary>
public sealed class DiskUtilsTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "glix-test", "disk-" + Guid.NewGuid().ToString("N"));
    private readonly string _previousCwd = Environment.CurrentDirectory;

    public DiskUtilsTests()
    {
        Directory.CreateDirectory(_root);
        // The working folder belongs to the whole process, so relative paths in any code running
        // at the same time resolve here too until Dispose puts the previous one back.
        Environment.CurrentDirectory = _root;
    }

    public void Dispose()
    {
        // Restored before the deletion, since Windows refuses to delete a folder that is a
        // process's working folder.
        Environment.CurrentDirectory = _previousCwd;
        Directory.Delete(_root, true);
    }

    [Theory]
    [InlineData("a/b/c.txt", "a/b")]  // the folder is made when missing
    [InlineData("c.txt", null)]       // no folder: relative to the working folder, none made
    [InlineData("a/c.txt", "a")]
    public void Saving_text_splits_the_path_at_its_last_slash(string path, string? folder)
    {
        DiskUtils.SaveTextFile("héllo", path);

        Assert.Equal("héllo", File.ReadAllText(Path.Combine(_root, path), Encoding.UTF8));
        if (folder is not null)
            Assert.True(Directory.Exists(Path.Combine(_root, folder)));
        // One entry at the top, either "a" or "c.txt", shows that no other folder or helper file
        // was left beside the saved one.
        Assert.Single(Directory.EnumerateFileSystemEntries(_root));
    }

    /// <summary>
    /// The folder "x" does not exist beforehand, so saving has to create it. The second delete
    /// finds no file and must return without an exception.
    /// </summary>
    [Fact]
    public void Saving_a_byte_array_writes_exactly_those_bytes_and_delete_ignores_a_missing_file()
    {
        DiskUtils.SaveFile(new byte[] { 0, 255, 7 }, _root + "/x", "raw.bin");

        Assert.Equal([0, 255, 7], File.ReadAllBytes(_root + "/x/raw.bin"));
        DiskUtils.DeleteFile(_root + "/x/raw.bin");
        DiskUtils.DeleteFile(_root + "/x/raw.bin");
        Assert.False(File.Exists(_root + "/x/raw.bin"));
    }

    /// <summary>
    /// Each value starts with the same five bytes, followed by one byte that depends on its type;
    /// values nested in a list or dictionary carry only the type byte. Lengths and counts take four
    /// bytes, low byte first, and text is counted in UTF-8 bytes, so "é" has length 2. The int 1 in
    /// the list is written just like a long, in eight bytes.
    /// </summary>
    public static TheoryData<object?, string> Encoded => new()
    {
        { true, "474C584F0102" },
        { 5L, "474C584F01030500000000000000" },
        { 1.5, "474C584F0104000000000000F83F" },
        { "é", "474C584F010502000000C3A9" },
        { new List<object?> { 1, null }, "474C584F010702000000030100000000000000" + "00" },
        { new Dictionary<string, object> { ["k"] = new byte[] { 9 } }, "474C584F010801000000" + "05010000006B" + "060100000009" },
    };

    [Theory]
    [MemberData(nameof(Encoded))]
    public void Values_are_written_in_the_documented_format(object? value, string hex)
    {
        Assert.Equal(hex, Convert.ToHexString(DiskUtils.ObjectToByteArray(value)!));
    }

    /// <summary>
    /// The type is checked before the file is opened, so a refused value leaves no empty file
    /// behind. A null at the top level is not refused but gives null, unlike a null inside a list,
    /// which is written as one zero byte.
    /// </summary>
    [Fact]
    public void A_value_of_no_supported_type_is_refused_with_the_argument_named()
    {
        var e = Assert.Throws<ArgumentException>(() => DiskUtils.SaveFile(new object(), "x.bin"));
        Assert.Equal("obj", e.ParamName);
        Assert.StartsWith("Passed data is invalid: not serializable.", e.Message);
        Assert.False(File.Exists(Path.Combine(_root, "x.bin")));
        Assert.Null(DiskUtils.ObjectToByteArray(null));
    }
}
