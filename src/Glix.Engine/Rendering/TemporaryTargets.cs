namespace Glix.Engine;

/// <summary>
/// The pool behind <see cref="RenderTexture.GetTemporary"/>: released targets wait to be handed out again and
/// are destroyed once they have waited <see cref="IdleFrames"/> frames, so a size used once does not stay.
/// One pool per host.
/// </summary>
internal sealed class TemporaryTargets
{
    public const int IdleFrames = 15;

    private readonly List<RenderTexture> _inUse = [];
    private readonly List<(RenderTexture Target, long ReleasedAt)> _free = [];

    public static TemporaryTargets Current => HostLocal<TemporaryTargets>.Get(static () => new TemporaryTargets());

    public int InUseCount => _inUse.Count;

    public int FreeCount => _free.Count;

    public RenderTexture Get(int width, int height, int depth, RenderTextureFormat format)
    {
        for (int i = 0; i < _free.Count; i++)
        {
            var rt = _free[i].Target;
            if (rt.Width == width && rt.Height == height && rt.Format == format && rt.Depth == depth && !rt.IsDestroyed)
            {
                _free.RemoveAt(i);
                _inUse.Add(rt);
                return rt;
            }
        }
        var made = new RenderTexture(width, height, depth, format) { Name = "TempBuffer " + width + "x" + height };
        _inUse.Add(made);
        return made;
    }

    public void Release(RenderTexture? texture)
    {
        if (texture is null)
            return;
        if (!_inUse.Remove(texture))
        {
            EngineLog.Warning($"ReleaseTemporary: {texture.Name} is not a temporary render texture in use");
            return;
        }
        _free.Add((texture, Frame()));
    }

    // Destroys the targets that waited too long; the render pass calls this once a frame.
    public void Sweep()
    {
        long now = Frame();
        for (int i = _free.Count - 1; i >= 0; i--)
        {
            if (now - _free[i].ReleasedAt < IdleFrames)
                continue;
            _free[i].Target.MarkDestroyed();
            _free.RemoveAt(i);
        }
    }

    private static long Frame() => EngineHost.Current?.Clock.FrameCount ?? 0;
}
