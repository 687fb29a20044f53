namespace Glix.Engine;

/// <summary>
/// An asynchronous asset load from a bundle. While a host runs, the load happens at the main-thread queue
/// point of the next frame, so a routine that yields the request resumes in that frame with
/// <see cref="Asset"/> set; without a running host it completes inside the call that started it.
/// </summary>
public sealed class AssetBundleRequest : IAsyncOperation
{
    private Func<EngineObject?>? _load;

    private AssetBundleRequest(Func<EngineObject?> load) => _load = load;

    public bool IsDone { get; private set; }

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The loaded asset once <see cref="IsDone"/>; null before, and when there was no such asset.</summary>
    public EngineObject? Asset { get; private set; }

    internal static AssetBundleRequest Start(Func<EngineObject?> load)
    {
        var r = new AssetBundleRequest(load);
        if (MainThread.IsAttached)
            MainThread.Post(r.Complete);
        else
            r.Complete();
        return r;
    }

    private void Complete()
    {
        var load = _load;
        _load = null;
        if (load is null)
            return;
        try
        {
            Asset = load();
        }
        finally
        {
            IsDone = true;
        }
    }
}
