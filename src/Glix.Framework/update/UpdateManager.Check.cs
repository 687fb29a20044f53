using System.Collections;
using System.Globalization;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;

namespace Com.Tarsk.Framework.Manager;

/// <summary>The update check: the server's signature against the installed one, then its file list against the source list.</summary>
public partial class UpdateManager
{
    /// <summary>Why an update check failed; reported as the first value of the check's callback.</summary>
    public enum HotUpdateErrorCode
    {
        DownLoadFileSignNullError = -1001,
        DownLoadFileSignCodeError = -1002,
        DownLoadFileSignLoadError = -1003,
        DownLoadFileSignContentError = -1004,
        DownLoadFileListNullError = -1005,
        DownLoadFileListCodeError = -1006,
        DownLoadFileListLoadError = -1007,
        DownLoadFileListContentError = -1008,
        /// <summary>The file list's signature is missing or does not match the project's key (<see cref="ContentSignature"/>).</summary>
        DownLoadFileListSignError = ContentSignature.ListRefused,
    }

    /// <summary>Seconds each of the check's two requests may go without receiving a byte.</summary>
    public const int CheckRequestTimeout = 30;

    /// <summary>Seconds the check's two requests may go without receiving a byte; <see cref="CheckRequestTimeout"/> unless changed.</summary>
    public int checkRequestTimeout = CheckRequestTimeout;

    private const string SignName = "packagesign";
    private const string ListName = "packagelist";

    /// <summary>Bytes to megabytes, never below 0.01.</summary>
    public static float ConvertToMBSize(long size) => Math.Max((float)size * 0.0009765625f * 0.0009765625f, 0.01f);

    /// <summary>
    /// The update check. Answers (0, 0, 0) at once when hot update is off or a run is active, the pending
    /// list at once when it already holds files; otherwise fetches the signature and, when it differs from the
    /// installed one, the file list, and answers the count and size of the files to download or a
    /// <see cref="HotUpdateErrorCode"/>.
    /// </summary>
    public void CheckUpdate(CallbackIntFloat cb)
    {
        ArgumentNullException.ThrowIfNull(cb);
        if (!BundleUtils.isHotUpdate || isUpdating)
        {
            cb(0, 0, 0);
            return;
        }
        CheckUpdateCount(cb);
    }

    internal void CheckUpdateCount(CallbackIntFloat cb)
    {
        if (updateFilelist.Count > 0)
        {
            cb(updateFilelist.Count, ConvertToMBSize(updateFileSize), 0);
            return;
        }
        string signUrl = updateUri + SignName;
        Debugger.Log("UpdateManager svrFilesignUrl: " + signUrl, true);
        if (!WWWLoadBytes(signUrl, checkRequestTimeout, bytes => OnSignFetched(bytes, cb)))
            cb((int)HotUpdateErrorCode.DownLoadFileSignNullError, 0, 0);
    }

    private void OnSignFetched(byte[]? bytes, CallbackIntFloat cb)
    {
        int code = ReadSign(bytes, out string? svrSign);
        if (code != 0)
        {
            cb(code, 0, 0);
            return;
        }
        if (svrSign == LocalSignText())
        {
            Debugger.Log("UpdateManager packagesign equal!", true);
            cb(0, 0, 0);
            return;
        }
        string listUrl = updateUri + ListName;
        Debugger.Log("UpdateManager svrFilelistUrl: " + listUrl, true);
        if (!WWWLoadBytes(listUrl, checkRequestTimeout, list =>
            {
                if (list is null)
                    CompareFileList(list, null, cb);
                else
                    ContentSignature.FetchSignature(listUrl, checkRequestTimeout, sig => CompareFileList(list, sig, cb));
            }))
            cb((int)HotUpdateErrorCode.DownLoadFileListNullError, 0, 0);
    }

    /// <summary>Compares a signature bundle stored at a local path with the installed signature: 0 equal, 1 different, or an error code.</summary>
    public void CheckPackageSign(string filePath, Action<int, string?, string?>? resultCall)
    {
        ReadBytes(filePath, bytes =>
        {
            int code = ReadSign(bytes, out string? svrSign);
            if (code != 0)
            {
                resultCall?.Invoke(code, null, null);
                return;
            }
            string? local = LocalSignText();
            if (svrSign == local)
            {
                Debugger.Log("UpdateManager packagesign equal!", true);
                resultCall?.Invoke(0, svrSign, local);
            }
            else
            {
                resultCall?.Invoke(1, svrSign, local);
            }
        });
    }

    /// <summary>The list half of the check with the file list read from a local path; answers before it returns.</summary>
    public void CheckUpdateWithVersionFile(string filePath, CallbackIntFloat cb)
    {
        ArgumentNullException.ThrowIfNull(cb);
        if (updateFilelist.Count > 0)
        {
            cb(updateFilelist.Count, ConvertToMBSize(updateFileSize), 0);
            return;
        }
        ReadBytes(filePath, bytes => ReadBytes(filePath + ContentSignature.Suffix, sig => CompareFileList(bytes, sig, cb)));
    }

    private int ReadSign(byte[]? bytes, out string? text)
    {
        text = null;
        if (bytes is null)
        {
            Debugger.Log("UpdateManager packagesign bytes is null", true);
            return (int)HotUpdateErrorCode.DownLoadFileSignNullError;
        }
        if (!AssetBundle.HasSignature(bytes))
        {
            Debugger.Log("packagesign non exist!");
            return (int)HotUpdateErrorCode.DownLoadFileSignCodeError;
        }
        svrFilesignBytes = bytes;
        return ReadBundleText(bytes, SignName, out text) switch
        {
            BundleText.Unloadable => LoadFailed(SignName, bytes, HotUpdateErrorCode.DownLoadFileSignLoadError),
            BundleText.Empty => Empty("UpdateManager svrFilesign null", HotUpdateErrorCode.DownLoadFileSignContentError),
            _ => 0,
        };
    }

    private void CompareFileList(byte[]? bytes, byte[]? signature, CallbackIntFloat cb)
    {
        if (bytes is null)
        {
            Debugger.Log("UpdateManager packagelist bytes is null", true);
            cb((int)HotUpdateErrorCode.DownLoadFileListNullError, 0, 0);
            return;
        }
        if (!AssetBundle.HasSignature(bytes))
        {
            Debugger.Log("packagelist non exist!");
            cb((int)HotUpdateErrorCode.DownLoadFileListCodeError, 0, 0);
            return;
        }
        svrFilelistBytes = bytes;
        int code = ReadBundleText(bytes, ListName, out string? text) switch
        {
            BundleText.Unloadable => LoadFailed(ListName, bytes, HotUpdateErrorCode.DownLoadFileListLoadError),
            BundleText.Empty => Empty("UpdateManager svrFilelistStr null", HotUpdateErrorCode.DownLoadFileListContentError),
            _ => 0,
        };
        if (code != 0)
        {
            cb(code, 0, 0);
            return;
        }
        if (!ContentSignature.Trust(ListName, bytes, signature, ContentSignature.ListRefused))
        {
            svrFilesignBytes = null;
            svrFilelistBytes = null;
            cb(ContentSignature.ListRefused, 0, 0);
            return;
        }
        // The whole list runs to hundreds of lines: its size always, its text in development builds.
        Debugger.Log("svrFilelistStr downloaded: " + text!.Length.ToString(CultureInfo.InvariantCulture) + " characters", true);
        Debugger.LogDebug("svrFilelistStr downloaded:" + text);
        // A text that is no JSON object is a list without files: the check answers as for an unchanged list.
        var decoded = BundleUtils.DecodeJsonObject(text!, ListName);
        packageManager ??= new PackageManager();
        CompareWithSource(packageManager.ParseFileList(decoded));
        Debugger.Log("UpdateManager updateFilelist.Count:" + updateFilelist.Count.ToString(CultureInfo.InvariantCulture), true);
        int count = updateFilelist.Count;
        if (count == 0 && tmpFilelist.Count > 0)
        {
            // A run stopped after its downloads (the process ended before or during the install) left every
            // file staged: nothing is left to download, but a run must still install them.
            Debugger.Log("UpdateManager staged files wait for their install: " + tmpFilelist.Count.ToString(CultureInfo.InvariantCulture), true);
            count = tmpFilelist.Count;
        }
        if (count == 0)
        {
            Debugger.Log("updateFileListCount == 0");
            Util.SetInt(OverWriteInstallKey, 0, false);
        }
        cb(count, ConvertToMBSize(updateFileSize), 0);
    }

    /// <summary>
    /// Adds to the pending list every server entry whose content is new or changed, except on-demand resources,
    /// which only bring the source list up to date. A path that could leave the update folder is refused.
    /// </summary>
    internal void CompareWithSource(Hashtable server)
    {
        // The enumerator's own Key and Value: no boxed entry per path.
        var it = server.GetEnumerator();
        while (it.MoveNext())
        {
            if (it.Key is not string path || !ContentPaths.IsSafeRelative(path))
            {
                Debugger.LogWarning("file list entry refused, its path leaves the update folder: " + it.Key);
                continue;
            }
            object? svr = it.Value;
            object? local = srcFileList[path];
            if (local is not null || srcFileList.ContainsKey(path))
            {
                if (SameMd5(EntryAt(local, 0), EntryAt(svr, 0)))
                {
                    if (local is IList l && l.Count >= 3 && EntryCount(svr) >= 3
                        && TryInt(l[2], out int lf) && TryInt(EntryAt(svr, 2), out int sf) && lf != sf)
                        l[2] = EntryAt(svr, 2);
                    continue;
                }
                if (IsDynEntry(svr))
                {
                    if (local is IList l)
                        l[0] = EntryAt(svr, 0);
                    else
                        srcFileList[path] = CopyEntry(svr);
                    Debugger.Log("SKIP syn download resource replace old md5, rel path:" + path);
                    continue;
                }
            }
            else if (IsDynEntry(svr))
            {
                srcFileList[path] = CopyEntry(svr);
                Debugger.Log("SKIP syn download resource insert new dyn entry, rel path:" + path);
                continue;
            }
            if (updateFilelist[path] is { } queued && TryLong(EntryAt(queued, 1), out long counted))
                updateFileSize -= counted;
            updateFilelist[path] = CopyEntry(svr);
            if (TryLong(EntryAt(svr, 1), out long size))
                updateFileSize += size;
        }
    }

    // md5 items compare by value: texts as texts, anything else by its plain text form.
    private static bool SameMd5(object? a, object? b) =>
        a is string sa && b is string sb ? string.Equals(sa, sb, StringComparison.Ordinal) : Equals(a, b) || Text(a) == Text(b);

    private static bool IsDynEntry(object? entry) =>
        EntryCount(entry) >= 3 && TryInt(EntryAt(entry, 2), out int f) && f == (int)ResType.DynRes;

    /// <summary>The installed signature's text: the copy path resolution takes, or nothing when no bundle opens there.</summary>
    private static string? LocalSignText() => FileUtils.TryReadAssetText(SignName);

    private enum BundleText { Ok, Unloadable, Empty }

    private static BundleText ReadBundleText(byte[] bytes, string asset, out string? text)
    {
        text = null;
        var bundle = AssetBundle.LoadFromMemory(bytes);
        if (bundle is null)
            return BundleText.Unloadable;
        text = (bundle.LoadAsset(asset) as TextAsset)?.Text;
        bundle.Unload(true);
        return string.IsNullOrEmpty(text) ? BundleText.Empty : BundleText.Ok;
    }

    private static int LoadFailed(string what, byte[] bytes, HotUpdateErrorCode code)
    {
        Debugger.Log("UpdateManager " + what + " bytes error!  len:" + bytes.Length.ToString(CultureInfo.InvariantCulture), true);
        return (int)code;
    }

    private static int Empty(string line, HotUpdateErrorCode code)
    {
        Debugger.Log(line, true);
        return (int)code;
    }

    // ---- Byte fetch ----

    /// <summary>
    /// Fetches the URL on the game manager's object, with the UI manager's loading overlay up meanwhile, and
    /// hands the body to <paramref name="cb"/>, or nothing when <paramref name="timeout"/> seconds pass without a byte,
    /// when the request failed, gave no body or a status of 300 or above. False when there is no game manager
    /// to run the request on; <paramref name="cb"/> is then not called.
    /// </summary>
    internal bool WWWLoadBytes(string url, int timeout, CallbackBytes cb)
    {
        var gm = ioo.gameManager;
        if (gm is null)
        {
            Debugger.LogError("WWWLoadBytes " + url + ": no game manager to run the request on");
            return false;
        }
        gm.StartRoutine(WWWLoadBytesAsync(url, timeout, cb));
        return true;
    }

    private static IEnumerator WWWLoadBytesAsync(string url, int timeout, CallbackBytes cb)
    {
        ioo.uiManager?.ShowLoading(0);
        var request = WebRequest.Get(url);
        request.StallTimeout = timeout;
        yield return request.SendWebRequest();
        while (!request.IsDone && request.Error is null)
            yield return null;
        ioo.uiManager?.HideLoading();
        byte[]? body = request.DownloadHandler?.Data;
        string? message = null;
        if (request.IsNetworkError)
            message = string.Format(CultureInfo.InvariantCulture, "WWWLoadBytesAsync file:{0}  error:{1}", url, request.Error);
        else if (body is null)
            message = string.Format(CultureInfo.InvariantCulture, "WWWLoadBytesAsync file:{0}  bytes null", url);
        else if (request.ResponseCode >= 300)
            message = string.Format(CultureInfo.InvariantCulture, "WWWLoadBytesAsync file:{0}  http responseCode:{1}", url, request.ResponseCode);
        if (message is not null)
        {
            if (url.StartsWith("http", StringComparison.Ordinal))
                Debugger.LogWarning(message);
            else
                Debugger.LogError(message);
            body = null;
        }
        request.Dispose();
        cb(body);
    }
}
