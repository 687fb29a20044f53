using System.Text;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Manager.ResourceCheck.Util;

namespace Manager.ResourceCheck;

/// <summary>
/// Reads the repair scene's Lua chunks out of encrypted-bundle containers, with a Lua key derived once from
/// the build's Lua key text. A file present in the update folder wins over the package's, whatever the
/// installed list says. Plain bundle files are refused, and so is a container whose stored name is not its
/// file name. Every bundle opened here is unloaded with its objects before the bytes are answered.
/// </summary>
/// <remarks>"Resouce" is how the class has always been spelled; scripts name it so.</remarks>
public class ResouceLuaLoader
{
    public byte[]? luaVer;

    public ResouceLuaLoader()
    {
        // No bundle manager runs in the repair scene to open the in-package reader on this run's package.
        PackageFiles.Init();
        string? text = PlatformBuildSettings.LuaKey;
        if (string.IsNullOrEmpty(text))
        {
            Debugger.LogError("the game project sets no " + PlatformBuildSettings.Member + ".luaKey: the repair scripts cannot be read");
            return;
        }
        var bytes = Encoding.UTF8.GetBytes(text);
        try
        {
            luaVer = Platform.GetDllVersion(bytes, bytes.Length);
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException or EntryPointNotFoundException)
        {
            Debugger.LogError(e.Message);
        }
    }

    /// <summary>The installed package's streaming folder.</summary>
    public static string DataPackagePath => ResourceUtil.StreamingDataPath;

    /// <summary>The chunk bytes of a Lua bundle path ("Lua/x.lua.bytes"), or null.</summary>
    public byte[]? LoadBytes(string path, string? tag)
    {
        string rel = ResourceUtil.ResPath(path, tag).ToLowerInvariant();
        Debugger.Log("relativePath:" + rel);
        var bytes = LoadTextAssetBytes(rel);
        if (bytes is null)
            Debugger.Log("LoadBytes, but textAssetBytes is null:" + rel);
        return bytes;
    }

    /// <summary>The update folder's copy when it exists, else the package's.</summary>
    public static string RealPath(string rel)
    {
        Debugger.Log("RealPath:" + rel);
        string updated = BundleUtils.UpdateDataPath + rel;
        return FileUtils.FileExists(updated) ? updated : DataPackagePath + rel;
    }

    /// <summary>The text asset's bytes out of the container at <paramref name="rel"/>, or null.</summary>
    public byte[]? LoadTextAssetBytes(string rel)
    {
        string full = RealPath(rel);
        byte[]? file;
        try
        {
            if (AppRuntime.Platform == RuntimePlatform.Android && full.StartsWith(BundleUtils.StreamingDataPath, StringComparison.Ordinal))
            {
                file = PackageFiles.Read(rel);
            }
            else
            {
                Debugger.Log("Loading Encrypted AB path: " + full, true);
                file = FileUtils.ReadBytes(full);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
        if (file is not { Length: > 0 })
            return null;
        AssetBundle? bundle = null;
        try
        {
            Debugger.Log("ResouceLuaLoader LoadTextAsset:" + full);
            if (!EncryptedBundle.IsContainer(file))
                return null;
            string name = EncryptedBundle.ReadName(file);
            Debugger.Log("ResouceLuaLoader nameBytes:" + name);
            if (Path.GetFileName(rel) != name)
            {
                Debugger.LogError("LoadAssetBundle encrypt incorrect! " + rel);
                return null;
            }
            if (luaVer is null)
            {
                Debugger.LogError("no Lua key for " + rel);
                return null;
            }
            bundle = EncryptedBundle.OpenBody(file, luaVer) ?? throw new InvalidDataException(rel + " does not decipher to a bundle");
            var asset = bundle.LoadAsset(name) as TextAsset ?? throw new InvalidDataException(rel + " holds no text asset " + name);
            byte[] bytes = (byte[])asset.Bytes.Clone();
            Debugger.Log("ResouceLuaLoader over! " + name);
            return bytes;
        }
        catch (Exception e)
        {
            Debugger.LogError(e.ToString());
            return null;
        }
        finally
        {
            bundle?.Unload(true);
        }
    }
}
