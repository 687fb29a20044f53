namespace Kestrune.SDKLibrary.Extension;

/// <summary>Opens web pages outside the game.</summary>
public interface IBrowser
{
    void OpenURL(string url);
}
