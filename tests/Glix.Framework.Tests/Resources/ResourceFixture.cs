using System.Text;
using Com.Tarsk.Framework;
using Com.Tarsk.Framework.Manager;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Glix.Framework.Tests.Support;
using Glix.Tests.Shared;

namespace Glix.Framework.Tests.Resources;

/// <summary>
/// A headless player on a package written by the test: bundles under assets/, the manifest bundle
/// assets/StreamingAssets, a persistent data folder with the update and download folders. The package is a
/// folder, or an archive written when the host starts (on first use of <see cref="Host"/>). The host object
/// "GameManager" carries the managers the test adds. The cipher library is <see cref="TestCipher"/>.
/// Every process-wide state of the bundle layer is reset on creation and disposal.
/// </summary>
public sealed class ResourceFixture : IDisposable
{
    public const string BundleKeyText = "bundle-key-text-of-32-characters";
    public const string LuaKeyText = "lua-key-text-32-characters-long!";
    public const string DerivationText = "derivation text of the build, 43 characters";

    private readonly Dictionary<string, string[]> _manifest = new(StringComparer.Ordinal);
    private readonly Dictionary<string, byte[]> _archive = new(StringComparer.Ordinal);
    private readonly TestCipher _cipher = new();
    private readonly EngineOptions _options;
    private readonly bool _isArchive;
    private HeadlessHost? _host;
    private SceneObject? _hostObject;

    public ResourceFixture(bool editor = false, RuntimePlatform platform = RuntimePlatform.Android, bool development = false, bool archive = false)
    {
        Root = Path.Combine(Path.GetTempPath(), "glix-test", "res-" + Guid.NewGuid().ToString("N"));
        _isArchive = archive;
        Package = Path.Combine(Root, archive ? "game.glixpkg" : "pkg");
        Directory.CreateDirectory(archive ? Root : Path.Combine(Package, "assets"));
        ResetStatics();
        NativeLibraries.Register(Platform.MYDLL, _cipher);
        PlatformBuildSettings.DerivationText = DerivationText;
        PlatformBuildSettings.BundleKey = BundleKeyText;
        PlatformBuildSettings.LuaKey = LuaKeyText;
        Platform.IosPlatformInit();
        _options = new EngineOptions
        {
            ContentPath = Package,
            PersistentDataPath = Path.Combine(Root, "data"),
            TemporaryCachePath = Path.Combine(Root, "cache"),
            IsEditor = editor,
            IsDevelopmentBuild = development,
            Platform = platform,
            LoadFirstScene = false,
        };
        Log = new LogCapture();
    }

    public string Root { get; }

    /// <summary>The package folder or archive: the engine data folder of the run.</summary>
    public string Package { get; }

    /// <summary>The host; the first use starts it (an archive package is written then).</summary>
    public HeadlessHost Host
    {
        get
        {
            if (_host is null)
            {
                if (_isArchive)
                    WriteArchive();
                _host = new HeadlessHost(_options);
                _hostObject = new SceneObject(ioo.ManagerObjectName);
            }
            return _host;
        }
    }

    public LogCapture Log { get; }

    /// <summary>The object "GameManager" the accessors find.</summary>
    public SceneObject HostObject => Host is not null ? _hostObject! : throw new InvalidOperationException();

    /// <summary>The persistent data folder of the run.</summary>
    public string Data => _options.PersistentDataPath;

    public string UpdateFolder => Data + "/update/";

    public string DownloadFolder => Data + "/download/";

    /// <summary>The derived keys the bundle manager makes from the key texts.</summary>
    public static byte[] BundleKey => Platform.GetDllVersion(Encoding.UTF8.GetBytes(BundleKeyText), 32);

    public static byte[] LuaKey => Platform.GetDllVersion(Encoding.UTF8.GetBytes(LuaKeyText), 32);

    /// <summary>A bundle of one text asset named like its file.</summary>
    public static byte[] TextBundle(string name, string text) => AssetBundleWriter.TextBundle(name, Encoding.UTF8.GetBytes(text));

    /// <summary>Writes a text bundle into the package and lists it in the manifest with its direct dependencies.</summary>
    public string AddBundle(string name, params string[] dependencies)
    {
        var w = new AssetBundleWriter(name).Add(AssetKind.Text, Path.GetFileName(name), Encoding.UTF8.GetBytes("text of " + name));
        foreach (var d in dependencies)
            w.AddDependency(d);
        return AddFile(name, w.ToArray(), dependencies);
    }

    /// <summary>Writes a file into the package and lists it in the manifest.</summary>
    public string AddFile(string name, byte[] bytes, params string[] dependencies)
    {
        PutPackageFile(name, bytes);
        _manifest[name] = dependencies;
        return name;
    }

    public void PutPackageFile(string name, byte[] bytes)
    {
        if (_isArchive)
        {
            if (_host is not null)
                throw new InvalidOperationException("the archive was written when the host started");
            _archive[name] = bytes;
            return;
        }
        var full = Path.Combine(Package, "assets", name);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    /// <summary>Writes the manifest bundle of every bundle added so far.</summary>
    public void WriteManifest()
    {
        var manifest = new AssetBundleManifest(_manifest.Select(p => KeyValuePair.Create(p.Key, (IReadOnlyList<string>)p.Value)));
        PutPackageFile(AssetBundleManifest.BundleName, new AssetBundleWriter(AssetBundleManifest.BundleName)
            .Add(AssetKind.Manifest, AssetBundleManifest.AssetName, manifest.ToBytes()).ToArray());
    }

    private void WriteArchive()
    {
        using var zip = System.IO.Compression.ZipFile.Open(Package, System.IO.Compression.ZipArchiveMode.Create);
        foreach (var (name, bytes) in _archive)
        {
            using var s = zip.CreateEntry("assets/" + name, System.IO.Compression.CompressionLevel.NoCompression).Open();
            s.Write(bytes);
        }
    }

    /// <summary>
    /// Steps frames, yielding to other threads between them, until <paramref name="condition"/> holds:
    /// for work that waits on real sockets. Fails with <paramref name="what"/> after 30 seconds (the bound is
    /// for a machine busy with other test runs; a passing run takes a fraction of it).
    /// </summary>
    public void StepUntilIo(Func<bool> condition, string what)
    {
        StepLoop.Until(condition, () => Host.Step(), () => Thread.Yield(), what + ": not within 30 s");
    }

    public static void PutFile(string fullPath, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(fullPath)!);
        File.WriteAllBytes(fullPath, bytes);
    }

    /// <summary>The manifest, then a bundle manager on the host object, initialised.</summary>
    public T Manager<T>() where T : BundleManager, new()
    {
        WriteManifest();
        var manager = HostObject.AddComponent<T>();
        manager.Init();
        return manager;
    }

    public BundleManager Manager() => Manager<BundleManager>();

    /// <summary>A container of <paramref name="bundle"/> belonging to <paramref name="fileName"/>, in the client's layout.</summary>
    public static byte[] Container(byte[] bundle, string fileName, byte[] key)
    {
        byte[] body = Platform.BlowfishEncrypt(key, key.Length, bundle, bundle.Length, Platform.BlowfishMode.CBC);
        var name = Encoding.UTF8.GetBytes(fileName).Select(b => (byte)(b ^ EncryptedBundle.NameMask)).ToArray();
        return [.. body, .. name, (byte)name.Length, .. EncryptedBundle.EndMarker];
    }

    public static void ResetStatics()
    {
        CoreHooks.Reset();
        ioo.Reset();
        UpdateManager.Reset();
        FileExistCache.Clear();
        FileExistCache.FileProbe = File.Exists;
        BundleUtils.Reset();
        RemoteLoader.Reset();
        PlatformBuildSettings.Reset();
        GameManager.instance = null;
        GameContentDownloader.isMiniPackage = false;
        Platform.reqAlertBytes = null;
        Platform.reqAlertLen = 0;
        global::ResourceLuaManager.Reset();
        global::Manager.ResourceCheck.ResourceCheckCRCPackage.Reset();
        global::Manager.ResourceCheck.HttpCenter.Reset();
        global::Manager.ResourceCheck.FileDownloadCenter.Reset();
        global::Manager.ResourceCheck.RepairBuildSettings.Reset();
        ContentSignature.Reset();
    }

    public void Dispose()
    {
        Log.Dispose();
        _host?.Dispose();
        NativeLibraries.Unregister(Platform.MYDLL, _cipher);
        ResetStatics();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
            // A file a failed test left open is cleaned up with the temporary folder.
        }
    }
}

/// <summary>
/// A stand-in for "mylib" with the same contract: the derived key is the key text followed by the derivation
/// text twice; the "cipher" XORs each block with the key and chains blocks, so a wrong key gives other bytes
/// and a changed block changes what follows it.
/// </summary>
public sealed class TestCipher : ICipherLibrary
{
    public int _MyTest(int i) => i;

    public void _GetDllVersion(byte[]? p1, int len1, byte[]? p2, int len2, byte[]? outBytes)
    {
        p2.AsSpan(0, len2).CopyTo(outBytes);
        p1.AsSpan(0, len1).CopyTo(outBytes.AsSpan(len2));
        p1.AsSpan(0, len1).CopyTo(outBytes.AsSpan(len2 + len1));
    }

    public void _BlowfishEncrypt(byte[]? ucKey, uint keyLen, byte[]? inBytes, byte[]? outBytes, uint n, int iMode)
    {
        byte previous = 0x5C;
        for (int i = 0; i < n; i++)
        {
            byte c = (byte)(inBytes![i] ^ ucKey![i % keyLen] ^ previous);
            outBytes![i] = c;
            previous = c;
        }
    }

    public void _BlowfishDecrypt(byte[]? ucKey, uint keyLen, byte[]? inBytes, byte[]? outBytes, uint n, int iMode)
    {
        byte previous = 0x5C;
        for (int i = 0; i < n; i++)
        {
            byte c = inBytes![i];
            outBytes![i] = (byte)(c ^ ucKey![i % keyLen] ^ previous);
            previous = c;
        }
    }
}
