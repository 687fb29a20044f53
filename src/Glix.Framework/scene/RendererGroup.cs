using Glix.Engine;

/// <summary>
/// A hierarchical tint: the renderers of a subtree get this group's colour times its parent group's colour,
/// every frame. A group below another belongs to it unless <see cref="Independency"/> is set; renderers whose
/// object carries a group of its own belong to that one.
/// </summary>
public class RendererGroup : Behaviour
{
    private const string ColorName = "_Color";

    /// <summary>Ignores the parent group.</summary>
    public bool Independency;

    public List<Renderer> renderers = [];
    public Color cacheColor = Color.White;
    public Color color = Color.White;
    public bool isDirty = true;
    public Color _finalColor = Color.White;

    /// <summary>The nearest group above this object.</summary>
    public RendererGroup? parent;

    public MaterialPropertyBlock? materialPropertyBlock;

    /// <summary>The colour applied to the renderers.</summary>
    public Color finalColor => _finalColor;

    /// <summary>The group on <paramref name="go"/>, added when missing.</summary>
    public static RendererGroup? Attach(SceneObject? go)
    {
        if (!Exists(go))
            return null;
        return go!.GetComponent<RendererGroup>() ?? go.AddComponent<RendererGroup>();
    }

    protected override void OnCreate() => SceneObject.BroadcastMessage("SetParent");

    protected override void OnEnable() => SetParent();

    protected override void OnStart() => Reset();

    /// <summary>Finds the nearest group on the parent object or above it (unchanged at the root).</summary>
    public void SetParent()
    {
        if (Transform.Parent is { } p)
            parent = p.SceneObject.GetComponentInParent<RendererGroup>();
    }

    /// <summary>Forces a recomputation of the final colour in the next late step.</summary>
    public void SetDirty() => isDirty = true;

    /// <summary>Collects the renderers this group tints: its own object's, then every one below whose nearest group is this.</summary>
    public void Reset()
    {
        renderers.Clear();
        if (GetComponent<Renderer>() is { } own)
            renderers.Add(own);
        foreach (var r in GetComponentsInChildren<Renderer>(true))
        {
            if (r.SceneObject == SceneObject || r.GetComponent<RendererGroup>() is not null)
                continue;
            if (r.Transform.Parent?.SceneObject.GetComponentInParent<RendererGroup>() == this)
                renderers.Add(r);
        }
    }

    protected override void OnLateUpdate()
    {
        if (color != cacheColor)
        {
            isDirty = true;
            cacheColor = color;
        }
        if (isDirty)
        {
            foreach (var g in GetComponentsInChildren<RendererGroup>(true))
                if (!g.Independency)
                    g.isDirty = true;
            _finalColor = parent is null || Independency ? color : color * parent.color;
        }
        foreach (var r in renderers)
        {
            if (!Exists(r))
                continue;
            if (r is SpriteRenderer sprite)
            {
                sprite.Color = _finalColor;
                continue;
            }
            materialPropertyBlock ??= new MaterialPropertyBlock();
            materialPropertyBlock.SetColor(ColorName, _finalColor);
            r.SetPropertyBlock(materialPropertyBlock);
        }
        isDirty = false;
    }
}
