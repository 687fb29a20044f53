using System.Collections;
using System.Globalization;
using System.Text;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;

namespace Com.Tarsk.Framework.Manager;

/// <summary>
/// The single hot-update manager of the process, a plain object that outlives scene loads and restarts.
/// It keeps the content's file lists keyed by relative path (the source list of the current content, the
/// installed list of the update folder, the by-time list, the staged list and the pending list), persists
/// the ones that survive a restart as record files, and answers the queries through which path resolution
/// decides where a file comes from. Its start (<see cref="Init"/>) contacts no server: it reconciles the
/// update folder with a newly installed package and loads the local lists. Lua-facing.
/// </summary>
/// <remarks>
/// Every list is an untyped table of entries (md5 text, size, flag; legacy lists may hold shorter entries or a
/// bare md5 text); a list stores its own copy of an entry. Only the creation of the instance takes a lock;
/// everything else runs on the main thread.
/// </remarks>
public partial class UpdateManager
{
    /// <summary>Where a path of the source list comes from.</summary>
    public enum ResType
    {
        Origin_Or_Mvp = 0,
        DynRes = 1,
        Null_Or_ManualDownloadedRes = 2,
    }

    /// <summary>Carries update-check results, download progress and end codes, and the CRC check's progress.</summary>
    public delegate void CallbackIntFloat(int ret1, float ret2, float ret3);

    /// <summary>The app-scoped preference holding the version that last reconciled the update folder.</summary>
    public const string AppVersionKey = "appver";

    /// <summary>The app-scoped preference that is 1 after a new package was installed beside a kept update folder.</summary>
    public const string OverWriteInstallKey = "OverWriteInstall";

    /// <summary>The Lua configuration bundle whose "RESOURCE_VERSION = " line gives a content's resource version.</summary>
    public const string ConfigLuaPath = "lua/sys/config.lua.bytes";

    private const string ConfigLuaName = "config.lua.bytes";
    private const string ResourceVersionMarker = "RESOURCE_VERSION = ";

    private static readonly Lock s_lock = new();
    private static UpdateManager? s_instance;

    /// <summary>Whether the installed package is the small first-start package; the first-start downloader tells.</summary>
    internal static Func<bool> IsMiniPackage { get; set; } = () => GameContentDownloader.isMiniPackage;

    public string? updateUri;
    public bool useRenameMoveDir = true;
    public bool isUpdating;

    /// <summary>The server's signature and list bundles, held until install.</summary>
    public byte[]? svrFilesignBytes;
    public byte[]? svrFilelistBytes;

    public string legacyTempFilelistName = "filelist_tmp.txt";
    public string tempFilelistName = "filelist_tmp_v1.txt";
    public string legacyUpdatedFilelistName = "updatedfiles.txt";
    public string updatedFilelistName = "updatedfiles_v1.txt";
    public string updatedFileListByTimeName = "updatedfilebytime.txt";

    /// <summary>The entry recorded for the signature and list files, so path resolution takes them from the update folder.</summary>
    public ArrayList defaultUpdatedFileInfo = ["1", "1", "1"];

    /// <summary>Pending list: files the update check found to download.</summary>
    public Hashtable updateFilelist = [];
    public long updateFileSize;

    /// <summary>Staged list: files downloaded into <see cref="tempPath"/> and not yet installed.</summary>
    public Hashtable tmpFilelist = [];

    /// <summary>Installed list: files installed in the update folder.</summary>
    public Hashtable updatedFilelist = [];

    /// <summary>By-time list: the installed entries with the time of recording.</summary>
    public Hashtable updatedBytimeFileList = [];

    /// <summary>Source list: every file of the current content.</summary>
    public Hashtable srcFileList = [];

    public int dynUpdatedCacheCount;
    public int dynCacheMaxCount = 5;
    public float dynUpdatedCacheTime;
    public float dynCacheMaxTime = 3;
    public float dynFirstUpdatedTime;

    public PackageManager? packageManager;

    /// <summary>The instance, created on first use under the class's lock.</summary>
    public static UpdateManager Instance
    {
        get
        {
            if (s_instance is { } existing)
                return existing;
            lock (s_lock)
                return s_instance ??= new UpdateManager();
        }
    }

    /// <summary>The base URL of the content server's update files; set adds a trailing "/" when missing.</summary>
    public string? UpdateUri
    {
        get => updateUri;
        set => updateUri = value is null || value.EndsWith('/') ? value : value + "/";
    }

    public bool UseRenameMoveDir
    {
        get => useRenameMoveDir;
        set => useRenameMoveDir = value;
    }

    public bool IsUpdating => isUpdating;

    /// <summary>The hot update's staging folder.</summary>
    public string tempPath => BundleUtils.TempCachePath + "update/";

    public int DynCacheMaxCount
    {
        get => dynCacheMaxCount;
        set => dynCacheMaxCount = value;
    }

    public float DynCacheMaxTime
    {
        get => dynCacheMaxTime;
        set => dynCacheMaxTime = value;
    }

    private static float RealTime => FrameTime.RealTimeSinceStartup;

    // A run in the editor is no device, whatever platform the engine reports: it has no installed package
    // to reconcile with.
    private static bool OnDevice => AppRuntime.IsMobilePlatform && !AppRuntime.IsEditor;

    // ---- Start-up ----

    /// <summary>
    /// Prepares the local state without contacting a server: the staging folder, the package registry, the
    /// reconciliation with a newly installed package, the installed and source lists; then calls
    /// <paramref name="cb"/> before it returns, whatever the local files hold: a damaged list reads as an empty
    /// one, and any other failure is logged, so the game always starts.
    /// </summary>
    public void Init(Callback? cb)
    {
        // A run does not survive a restart: its routines ended with the host object.
        isUpdating = false;
        _runId++;
        overallOp = null;
        speedTimer = null;
        try
        {
            LoadLocalState();
        }
        catch (Exception e)
        {
            Debugger.LogError("UpdateManager Init failed, the game starts with the lists read so far: " + e);
        }
        cb?.Invoke();
    }

    private void LoadLocalState()
    {
        ResourceHooks.Install();
        Debugger.Log("UpdateManager Init, tempPath:" + tempPath, true);
        FileUtils.MakeSureDirExist(tempPath);
        FinishStagedInstall();
        packageManager = new PackageManager();
        PackageFiles.Init();
        srcFileList = [];
        float start = RealTime;

        string cachedVer = Util.GetString(AppVersionKey, false);
        string appVer = string.Format(CultureInfo.InvariantCulture, "{0}.{1}", Platform.AppVersion, Platform.AppBuild);
        Debugger.Log("appVer:" + appVer + ", cachedVer:" + cachedVer, true);
        if (!IsMiniPackage() && appVer != cachedVer)
        {
            ClearAssetsFromApks();
            Util.SetString(AppVersionKey, appVer, false);
        }

        int overwrite = Util.GetInt(OverWriteInstallKey, false);
        Debugger.Log("overwriteStatus before:" + overwrite.ToString(CultureInfo.InvariantCulture), true);
        Hashtable? list;
        if (overwrite == 1)
        {
            list = LoadLocalFilelistPackage();
        }
        else
        {
            LoadUpdatedFileList(out updatedFilelist);
            LoadUpdatedByTimeFileList(GetUpdatedByTimeFileListPath(), out updatedBytimeFileList);
            list = LoadLocalFilelist();
        }
        if (list is not null)
            srcFileList = list;
        Debugger.Log("overwriteStatus after:" + overwrite.ToString(CultureInfo.InvariantCulture), true);
        Debugger.Log(string.Format(CultureInfo.InvariantCulture,
            "load filelist.txt inside game package succeed, total existed file count:{0}, duration:{1}s",
            srcFileList.Count, (RealTime - start).ToString("0.0", CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// Runs once after the application package changed: a package newer than the update folder empties the
    /// update folder; otherwise the update folder is kept, its signature replaced by a placeholder so the next
    /// update check compares the full list, and "OverWriteInstall" set. Always true.
    /// </summary>
    public bool ClearAssetsFromApks()
    {
        if (!OnDevice)
        {
            Debugger.LogWarning("skip ClearAssetsFromApks on other platform, like pc");
            return true;
        }
        int svnVer = GetSvnNumInConfigLua(false);
        int svnVerInPack = GetSvnNumInConfigLua(true);
        Debugger.Log("svnVer:" + svnVer.ToString(CultureInfo.InvariantCulture) + ", svnVerInPack:" + svnVerInPack.ToString(CultureInfo.InvariantCulture), true);
        if (svnVer < svnVerInPack)
        {
            FileUtils.ClearDirectory(BundleUtils.UpdateDataPath);
            FileUtils.ClearDirectory(tempPath);
            FileExistCache.Clear();
            LoadUpdatedFileList(out updatedFilelist);
            LoadUpdatedByTimeFileList(GetUpdatedByTimeFileListPath(), out updatedBytimeFileList);
            srcFileList = [];
            if (LoadLocalFilelist() is { } list)
                srcFileList = list;
        }
        else
        {
            Debugger.Log("svnVerInPack <= svnVer, skip asset deletion", true);
            string sign = BundleUtils.UpdateDataPath + "packagesign";
            FileUtils.DeleteFile(sign);
            if (Directory.Exists(BundleUtils.UpdateDataPath) && Directory.EnumerateFileSystemEntries(BundleUtils.UpdateDataPath).Any())
                FileUtils.Write(sign, PlaceholderSignature(AppRuntime.Platform), FileMode.Create);
            Util.SetInt(OverWriteInstallKey, 1, false);
        }
        return true;
    }

    /// <summary>
    /// A text-asset bundle "packagesign" whose text no content server publishes, so the next update check
    /// sees a changed signature and compares the whole file list.
    /// </summary>
    internal static byte[] PlaceholderSignature(RuntimePlatform platform) =>
        AssetBundleWriter.TextBundle("packagesign", Encoding.UTF8.GetBytes(
            "glix placeholder signature, " + (platform == RuntimePlatform.IPhonePlayer ? "ios" : "android") + ": matches no published content"));

    /// <summary>
    /// The resource version of a content: the number after "RESOURCE_VERSION = " in the Lua configuration
    /// bundle, from the package (<paramref name="forceFindInPack"/>, unless the remote development loader is
    /// on) or from the update folder. 0 for a missing file or line, -1 for a damaged or foreign container.
    /// </summary>
    public int GetSvnNumInConfigLua(bool forceFindInPack)
    {
        string path;
        if (forceFindInPack && !RemoteLoader.enable)
        {
            path = BundleUtils.RealPathInPackage(ConfigLuaPath);
        }
        else
        {
            path = BundleUtils.UpdateDataPath + ConfigLuaPath;
            if (!File.Exists(path))
                return 0;
        }
        Debugger.Log("GetSvnNumInConfigLua forceFindInPack:" + (forceFindInPack ? "True" : "False") + ", fullpath:" + path, true);
        bool inPackage = AppRuntime.Platform == RuntimePlatform.Android && path.StartsWith(BundleUtils.StreamingDataPath, StringComparison.Ordinal);
        // A content without the version file has version 0, like an update folder without it.
        if (!(inPackage ? PackageFiles.Exists(ConfigLuaPath) : File.Exists(path)))
            return 0;
        byte[]? bytes = inPackage ? PackageFiles.Read(ConfigLuaPath) : FileUtils.ReadBytes(path);
        if (bytes is not { Length: > 0 })
            return 0;

        AssetBundle? bundle;
        if (EncryptedBundle.IsContainer(bytes))
        {
            string name;
            try
            {
                name = EncryptedBundle.ReadName(bytes);
            }
            catch (InvalidDataException e)
            {
                Debugger.LogError("GetSvnNumInConfigLua encrypt incorrect! " + ConfigLuaPath + ": " + e.Message);
                return -1;
            }
            Debugger.Log("check config.lua path:" + ConfigLuaPath + ", name:" + name, true);
            if (name != ConfigLuaName)
            {
                Debugger.LogError("GetSvnNumInConfigLua encrypt incorrect! " + ConfigLuaPath);
                return -1;
            }
            Debugger.Log("load from memory by decrypt path:" + ConfigLuaPath + ", name:" + name, true);
            var key = DeriveLuaKey();
            if (key is null)
                return -1;
            byte[] plain = Platform.BlowfishDecrypt(key, key.Length, bytes, EncryptedBundle.BodyLength(bytes), Platform.BlowfishMode.CBC);
            // "decryted" is how the line has always read.
            Debugger.Log("decryted Count:" + plain.Length.ToString(CultureInfo.InvariantCulture));
            bundle = AssetBundle.LoadFromMemory(EncryptedBundle.WithoutPadding(plain));
        }
        else
        {
            // A plain bundle under "lua/" opens like any other.
            bundle = AssetBundle.LoadFromMemory(bytes);
        }
        if (bundle is null)
        {
            Debugger.LogError("GetSvnNumInConfigLua cannot open " + path);
            return -1;
        }
        string? text = (bundle.LoadAsset(ConfigLuaName) as TextAsset)?.Text;
        Debugger.Log("load config.lua.bytes succeed", true);
        bundle.Unload(true);
        text ??= string.Empty;

        int idx = text.IndexOf(ResourceVersionMarker, StringComparison.Ordinal);
        Debugger.Log("idx:" + idx.ToString(CultureInfo.InvariantCulture), true);
        if (idx < 0)
        {
            Debugger.LogError("config :" + text);
            return 0;
        }
        string rest = text[(idx + ResourceVersionMarker.Length)..];
        int end = rest.IndexOf('\n', StringComparison.Ordinal);
        string number = end < 0 ? rest : rest[..end];
        int svnVer = int.TryParse(number, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;
        Debugger.Log("svnVer:" + svnVer.ToString(CultureInfo.InvariantCulture), true);
        return svnVer;
    }

    // Derived anew on every call; the text is the build setting the Lua loader uses too.
    private static byte[]? DeriveLuaKey()
    {
        string? text = PlatformBuildSettings.LuaKey;
        if (string.IsNullOrEmpty(text))
        {
            Debugger.LogError("the game project sets no " + PlatformBuildSettings.Member + ".luaKey: the Lua configuration cannot be read");
            return null;
        }
        var bytes = Encoding.UTF8.GetBytes(text);
        try
        {
            return Platform.GetDllVersion(bytes, bytes.Length);
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException or EntryPointNotFoundException)
        {
            Debugger.LogError(e.Message);
            return null;
        }
    }

    /// <summary>The source list in the normal case: the package list that path resolution finds, overlaid with the staged files.</summary>
    public Hashtable? LoadLocalFilelist()
    {
        string path = BundleUtils.RealPath("packagelist");
        Debugger.Log("LoadLocalFilelist packagelist path:" + path);
        Hashtable? list;
        // A folder where a list belongs is a damaged list, not a missing one: it reads as empty, with a warning.
        if (OnDevice || BundleUtils.FileExists(path) || Directory.Exists(path))
        {
            list = (packageManager ??= new PackageManager()).LoadFileList(false);
        }
        else
        {
            string legacy = BundleUtils.RealPath("filelist");
            if (!BundleUtils.FileExists(legacy) && !Directory.Exists(legacy))
            {
                Debugger.LogWarning("filelist not existed, path:" + legacy);
                return null;
            }
            string? text = FileUtils.TryReadAssetText("filelist");
            if (text is null)
                Debugger.LogWarning("filelist " + legacy + " is no readable list bundle: read as an empty list");
            list = (text is null ? null : BundleUtils.DecodeJsonObject(text, "filelist " + legacy)) ?? [];
        }
        OverlayStaged(list);
        return list;
    }

    /// <summary>The source list after an overwrite install: the package's own list with every installed entry in place of its own, overlaid with the staged files.</summary>
    public Hashtable? LoadLocalFilelistPackage()
    {
        if (!OnDevice)
        {
            Debugger.LogWarning("not mobile platform");
            return null;
        }
        LoadUpdatedFileList(out updatedFilelist);
        var list = (packageManager ??= new PackageManager()).LoadFileList(true);
        foreach (DictionaryEntry e in updatedFilelist)
            list[e.Key] = CopyEntry(e.Value);
        OverlayStaged(list);
        return list;
    }

    // Staged entries whose staged file still exists win, so an interrupted download run resumes with them.
    private void OverlayStaged(Hashtable list)
    {
        LoadTempFileList(out tmpFilelist);
        Debugger.Log("tmp filelist count:" + tmpFilelist.Count.ToString(CultureInfo.InvariantCulture));
        foreach (DictionaryEntry e in tmpFilelist)
            if (File.Exists(tempPath + e.Key))
                list[e.Key] = CopyEntry(e.Value);
    }

    /// <summary>Stops path resolution from using the update folder: the source list becomes the package's own, the installed lists are emptied in memory.</summary>
    public void IgnoreUpdateFiles()
    {
        srcFileList = (packageManager ??= new PackageManager()).LoadFileList(true);
        updatedFilelist.Clear();
        updatedBytimeFileList.Clear();
        FileExistCache.Clear();
    }

    /// <summary>The per-frame tick: the batched save of the record files, then the enabled-package list when it changed.</summary>
    public void Update()
    {
        CheckRecordUpdatedToFile();
        packageManager?.SaveDownloadableContent();
    }

    /// <summary>Hands the bytes of a streaming file (relative to the streaming folder) to <paramref name="cb"/>.</summary>
    public void LoadStreamingAssets(string path, CallbackBytes? cb)
    {
        string full = Path.Combine(AppRuntime.StreamingAssetsPath, path);
        cb?.Invoke(AppRuntime.Platform == RuntimePlatform.Android ? PackageFiles.ReadPath(full) : FileUtils.ReadBytes(full));
    }

    /// <summary>Hands every byte of the file to <paramref name="action"/>, or nothing when it is missing or unreadable.</summary>
    public void ReadBytes(string path, Action<byte[]?> action)
    {
        byte[]? bytes = null;
        try
        {
            if (File.Exists(path))
                bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "update manager read bytes exception->{0}, {1}", path, e));
        }
        action(bytes);
    }

    /// <summary>Forgets the instance (tests).</summary>
    internal static void Reset()
    {
        lock (s_lock)
            s_instance = null;
        IsMiniPackage = () => GameContentDownloader.isMiniPackage;
    }
}
