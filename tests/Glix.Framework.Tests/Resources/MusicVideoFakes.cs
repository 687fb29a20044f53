using Com.Tarsk.Framework.Manager;
using Glix.Engine;

namespace Glix.Framework.Tests.Resources;

/// <summary>
/// Resources for the media players that record every request and count references per path as the bundle
/// manager does (one per load, asynchronous or not, counted when it is asked for). Asynchronous loads wait
/// until the test answers them, in any order it likes.
/// </summary>
internal sealed class RecordingResources : IMediaResources
{
    private readonly List<(string Path, CallbackAsset Callback)> _pending = [];
    private readonly Dictionary<string, int> _refs = new(StringComparer.Ordinal);

    /// <summary>Every load asked for, in order.</summary>
    public List<string> Requests { get; } = [];

    /// <summary>What synchronous loads answer, by path.</summary>
    public Dictionary<string, EngineObject?> Assets { get; } = new(StringComparer.Ordinal);

    /// <summary>Relative paths a hot update or a download installed.</summary>
    public HashSet<string> Installed { get; } = new(StringComparer.Ordinal);

    public int PendingCount => _pending.Count;

    public int Refs(string path) => _refs.GetValueOrDefault(path);

    public void LoadAssetAsync(string path, CallbackAsset callback)
    {
        Requests.Add(path);
        _refs[path] = Refs(path) + 1;
        _pending.Add((path, callback));
    }

    /// <summary>Answers the oldest pending load of <paramref name="path"/> with <paramref name="asset"/>.</summary>
    public void Complete(string path, EngineObject? asset)
    {
        int i = _pending.FindIndex(p => p.Path == path);
        Assert.True(i >= 0, "no pending load of " + path);
        var callback = _pending[i].Callback;
        _pending.RemoveAt(i);
        callback(asset);
    }

    public EngineObject? LoadAsset(string path)
    {
        Requests.Add(path);
        _refs[path] = Refs(path) + 1;
        return Assets.GetValueOrDefault(path);
    }

    public void UnLoadAsset(string path) => _refs[path] = Refs(path) - 1;

    public bool IsInstalled(string relativePath) => Installed.Contains(relativePath);

    public string GetResPath(string relativePath) => "/data/update/" + relativePath;
}

internal static class Clips
{
    /// <summary>A mono clip of <paramref name="seconds"/> of silence at 8 kHz.</summary>
    public static AudioClip Make(string name, float seconds = 1f) => AudioClip.FromSamples(name, new float[(int)(8000 * seconds)], 1, 8000);

    /// <summary>A 16-bit mono WAV file of <paramref name="frames"/> silent frames at 8 kHz.</summary>
    public static byte[] Wav(int frames)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + frames * 2);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(8000);
        w.Write(16000);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(frames * 2);
        w.Write(new byte[frames * 2]);
        w.Flush();
        return ms.ToArray();
    }
}
