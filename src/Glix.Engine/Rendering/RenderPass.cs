using System.Numerics;

namespace Glix.Engine;

/// <summary>
/// Draws one frame: every enabled camera in depth order into its target, each drawing the renderers in its
/// culling mask whose position lies between its near and far planes, sorted by render queue and then
/// hierarchy order, mapped world → camera → viewport pixels and clipped by the <see cref="ClipPanel"/>s
/// above them and by the clip rectangles of a clipping shader. Before each draw of a renderer, the behaviours
/// of its object get their about-to-render moment. The host calls <see cref="Render"/> once per frame in
/// the render phase.
/// </summary>
public static class RenderPass
{
    public static void Render(IRenderBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        var registry = RenderRegistry.Current;
        TemporaryTargets.Current.Sweep();
        GpuResources.For(backend).Sweep(backend);
        backend.BeginFrame();
        var renderers = registry.SortedRenderers();
        var cameras = registry.CamerasInDepthOrder();
        for (int i = 0; i < cameras.Count; i++)
        {
            try
            {
                DrawCamera(backend, cameras[i], renderers);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // One broken camera or renderer must not blank the rest of the frame.
                EngineLog.Exception(e);
            }
        }
        backend.EndFrame();
    }

    /// <summary>The context of the camera being drawn, or null outside a camera's draw: immediate quads draw through it.</summary>
    internal static RenderContext? ActiveContext
    {
        get => t_activeContext;
        private set => t_activeContext = value;
    }

    // Per thread, as a host draws on the thread it runs on: another host's read never reaches this one's quads.
    [ThreadStatic]
    private static RenderContext? t_activeContext;

    /// <summary>
    /// Hands the back-end the quads the camera being drawn still holds: whatever reads pixels, or draws
    /// into a target by itself, in the middle of a camera's draw, calls this first.
    /// </summary>
    internal static void FlushQuads() => ActiveContext?.Flush();

    [ThreadStatic]
    private static List<Behaviour>? t_effects;

    // One camera, through the post-process behaviours of its object when it has any.
    internal static void DrawCamera(IRenderBackend backend, Camera camera, DrawList renderers)
    {
        if (camera.SceneObject.RenderImageBehaviours > 0)
            RenderWithEffects(backend, camera, renderers);
        else
            RenderCamera(backend, camera, renderers);
    }

    // A camera whose object has post-process behaviours draws into a temporary target the size of its own
    // target; the behaviours then pass the picture along, the last one into the camera's target.
    private static void RenderWithEffects(IRenderBackend backend, Camera camera, DrawList renderers)
    {
        var effects = t_effects ??= [];
        // A camera drawn from inside another one's post-process gets a list of its own.
        if (effects.Count > 0)
            effects = [];
        camera.SceneObject.CollectRenderImage(effects);
        if (effects.Count == 0)
        {
            RenderCamera(backend, camera, renderers);
            return;
        }
        var (w, h) = camera.TargetSize();
        var finalTarget = EngineObject.Exists(camera.TargetTexture) ? camera.TargetTexture : null;
        var viewport = camera.PixelRect;
        RenderTexture? source = RenderTexture.GetTemporary(w, h);
        RenderCamera(backend, camera, renderers, source);
        var previousRegion = Graphics.ScreenRegion;
        Graphics.ScreenRegion = viewport;
        try
        {
            for (int i = 0; i < effects.Count; i++)
            {
                bool last = i == effects.Count - 1;
                // Each effect's destination is the next one's source; the last one fills the camera's target.
                var destination = last ? finalTarget : RenderTexture.GetTemporary(w, h);
                try
                {
                    effects[i].OnRenderImage(source!, destination);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    EngineLog.Exception(e);
                }
                RenderTexture.ReleaseTemporary(source);
                source = last ? null : destination;
            }
        }
        finally
        {
            Graphics.ScreenRegion = previousRegion;
            RenderTexture.ReleaseTemporary(source);
            effects.Clear();
        }
    }

    internal static void RenderCamera(IRenderBackend backend, Camera camera, DrawList renderers, RenderTexture? targetOverride = null)
    {
        var targetTexture = targetOverride ?? (EngineObject.Exists(camera.TargetTexture) ? camera.TargetTexture : null);
        int target = targetTexture is not null ? targetTexture.Prepare(backend) : 0;
        var viewport = camera.PixelRect;
        if (viewport.IsEmpty)
            return;
        var worldToPixels = camera.WorldToPixels(viewport);
        var registry = RenderRegistry.Current;
        var state = registry.RentState();
        var context = state.Context;
        context.Begin(backend, camera, worldToPixels);
        context.Viewport = viewport;
        var clips = registry.ClipPanelCount > 0 ? state.Clips : null;
        clips?.Clear();
        Color32? clear = camera.ClearFlags == CameraClearFlags.SolidColor ? camera.BackgroundColor : null;
        // A camera drawn from inside another one's draw: the outer camera's quads so far go to its target first.
        FlushQuads();
        backend.BeginTarget(target, viewport, clear);
        var outerContext = ActiveContext;
        ActiveContext = context;
        try
        {
            int mask = camera.CullingMask;
            var cameraPosition = camera.Transform.Position;
            var forward = camera.Forward;
            float near = camera.NearClipPlane, far = camera.FarClipPlane;
            var list = renderers.Renderers;
            var slots = renderers.Slots;
            // Plain sprites are drawn again from their records while nothing they were made from changed
            // (anything that changes one marks it stale); clip panels are worked out per renderer, so with
            // any panel enabled every renderer takes the full way.
            bool replay = clips is null;
            int mapping = replay ? registry.MappingId(worldToPixels) : 0;
            var records = registry.Records;
            // The texture of the last quad drawn from a record, with its size and handle: the records of
            // one texture follow each other, and between two renderers drawn the full way nothing but
            // the draw itself touches a texture.
            Texture2D? lastTexture = null;
            int lastWidth = 0, lastHeight = 0, lastHandle = 0;
            bool contextPlain = false, epochRaised = false;
            for (int i = 0; i < list.Length; i++)
            {
                // The order is the registry's own array: a renderer disabled by an earlier one's draw shifts
                // the rest and leaves a null at the end, until the next frame reads the order afresh.
                var r = list[i];
                if (r is null)
                    continue;
                if (replay)
                {
                    ref var d = ref records[slots[i]];
                    // The layer holds while the record does, whichever camera made it: a camera that culls
                    // the sprite by layer skips it without redrawing it in its own pixels.
                    if (d.Mapping != 0 && (mask & (1 << d.Layer)) == 0)
                        continue;
                    if (d.Mapping == mapping)
                    {
                        float seen = Vector3.Dot(d.Position - cameraPosition, forward);
                        if (seen < near || seen > far)
                            continue;
                        var texture = d.Texture;
                        if (!ReferenceEquals(texture, lastTexture) && !texture.IsDestroyed)
                            (lastTexture, lastWidth, lastHeight, lastHandle) = (texture, texture.Width, texture.Height, 0);
                        if (ReferenceEquals(texture, lastTexture) && d.TextureWidth == lastWidth && d.TextureHeight == lastHeight)
                        {
                            if (!contextPlain)
                            {
                                context.BeginPlainRenderer();
                                contextPlain = true;
                            }
                            if (lastHandle == 0)
                                lastHandle = context.Handle(texture);
                            context.SubmitPlain(lastHandle, d.Drawn);
                            continue;
                        }
                    }
                }
                (contextPlain, lastTexture) = (false, null);
                // A sprite without about-to-render moment runs only the engine's own code in its draw.
                bool engineCodeOnly = r is SpriteRenderer && r.SceneObject.WillRenderBehaviours == 0;
                DrawFullWay(r, context, camera, mask, cameraPosition, forward, near, far, clips, worldToPixels);
                records = registry.Records;
                if (!engineCodeOnly)
                {
                    // Other code may have run: renderers, textures and transforms may have changed.
                    epochRaised = false;
                }
                else if (replay && r is SpriteRenderer sprite && Recordable(sprite, registry))
                {
                    // A record made after the epoch rose: a transform that moves from here on tells it.
                    if (!epochRaised)
                    {
                        Interlocked.Increment(ref Transform.RenderEpoch);
                        epochRaised = true;
                    }
                    ref var d = ref records[sprite.DrawSlot];
                    d.Mapping = sprite.Record(context, ref d) ? mapping : 0;
                }
            }
        }
        finally
        {
            ActiveContext = outerContext;
            try
            {
                context.Flush();
            }
            finally
            {
                backend.EndTarget();
                context.End();
                registry.ReturnState(state);
            }
        }
    }

    // One renderer the full way: culling, clip panels, the about-to-render moment, material and tint, its draw.
    private static void DrawFullWay(
        Renderer r, RenderContext context, Camera camera, int mask, Vector3 cameraPosition, Vector3 forward, float near, float far,
        Dictionary<ClipPanel, PixelRect>? clips, Matrix4x4 worldToPixels)
    {
        if ((mask & (1 << r.SceneObject.Layer)) == 0 || !r.IsActiveAndEnabled)
            return;
        // A renderer is seen when its position lies between the camera's near and far planes.
        float distance = Vector3.Dot(r.Transform.Position - cameraPosition, forward);
        if (distance < near || distance > far)
            return;
        var clip = clips is null ? null : ClipOf(r, worldToPixels, clips);
        if (clip is { IsEmpty: true })
            return;
        // The about-to-render moment may set the material's properties (a clip rectangle) for this draw.
        if (r.SceneObject.WillRenderBehaviours > 0)
        {
            context.Flush();
            r.SceneObject.NotifyWillRender(camera);
            if (!r.IsActiveAndEnabled)
                return;
        }
        if (context.BeginRenderer(r.DrawMaterial, clip) is { IsEmpty: true })
            return;
        context.SetRendererTint(r.BlockTint);
        r.Draw(context);
    }

    // Whether a sprite just drawn the full way can be drawn from its record: no material, property-block
    // tint or about-to-render moment, and registered (drawn) as it is now.
    private static bool Recordable(SpriteRenderer s, RenderRegistry registry) =>
        ReferenceEquals(s.DrawRegistry, registry) && s.DrawMaterial is null && s.BlockTint is null && s.SceneObject.WillRenderBehaviours == 0 && s.IsActiveAndEnabled;

    // The overlap of the rectangles of every enabled panel on the renderer's ancestors, or null for none.
    private static PixelRect? ClipOf(Renderer r, Matrix4x4 worldToPixels, Dictionary<ClipPanel, PixelRect> cache)
    {
        PixelRect? clip = null;
        for (var t = r.Transform.Parent; t is not null; t = t.Parent)
        {
            var panel = t.SceneObject.GetComponent<ClipPanel>();
            if (panel is null || !panel.IsActiveAndEnabled)
                continue;
            if (!cache.TryGetValue(panel, out var rect))
                cache[panel] = rect = PanelRect(panel, worldToPixels);
            clip = clip is { } c ? c.Intersect(rect) : rect;
        }
        return clip;
    }

    private static PixelRect PanelRect(ClipPanel panel, Matrix4x4 worldToPixels)
    {
        var m = panel.Transform.LocalToWorldMatrix * worldToPixels;
        var r = panel.Rect;
        Span<Vector3> corners =
        [
            Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m),
            Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m),
            Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m),
            Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m),
        ];
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in corners)
        {
            x0 = MathF.Min(x0, c.X);
            y0 = MathF.Min(y0, c.Y);
            x1 = MathF.Max(x1, c.X);
            y1 = MathF.Max(y1, c.Y);
        }
        return PixelRect.FromBounds(x0, y0, x1, y1);
    }
}
