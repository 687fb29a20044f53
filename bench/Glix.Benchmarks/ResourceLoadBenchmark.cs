using System.IO.Compression;
using System.Text;
using BenchmarkDotNet.Attributes;
using Com.Tarsk.Framework.Manager;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Glix.Host.Native;

namespace Glix.Benchmarks;

/// <summary>
/// 1,000 assets loaded asynchronously from the package by the bundle manager, beside the engine's own
/// asynchronous loads of the same bundles with the containers deciphered directly. The manifest has two
/// levels of dependencies (600 bundles that need two of 300, which need two of 100) and a quarter of the
/// bundles are encrypted containers. The manager's side adds path resolution, records, reference counts,
/// dependency walks, the load routines and their frames. Each round loads every asset, waits for all,
/// then releases them. Goal: the bundle manager costs at most 1.3x the engine's loads (see the Ratio
/// column) and allocates little beyond them (the Allocated column).
/// </summary>
[MemoryDiagnoser]
public class ResourceLoadBenchmark
{
    private const int Count = 1000;
    private const int Leaves = 100;
    private const int Middles = 300;
    private const string DerivationText = "derivation text of the benchmark build";
    private const string BundleKeyText = "bundle-key-text-of-32-characters";
    private const string LuaKeyText = "lua-key-text-32-characters-long!";

    private string _dir = null!;
    private string[] _names = null!;
    private string[] _packagePaths = null!;
    private string[] _mainAssets = null!;
    private bool[] _encrypted = null!;
    private byte[] _bundleKey = null!;
    private HeadlessHost _host = null!;
    private BundleManager _bundles = null!;
    private TextWriter _previousLog = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "glix-bench", "resources-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        var package = Path.Combine(_dir, "game.glixpkg");
        NativeLibraries.Register(Platform.MYDLL, new Mylib());
        PlatformBuildSettings.DerivationText = DerivationText;
        PlatformBuildSettings.BundleKey = BundleKeyText;
        PlatformBuildSettings.LuaKey = LuaKeyText;
        Platform.IosPlatformInit();
        _bundleKey = Platform.GetDllVersion(Encoding.UTF8.GetBytes(BundleKeyText), BundleKeyText.Length);

        _names = new string[Count];
        _packagePaths = new string[Count];
        _mainAssets = new string[Count];
        _encrypted = new bool[Count];
        var deps = new string[Count][];
        for (int i = 0; i < Count; i++)
        {
            // Every fourth bundle lives under a "card_h" folder, where bundles are containers.
            _encrypted[i] = i % 4 == 0;
            _names[i] = $"k9/{(_encrypted[i] ? "card_h" : "ui")}/b{i:D4}.txt";
        }
        for (int i = 0; i < Count; i++)
            deps[i] = i < Leaves ? []
                : i < Leaves + Middles ? [_names[i * 7 % Leaves], _names[(i * 13 + 1) % Leaves]]
                : [_names[Leaves + i % Middles], _names[Leaves + (i * 7 + 3) % Middles]];
        using (var zip = ZipFile.Open(package, ZipArchiveMode.Create))
        {
            for (int i = 0; i < Count; i++)
            {
                var writer = new AssetBundleWriter(_names[i]).Add(AssetKind.Text, Path.GetFileName(_names[i]),
                    Encoding.UTF8.GetBytes(new string('x', 200 + i % 100)));
                foreach (var d in deps[i].Distinct())
                    writer.AddDependency(d);
                var bundle = writer.ToArray();
                Write(zip, _names[i], _encrypted[i] ? Container(bundle, Path.GetFileName(_names[i])) : bundle);
                _packagePaths[i] = package + PackageFiles.PathMarker + _names[i];
                _mainAssets[i] = Path.GetFileName(_names[i]);
            }
            var manifest = new AssetBundleManifest(_names.Select((n, i) => KeyValuePair.Create(n, (IReadOnlyList<string>)deps[i])));
            Write(zip, AssetBundleManifest.BundleName, new AssetBundleWriter(AssetBundleManifest.BundleName)
                .Add(AssetKind.Manifest, AssetBundleManifest.AssetName, manifest.ToBytes()).ToArray());
        }
        _previousLog = EngineLog.Output;
        EngineLog.Output = TextWriter.Null;
        _host = new HeadlessHost(HeadlessHost.TempOptions(package) with { LoadFirstScene = false });
        // The host object as start-up leaves it: the bundle manager, then the download manager that path resolution asks.
        var go = new SceneObject(ioo.ManagerObjectName);
        _bundles = go.AddComponent<BundleManager>();
        _bundles.Init();
        go.AddComponent<DownloadManager>().Init();
        // One round now, so that a setup fault shows here rather than as a strange time.
        if (BundleManagerLoads() != EngineBundleLoads() || _bundles.loadedList.Count != 0)
            throw new InvalidOperationException("the two ways load different assets, or the manager kept records after the release");
    }

    private byte[] Container(byte[] bundle, string fileName)
    {
        byte[] body = Platform.BlowfishEncrypt(_bundleKey, _bundleKey.Length, bundle, bundle.Length, Platform.BlowfishMode.CBC);
        var name = Encoding.UTF8.GetBytes(fileName).Select(b => (byte)(b ^ EncryptedBundle.NameMask)).ToArray();
        return [.. body, .. name, (byte)name.Length, .. EncryptedBundle.EndMarker];
    }

    private static void Write(ZipArchive zip, string name, byte[] bytes)
    {
        using var s = zip.CreateEntry("assets/" + name, CompressionLevel.NoCompression).Open();
        s.Write(bytes);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        EngineLog.Output = _previousLog;
        Directory.Delete(_dir, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public long EngineBundleLoads()
    {
        var bundles = new AssetBundle[Count];
        var requests = new AssetBundleRequest[Count];
        for (int i = 0; i < Count; i++)
        {
            bundles[i] = _encrypted[i] ? Decipher(PackageFiles.ReadPath(_packagePaths[i])!) : AssetBundle.LoadFromFile(_packagePaths[i])!;
            requests[i] = bundles[i].LoadAssetAsync(_mainAssets[i]);
        }
        _host.StepUntil(() => requests.All(r => r.IsDone), 10);
        long total = 0;
        for (int i = 0; i < Count; i++)
        {
            total += ((TextAsset)requests[i].Asset!).Data.Length;
            bundles[i].Unload(true);
        }
        return total;
    }

    // The container's body deciphered and opened where it lies, cut to the length its header declares.
    private AssetBundle Decipher(byte[] file)
    {
        int bodyLength = file.Length - EncryptedBundle.TrailerLength - file[^EncryptedBundle.TrailerLength];
        var plain = Platform.BlowfishDecrypt(_bundleKey, _bundleKey.Length, file, bodyLength, Platform.BlowfishMode.CBC);
        return AssetBundle.LoadFromOwnedMemory(plain, (int)BitConverter.ToUInt32(plain, 8))!;
    }

    [Benchmark]
    public long BundleManagerLoads()
    {
        long total = 0;
        int answered = 0;
        CallbackAsset count = asset =>
        {
            total += ((TextAsset)asset!).Data.Length;
            answered++;
        };
        // Those that need others first, so that the walks open the dependencies before they are asked for.
        for (int i = Count - 1; i >= 0; i--)
            _bundles.LoadAssetAsync(_names[i], count);
        _host.StepUntil(() => answered == Count, 10);
        for (int i = Count - 1; i >= 0; i--)
            _bundles.UnLoadAsset(_names[i]);
        return total;
    }
}
