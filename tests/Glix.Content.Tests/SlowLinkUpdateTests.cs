using System.Collections;
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Com.Tarsk.Framework;
using Com.Tarsk.Framework.Manager;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Glix.Tests.Shared;

namespace Glix.Content.Tests;

/// <summary>
/// A large file from nginx over a slow link (nginx's "limit_rate"): the download takes twice the request
/// time-out and still arrives, because only a request that stops receiving bytes is ended.
/// </summary>
[Collection(nameof(HotUpdateEndToEndTests))]
public sealed class SlowLinkUpdateTests : IDisposable
{
    // 4 MB at 200 KB/s: about 20 s, against a time-out of 10 s (the client's default is 60 s, the same ratio
    // for a file of 24 MB).
    private const int Size = 4 * 1024 * 1024;
    private const int RequestTimeout = 10;
    private const int UpdateLimit = 60;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "glix-test", "slow-link-" + Guid.NewGuid().ToString("N"));

    public SlowLinkUpdateTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Serve(byte[] big)
    {
        string served = Path.Combine(_dir, "served");
        Directory.CreateDirectory(Path.Combine(served, "k9"));
        File.WriteAllBytes(Path.Combine(served, "k9/big.bin"), big);
        var files = new Hashtable { ["k9/big.bin"] = new ArrayList { Convert.ToHexStringLower(MD5.HashData(big)), (double)big.Length, 0.0 } };
        File.WriteAllBytes(Path.Combine(served, "packagelist"), AssetBundleWriter.TextBundle("packagelist",
            Encoding.UTF8.GetBytes(MiniJSON.jsonEncode(new Hashtable { ["main"] = files })!)));
        File.WriteAllBytes(Path.Combine(served, "packagesign"), AssetBundleWriter.TextBundle("packagesign", "v2"u8.ToArray()));
        string assets = Path.Combine(_dir, "pkg", "StreamingAssets");
        Directory.CreateDirectory(assets);
        File.WriteAllBytes(Path.Combine(assets, "packagelist"), AssetBundleWriter.TextBundle("packagelist", """{ "main": {} }"""u8.ToArray()));
        return served;
    }

    [Theory]
    [InlineData(true)]  // three workers over HTTP/1.1
    [InlineData(false)] // the batch task over HTTP/2
    public void A_file_that_takes_twice_the_request_time_out_on_a_slow_link_arrives(bool concurrent)
    {
        Assert.True(NginxServer.Available, "nginx is missing: run scripts/setup.sh");
        var big = new byte[Size];
        new Random(5).NextBytes(big);
        using var nginx = new NginxServer(Serve(big), limitRate: "200k", accessLog: true);
        using var desktop = Glix.Host.DesktopHost.Install();
        var log = new StringBuilder();
        var previous = EngineLog.Output;
        EngineLog.Output = new StringWriter(log);
        try
        {
            using var host = new HeadlessHost(new EngineOptions
            {
                ContentPath = Path.Combine(_dir, "pkg"),
                PersistentDataPath = Path.Combine(_dir, "data"),
                TemporaryCachePath = Path.Combine(_dir, "cache"),
                Platform = RuntimePlatform.LinuxPlayer,
                LoadFirstScene = false,
            });
            BundleUtils.tempPath = null;
            var gm = new SceneObject(ioo.ManagerObjectName).AddComponent<GameManager>();
            gm.forceUpdate = true;
            gm.useConcurrentHotUpdate = concurrent;
            var um = UpdateManager.Instance;
            um.ClearUpdateTemp();
            um.Init(null);
            um.fileRequestTimeout = RequestTimeout;
            um.UpdateUri = nginx.Http1Url;
            int? count = null, end = null;
            um.CheckUpdate((a, _, _) => count = a);
            HotUpdateEndToEndTests.Step(host, () => count is not null, UpdateLimit);
            Assert.Equal(1, count);

            if (!concurrent)
                um.UpdateUri = nginx.Http2Url;
            var clock = Stopwatch.StartNew();
            um.BeginHotUpdate((a, _, _) =>
            {
                if (a is < 0 or 100)
                    end = a;
            });
            HotUpdateEndToEndTests.Step(host, () => end is not null, UpdateLimit);

            Assert.True(end == 100, log.ToString());
            Assert.True(clock.Elapsed > TimeSpan.FromSeconds(RequestTimeout), "the link was not slow: " + clock.Elapsed);
            Assert.Equal(big, File.ReadAllBytes(Path.Combine(_dir, "data", "update", "k9", "big.bin")));
            // In one request: the request time-out never cut it.
            Assert.Single(nginx.RequestLines(), l => l.StartsWith("GET /k9/big.bin ", StringComparison.Ordinal));
        }
        finally
        {
            BundleUtils.tempPath = null;
            EngineLog.Output = previous;
        }
    }
}
