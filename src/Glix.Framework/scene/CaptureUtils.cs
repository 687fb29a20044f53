using System.Collections;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;

/// <summary>
/// Pictures of what one camera sees: the camera is drawn once into a temporary target and the result handed
/// over at the end of the frame, as that target or as a texture cut from it; and textures written to PNG files.
/// The routines run on the game manager's object.
/// </summary>
public static class CaptureUtils
{
    /// <summary>
    /// Draws <paramref name="camera"/> off screen and calls <paramref name="callback"/> with a new texture
    /// filled from the rectangle (x, y, width, height) of the picture. Without a camera (or a game manager)
    /// the callback gets nothing at once.
    /// </summary>
    public static void Capture(Camera? camera, int x, int y, int width, int height, TextureFormat format, bool mipChain, Action<Texture2D?>? callback)
    {
        Capture(camera, rt =>
        {
            if (rt is null)
            {
                callback?.Invoke(null);
                return;
            }
            var previous = RenderTexture.Active;
            RenderTexture.Active = rt;
            var texture = new Texture2D(Math.Max(1, width), Math.Max(1, height), format, mipChain);
            texture.ReadPixels(new Rect(x, y, width, height), 0, 0, true);
            texture.Apply();
            RenderTexture.Active = previous;
            RenderTexture.ReleaseTemporary(rt);
            callback?.Invoke(texture);
        });
    }

    /// <summary>
    /// Draws <paramref name="camera"/> off screen and calls <paramref name="callback"/> at the end of the frame
    /// with the temporary target, which the receiver gives back with <see cref="RenderTexture.ReleaseTemporary"/>.
    /// Without a camera the callback gets nothing at once.
    /// </summary>
    public static void Capture(Camera? camera, Action<RenderTexture?>? callback)
    {
        if (!EngineObject.Exists(camera))
        {
            callback?.Invoke(null);
            return;
        }
        var gm = ioo.gameManager;
        // A routine cannot run on an inactive object: the caller hears "nothing" rather than never.
        if (gm is null || !gm.SceneObject.ActiveInHierarchy)
        {
            Debugger.LogError("CaptureUtils.Capture: no active game manager to run the capture on");
            callback?.Invoke(null);
            return;
        }
        gm.StartRoutine(CaptureRoutine(camera!, callback));
    }

    /// <summary>A new texture of the given size filled with <paramref name="colors"/> (bottom row first) and applied.</summary>
    public static Texture2D ColorsToTexture(int width, int height, Color32[] colors, TextureFormat format, bool mipChain)
    {
        var texture = new Texture2D(width, height, format, mipChain);
        texture.SetPixels(colors);
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// Writes <paramref name="tex"/> as PNG to <paramref name="path"/> (its folder made when missing, a file
    /// there replaced); false when there is no texture, no path, nothing encoded or the write failed.
    /// </summary>
    public static bool Texture2DToPNGFile(Texture2D? tex, string? path)
    {
        if (!EngineObject.Exists(tex) || string.IsNullOrEmpty(path))
            return false;
        var bytes = tex!.EncodeToPNG();
        if (bytes is not { Length: > 0 })
            return false;
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            File.WriteAllBytes(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError("Texture2DToPNGFile: " + path + ": " + e.Message);
            return false;
        }
    }

    private static IEnumerator CaptureRoutine(Camera camera, Action<RenderTexture?>? callback)
    {
        var previousTarget = camera.TargetTexture;
        var rt = RenderTexture.GetTemporary(Math.Max(1, camera.PixelWidth), Math.Max(1, camera.PixelHeight), 24, RenderTextureFormat.ARGB32);
        camera.TargetTexture = rt;
        camera.Render();
        yield return Wait.EndOfFrame;
        if (EngineObject.Exists(camera))
            camera.TargetTexture = previousTarget;
        callback?.Invoke(rt);
    }
}
