using System.Globalization;
using Kestrune.SDKLibrary.Core;
using Kestrune.SDKLibrary.Plugin;

namespace Kestrune.SDKLibrary.SDK;

/// <summary>Image sharing through the Java plugin. The plugin's answer only reaches the log; nothing reaches Lua.</summary>
public class InstagramImpl : IShareSDK
{
    private InstagramPluginHandle? _pluginHandle;

    public SDKType Type => SDKType.Instagram;

    public IPluginHandle? PluginHandle => _pluginHandle;

    public void Init()
    {
        // A handle left by an earlier Init goes with its adapter object, so one adapter answers a share.
        _pluginHandle?.DeInit();
        _pluginHandle = new InstagramPluginHandle();
        _pluginHandle.AddListener(InstagramHandleKeys.ShareCallback, ShareCallback);
    }

    /// <summary>Destroys the handle's adapter object: without it every restart would leave one more behind.</summary>
    public void DeInit()
    {
        _pluginHandle?.DeInit();
        _pluginHandle = null;
        Debugger.Log(string.Format(CultureInfo.InvariantCulture, "{0} Deinit success!", SDKTypeNames.Name(Type)));
    }

    /// <summary>Shares the image at <paramref name="imgPath"/> with <paramref name="url"/>; the content text is not used.</summary>
    public void Share(string? imgPath, string? url, string? content)
    {
        Debugger.Log("[xrdebug] Instagram share is now implemented in ios&android native code!");
        _pluginHandle?.InstagramShare(imgPath, url);
    }

    public void ShareCallback(string? text) =>
        Debugger.Log(string.Format(CultureInfo.InvariantCulture, "{0} share success! ret:{1}", SDKTypeNames.Name(Type), text));
}
