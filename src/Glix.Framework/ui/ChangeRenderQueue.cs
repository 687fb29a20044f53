using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Glix.Toolkit;

/// <summary>
/// Puts the renderer of its object (a particle effect, a model) just in front of (<see cref="cover"/>) or just
/// behind the draw call of a reference widget, following it as the toolkit renumbers its queues; without a
/// drawn reference it draws in <see cref="renderQueue"/>. It draws through its own copy of the renderer's material.
/// </summary>
public class ChangeRenderQueue : Behaviour
{
    /// <summary>The queue used while no reference widget is drawn; also the last queue set from a reference.</summary>
    public int renderQueue = Shader.TransparentQueue;

    public Widget? referObject;

    /// <summary>Further references: the first one, in order, that is drawn counts when <see cref="referObject"/> is not.</summary>
    public Widget[]? referObjects;

    /// <summary>In front of the reference (its queue + 1) rather than behind it (− 1).</summary>
    public bool cover = true;

    /// <summary>The renderer's material copy.</summary>
    [NotSerialized]
    public Material? dynamicMat;

    /// <summary>Copies the material of the object's renderer and gives the copy to it; null without renderer or material.</summary>
    public Material? RebuildMaterial()
    {
        var render = GetComponent<Renderer>();
        var material = Util.GetRenderMaterial(render);
        if (material is null)
            return null;
        if (EngineHost.Current is null)
            return material;
        dynamicMat = Util.CreateMaterial(material, material.Shader);
        if (dynamicMat is not null)
            render!.SharedMaterial = dynamicMat;
        return dynamicMat;
    }

    /// <summary>The render queue of the reference's draw call, or -1 when no reference is drawn.</summary>
    public int GetRefRenderQueue()
    {
        if (QueueOf(referObject) is int q)
            return q;
        if (referObjects is not null)
            foreach (var w in referObjects)
                if (QueueOf(w) is int r)
                    return r;
        return -1;
    }

    protected override void OnEnable()
    {
        if (!Exists(dynamicMat))
            RebuildMaterial();
        int reference = GetRefRenderQueue();
        int queue = reference == -1 ? renderQueue : Next(reference);
        if (Exists(dynamicMat))
            dynamicMat!.RenderQueue = queue;
    }

    protected override void OnLateUpdate()
    {
        int reference = GetRefRenderQueue();
        if (reference == -1)
            return;
        if (!Exists(dynamicMat))
            RebuildMaterial();
        renderQueue = Next(reference);
        if (Exists(dynamicMat))
            dynamicMat!.RenderQueue = renderQueue;
    }

    protected override void OnDestroy()
    {
        if (EngineHost.Current is not null && dynamicMat is not null)
            Destroy(dynamicMat);
    }

    private int Next(int reference) => cover ? reference + 1 : reference - 1;

    private static int? QueueOf(Widget? w) =>
        Exists(w) && w!.drawCall is { IsDestroyed: false } dc ? dc.RenderQueue : null;
}
