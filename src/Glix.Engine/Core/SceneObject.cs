namespace Glix.Engine;

/// <summary>
/// An object of a scene: a name, tag, layer, active flag, a <see cref="Transform"/> and components.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;
    private bool _survives;

    /// <summary>Makes an active object at the root of the current scene.</summary>
    public SceneObject(string name = "New Object") : this(name, true)
    {
    }

    internal SceneObject(string name, bool register) : base(name)
    {
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        if (register)
            World.Current.AddRoot(this);
    }

    public Transform Transform { get; }

    /// <summary>A free text; "Untagged" when none was set.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>Layer number 0..31; cameras cull by layer.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            _layer = value;
            Transform.RenderersChanged();
        }
    }

    private int _layer;

    /// <summary>Kept out of hierarchy listings (helper objects such as a routine runner).</summary>
    public bool Hidden { get; set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;

    /// <summary>Whether the object (its root) is kept when a scene load replaces the others.</summary>
    public bool SurvivesSceneLoads => Transform.Root.SceneObject._survives;

    /// <summary>Marks the root of <paramref name="obj"/> to survive scene loads.</summary>
    public static void SurviveSceneLoads(SceneObject? obj)
    {
        if (Exists(obj))
            obj!.Transform.Root.SceneObject._survives = true;
    }

    /// <summary>The components in attachment order; the transform comes first.</summary>
    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
            return;
        _activeSelf = value;
        World.Current.RefreshActive(this);
    }

    internal bool ComputeActiveInHierarchy() =>
        _activeSelf && (Transform.Parent is null || Transform.Parent.SceneObject._activeInHierarchy);

    internal bool CachedActive
    {
        get => _activeInHierarchy;
        set
        {
            _activeInHierarchy = value;
            Transform.RenderersChanged();
        }
    }

    internal void ParentChanged() => World.Current.RefreshActive(this);

    /// <summary>
    /// Adds a component; a behaviour's "created" moment (and "enabled" when active) runs inside this call.
    /// </summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform) || type.IsAbstract)
            throw new ArgumentException("not a component type: " + type.FullName, nameof(type));
        var c = (Component)(Activator.CreateInstance(type, nonPublic: true)
            ?? throw new InvalidOperationException("cannot create " + type.FullName));
        return AddComponent(c);
    }

    /// <summary>Adds a component of a type found by its full or bare name; null when no such type exists.</summary>
    public Component? AddComponent(string typeName)
    {
        var t = TypeFinder.FindComponentType(typeName);
        return t is null ? null : AddComponent(t);
    }

    internal Component AddComponent(Component c, bool runMoments = true)
    {
        if (IsDestroyed)
            throw new InvalidOperationException("cannot add a component to a destroyed object " + Name);
        c.Attach(this);
        _components.Add(c);
        if (c is Behaviour b)
        {
            if (b.HasWillRender)
            {
                WillRenderBehaviours++;
                Transform.RenderersChanged();
            }
            if (b.HasRenderImage)
                RenderImageBehaviours++;
            World.Current.Register(b);
            if (runMoments)
                World.Current.OnBehaviourStateChanged(b);
        }
        return c;
    }

    internal void RemoveComponent(Component c)
    {
        if (!_components.Remove(c) || c is not Behaviour b)
            return;
        if (b.HasWillRender)
        {
            WillRenderBehaviours--;
            Transform.RenderersChanged();
        }
        if (b.HasRenderImage)
            RenderImageBehaviours--;
    }

    // How many behaviours of this object want a camera's post-process moment.
    internal int RenderImageBehaviours;

    // The enabled behaviours that want the post-process moment, in component order, into a caller's list.
    internal void CollectRenderImage(List<Behaviour> into)
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is Behaviour { HasRenderImage: true, EnableCalled: true, IsDestroyed: false } b && b.IsActiveAndEnabled)
                into.Add(b);
    }

    // How many behaviours of this object want the about-to-render moment: the render pass asks only these objects.
    internal int WillRenderBehaviours;

    // The about-to-render moment of every enabled behaviour that wants it. Index loop and no delegate: this
    // runs for every drawn renderer of such an object in every frame.
    internal void NotifyWillRender(Camera camera)
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is not Behaviour { HasWillRender: true } b || !b.EnableCalled || b.IsDestroyed)
                continue;
            try
            {
                b.OnWillRenderObject(camera);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    // The children-changed moment of every enabled behaviour of this object.
    internal void NotifyChildrenChanged()
    {
        if (IsDestroyed)
            return;
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is Behaviour { EnableCalled: true, IsDestroyed: false } b)
                World.Guard(b, b.OnTransformChildrenChanged);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed)
                return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
                return c;
        return null;
    }

    /// <summary>Finds a component by its type's full or bare name.</summary>
    public Component? GetComponent(string typeName)
    {
        foreach (var c in _components)
            if (!c.IsDestroyed && (c.GetType().Name == typeName || c.GetType().FullName == typeName))
                return c;
        var t = TypeFinder.FindComponentType(typeName);
        return t is null ? null : GetComponent(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed)
                list.Add(t);
        return [.. list];
    }

    /// <summary>As <see cref="GetComponents{T}()"/>, into <paramref name="into"/> (cleared first), so a caller that asks every frame allocates nothing.</summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed)
                into.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own is not null)
                return own;
        }
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return [.. list];

        static void Collect(SceneObject o, List<T> into, bool inactive)
        {
            if (!inactive && !o.ActiveInHierarchy)
                return;
            into.AddRange(o.GetComponents<T>());
            for (int i = 0; i < o.Transform.ChildCount; i++)
                Collect(o.Transform.GetChild(i).SceneObject, into, inactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null)
                return c;
        }
        return null;
    }

    /// <summary>
    /// Finds an active object by name; a name with "/" is a path from a root object ("a/b").
    /// </summary>
    public static SceneObject? Find(string name) => World.Current.Find(name);

    /// <summary>The first active object with the tag, or null.</summary>
    public static SceneObject? FindWithTag(string tag) => World.Current.FindWithTag(tag);

    /// <summary>Every active object with the tag.</summary>
    public static SceneObject[] FindAllWithTag(string tag) => World.Current.FindAllWithTag(tag);

    /// <summary>Every live component of type T on active objects across the loaded scenes.</summary>
    public static T[] FindAllOfType<T>(bool includeInactive = false) where T : class =>
        World.Current.FindAllOfType<T>(includeInactive);

    /// <summary>
    /// Calls the method named <paramref name="method"/> (no parameter, or one parameter that accepts the
    /// argument) on every behaviour of this object, at once. A method that no behaviour has is ignored.
    /// </summary>
    public void SendMessage(string method, object? argument = null) => MessageDispatch.Send(this, method, argument, false);

    /// <summary>As <see cref="SendMessage"/>, on this object and on every active object below it.</summary>
    public void BroadcastMessage(string method, object? argument = null) => MessageDispatch.Send(this, method, argument, true);

    internal bool SendMessageReportingReceiver(string method, object? argument) => MessageDispatch.Send(this, method, argument, false);
}
