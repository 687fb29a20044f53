using Glix.Engine;
using Glix.Toolkit;

/// <summary>
/// Named, ordered groups of the objects a template's script needs, which Lua reaches by 1-based index or by
/// name. An absent or empty group name means <see cref="DefaultGroupName"/> everywhere.
/// </summary>
public class ObjectReference : Behaviour
{
    public const string DefaultGroupName = "Default Group";

    /// <summary>The groups; a new component has one empty default group.</summary>
    public Group[] groups = [new Group { name = DefaultGroupName }];

    /// <summary>One entry: a name, any engine object and free text for Lua.</summary>
    public sealed class Item
    {
        public string name = string.Empty;
        public EngineObject? target;
        public string context = string.Empty;
    }

    /// <summary>A named list of items with a name → target map built on its first use.</summary>
    public sealed class Group
    {
        public string name = string.Empty;
        public Item[] objects = [];
        private Dictionary<string, EngineObject?>? _map;

        /// <summary>
        /// Name → target, built from <see cref="objects"/> in order on first use (a later item of the same name
        /// wins) and not rebuilt when the items change later.
        /// </summary>
        public Dictionary<string, EngineObject?> map
        {
            get
            {
                if (_map is null)
                {
                    _map = new Dictionary<string, EngineObject?>(StringComparer.Ordinal);
                    foreach (var item in objects)
                        if (item is not null)
                            _map[item.name ?? string.Empty] = item.target;
                }
                return _map;
            }
        }
    }

    public int Count() => Count(null);

    /// <summary>The number of items of the group; 0 when there is no such group.</summary>
    public int Count(string? groupName) => FindGroup(GroupName(groupName))?.objects.Length ?? 0;

    public EngineObject? GetTarget(int idx) => GetTarget(idx, null);

    /// <summary>The target of item <paramref name="idx"/> (1-based), or nothing.</summary>
    public EngineObject? GetTarget(int idx, string? groupName) => findItem(idx, groupName)?.target;

    public string? GetName(int idx) => GetName(idx, null);

    public string? GetName(int idx, string? groupName) => findItem(idx, groupName)?.name;

    public string? GetContext(int idx) => GetContext(idx, null);

    /// <summary>The item's context, or nothing when it is empty or there is no such item.</summary>
    public string? GetContext(int idx, string? groupName) =>
        findItem(idx, groupName)?.context is { Length: > 0 } c ? c : null;

    public EngineObject? GetTargetByName(string? name) => GetTargetByName(name, null);

    public EngineObject? GetTargetByName(string? name, string? groupName) =>
        name is not null && FindGroup(GroupName(groupName)) is { } g ? tryGet(g.map, name) : null;

    /// <summary>The group's name → target map, or nothing.</summary>
    public Dictionary<string, EngineObject?>? GetGroup(string? name) => FindGroup(GroupName(name))?.map;

    /// <summary>The first group of that name, or nothing.</summary>
    public Group? FindGroup(string? name)
    {
        foreach (var g in groups ?? [])
            if (g is not null && g.name == name)
                return g;
        return null;
    }

    /// <summary>Item <paramref name="idx"/> (1-based) of the group, or nothing.</summary>
    public Item? findItem(int idx, string? groupName)
    {
        var g = FindGroup(GroupName(groupName));
        if (g is null || idx < 1 || idx > g.objects.Length)
            return null;
        return g.objects[idx - 1];
    }

    /// <summary>The value under <paramref name="key"/>, or the type's empty value.</summary>
    public static T? tryGet<T>(Dictionary<string, T>? dic, string key) =>
        dic is not null && key is not null && dic.TryGetValue(key, out var v) ? v : default;

    /// <summary>
    /// <paramref name="list"/> (made when absent) extended by every <typeparamref name="T"/> on
    /// <paramref name="parent"/> and below it, depth first, parents before children.
    /// </summary>
    public static List<T> FindChild<T>(Transform? parent, List<T>? list) where T : class
    {
        list ??= [];
        if (parent is null)
            return list;
        list.AddRange(parent.SceneObject.GetComponents<T>());
        for (int i = 0; i < parent.ChildCount; i++)
            FindChild(parent.GetChild(i), list);
        return list;
    }

    /// <summary>
    /// <paramref name="list"/> (made when absent) extended by the holder's clickable parts: an object with its
    /// own reference holder adds that holder and is not searched further; otherwise its button, else its event
    /// listener (at most one per object), and then its children in order.
    /// </summary>
    public static List<Component> FindChildButton(Transform? transform, List<Component>? list)
    {
        list ??= [];
        if (transform is null)
            return list;
        var go = transform.SceneObject;
        if (go.GetComponent<ObjectReference>() is { } holder)
        {
            list.Add(holder);
            return list;
        }
        if (go.GetComponent<UIPushButton>() is { } button)
            list.Add(button);
        else if (go.GetComponent<UIListener>() is { } listener)
            list.Add(listener);
        for (int i = 0; i < transform.ChildCount; i++)
            FindChildButton(transform.GetChild(i), list);
        return list;
    }

    /// <summary>Fills the first group with the clickable parts found under each child of this object.</summary>
    public void Reset()
    {
        var found = new List<Component>();
        for (int i = 0; i < Transform.ChildCount; i++)
            FindChildButton(Transform.GetChild(i), found);
        if (groups is not { Length: > 0 })
            groups = [new Group { name = DefaultGroupName }];
        groups[0].objects = [.. found.Select(c => new Item { name = c.SceneObject.Name, target = c })];
    }

    private static string GroupName(string? name) => string.IsNullOrEmpty(name) ? DefaultGroupName : name;
}

/// <summary>Tells <see cref="onRelease"/> when the reference holder on its object goes away.</summary>
public class ObjectReferenceAutoRelease : Behaviour
{
    /// <summary>The hook Lua sets; called with the holder when this component is destroyed.</summary>
    public static Action<ObjectReference?>? onRelease;

    public ObjectReference? refs;

    /// <summary>The editor's reset: the holder on the same object.</summary>
    public void Reset() => refs = GetComponent<ObjectReference>();

    protected override void OnDestroy() => onRelease?.Invoke(refs);
}

/// <summary>Instantiates a template as a child of its object, once.</summary>
public class ObjectAttacher : Behaviour
{
    public Template? prefab;
    public SceneObject? obj;
    public bool inited;

    protected override void OnStart() => Init();

    /// <summary>Makes the instance (once per component): named like the template, at the local origin, unscaled.</summary>
    public void Init()
    {
        if (inited)
            return;
        inited = true;
        if (prefab is null)
        {
            Debugger.LogWarning("ObjectAttacher on " + Name + ": no template");
            return;
        }
        var instance = EngineObject.Instantiate(prefab);
        instance.Name = prefab.Name;
        instance.Transform.SetParent(Transform, false);
        instance.Transform.LocalScale = System.Numerics.Vector3.One;
        instance.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        obj = instance;
    }
}

/// <summary>Marks objects in templates; no behaviour.</summary>
public class PicClipOffsetTool : Behaviour
{
}
