using Com.Tarsk.Framework.Utils;
using Glix.Engine;

namespace Com.Tarsk.Framework.Manager;

/// <summary>
/// What the music and video players ask of the resource facade and the installed-file records. The players
/// go through this, so tests can answer loads in an order of their choosing and count references.
/// </summary>
internal interface IMediaResources
{
    /// <summary><see cref="ResManager.LoadAssetAsync"/>: one reference; the callback may run before this returns.</summary>
    void LoadAssetAsync(string path, CallbackAsset callback);

    /// <summary><see cref="ResManager.LoadAsset"/>: one reference.</summary>
    EngineObject? LoadAsset(string path);

    /// <summary><see cref="ResManager.UnLoadAsset"/>: releases one reference.</summary>
    void UnLoadAsset(string path);

    /// <summary>Whether a hot update or an on-demand download installed the relative path.</summary>
    bool IsInstalled(string relativePath);

    /// <summary><see cref="ResManager.GetResPath"/>: the full path the file is read from.</summary>
    string GetResPath(string relativePath);
}

/// <summary>The players' resources through the game manager's resource facade, update manager and download manager.</summary>
internal sealed class FacadeMediaResources : IMediaResources
{
    public static readonly FacadeMediaResources Instance = new();

    private FacadeMediaResources()
    {
    }

    public void LoadAssetAsync(string path, CallbackAsset callback)
    {
        var res = ioo.resManager;
        if (res is null)
        {
            callback(null);
            return;
        }
        res.LoadAssetAsync(path, callback);
    }

    public EngineObject? LoadAsset(string path) => ioo.resManager?.LoadAsset(path);

    public void UnLoadAsset(string path) => ioo.resManager?.UnLoadAsset(path);

    public bool IsInstalled(string relativePath) =>
        UpdateManager.Instance.Exist(relativePath) || (ioo.downloadManager?.Exist(relativePath) ?? false);

    public string GetResPath(string relativePath) =>
        ioo.resManager?.GetResPath(relativePath) ?? BundleUtils.RealPath(BundleUtils.ResPath(relativePath));
}
