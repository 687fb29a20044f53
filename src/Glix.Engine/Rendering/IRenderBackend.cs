using System.Numerics;

namespace Glix.Engine;

/// <summary>
/// What draws the frame: textures and render targets held by handle, one frame of targets, each a run of
/// textured quads. The engine draws only through this, so the headless and the window back-end get the same
/// calls and give the same picture.
/// </summary>
/// <remarks>
/// Coordinates, everywhere in the engine: screen and texture pixels count rows from the BOTTOM and y grows
/// upwards; (0, 0) is the bottom-left corner of the screen, of a render target and of a texture, and pixel
/// arrays hold the bottom row first. Only the window back-end converts, at the edge of the window, for a
/// library that draws top-down.
/// Handles are positive; 0 stands for "none" (as a target: the screen).
/// A frame is <see cref="BeginFrame"/>, then any number of <see cref="BeginTarget"/> ... <see cref="EndTarget"/>
/// runs of <see cref="DrawQuad"/>, then <see cref="EndFrame"/>. A target run may also happen outside a frame
/// (a camera rendered on request into its render texture).
/// </remarks>
public interface IRenderBackend : IDisposable
{
    /// <summary>The graphics device drawing the frames, as the system-information class reports it.</summary>
    string GraphicsDeviceName => "unknown";

    /// <summary>Screen size in pixels, as of the last <see cref="BeginFrame"/> (or creation).</summary>
    int ScreenWidth { get; }

    int ScreenHeight { get; }

    /// <summary>The user asked to close the window; the host ends its run.</summary>
    bool CloseRequested { get; }

    /// <summary>Makes a texture of the given size, filled with transparent black.</summary>
    int CreateTexture(int width, int height);

    /// <summary>Replaces a texture's pixels (bottom row first), resizing it when the size differs.</summary>
    void UpdateTexture(int texture, int width, int height, ReadOnlySpan<Color32> pixels);

    void ReleaseTexture(int texture);

    /// <summary>Makes an off-screen target of the given size, filled with transparent black.</summary>
    int CreateRenderTarget(int width, int height);

    void ReleaseRenderTarget(int target);

    /// <summary>The pixels of a render target, bottom row first.</summary>
    Color32[] ReadTargetPixels(int target);

    /// <summary>
    /// The pixels of a render target copied into <paramref name="into"/> (at least width × height long), so a
    /// copy made every frame needs no new array. Back-ends that can read in place override this.
    /// </summary>
    void ReadTargetPixels(int target, Color32[] into) => ReadTargetPixels(target).CopyTo(into, 0);

    /// <summary>Begins a frame: takes the window's current size and clears the screen to opaque black.</summary>
    void BeginFrame();

    /// <summary>
    /// Begins drawing into <paramref name="target"/> (0: the screen). Nothing is drawn outside
    /// <paramref name="viewport"/>; with <paramref name="clear"/> the viewport is first filled with that colour.
    /// </summary>
    void BeginTarget(int target, PixelRect viewport, Color32? clear);

    /// <summary>
    /// Draws a texture (0: a plain white one) on a quad given by its corners in target pixels; the texture's
    /// <paramref name="uv"/> rectangle (0..1, bottom-up) is laid from <see cref="Quad.BottomLeft"/> to
    /// <see cref="Quad.TopRight"/>. Texels are multiplied by <paramref name="tint"/> and alpha-blended over
    /// the target; nothing is drawn outside <paramref name="clip"/> (target pixels) when one is given.
    /// With <see cref="QuadBlend.Premultiplied"/> the texels hold colour times alpha already: the tinted texel
    /// is added over the target scaled by one minus its alpha.
    /// </summary>
    void DrawQuad(int texture, in Quad corners, Rect uv, Color32 tint, PixelRect? clip, QuadBlend blend = QuadBlend.Alpha);

    /// <summary>
    /// Draws quads of one texture, clip and blend, in order, as that many <see cref="DrawQuad"/> calls would:
    /// the render pass hands over its quads in runs that share these. Back-ends that can take a run at once
    /// override this.
    /// </summary>
    void DrawQuads(int texture, ReadOnlySpan<TexturedQuad> quads, PixelRect? clip, QuadBlend blend)
    {
        foreach (ref readonly var q in quads)
            DrawQuad(texture, q.Corners, q.Uv, q.Tint, clip, blend);
    }

    /// <summary>
    /// Draws a texture (0: a plain white one) on a triangle given by its corners in target pixels, each with its
    /// own texture coordinate (0..1, bottom-up), interpolated across it: for shapes a quad cannot make, such as a
    /// partly swept fill. Texels, tint, blending and clip as in <see cref="DrawQuad"/>.
    /// </summary>
    void DrawTriangle(int texture, in Triangle corners, Color32 tint, PixelRect? clip);

    void EndTarget();

    /// <summary>Ends the frame and shows it.</summary>
    void EndFrame();

    /// <summary>The last finished frame (or the frame so far), bottom row first, opaque.</summary>
    (int Width, int Height, Color32[] Pixels) ReadScreenPixels();
}

/// <summary>How a drawn quad's colour meets the target's.</summary>
public enum QuadBlend
{
    /// <summary>Source alpha over one minus source alpha, on all four channels.</summary>
    Alpha,

    /// <summary>Source plus the target times one minus source alpha (premultiplied colour).</summary>
    Premultiplied,
}

/// <summary>A rectangle of whole pixels; (X, Y) is its bottom-left pixel.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int XMax => X + Width;

    public int YMax => Y + Height;

    public bool IsEmpty => Width <= 0 || Height <= 0;

    /// <summary>The overlap of two rectangles (empty when they do not meet).</summary>
    public PixelRect Intersect(PixelRect other)
    {
        int x0 = Math.Max(X, other.X), y0 = Math.Max(Y, other.Y);
        int x1 = Math.Min(XMax, other.XMax), y1 = Math.Min(YMax, other.YMax);
        return new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>The pixels whose centres lie inside the area from (x0, y0) to (x1, y1).</summary>
    public static PixelRect FromBounds(float x0, float y0, float x1, float y1)
    {
        int ix0 = CentreIndex(x0), iy0 = CentreIndex(y0);
        int ix1 = CentreIndex(x1), iy1 = CentreIndex(y1);
        return new PixelRect(ix0, iy0, Math.Max(0, ix1 - ix0), Math.Max(0, iy1 - iy0));
    }

    // The first pixel whose centre (i + 0.5) is at or past v: the same rule the rasterizers use for quads.
    private static int CentreIndex(float v) => (int)Math.Clamp(MathF.Ceiling(v - 0.5f), -1e9f, 1e9f);
}

/// <summary>
/// The four corners of a drawn quad, in target pixels. The engine only makes parallelograms (a rectangle
/// through an affine transform), which is what the software back-end assumes.
/// </summary>
public readonly record struct Quad(Vector2 BottomLeft, Vector2 BottomRight, Vector2 TopRight, Vector2 TopLeft)
{
    /// <summary>An axis-aligned quad.</summary>
    public static Quad FromRect(float x, float y, float width, float height) =>
        new(new Vector2(x, y), new Vector2(x + width, y), new Vector2(x + width, y + height), new Vector2(x, y + height));
}

/// <summary>One quad of a run drawn with one texture: its corners in target pixels, texture rectangle and tint.</summary>
public readonly record struct TexturedQuad(Quad Corners, Rect Uv, Color32 Tint);

/// <summary>The corners of a drawn triangle in target pixels, in either winding, with a texture coordinate at each.</summary>
public readonly record struct Triangle(Vector2 A, Vector2 B, Vector2 C, Vector2 UvA, Vector2 UvB, Vector2 UvC);
