using System.Numerics;
using Com.Tarsk.Framework.LuaBridge;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using NLua;

/// <summary>
/// A frame animation on the sprite renderer of its object: one texture per frame, each with its own local
/// position, <see cref="speed"/> seconds apart. With <see cref="times"/> above 0 it pauses after that many
/// passes through the default frame and, when <see cref="interval1"/> is above 0, plays again after a random
/// pause between <see cref="interval1"/> and <see cref="interval2"/> seconds.
/// </summary>
public class SpriteAnim : Behaviour
{
    public Texture2D?[] frames = [];
    public int defaultFrame;

    /// <summary>Seconds per frame.</summary>
    public float speed = 0.2f;

    /// <summary>Passes through the default frame before a pause; 0 or less loops for ever.</summary>
    public int times = -1;

    public float interval1 = 3;
    public float interval2 = 5;
    public SpriteRenderer? render;
    public int totalFrame;
    public int curFrame;
    public Vector3[] positions = [];
    public bool isPlaying;

    /// <summary>Stop at the next pass through the default frame; also cancels a pending restart.</summary>
    public bool cmdStop;

    public float elapse;
    public int curTimes;

    // Frames set in the editor (and no Init from Lua yet) are set up with the editor's settings, so such an
    // animation shows its default frame and plays when asked.
    protected override void OnStart()
    {
        if (totalFrame == 0 && frames.Length > 0)
            Init(frames, null, defaultFrame, speed, times, interval1, interval2);
    }

    /// <summary>
    /// Sets the animation up: the textures (none: nothing to play), the positions as x, y pairs per frame
    /// (null: every frame at the current position), the default frame, seconds per frame, passes and the
    /// pause bounds; then shows the default frame.
    /// </summary>
    public void Init(Texture2D?[]? objs, float[]? pt, int def, float s, int tms, float r1, float r2)
    {
        totalFrame = objs?.Length ?? 0;
        if (totalFrame == 0)
        {
            frames = [];
            positions = [];
            isPlaying = false;
            return;
        }
        frames = [.. objs!];
        InitPos(pt);
        defaultFrame = Math.Clamp(def, 0, totalFrame - 1);
        speed = s;
        times = tms;
        interval1 = r1;
        interval2 = r2;
        render = GetComponent<SpriteRenderer>();
        curFrame = defaultFrame;
        Show(defaultFrame, true);
    }

    /// <summary>The same set-up from Lua tables: textures, and positions as numbers (nil: none).</summary>
    public void Init(LuaTable? objs, LuaTable? pt, int def, float s, int tms, float r1, float r2) =>
        Init([.. LuaTexts.Values(objs).Select(o => o as Texture2D)], pt is null ? null : Numbers(pt), def, s, tms, r1, r2);

    private static float[] Numbers(LuaTable table) =>
        [.. LuaTexts.Values(table).Select(v => v switch { long l => (float)l, double d => (float)d, _ => 0f })];

    /// <summary>One position per frame: (pt[2i], pt[2i + 1], current z), or the current position for all.</summary>
    public void InitPos(float[]? pt)
    {
        var here = Transform.LocalPosition;
        positions = new Vector3[totalFrame];
        for (int i = 0; i < totalFrame; i++)
            positions[i] = pt is not null && 2 * i + 1 < pt.Length ? new Vector3(pt[2 * i], pt[2 * i + 1], here.Z) : here;
    }

    public void Play()
    {
        if (totalFrame == 0)
            return;
        isPlaying = true;
        cmdStop = false;
        // The first step comes on the next frame.
        elapse = speed;
        curTimes = 0;
    }

    /// <summary>Stops and shows the default frame where the object is; a pending restart does nothing.</summary>
    public void Stop()
    {
        isPlaying = false;
        cmdStop = true;
        curFrame = defaultFrame;
        Show(defaultFrame, false);
    }

    /// <summary>Stops and forgets every frame (the textures are the caller's).</summary>
    public void Clear()
    {
        Stop();
        if (Exists(render))
            render!.Texture = null;
        frames = [];
        positions = [];
        totalFrame = 0;
    }

    protected override void OnUpdate()
    {
        if (!isPlaying || totalFrame == 0)
            return;
        elapse += FrameTime.Delta;
        if (elapse < speed)
            return;
        elapse -= speed;
        curFrame = (curFrame + 1) % totalFrame;
        Show(curFrame, true);
        if (curFrame != defaultFrame)
            return;
        if (cmdStop)
        {
            isPlaying = false;
            return;
        }
        if (times <= 0)
            return;
        curTimes++;
        if (curTimes < times)
            return;
        isPlaying = false;
        if (interval1 > 0)
        {
            float delay = interval1 + (float)Random.Shared.NextDouble() * (interval2 - interval1);
            if (ioo.gameManager is { } gm)
                gm.DelayCall(Restart, delay);
            else
                Invoke(Restart, delay);
        }
    }

    private void Restart()
    {
        if (!Exists(this) || cmdStop || totalFrame == 0)
            return;
        Play();
    }

    private void Show(int frame, bool move)
    {
        if (frame < 0 || frame >= totalFrame)
            return;
        if (Exists(render))
            render!.Texture = frames[frame];
        if (move && frame < positions.Length)
            Transform.LocalPosition = positions[frame];
    }
}
