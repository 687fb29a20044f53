/*
 * Runs the download panel and the development download over HTTP against a local server that holds
 * bodies by URL path. The constructor installs the bridge, the host and the managers; Panel then
 * builds the child labels before it adds the component under test. Downloads finish on later
 * frames, so a test steps the host until a log line or a file shows the end, and only then checks
 * files, labels and log.
 */
using Com.Tarsk.Framework;
using Com.Tarsk.Framework.Manager;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Glix.Framework.Tests.NativeBridge;
using Glix.Framework.Tests.Resources;
using Glix.Tests.Shared;
using Glix.Toolkit;

namespace Glix.Framework.Tests.Update;

/// <summary>The download test panel and the development download test, against the fault server.</summary>
public sealed class TestDownloadTests : IDisposable
{
    /// <summary>
    /// The panel is given only the server root; downloads are expected below this path, so bodies
    /// are stored under it.
    /// </summary>
    private const string Update = "/share/test/update/";

    private readonly ResourceFixture _f = new();
    private readonly FakeJavaSide _java = new();
    private readonly FaultServer _server = new();

    public TestDownloadTests()
    {
        JavaBridge.Current = _java;
        _ = _f.Host;
        _f.HostObject.AddComponent<GameManager>();
        UpdateManager.Instance.Init(null);
        _f.HostObject.AddComponent<DownloadManager>();
    }

    public void Dispose()
    {
        _server.Dispose();
        _f.Dispose();
        _java.Dispose();
    }

    /// <summary>
    /// Byte i is (5i + 1) mod 256: 1, 6, 11 and so on, repeating only after 256 bytes, so shifted
    /// or swapped pieces show. A shorter body is a prefix of a longer one.
    /// </summary>
    private static byte[] Body(int n) => [.. Enumerable.Range(0, n).Select(i => (byte)(i * 5 + 1))];

    /// <summary>
    /// Walks the path from the panel downwards, reusing children that exist and creating the
    /// others, so "obj1/input" and "obj1/inputSize" share one "obj1". The label goes on the last
    /// object of the path.
    /// </summary>
    private static TextLabel Child(SceneObject panel, string path, string text = "")
    {
        var at = panel.Transform;
        foreach (var part in path.Split('/'))
        {
            var next = at.Find(part);
            if (next is null)
            {
                next = new SceneObject(part).Transform;
                next.SetParent(at, false);
            }
            at = next;
        }
        var label = at.SceneObject.AddComponent<TextLabel>();
        label.text = text;
        return label;
    }

    /// <summary>A panel with the three rows (path, size) and the check input.</summary>
    private (TestDownload Panel, TextLabel[] Progress, TextLabel Check) Panel(params (string Path, string Size)[] rows)
    {
        var go = new SceneObject("TestDownloadPanel");
        var progress = new TextLabel[3];
        // Reads rows[0] to rows[2], so a caller has to pass three rows.
        for (int i = 0; i < 3; i++)
        {
            Child(go, $"obj{i + 1}/input", rows[i].Path);
            Child(go, $"obj{i + 1}/inputSize", rows[i].Size);
            progress[i] = Child(go, $"obj{i + 1}/lblProgress");
        }
        var check = Child(go, "check/input");
        var panel = go.AddComponent<TestDownload>();
        // Must be set before the step below: the component starts in that frame, and the update
        // address is built from this value.
        panel.serverAddress = _server.Http1Url;
        _f.Host.Step();
        return (panel, progress, check);
    }

    [Fact]
    public void The_start_shows_the_stored_progress_of_rows_1_and_2_only()
    {
        ResourceFixture.PutFile(_f.DownloadFolder + "a.bin.temp", Body(250));
        ResourceFixture.PutFile(_f.DownloadFolder + "c.bin.temp", Body(250));

        var (_, progress, _) = Panel(("a.bin", "1000"), ("b.bin", "not a number"), ("c.bin", "1000"));

        // Row 1 has 250 of 1000 bytes. Row 2 has no partial file and an unreadable size, which
        // gives zero and no failure. Row 3 has the same partial file as row 1, yet its label stays
        // empty.
        Assert.Equal(["25.00%", "0.00%", ""], progress.Select(l => l.text));
        Assert.Equal(_server.Http1Url + Update, ioo.downloadManager!.UpdateUri);
    }

    [Fact]
    public void A_row_downloads_from_the_update_folder_of_the_server_reports_and_its_delete_zeroes_the_label()
    {
        _server.Files[Update + "c.bin"] = Body(4000);
        var (panel, progress, check) = Panel(("a.bin", "1"), ("b.bin", "1"), ("c.bin", "4000"));
        check.text = "c.bin";

        panel.OnButtonDown3();
        _f.StepUntilIo(() => _f.Log.Text.Contains("Download Complete:c.bin"), "row 3 download");

        Assert.Equal(Body(4000), File.ReadAllBytes(_f.DownloadFolder + "c.bin"));
        Assert.Contains("DownLoad c.bin", _f.Log.Text);
        Assert.Contains("File:c.bin, Size:4000", _f.Log.Text);
        Assert.EndsWith("%", progress[2].text);
        panel.OnButtonCheck();
        Assert.Contains("c.bin exist:True", _f.Log.Text);

        panel.OnButtonDelete3();
        Assert.Equal("0.00%", progress[2].text);
        Assert.False(File.Exists(_f.DownloadFolder + "c.bin"));
        panel.OnButtonCheck();
        Assert.Contains("c.bin exist:False", _f.Log.Text);
    }

    /// <summary>
    /// The second case is requested with the space as %20. The third asks for a path the server
    /// does not hold. The last ends in a slash, so there is no file name to write to and it fails
    /// although a body is served there.
    /// </summary>
    [Theory]
    [InlineData("/t/a.bin", "/t/a.bin", "a.bin", true)]
    [InlineData("/t/with space.bin", "/t/with space.bin", "with space.bin", true)]
    [InlineData("/t/missing.bin", "/t/other.bin", "missing.bin", false)]
    [InlineData("/t/", "/t/", "", false)]
    public void The_development_download_writes_the_body_under_the_data_folder_replacing_an_older_file(string url, string served, string name, bool written)
    {
        _server.Files[served] = Body(300);
        string target = UpdateManager.TestDownloadFolder + name;
        if (name.Length > 0)
            ResourceFixture.PutFile(target, Body(1000));
        // Split gives one piece more than there are matches, so a new warning raises this number
        // by one and earlier warnings do not count.
        int warnings = _f.Log.Text.Split("update file:").Length;

        UpdateManager.TestDownload(_server.Http1Url + url);
        // The older file has 1000 bytes, so a length of 300 means that the new body has replaced
        // it. A failing case waits for one more warning.
        _f.StepUntilIo(() => written ? File.ReadAllBytes(target).Length == 300 : _f.Log.Text.Split("update file:").Length > warnings,
            "development download");

        Assert.StartsWith(_f.Data, UpdateManager.TestDownloadFolder);
        if (written)
            Assert.Equal(Body(300), File.ReadAllBytes(target));
        else
            Assert.Contains("update file:" + _server.Http1Url + url.Replace(" ", "%20", StringComparison.Ordinal) + "  error:", _f.Log.Text);
        // A failed download leaves the older file as it was.
        if (!written && name.Length > 0)
            Assert.Equal(Body(1000), File.ReadAllBytes(target));
    }
}
