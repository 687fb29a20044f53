using System.Collections;
using System.Globalization;
using Com.Tarsk.Framework.Manager;
using Glix.Engine;

namespace Com.Tarsk.Framework.Utils;

/// <summary>
/// Pictures of the finished frame for Lua: the whole screen, or the part the UI root's design aspect covers
/// ("cut"), handed back as a PNG file path or as a texture. Each capture runs as a routine on the game
/// manager's object: make the texture, wait for the end of the frame, read the screen, wait one more frame,
/// then save (file captures) or hand the texture over.
/// </summary>
/// <remarks>
/// File names are "glix-" + local time "yyyyMMdd-hhmmss" (12-hour clock, no AM/PM) + ".png". That name
/// repeats within a second and twelve hours apart, so a name that is taken gets "-1", "-2" ... before
/// ".png": no capture overwrites another. A file capture destroys its texture once written; a write that
/// fails is logged and calls back with nothing.
/// </remarks>
public static class CaptureScreenshot
{
    /// <summary>Captures the whole screen to a PNG file and calls <paramref name="cb"/> with its path.</summary>
    public static void CaptureScreen(CallbackString? cb) => Start(DoCaptureScreenshot(cb), () => cb?.Invoke(null));

    /// <summary>Captures the whole screen and calls <paramref name="cb"/> with the texture.</summary>
    public static void CaptureScreenForTexture2D(CallbackTex2D? cb) => Start(DoCaptureScreenshotForTexture2D(cb), () => cb?.Invoke(null));

    /// <summary>Captures the UI design area to a PNG file and calls <paramref name="cb"/> with its path.</summary>
    public static void CutScreen(CallbackString? cb) => Start(DoCutScreen(cb), () => cb?.Invoke(null));

    /// <summary>Captures the UI design area and calls <paramref name="cb"/> with the texture.</summary>
    public static void CutScreenForTexture2D(CallbackTex2D? cb) => Start(DoCutScreenForTexture2D(cb), () => cb?.Invoke(null));

    public static IEnumerator DoCaptureScreenshot(CallbackString? cb) => CaptureRoutine(false, path => cb?.Invoke(path), null);

    public static IEnumerator DoCaptureScreenshotForTexture2D(CallbackTex2D? cb) => CaptureRoutine(false, null, cb);

    public static IEnumerator DoCutScreen(CallbackString? cb) => CaptureRoutine(true, path => cb?.Invoke(path), null);

    public static IEnumerator DoCutScreenForTexture2D(CallbackTex2D? cb) => CaptureRoutine(true, null, cb);

    /// <summary>
    /// Encodes <paramref name="texture"/> as PNG and writes it under the capture folder with the name for the
    /// current time (made unique); the path, or null (logged) when there is no texture or the write failed.
    /// </summary>
    public static string? SaveScreenshot(Texture2D? texture)
    {
        if (!EngineObject.Exists(texture))
        {
            Debugger.LogError("SaveScreenshot: no texture");
            return null;
        }
        string path = FreePath(ScreenshotPath(ScreenshotName()));
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // CreateNew: a file that appeared since the name was picked is not overwritten either.
            using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
            file.Write(texture!.EncodeToPNG());
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError("SaveScreenshot: " + path + ": " + e.Message);
            return null;
        }
    }

    /// <summary>The same as <see cref="SaveScreenshot"/>, for Lua.</summary>
    public static string? GetFilePathFromData(Texture2D? data) => SaveScreenshot(data);

    /// <summary>The capture file name for the current local time.</summary>
    public static string ScreenshotName() =>
        "glix-" + CoreHooks.Clock.GetLocalNow().ToString("yyyyMMdd-hhmmss", CultureInfo.InvariantCulture) + ".png";

    /// <summary>The capture folder + "/" + <paramref name="fileName"/>.</summary>
    public static string ScreenshotPath(string fileName) => CaptureFolder() + "/" + fileName;

    /// <summary>
    /// The capture rectangle for the UI root's design size on a screen of <paramref name="screenWidth"/> ×
    /// <paramref name="screenHeight"/>: fitting by height, the design width centred (a half pixel of x rounds
    /// down); otherwise the design height from the bottom edge. Without a usable design size, the whole screen.
    /// </summary>
    public static RectInt CutRect(int screenWidth, int screenHeight, bool fitHeight, int manualWidth, int manualHeight)
    {
        if (manualWidth <= 0 || manualHeight <= 0)
            return new RectInt(0, 0, screenWidth, screenHeight);
        if (fitHeight)
        {
            int width = (int)((long)screenHeight * manualWidth / manualHeight);
            return new RectInt((int)Math.Floor((screenWidth - width) * 0.5), 0, width, screenHeight);
        }
        int height = (int)((long)screenWidth * manualHeight / manualWidth);
        return new RectInt(0, 0, screenWidth, height);
    }

    private static string CaptureFolder() => AppRuntime.Platform switch
    {
        RuntimePlatform.Android or RuntimePlatform.IPhonePlayer => AppRuntime.TemporaryCachePath,
        // Desktop players and editors have no capture folder of their own: the temporary cache folder too.
        _ => AppRuntime.TemporaryCachePath,
    };

    // The path itself when free, else the first of "name-1.png", "name-2.png" ... that is.
    private static string FreePath(string path)
    {
        if (!File.Exists(path))
            return path;
        string stem = path[..^".png".Length];
        for (int i = 1; ; i++)
        {
            string candidate = stem + "-" + i.ToString(CultureInfo.InvariantCulture) + ".png";
            if (!File.Exists(candidate))
                return candidate;
        }
    }

    private static void Start(IEnumerator routine, Action noHost)
    {
        var gm = ioo.gameManager;
        // A routine cannot run on an inactive object: the caller hears "nothing" rather than never.
        if (gm is null || !gm.SceneObject.ActiveInHierarchy)
        {
            Debugger.LogError("CaptureScreenshot: no active game manager to run the capture on");
            noHost();
            return;
        }
        gm.StartRoutine(routine);
    }

    private static IEnumerator CaptureRoutine(bool cut, Action<string?>? toFile, CallbackTex2D? toTexture)
    {
        int sw = ScreenInfo.Width, sh = ScreenInfo.Height;
        var rect = new RectInt(0, 0, sw, sh);
        if (cut && ioo.uiManager?.UIRoot is { } root)
            rect = CutRect(sw, sh, root.fitHeight, root.manualWidth, root.manualHeight);
        var texture = new Texture2D(Math.Max(1, rect.Width), Math.Max(1, rect.Height), TextureFormat.RGB24, false);
        yield return Wait.EndOfFrame;

        // The finished frame on the screen, whatever target is active for other code.
        var active = RenderTexture.Active;
        RenderTexture.Active = null;
        texture.ReadPixels(new Rect(rect.X, rect.Y, rect.Width, rect.Height), 0, 0, true);
        RenderTexture.Active = active;
        texture.Apply();
        yield return null;

        if (toFile is not null)
        {
            string? path = SaveScreenshot(texture);
            EngineObject.Destroy(texture);
            toFile(path);
        }
        else
        {
            toTexture?.Invoke(texture);
        }
    }
}

/// <summary>A rectangle of whole pixels, (X, Y) its bottom-left corner.</summary>
public readonly record struct RectInt(int X, int Y, int Width, int Height);
