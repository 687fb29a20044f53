using System.Collections;
using System.Text;
using Com.Tarsk.Framework.Manager;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Manager.ResourceCheck.Util;

namespace Manager.ResourceCheck;

/// <summary>The repair host's way to the signed requests, the single-file downloads and the batch downloads.</summary>
public static class ResourceNetworkCenter
{
    public static void HttpRequest(string url, OrderedDictionary<string, string>? param, CallbackString? onSuccess, CallbackIntString? onError) =>
        HttpCenter.Instance.Request(url, param, onSuccess, onError);

    /// <summary>
    /// Downloads a text-asset bundle, saves its bytes as <paramref name="fileSavePath"/> + name and its text as
    /// that + ".txt", and answers {"errCode": 0, "ret": text path} or {"errCode": 1001..1005, "errMsg"}.
    /// </summary>
    /// <exception cref="InvalidOperationException">There is no repair host to run the download on.</exception>
    public static void DownloadSingleFile(string url, string assertLoadName, string fileSavePath, CallbackString? cb, int timeOut)
    {
        var host = global::ResourceCheck.Instance ?? throw new InvalidOperationException("no ResourceCheck object runs the download");
        host.StartRoutine(FileDownloadCenter.StartDownloadSingle(url, bytes =>
        {
            // The content lists are signed beside them; the signature is fetched before the list is kept.
            if (bytes is null || !IsSignedList(assertLoadName) || !ContentSignature.HasKey)
                cb?.Invoke(SaveSingleFile(bytes, assertLoadName, fileSavePath));
            else
                host.StartRoutine(ContentSignature.Fetch(url + ContentSignature.Suffix, timeOut, sig => cb?.Invoke(SaveSingleFile(bytes, assertLoadName, fileSavePath, sig))));
        }, timeOut));
    }

    private static bool IsSignedList(string name) => name is FileDownloadCenter.PackageListName or UpdateManager.CrcListName;

    /// <summary>The bare single GET, for a caller that runs the routine itself.</summary>
    public static IEnumerator DownloadSingleFile(string url, CallbackBytes? cb, int timeOut) => FileDownloadCenter.StartDownloadSingle(url, cb, timeOut);

    internal static string SaveSingleFile(byte[]? bytes, string name, string fileSavePath, byte[]? signature = null)
    {
        if (bytes is null || bytes.Length == 0)
            return Error(ResourceErrorCode.CodeDownloadFileBytesNull, name);
        if (!ResourceUtil.BytesStartsWith(bytes, Encoding.ASCII.GetBytes(AssetBundle.SignatureText)))
            return Error(ResourceErrorCode.CodeFileBytesNotStartWithBundleMagic, name);
        var bundle = AssetBundle.LoadFromMemory(bytes);
        if (bundle is null)
            return Error(ResourceErrorCode.CodeLoadABErrorFromMemory, name);
        string? text;
        try
        {
            text = (bundle.LoadAsset(name) as TextAsset)?.Text;
        }
        finally
        {
            bundle.Unload(true);
        }
        if (string.IsNullOrEmpty(text))
            return Error(ResourceErrorCode.CodeLoadABTextError, name);
        if (IsSignedList(name) && !ContentSignature.Trust(name, bytes, signature, (int)ResourceErrorCode.CodeSignatureError))
            return Error(ResourceErrorCode.CodeSignatureError, name);
        // The name comes from the script; a name that would leave the save folder is not written.
        if (!ContentPaths.IsSafeRelative(name) || !FileUtils.ReplaceFile(fileSavePath + name, bytes, out _))
            return Error(ResourceErrorCode.CodeWriteFileError, name);
        string textPath = fileSavePath + name + ".txt";
        if (!FileUtils.ReplaceFile(textPath, Encoding.UTF8.GetBytes(text), out _))
            return Error(ResourceErrorCode.CodeWriteFileError, ResourceUtil.GetRelativePath(textPath));
        Debugger.Log("download save File Success" + textPath);
        return ResourceUtil.Json(("errCode", 0), ("ret", textPath));
    }

    private static string Error(ResourceErrorCode code, string msg) => ResourceUtil.Json(("errCode", code), ("errMsg", msg));

    public static void DownloadFiles(string url, string? savePath, long totalSize, Hashtable? downloadList, FileDownloadCenter.CallbackIntDouble? callback) =>
        FileDownloadCenter.Instance.DownloadFiles(url, savePath, totalSize, downloadList, callback);

    public static void FilesDownloadPoolSetTimeOut(int timeOut) => FileDownloadCenter.Instance.timeout = timeOut;

    public static void FilesDownloadPoolAllocDownloadBuffer(int size) => FileDownloadCenter.Instance.AllocDownloadBuffer(size);
}
