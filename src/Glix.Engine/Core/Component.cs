namespace Glix.Engine;

/// <summary>A part of a scene object. Behaviour-less components (like <see cref="Transform"/>) derive from this.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? _owner;

    protected Component() : base(null)
    {
    }

    /// <summary>The scene object that carries this component.</summary>
    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException("component is not attached");

    /// <summary>The transform of the carrying object.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>A component's name is its object's name.</summary>
    public override string Name
    {
        get => _owner?.Name ?? string.Empty;
        set
        {
            if (_owner is not null)
                _owner.Name = value;
        }
    }

    /// <summary>The tag of the carrying object.</summary>
    public string Tag => SceneObject.Tag;

    internal void Attach(SceneObject owner) => _owner = owner;

    internal bool IsAttached => _owner is not null;

    public T? GetComponent<T>() where T : class => _owner?.GetComponent<T>();

    public Component? GetComponent(Type type) => _owner?.GetComponent(type);

    public Component? GetComponent(string typeName) => _owner?.GetComponent(typeName);

    public T[] GetComponents<T>() where T : class => _owner?.GetComponents<T>() ?? [];

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        _owner?.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        _owner?.GetComponentsInChildren<T>(includeInactive) ?? [];

    public T? GetComponentInParent<T>() where T : class => _owner?.GetComponentInParent<T>();

    /// <summary>Calls <paramref name="method"/> on every behaviour of this object (see <see cref="SceneObject.SendMessage"/>).</summary>
    public void SendMessage(string method, object? argument = null) => _owner?.SendMessage(method, argument);

    public void BroadcastMessage(string method, object? argument = null) => _owner?.BroadcastMessage(method, argument);

    internal virtual void OnDetachedForDestroy()
    {
    }
}
