namespace Glix.Engine;

/// <summary>
/// The sound output. The host calls <see cref="Update"/> once per frame, after rendering, with the frame's
/// unscaled step: the device mixes (or only counts) what the enabled audio sources play and moves their
/// positions on, and ends sources that reached the end of a clip that does not loop.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>Whether the device is open and can play.</summary>
    bool IsAvailable { get; }

    void Open();

    void Close();

    void Update(double unscaledDelta);
}

/// <summary>
/// The device with no sound: positions move on by the frame step as if the sources were heard. It is open
/// from creation, so a headless host can use it as it is.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public bool IsAvailable { get; private set; } = true;

    public void Open() => IsAvailable = true;

    public void Close() => IsAvailable = false;

    public void Update(double unscaledDelta)
    {
        if (!IsAvailable || !(unscaledDelta > 0))
            return;
        foreach (var source in AudioRegistry.Current.Snapshot())
            source.Advance(unscaledDelta);
    }

    public void Dispose() => Close();
}

/// <summary>Opening a sound device, with the silent one in its place when there is no sound hardware.</summary>
public static class AudioDevices
{
    /// <summary>
    /// Opens <paramref name="device"/>; when it is not available afterwards (a machine without a sound device),
    /// disposes it, logs one warning and answers an open <see cref="SilentAudioDevice"/>.
    /// </summary>
    public static IAudioDevice OpenOrSilent(IAudioDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        string? failure = null;
        try
        {
            device.Open();
        }
        catch (Exception e) when (e is DllNotFoundException or InvalidOperationException or IOException)
        {
            failure = e.Message;
        }
        if (failure is null && device.IsAvailable)
            return device;
        device.Dispose();
        EngineLog.Warning(failure is null
            ? "no sound device available: audio plays silently"
            : $"no sound device available ({failure}): audio plays silently");
        return new SilentAudioDevice();
    }
}

/// <summary>The audio sources that are enabled on active objects, for the device. One registry per host.</summary>
public sealed class AudioRegistry
{
    private readonly List<AudioSource> _sources = [];
    private AudioSource[] _snapshot = [];

    private AudioRegistry()
    {
    }

    public static AudioRegistry Current => HostLocal<AudioRegistry>.Get(static () => new AudioRegistry());

    public IReadOnlyList<AudioSource> Sources => _sources;

    /// <summary>
    /// The sources as of this call, for one pass of the device. A copy, since a source's end can run code
    /// that enables or disables others; the copy's buffer is kept, so it is valid until the next call.
    /// </summary>
    internal ReadOnlySpan<AudioSource> Snapshot()
    {
        int n = _sources.Count;
        if (_snapshot.Length < n)
            _snapshot = new AudioSource[Math.Max(n, _snapshot.Length * 2)];
        else
            // Drops the references of sources gone since the last pass.
            Array.Clear(_snapshot, n, _snapshot.Length - n);
        _sources.CopyTo(_snapshot);
        return new ReadOnlySpan<AudioSource>(_snapshot, 0, n);
    }

    internal void Add(AudioSource s, ref bool registered)
    {
        if (registered)
            return;
        registered = true;
        _sources.Add(s);
    }

    internal void Remove(AudioSource s, ref bool registered)
    {
        if (!registered)
            return;
        registered = false;
        _sources.Remove(s);
    }
}
