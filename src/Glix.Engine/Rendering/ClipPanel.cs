namespace Glix.Engine;

/// <summary>
/// Clips every renderer below this object in the hierarchy (its children and their children, not renderers
/// on this object) to <see cref="Rect"/>. Nested panels clip to the overlap of their rectangles. The clip is
/// the rectangle's bounding box in target pixels, so a rotated panel clips to the box around it.
/// </summary>
public sealed class ClipPanel : Behaviour
{
    private bool _registered;

    /// <summary>The clip rectangle in this object's local units.</summary>
    public Rect Rect { get; set; } = new(-0.5f, -0.5f, 1, 1);

    protected internal override void OnEnable() => RenderRegistry.Current.AddClipPanel(ref _registered);

    protected internal override void OnDisable() => RenderRegistry.Current.RemoveClipPanel(ref _registered);

    protected internal override void OnDestroy() => RenderRegistry.Current.RemoveClipPanel(ref _registered);
}
