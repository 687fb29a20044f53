using Glix.Engine;

namespace Kestrune.SDKLibrary.Extension;

/// <summary>The browser extension on the engine: the system's URL handler.</summary>
public class BrowserForEngine : IBrowser
{
    public void OpenURL(string url) => Device.OpenUrl(url);
}
