using System.Collections;
using System.Globalization;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Glix.Toolkit;

namespace Com.Tarsk.Framework.Manager;

/// <summary>
/// The one component of the first-start scene (scene index 0). It makes sure the full content is present
/// before "start" loads: a full package, or a small one whose content is already installed in the update
/// folder, leaves at once; otherwise the content archives are downloaded (or the two expansion files found
/// on the device are used), unpacked on a worker thread into a folder beside the update folder and swapped
/// in as the update folder once every archive has unpacked, so a failure never leaves a half-installed
/// update folder. A progress box with comic panels shows the work. Lua-facing.
/// </summary>
/// <remarks>
/// A download that fails the same way keeps being retried after a 3-second wait, but at most
/// <see cref="MaxFailuresPerArchive"/> times per archive; then the message box asks the player to try again
/// and its button starts the download over. Main thread only, except the unpack worker's thread.
/// </remarks>
public partial class GameContentDownloader : Behaviour
{
    public const string ProgressBoxTemplate = "k9/Prefabs/CommonPrefabs/MsgBox_ComicsProgress_2020.prefab";
    public const string MusicClip = "common/Audios/music/06_Love.mp3";
    public const string ProbeFile = "k9/prefabs/loginpanel.prefab";
    public const string CdnPreferenceKey = "preload_isCdn";
    public const string BackgroundFailedKey = "bgDownloadHasFailed";

    /// <summary>Failures of one archive (download or unpack) before the box asks the player instead of retrying.</summary>
    public const int MaxFailuresPerArchive = 5;

    public static bool isMiniPackage;
    public const string DefaultOldPackageVersion = "1.15.0811";
    private static string? s_oldPackageVersion;

    /// <summary>A stored version older than this (or none) empties the update folders; the project file may set its own.</summary>
    public static string oldPackageVersion
    {
        get => s_oldPackageVersion ?? OverseasConfig.OldPackageVersionFromProject ?? DefaultOldPackageVersion;
        set => s_oldPackageVersion = value;
    }
    public static int extMainPackageCount = 3;
    public static AssetBundle? ReloadUIAssetBundle;

    public UIRoot? root;
    public SceneObject? edgeCover;
    public SceneObject? comicsRoot;
    public AudioSource? audioSource;
    public SceneObject? cdnSelectPanel;
    public Toggle? cdnSelectCDNToggle;
    public ConfirmButton? cdnSelectConfirm;
    public SceneObject? msgBoxTemplate;
    public string[]? preloadAssets;

    public bool isReady;
    private bool _isCdn = true;
    public SceneObject? msgBox;
    public Dictionary<string, AssetBundle> assetBundles = new(StringComparer.Ordinal);
    public HashSet<string> assetBundleInPackage = new(StringComparer.Ordinal);
    public AssetBundleManifest? abm;
    public ComicsUpdateMsgBox? comicsUpdateMsgBox;
    public int workingPackage;
    public Worker? worker;

    private int[] _failures = [];
    private bool _usingObb;
    private Action? _messageBoxAction;

    /// <summary>True: the CDN base address; false: the alternate server. Setting it stores 1 or 0 under the raw key "preload_isCdn".</summary>
    public bool isCdn
    {
        get => _isCdn;
        set
        {
            _isCdn = value;
            Preferences.SetInt(CdnPreferenceKey, value ? 1 : 0);
        }
    }

    public string remoteUrl => _isCdn ? OverseasConfig.remoteDownloadUrl_Release : OverseasConfig.remoteDownloadUrl_Debug;

    public static string version => AppRuntime.Version;

    /// <summary>The running version as "appver" stores it.</summary>
    public static string RunningVersion => string.Format(CultureInfo.InvariantCulture, "{0}.{1}", Platform.AppVersion, Platform.AppBuild);

    public static string UnzipFolder => BundleUtils.UpdateCachePath + "unzip/";

    protected override void OnCreate()
    {
        Debugger.Log("GameContentDownloader Awake!");
        if (Exists(cdnSelectPanel))
            cdnSelectPanel!.SetActive(AppRuntime.IsDevelopmentBuild);
        if (Exists(cdnSelectCDNToggle))
            cdnSelectCDNToggle!.onValueChanged += v => isCdn = v;
        if (Exists(cdnSelectConfirm))
            cdnSelectConfirm!.onClick += TryDownload;
        bool wide = Util.IsHighHWRate();
        if (Exists(root))
        {
            root!.fitWidth = wide;
            root.fitHeight = !wide;
        }
        if (Exists(edgeCover))
            edgeCover!.SetActive(!wide);
    }

    protected override void OnStart() => StartRoutine(Launch());

    protected override void OnDestroy() => Clear();

    private IEnumerator Launch()
    {
        yield return Check();
        if (isReady)
        {
            Clear();
            LoadScene(ioo.StartScene);
            RemoteLoader.enable = false;
            yield break;
        }
        if (HaveObbFile())
        {
            if (Exists(cdnSelectPanel))
                cdnSelectPanel!.SetActive(false);
        }
        else if (Exists(cdnSelectPanel))
        {
            if (AppRuntime.IsDevelopmentBuild)
            {
                cdnSelectPanel!.SetActive(true);
                _isCdn = Preferences.GetInt(CdnPreferenceKey, 0) == 1;
                cdnSelectCDNToggle?.SetIsOnWithoutNotify(_isCdn);
                Platform.removeSplash();
                yield break;
            }
            cdnSelectPanel!.SetActive(false);
            isCdn = true;
        }
        StartRoutine(TryDownloadCo());
    }

    /// <summary>Decides <see cref="isReady"/> and <see cref="isMiniPackage"/>, and empties the update folders for a first launch or a very old version.</summary>
    public IEnumerator Check()
    {
        RecoverInterruptedInstall(BundleUtils.UpdateDataPath);
        isMiniPackage = true;
        string probe = BundleUtils.StreamingDataPath + ProbeFile;
        Debugger.Log("check loginpanel:" + probe);
        // The package's own reader answers for files inside an installed package; a run of the game
        // project itself (editor mode) holds all of its content.
        if (BundleUtils.FileExists(probe) || (AppRuntime.IsEditor && File.Exists(BundleUtils.EditorPath(ProbeFile))))
        {
            isReady = true;
            isMiniPackage = false;
        }
        string cached = Util.GetString(UpdateManager.AppVersionKey, false);
        string running = RunningVersion;
        Debugger.Log("appVer:" + running + ", cachedVer:" + cached, true);
        if (string.IsNullOrEmpty(cached) || Util.CompareVersion(cached, oldPackageVersion) < 0)
        {
            FileUtils.ClearDirectory(BundleUtils.UpdateDataPath);
            FileUtils.ClearDirectory(BundleUtils.TempCachePath + "update/");
            Util.SetString(UpdateManager.AppVersionKey, running, false);
        }
        // A package's content comes from its update folder first: only when that was installed over this very content.
        if (!AppRuntime.IsEditor)
            UpdateFolderBase.Check();
        if (File.Exists(BundleUtils.UpdateDataPath + AssetBundleManifest.BundleName))
            isReady = true;
        yield break;
    }

    /// <summary>Starts the download after the server was picked (the selector's confirm control).</summary>
    public void TryDownload()
    {
        if (Exists(cdnSelectPanel))
            cdnSelectPanel!.SetActive(false);
        StartRoutine(TryDownloadCo());
    }

    public IEnumerator TryDownloadCo()
    {
        Platform.removeSplash();
        yield return LoadAssetBundleManifest();
        foreach (string path in preloadAssets ?? [])
            LoadAssetbundle(path);
        var template = LoadAsset<Template>(ProgressBoxTemplate);
        if (template is not null && Exists(comicsRoot))
        {
            var box = Instantiate(template, comicsRoot!.Transform);
            comicsUpdateMsgBox = new ComicsUpdateMsgBox(box);
        }
        var clip = LoadAsset<AudioClip>(MusicClip);
        if (clip is not null && Exists(audioSource))
        {
            audioSource!.Clip = clip;
            audioSource.Volume = 0.25f;
            audioSource.Loop = true;
            audioSource.Play();
        }
        SetProgress(OverseasConfig.downloading, -1);
        yield return Wait.Seconds(0.1);
        Cleanup();
        Platform.removeSplash();
        // Asked once: the label's archive counter depends on it every frame, and the test reads files and the Java side.
        _usingObb = HaveObbFile();
        StartRoutine(_usingObb ? UncompressObb() : Download());
    }

    /// <summary>Downloads every archive, unpacks them into the unzip folder and installs it as the update folder.</summary>
    public IEnumerator Download()
    {
        _failures = new int[extMainPackageCount + 1];
    downloadPhase:
        for (int i = 0; i <= extMainPackageCount; i++)
        {
            makeRequestInfo(i, out string url, out string savePath);
            workingPackage = i;
            EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "Start download from {0}", url));
            EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "save path {0}", savePath));
            var w = new DownloadWorker(url, savePath);
            worker = w;
            yield return w.Start();
            if (!w.haveError)
                continue;
            string message = w.GetMessage();
            ShowMesasgeBox(message);
            Debugger.Log(string.Format(CultureInfo.InvariantCulture, "Download failed: {0}", w.needRetry ? w.ErrorString : message));
            if (!w.needRetry)
                yield break;
            if (++_failures[i] >= MaxFailuresPerArchive)
            {
                AskToRetry(OverseasConfig.download_gave_up);
                yield break;
            }
            yield return Wait.Seconds(3);
            goto downloadPhase;
        }

        HideMessageBox();
        var archives = Enumerable.Range(0, extMainPackageCount + 1).Select(ArchiveFile).ToArray();
        var verdict = ContentSignature.ArchiveVerdict.ListRefused;
        yield return ContentSignature.CheckFirstStartArchives(ArchiveFolderUrl(), version, archives, v => verdict = v);
        if (verdict != ContentSignature.ArchiveVerdict.Genuine)
        {
            // A replaced archive was deleted and is fetched again, as a failed download is; a refused list is the player's to retry.
            int replaced = Array.FindIndex(archives, a => !File.Exists(a.Path));
            if (verdict == ContentSignature.ArchiveVerdict.ListRefused || replaced < 0 || ++_failures[replaced] >= MaxFailuresPerArchive)
            {
                AskToRetry(ContentSignature.ArchivesRefusedText);
                yield break;
            }
            yield return Wait.Seconds(3);
            goto downloadPhase;
        }
        FileUtils.DeleteDirectory(UnzipFolder);
        for (int i = 0; i <= extMainPackageCount; i++)
        {
            workingPackage = i;
            makeRequestInfo(i, out _, out string savePath);
            var w = new UncompressWorker(savePath, UnzipFolder);
            yield return Unpack(w, savePath);
            if (!w.haveError)
                continue;
            if (!w.canRestart)
                yield break;
            worker = null;
            if (++_failures[i] >= MaxFailuresPerArchive)
            {
                AskToRetry(OverseasConfig.download_gave_up);
                yield break;
            }
            goto downloadPhase;
        }

        if (!Install())
            yield break;
        yield return Reload();
    }

    /// <summary>Unpacks the main and the patch expansion file and installs them.</summary>
    public IEnumerator UncompressObb()
    {
        int restarts = 0;
    again:
        FileUtils.DeleteDirectory(UnzipFolder);
        for (int i = 0; i <= 1; i++)
        {
            workingPackage = i;
            GetObbFileName(i, out string savePath);
            var w = new UncompressWorker(savePath, UnzipFolder);
            yield return Unpack(w, savePath);
            if (!w.haveError)
                continue;
            if (!w.canRestart || ++restarts >= MaxFailuresPerArchive)
                yield break;
            goto again;
        }
        if (!Install())
            yield break;
        yield return Reload();
    }

    // Runs one archive's unpacking as the current worker; a failure is shown and logged, and left for the caller to judge.
    private IEnumerator Unpack(UncompressWorker w, string savePath)
    {
        Debugger.Log(string.Format(CultureInfo.InvariantCulture, "Start uncompress: {0} {1}", savePath, UnzipFolder));
        worker = w;
        yield return w.Start();
        if (!w.haveError)
            yield break;
        ShowMesasgeBox(w.GetMessage());
        Debugger.Log(string.Format(CultureInfo.InvariantCulture, "Uncompress failed: {0}", w.GetMessage()));
    }

    /// <summary>
    /// Replaces the update folder with the unzip folder (<see cref="SwapIn"/>): the old folder is moved aside,
    /// the new one moved in, and only then is the old one deleted; a failure puts the old folder back.
    /// Stores "appver" on success.
    /// </summary>
    public bool Install()
    {
        SetProgress(OverseasConfig.reloading, -1);
        if (!SwapIn(UnzipFolder, BundleUtils.UpdateDataPath, out string? error))
        {
            Debugger.LogError("install failed: " + error);
            ShowMesasgeBox(OverseasConfig.install_failed + error);
            return false;
        }
        FileExistCache.Clear();
        Util.SetString(UpdateManager.AppVersionKey, RunningVersion, false);
        return true;
    }

    /// <summary>Moves the tree into place when a rename cannot; the test seam of a move that fails midway.</summary>
    internal static Func<string, string, bool> TreeMover { get; set; } = MoveTree;

    /// <summary>Renames a folder; the test seam of a rename that the file system refuses (another volume).</summary>
    internal static Action<string, string> FolderRenamer { get; set; } = Directory.Move;

    // A folder renamed through the seam, told to the change hook as every helper's change is.
    private static void RenameFolder(string from, string to)
    {
        FolderRenamer(from, to);
        FileUtils.NoteChange(to);
    }

    private static bool MoveTree(string src, string dest) =>
        MoveDir(src, dest) || FileUtils.MoveDirectory(src, dest, null, null);

    private static string Aside(string updateFolder) => updateFolder.TrimEnd('/') + ".old";

    private static string HeldMarker(string unzipFolder) => unzipFolder.TrimEnd('/') + "." + AssetBundleManifest.BundleName;

    /// <summary>
    /// Puts the update folder as it was before an install that the process did not live to finish: a
    /// folder moved aside comes back unless the new one is whole (it holds the content marker, which goes
    /// in last), in which case the old one is deleted.
    /// </summary>
    internal static void RecoverInterruptedInstall(string updateFolder)
    {
        string target = updateFolder.TrimEnd('/');
        string aside = Aside(updateFolder);
        if (!Directory.Exists(aside))
            return;
        try
        {
            if (File.Exists(Path.Combine(target, AssetBundleManifest.BundleName)))
            {
                FileUtils.DeleteDirectory(aside);
                return;
            }
            Debugger.LogWarning("an install was cut off: the previous update folder is put back");
            FileUtils.DeleteDirectory(target);
            RenameFolder(aside, target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError("the previous update folder could not be put back: " + e.Message);
        }
    }

    /// <summary>
    /// Swaps the unzip folder in as the update folder. The old folder is renamed aside, the new one renamed
    /// into place in one step; where the file system cannot rename it (another volume), the tree is moved
    /// with the content marker held back and put in last. Until the marker is in, a start finds the old
    /// folder aside and puts it back (<see cref="RecoverInterruptedInstall"/>); a failure puts it back at once.
    /// </summary>
    internal static bool SwapIn(string unzipFolder, string updateFolder, out string? error)
    {
        string target = updateFolder.TrimEnd('/');
        string aside = Aside(updateFolder);
        string source = unzipFolder.TrimEnd('/');
        error = null;
        if (!Directory.Exists(source))
        {
            error = "nothing was unpacked";
            return false;
        }
        bool hadOld;
        try
        {
            FileUtils.DeleteDirectory(aside);
            hadOld = Directory.Exists(target);
            if (hadOld)
                RenameFolder(target, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
        bool moved;
        try
        {
            moved = RenameOrMove(source, target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            moved = false;
        }
        if (!moved)
        {
            error ??= "the unpacked content could not be moved into place";
            try
            {
                FileUtils.DeleteDirectory(target);
                if (hadOld)
                    RenameFolder(aside, target);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debugger.LogError("the previous update folder could not be put back: " + e.Message);
            }
            return false;
        }
        try
        {
            FileUtils.DeleteDirectory(aside);
            FileUtils.DeleteDirectory(source);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogWarning("a folder of the install stays behind: " + e.Message);
        }
        return true;
    }

    private static bool RenameOrMove(string source, string target)
    {
        try
        {
            Debugger.Log(string.Format(CultureInfo.InvariantCulture, "rename directory {0} -> {1}", source, target));
            RenameFolder(source, target);
            return true;
        }
        catch (IOException e)
        {
            Debugger.Log("the unpacked folder cannot be renamed into place, its files are moved: " + e.Message);
        }
        string marker = Path.Combine(source, AssetBundleManifest.BundleName);
        string held = HeldMarker(source);
        FileUtils.DeleteFile(held);
        if (File.Exists(marker))
        {
            File.Move(marker, held);
            FileUtils.NoteChange(held);
        }
        if (!TreeMover(source, target))
        {
            FileUtils.DeleteFile(held);
            return false;
        }
        if (!File.Exists(held))
            return true;
        // Copied beside its place and renamed there, so the marker appears whole or not at all.
        string part = Path.Combine(target, AssetBundleManifest.BundleName + ".part");
        File.Copy(held, part, true);
        FileUtils.NoteChange(part);
        File.Move(part, Path.Combine(target, AssetBundleManifest.BundleName), true);
        FileUtils.NoteChange(target);
        FileUtils.DeleteFile(held);
        return true;
    }

    public IEnumerator Reload()
    {
        yield return Wait.Seconds(0.1);
        Cleanup();
        RemoteLoader.enable = false;
        LoadScene(ioo.StartScene);
    }

    /// <summary>Loads a scene by name; tests record the request instead.</summary>
    internal static Action<string> LoadScene { get; set; } = Scenes.Load;

    public static void Cleanup()
    {
        if (SceneObject.Find("ReloadUI") is { } reloadUi)
            Destroy(reloadUi);
        if (ReloadUIAssetBundle is not null)
        {
            ReloadUIAssetBundle.Unload(true);
            ReloadUIAssetBundle = null;
        }
    }

    /// <summary>Moves the files of <paramref name="srcDir"/> into <paramref name="destDir"/> and renames each of its subfolders there.</summary>
    public static bool MoveDir(string srcDir, string destDir)
    {
        try
        {
            Debugger.Log(string.Format(CultureInfo.InvariantCulture, "rename directory {0} -> {1}", srcDir, destDir));
            string src = srcDir.TrimEnd('/');
            string dest = destDir.TrimEnd('/');
            if (!FileUtils.MoveFiles(src, dest, null, null))
                return false;
            foreach (string sub in Directory.GetDirectories(src))
            {
                Directory.Move(sub, dest + sub[src.Length..]);
                FileUtils.NoteChange(dest + sub[src.Length..]);
            }
            return true;
        }
        catch (Exception e)
        {
            Debugger.LogError(e.ToString());
            return false;
        }
    }

    public void makeRequestInfo(int idx, out string url, out string savePath)
    {
        string name = idx == 0 ? RemoteLoader.platform + ".zip" : string.Format(CultureInfo.InvariantCulture, "{0}{1}.zip", RemoteLoader.platform, idx);
        string baseUrl = remoteUrl;
        url = baseUrl + (baseUrl.EndsWith('/') ? "zipfile/" : "/zipfile/") + version + "/" + name;
        savePath = RemoteLoader.MakeTempFilePath(name);
    }

    private string ArchiveFolderUrl()
    {
        makeRequestInfo(0, out string url, out _);
        return url[..(url.LastIndexOf('/') + 1)];
    }

    private (string Name, string Path) ArchiveFile(int idx)
    {
        makeRequestInfo(idx, out string url, out string savePath);
        return (url[(url.LastIndexOf('/') + 1)..], savePath);
    }

    public static void GetObbFileName(int idx, out string savePath) =>
        savePath = BundleUtils.PersistentDataPath + "obb/" + (idx == 0 ? "main." : "patch.") + Platform.AppBuild + "." + Platform.AppDisplayName + ".obb";

    public static bool HaveObbFile()
    {
        if (!OverseasConfig.isSupportObb)
            return false;
        GetObbFileName(0, out string main);
        GetObbFileName(1, out string patch);
        return File.Exists(main) && File.Exists(patch);
    }

    public void ShowMesasgeBox(string str) => ShowMessageBox(str, null);

    /// <summary>The message box whose button hides it and starts the download over with fresh failure counts.</summary>
    private void AskToRetry(string str) => ShowMessageBox(str, () =>
    {
        _failures = new int[extMainPackageCount + 1];
        StartRoutine(Download());
    });

    private void ShowMessageBox(string str, Action? onSure)
    {
        _messageBoxAction = onSure;
        if (!Exists(msgBoxTemplate))
            return;
        if (!Exists(msgBox))
        {
            msgBoxTemplate!.SetActive(false);
            msgBox = Instantiate(msgBoxTemplate, SceneObject.Transform);
            if (msgBox.GetComponent<MsgBox>() is { } component)
                Destroy(component);
            if (PickC<UIPushButton>(msgBox, "btnSure") is { } sure)
            {
                sure.click = _ =>
                {
                    HideMessageBox();
                    var action = _messageBoxAction;
                    _messageBoxAction = null;
                    action?.Invoke();
                };
            }
        }
        if (PickC<TextLabel>(msgBox!, "lblContent") is { } label)
            label.text = str;
        msgBox!.SetActive(true);
    }

    public void HideMessageBox()
    {
        if (Exists(msgBox))
            msgBox!.SetActive(false);
    }

    public void SetProgress(string message, float value) => comicsUpdateMsgBox?.SetProgress(message, value);

    protected override void OnUpdate()
    {
        comicsUpdateMsgBox?.OnUpdate();
        if (worker is null)
            return;
        string message = worker.GetMessage();
        float progress = worker.GetProgress();
        if (extMainPackageCount > 0 && !_usingObb)
            message = string.Format(CultureInfo.InvariantCulture, "{0} ({1}/{2})", message, workingPackage + 1, extMainPackageCount + 1);
        SetProgress(message, progress);
    }

    public IEnumerator LoadAssetBundleManifest()
    {
        var ab = AssetBundle.LoadFromFile(AppRuntime.StreamingAssetsPath + "/" + AssetBundleManifest.BundleName);
        if (ab is null)
        {
            Debugger.Log("LoadAssetBundleManifest ab is null!");
        }
        else
        {
            assetBundles[AssetBundleManifest.BundleName] = ab;
            abm = ab.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName);
            if (abm is null)
                Debugger.Log("LoadAssetBundleManifest AssetBundleManifest is null!");
            else
                assetBundleInPackage.UnionWith(abm.GetAllAssetBundles());
        }
        yield return null;
    }

    public AssetBundle? LoadAssetbundle(string path)
    {
        path = path.ToLowerInvariant();
        if (assetBundles.TryGetValue(path, out var loaded))
            return loaded;
        if (abm is not null)
        {
            foreach (string dep in abm.GetDirectDependencies(path))
                LoadAssetbundle(dep);
        }
        AssetBundle? ab = null;
        if (assetBundleInPackage.Contains(path))
            ab = AssetBundle.LoadFromFile(AppRuntime.StreamingAssetsPath + "/" + path);
        if (ab is null && RemoteLoader.GetCachedFilePath(path, true) is { } cached && File.Exists(cached))
            ab = AssetBundle.LoadFromFile(cached);
        if (ab is not null)
            assetBundles[path] = ab;
        return ab;
    }

    public T? LoadAsset<T>(string path) where T : EngineObject
    {
        var ab = LoadAssetbundle(path);
        return ab?.LoadAsset<T>(Path.GetFileNameWithoutExtension(path));
    }

    public static SceneObject? Pick(SceneObject go, string path) =>
        string.IsNullOrEmpty(path) ? go : go.Transform.Find(path.Replace('.', '/'))?.SceneObject;

    public static T? PickC<T>(SceneObject go, string path) where T : class => Pick(go, path)?.GetComponent<T>();

    public void LoadEdgeCover()
    {
        if (Exists(edgeCover))
            edgeCover!.SetActive(!Util.IsHighHWRate());
    }

    public void Clear()
    {
        foreach (var ab in assetBundles.Values)
            ab.Unload(true);
        assetBundles.Clear();
    }
}
