/*
 * Reads object trees from JSON, writes them back, and turns them into live scene objects; it also
 * copies live objects. Text goes through ObjectTree.Parse into plain nodes whose field values stay
 * raw JSON, because their types are known only once a component type has been found. Building then
 * runs in a fixed order: objects, components, field values, and last the behaviours' moments, so
 * that references to later parts of the tree resolve. Cloning follows the same order, but takes
 * values from live members and uses a map from originals to copies. Both paths share the cached
 * member list from MembersOf, which decides what counts as a field.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Glix.Engine;

/// <summary>Marks a non-public field or property that templates and clones carry.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SerializedAttribute : Attribute
{
}

/// <summary>Marks a public field or property that templates and clones leave alone.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotSerializedAttribute : Attribute
{
}

/// <summary>Finds the assets that a template or scene refers to by path.</summary>
public interface IAssetResolver
{
    /// <summary>The asset at <paramref name="path"/> as <paramref name="type"/>, or null when there is none.</summary>
    object? Resolve(string path, Type type);
}

/// <summary>A failure to read or build an object tree; the message names the file and the place.</summary>
public sealed class ObjectTreeException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The text form of templates and scenes: JSON of our own shape.
/// <code>
/// { "glixTree": 1,
///   "objects": [ { "name": "Logo", "tag": "Untagged", "layer": 0, "active": true, "hidden": false,
///                  "position": [0, 0, 0], "rotation": [0, 0, 0], "scale": [1, 1, 1],
///                  "components": [ { "type": "Glix.Engine.SpriteRenderer", "enabled": true,
///                                    "fields": { "Texture": { "asset": "textures/logo.png" },
///                                                "Target": { "ref": "Logo/Child", "component": "Camera" } } } ],
///                  "children": [ ... ] } ] }
/// </code>
/// Rotation is Euler degrees. A field value is a number, text, boolean, an array (vectors, colours,
/// rectangles, lists), an object of fields (a plain nested value), <c>{"ref": path}</c> (an object of the
/// same tree, by the path of names from a root, with <c>"component"</c> for one of its components) or
/// <c>{"asset": path}</c> (an asset, resolved by path through an <see cref="IAssetResolver"/>).
/// Components are found by full or bare type name; members are public fields and settable properties,
/// and non-public ones marked <see cref="SerializedAttribute"/>.
/// </summary>
public sealed class ObjectTree
{
    /// <summary>
    /// Parse accepts exactly this number, and ToText writes it. Raising it makes Parse refuse text
    /// written with the old number.
    /// </summary>
    public const int FormatVersion = 1;

    /// <summary>
    /// The list is kept, not copied, so later changes to its nodes show up in ToText and in objects
    /// built afterwards.
    /// </summary>
    public ObjectTree(IReadOnlyList<ObjectNode> roots, string source = "tree")
    {
        Roots = roots;
        Source = source;
    }

    public IReadOnlyList<ObjectNode> Roots { get; }

    /// <summary>The file the tree was read from, for messages.</summary>
    public string Source { get; }

    /// <summary>Parses the text form; <paramref name="source"/> names the file in error messages.</summary>
    public static ObjectTree Parse(string text, string source = "tree")
    {
        JsonNode? doc;
        try
        {
            // Comments and trailing commas are accepted on reading, but comments are skipped, so a
            // Parse followed by ToText loses them.
            doc = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new ObjectTreeException($"{source}: not valid JSON ({e.Message})", e);
        }
        // The JSON text "null" parses to a null node, which fails this test too.
        if (doc is not JsonObject root)
            throw new ObjectTreeException($"{source}: the top level must be an object");
        // A missing version counts as 0, which never equals FormatVersion, so unmarked JSON is
        // refused with "found 0".
        int version = root["glixTree"]?.GetValue<int>() ?? 0;
        if (version != FormatVersion)
            throw new ObjectTreeException($"{source}: \"glixTree\" must be {FormatVersion}, found {version}");
        if (root["objects"] is not JsonArray objects)
            throw new ObjectTreeException($"{source}: \"objects\" must be an array");
        // The spread runs the parse of every root here, so a bad node throws from this call and
        // not later. The index goes into the place text: a failure in the second root starts with
        // "scene.json: objects[1]" when the source is "scene.json".
        return new ObjectTree([.. objects.Select((n, i) => ObjectNode.Parse(n, $"{source}: objects[{i}]"))], source);
    }

    /// <summary>
    /// ToJson makes fresh nodes on each call, so the tree can be written repeatedly. Values equal
    /// to the defaults are left out, and Parse fills them in again.
    /// </summary>
    public string ToText()
    {
        var root = new JsonObject { ["glixTree"] = FormatVersion, ["objects"] = new JsonArray([.. Roots.Select(r => (JsonNode)r.ToJson())]) };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>Every asset path the tree refers to, in order of appearance.</summary>
    public IEnumerable<string> AssetPaths()
    {
        // This is a lazy iterator: the walk happens while the caller enumerates. A path used twice
        // is returned twice.
        foreach (var r in Roots)
            foreach (var p in r.AssetPaths())
                yield return p;
    }
}

/// <summary>One object of a tree.</summary>
public sealed class ObjectNode
{
    /// <summary>
    /// These defaults, the fallbacks in Parse and the omission tests in ToJson must agree. If one
    /// changes alone, a value that was left out of the text comes back as something else.
    /// </summary>
    public string Name { get; set; } = "Object";
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public bool Active { get; set; } = true;
    public bool Hidden { get; set; }
    public Vector3 Position { get; set; }
    /// <summary>
    /// Position, rotation and scale are relative to the parent; MakeObjects assigns them to the
    /// local members of the Transform.
    /// </summary>
    public Vector3 Rotation { get; set; }
    public Vector3 Scale { get; set; } = Vector3.One;
    public List<ComponentNode> Components { get; } = [];
    public List<ObjectNode> Children { get; } = [];

    /// <summary>
    /// Reads one object and, by recursion, its children. The place text grows on the way down, so
    /// an error deep in the tree reads like: scene.json: objects[0] "Logo" children[1]: followed by
    /// the cause.
    /// </summary>
    internal static ObjectNode Parse(JsonNode? n, string where)
    {
        if (n is not JsonObject o)
            throw new ObjectTreeException($"{where}: an object must be a JSON object");
        var node = new ObjectNode
        {
            Name = o["name"]?.GetValue<string>() ?? "Object",
            Tag = o["tag"]?.GetValue<string>() ?? "Untagged",
            Layer = o["layer"]?.GetValue<int>() ?? 0,
            Active = o["active"]?.GetValue<bool>() ?? true,
            Hidden = o["hidden"]?.GetValue<bool>() ?? false,
            Position = Vec3(o["position"], Vector3.Zero, where),
            Rotation = Vec3(o["rotation"], Vector3.Zero, where),
            Scale = Vec3(o["scale"], Vector3.One, where),
        };
        where += $" \"{node.Name}\"";
        // A "components" entry that is missing or not an array counts as no components; "children"
        // is treated the same way below.
        if (o["components"] is JsonArray comps)
            for (int i = 0; i < comps.Count; i++)
            {
                // The type must be non-empty text, but whether such a type exists is checked only
                // when the tree is built.
                if (comps[i] is not JsonObject c || c["type"]?.GetValue<string>() is not { Length: > 0 } type)
                    throw new ObjectTreeException($"{where}: components[{i}] needs a \"type\"");
                var cn = new ComponentNode(type) { Enabled = c["enabled"]?.GetValue<bool>() ?? true };
                // Values are cloned so that the node owns them apart from the parsed document. A
                // JSON null is kept as a null entry, which later sets the member to its default; a
                // field that is not listed is not touched at all.
                if (c["fields"] is JsonObject fields)
                    foreach (var (k, v) in fields)
                        cn.Fields[k] = v?.DeepClone();
                node.Components.Add(cn);
            }
        if (o["children"] is JsonArray kids)
            for (int i = 0; i < kids.Count; i++)
                node.Children.Add(Parse(kids[i], $"{where} children[{i}]"));
        return node;
    }

    /// <summary>
    /// The fallback is used only when the entry is missing or null. Two numbers are enough: [3, 4]
    /// gives (3, 4, 0).
    /// </summary>
    private static Vector3 Vec3(JsonNode? n, Vector3 fallback, string where)
    {
        if (n is null)
            return fallback;
        if (n is not JsonArray a || a.Count is < 2 or > 3)
            throw new ObjectTreeException($"{where}: a vector must be an array of 2 or 3 numbers");
        return new Vector3(a[0]!.GetValue<float>(), a[1]!.GetValue<float>(), a.Count > 2 ? a[2]!.GetValue<float>() : 0);
    }

    /// <summary>
    /// Writes the name in every case and the rest only where it differs from what Parse would
    /// assume, so an untouched node becomes just its name.
    /// </summary>
    internal JsonObject ToJson()
    {
        static JsonArray V(Vector3 v) => [v.X, v.Y, v.Z];
        var o = new JsonObject { ["name"] = Name };
        if (Tag != "Untagged") o["tag"] = Tag;
        if (Layer != 0) o["layer"] = Layer;
        if (!Active) o["active"] = false;
        if (Hidden) o["hidden"] = true;
        if (Position != Vector3.Zero) o["position"] = V(Position);
        if (Rotation != Vector3.Zero) o["rotation"] = V(Rotation);
        if (Scale != Vector3.One) o["scale"] = V(Scale);
        if (Components.Count > 0)
            o["components"] = new JsonArray([.. Components.Select(c =>
            {
                var co = new JsonObject { ["type"] = c.TypeName };
                if (!c.Enabled) co["enabled"] = false;
                // A JsonNode can have only one parent, so the values are cloned; adding the stored
                // nodes themselves would throw the second time the tree is written.
                if (c.Fields.Count > 0)
                    co["fields"] = new JsonObject(c.Fields.Select(kv => KeyValuePair.Create(kv.Key, kv.Value?.DeepClone())));
                return (JsonNode)co;
            })]);
        if (Children.Count > 0)
            o["children"] = new JsonArray([.. Children.Select(c => (JsonNode)c.ToJson())]);
        return o;
    }

    /// <summary>
    /// Yields the paths of this object's own components first, then those of its children, depth
    /// first.
    /// </summary>
    internal IEnumerable<string> AssetPaths()
    {
        foreach (var c in Components)
            foreach (var v in c.Fields.Values)
                foreach (var p in FindAssets(v))
                    yield return p;
        foreach (var ch in Children)
            foreach (var p in ch.AssetPaths())
                yield return p;

        // An object with a text "asset" is taken as a reference and not searched further. Other
        // objects and arrays are searched inside, so a list of two asset references yields both
        // paths; plain numbers and texts yield nothing.
        static IEnumerable<string> FindAssets(JsonNode? v)
        {
            if (v is JsonObject o)
            {
                if (o["asset"] is JsonValue av && av.TryGetValue<string>(out var path))
                    yield return path;
                else
                    foreach (var (_, x) in o)
                        foreach (var p in FindAssets(x))
                            yield return p;
            }
            else if (v is JsonArray a)
                foreach (var x in a)
                    foreach (var p in FindAssets(x))
                        yield return p;
        }
    }
}

/// <summary>One component of a tree object: its type name and field values.</summary>
public sealed class ComponentNode(string typeName)
{
    /// <summary>
    /// Full or bare type name, looked up by TypeFinder only when the tree is built.
    /// </summary>
    public string TypeName { get; } = typeName;
    /// <summary>
    /// Applied only when the built component is a Behaviour; other components ignore it.
    /// </summary>
    public bool Enabled { get; set; } = true;
    /// <summary>
    /// Raw JSON by member name. It is converted to the member's type during the build, and a name
    /// that matches no member makes the build fail.
    /// </summary>
    public Dictionary<string, JsonNode?> Fields { get; } = [];
}

/// <summary>A template asset: an object tree that can be instantiated many times.</summary>
public sealed class Template : EngineObject
{
    /// <summary>
    /// The tree is shared by all instances and read anew for each one.
    /// </summary>
    public Template(string name, ObjectTree tree, IAssetResolver? assets = null) : base(name)
    {
        Tree = tree;
        Assets = assets;
    }

    public ObjectTree Tree { get; }

    /// <summary>
    /// May be null for a tree without asset references; with none set, the first asset value met
    /// stops the build with an exception.
    /// </summary>
    public IAssetResolver? Assets { get; }

    /// <summary>Builds the first root of the tree under <paramref name="parent"/>, named "&lt;name&gt;(Clone)".</summary>
    public SceneObject Instantiate(Transform? parent = null)
    {
        if (Tree.Roots.Count == 0)
            throw new ObjectTreeException($"{Name}: the template has no object");
        // Only the first root is built and indexed, so a reference into another root of the tree
        // is not found.
        var built = ObjectTreeBuilder.Build([Tree.Roots[0]], parent, Assets, Tree.Source);
        // The suffix is added after the build because references are looked up by the names in the
        // tree: "Logo/Child" would not match a root already called "Logo(Clone)". Moments that run
        // inside Build therefore still see the plain name.
        built[0].Name = Tree.Roots[0].Name + "(Clone)";
        return built[0];
    }
}

/// <summary>Turns trees into live objects, and copies live objects.</summary>
internal static class ObjectTreeBuilder
{
    /// <summary>
    /// Non-public members are included here so that marked ones can be found; MembersOf filters out
    /// the rest.
    /// </summary>
    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>
    /// Builds every node with its tree. Objects and components are all made first, then fields are set
    /// (so references inside the tree resolve), then the moments run, so every "created" moment sees a
    /// complete tree.
    /// </summary>
    public static List<SceneObject> Build(IReadOnlyList<ObjectNode> roots, Transform? parent, IAssetResolver? assets, string source)
    {
        // "made" lists every object with its node, parents before children, while "built" holds
        // just the roots that are returned and, on failure, destroyed.
        var made = new List<(ObjectNode Node, SceneObject Obj)>();
        var built = new List<SceneObject>();
        try
        {
            foreach (var r in roots)
                built.Add(MakeObjects(r, parent, made));
            Fill(made, built, assets, source);
        }
        catch
        {
            // Nothing half-built stays in the scene; no moment has run on it yet.
            foreach (var b in built)
                World.Current.DestroyNow(b);
            throw;
        }
        // This runs outside the try block, so an exception from here on does not remove the
        // objects: by now the tree is complete.
        RunMoments(made.Select(m => m.Obj));
        return built;
    }

    /// <summary>
    /// Works in two passes: first every component of every object is created, then the fields are
    /// set. With a single pass, a reference to a component on a later object would find nothing.
    /// </summary>
    private static void Fill(List<(ObjectNode Node, SceneObject Obj)> made, List<SceneObject> built, IAssetResolver? assets, string source)
    {

        // Paths are compared by exact case, unlike member names, which FindMember also accepts in
        // another case.
        var byPath = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        foreach (var b in built)
            IndexPaths(b, b.Name, byPath);

        var pending = new List<(Component, ComponentNode, string)>();
        foreach (var (node, obj) in made)
            foreach (var cn in node.Components)
            {
                var type = TypeFinder.FindComponentType(cn.TypeName)
                    ?? throw new ObjectTreeException($"{source}: \"{node.Name}\": unknown component type {cn.TypeName}");
                Component c;
                // Each object already has its Transform, so an entry of this type only sets fields
                // on the existing one and adds nothing.
                if (type == typeof(Transform))
                    c = obj.Transform;
                else
                {
                    // A non-public parameterless constructor is accepted as well.
                    c = (Component)(Activator.CreateInstance(type, nonPublic: true)
                        ?? throw new ObjectTreeException($"{source}: cannot create {cn.TypeName}"));
                    // Set before the component is attached, so it already has its final state when
                    // RunMoments reaches it.
                    if (c is Behaviour b0)
                        b0.Enabled = cn.Enabled;
                    obj.AddComponent(c, runMoments: false);
                }
                pending.Add((c, cn, $"{source}: \"{node.Name}\" {cn.TypeName}"));
            }

        var ctx = new ReadContext(byPath, assets);
        foreach (var (c, cn, where) in pending)
            foreach (var (field, value) in cn.Fields)
            {
                var member = FindMember(c.GetType(), field)
                    ?? throw new ObjectTreeException($"{where}: no field {field}");
                // Conversion errors are given the place where they happened. An unknown enum name,
                // for example, arrives as an ArgumentException and leaves as an
                // ObjectTreeException naming the object, component and field.
                try
                {
                    member.Set(c, ctx.Convert(value, member.Type, $"{where}.{field}"));
                }
                catch (ObjectTreeException)
                {
                    throw;
                }
                catch (Exception e) when (e is InvalidOperationException or FormatException or JsonException or ArgumentException)
                {
                    throw new ObjectTreeException($"{where}.{field}: {e.Message}", e);
                }
            }
    }

    /// <summary>
    /// Reports each behaviour to the world in the order the objects were made. The components are
    /// copied to an array because a moment may add or remove some, and the destroyed check covers
    /// behaviours that an earlier moment destroyed.
    /// </summary>
    private static void RunMoments(IEnumerable<SceneObject> objects)
    {
        var world = World.Current;
        foreach (var o in objects)
            foreach (var c in o.Components.ToArray())
                if (c is Behaviour b && !b.IsDestroyed)
                    world.OnBehaviourStateChanged(b);
    }

    /// <summary>
    /// Makes the object, places it, and only then makes its children, so a parent is in the scene
    /// and in "made" before its children are.
    /// </summary>
    private static SceneObject MakeObjects(ObjectNode node, Transform? parent, List<(ObjectNode, SceneObject)> made)
    {
        var o = new SceneObject(node.Name, register: false)
        {
            Tag = node.Tag,
            Layer = node.Layer,
            Hidden = node.Hidden,
        };
        o.Transform.LocalPosition = node.Position;
        o.Transform.LocalEulerAngles = node.Rotation;
        o.Transform.LocalScale = node.Scale;
        PlaceUnder(o, parent);
        if (!node.Active)
            o.SetActive(false);
        made.Add((node, o));
        foreach (var child in node.Children)
            MakeObjects(child, o.Transform, made);
        return o;
    }

    /// <summary>
    /// The callers have already set the local pose, so the parent is set without keeping the world
    /// pose, which would mean recomputing those local values.
    /// </summary>
    private static void PlaceUnder(SceneObject o, Transform? parent)
    {
        if (parent is null)
        {
            World.Current.AddRoot(o);
            World.Current.RefreshActive(o);
        }
        else
            o.Transform.SetParent(parent, keepWorld: false);
    }

    /// <summary>
    /// Records each object under its path of names, starting with the root's own name.
    /// </summary>
    private static void IndexPaths(SceneObject o, string path, Dictionary<string, SceneObject> into)
    {
        // The first object with a path wins. If "Logo" has two children called "Child",
        // "Logo/Child" means the first, but the children of the second are still indexed and are
        // found where the first has none of the same name.
        into.TryAdd(path, o);
        for (int i = 0; i < o.Transform.ChildCount; i++)
        {
            var c = o.Transform.GetChild(i).SceneObject;
            IndexPaths(c, path + "/" + c.Name, into);
        }
    }

    /// <summary>Copies a live object with its tree; references into the tree point at the copies.</summary>
    public static SceneObject Clone(SceneObject original, Transform? parent)
    {
        // Maps each original object and component to its copy. Keys are compared by identity, so
        // an Equals override on a type cannot mix up two entries.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var made = new List<SceneObject>();
        // The whole tree is copied before any member is, so the map is complete when CopyValue
        // redirects references, even those that point to later siblings.
        var copy = CopyObjects(original, parent, map, made);
        copy.Name = original.Name + "(Clone)";
        foreach (var (from, to) in map.ToArray())
        {
            // Transforms are in the map only so that references to them are redirected; their pose
            // was already set in CopyObjects.
            if (from is not Component src || to is not Component dst || src is Transform)
                continue;
            foreach (var m in MembersOf(src.GetType()))
                m.Set(dst, CopyValue(m.Get(src), map));
        }
        RunMoments(made);
        return copy;
    }

    /// <summary>
    /// Copies the objects and creates empty components of the same types, filling "map" and "made".
    /// Member values are left to Clone.
    /// </summary>
    private static SceneObject CopyObjects(SceneObject src, Transform? parent, Dictionary<EngineObject, EngineObject> map, List<SceneObject> made)
    {
        var o = new SceneObject(src.Name, register: false) { Tag = src.Tag, Layer = src.Layer, Hidden = src.Hidden };
        o.Transform.LocalPosition = src.Transform.LocalPosition;
        o.Transform.LocalRotation = src.Transform.LocalRotation;
        o.Transform.LocalScale = src.Transform.LocalScale;
        PlaceUnder(o, parent);
        if (!src.ActiveSelf)
            o.SetActive(false);
        map[src] = o;
        map[src.Transform] = o.Transform;
        made.Add(o);
        foreach (var c in src.Components)
        {
            // The new object has its own Transform. A destroyed component gets no copy and no map
            // entry, so a reference to it keeps pointing to the original.
            if (c is Transform || c.IsDestroyed)
                continue;
            var nc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            // The enabled state must be copied by hand, because MembersOf stops before Behaviour
            // and Component and does not list it.
            if (c is Behaviour b && nc is Behaviour nb)
                nb.Enabled = b.Enabled;
            o.AddComponent(nc, runMoments: false);
            map[c] = nc;
        }
        for (int i = 0; i < src.Transform.ChildCount; i++)
            CopyObjects(src.Transform.GetChild(i).SceneObject, o.Transform, map, made);
        return o;
    }

    /// <summary>
    /// Decides what a copy owns and what it shares. Arrays and generic lists are rebuilt element by
    /// element, so changing the copy's list leaves the original's alone; other plain objects are
    /// shared.
    /// </summary>
    private static object? CopyValue(object? v, Dictionary<EngineObject, EngineObject> map)
    {
        switch (v)
        {
            case null:
                return null;
            case EngineObject eo:
                // A reference to something inside the cloned tree becomes its copy, while one to
                // anything else, such as an asset or an object elsewhere in the scene, stays as it
                // is.
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case string:
                return v;
            case Array arr:
                var na = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
                for (int i = 0; i < arr.Length; i++)
                    na.SetValue(CopyValue(arr.GetValue(i), map), i);
                return na;
            // The new list has the same runtime type, which therefore needs a public parameterless
            // constructor.
            case IList list when v.GetType().IsGenericType:
                var nl = (IList)Activator.CreateInstance(v.GetType())!;
                foreach (var x in list)
                    nl.Add(CopyValue(x, map));
                return nl;
            default:
                return v; // values, and shared plain objects, as a field copy would leave them
        }
    }

    /// <summary>
    /// Gives fields and properties one shape, so that loading and cloning need not tell them apart.
    /// </summary>
    internal sealed record MemberSlot(string Name, Type Type, Func<object, object?> Get, Action<object, object?> Set);

    /// <summary>
    /// Reflection results per type, kept for the life of the process. The dictionary is also the
    /// lock that guards it.
    /// </summary>
    private static readonly Dictionary<Type, List<MemberSlot>> s_members = [];

    /// <summary>
    /// Lists the members that templates and clones carry. The returned list is the cached one
    /// itself, so callers must only read it.
    /// </summary>
    internal static List<MemberSlot> MembersOf(Type t)
    {
        lock (s_members)
        {
            if (s_members.TryGetValue(t, out var list))
                return list;
            list = [];
            var seen = new HashSet<string>();
            // Walks from the most derived class upwards, so a redeclared or overridden member is
            // taken from the lowest class, and "seen" drops the base one. Each class is asked for
            // its own members because reflection on a derived type does not return the private
            // fields of its bases. The walk stops at the engine's base classes, whose own state
            // must not be copied.
            for (var cur = t; cur is not null && cur != typeof(Component) && cur != typeof(Behaviour) && cur != typeof(object); cur = cur.BaseType)
            {
                foreach (var f in cur.GetFields(Members | BindingFlags.DeclaredOnly))
                {
                    // Read-only and constant fields cannot be set. A name with "<" belongs to the
                    // backing field of an auto-property, whose value is carried by the property
                    // itself.
                    if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NotSerializedAttribute)) || f.Name.Contains('<'))
                        continue;
                    if (!f.IsPublic && !f.IsDefined(typeof(SerializedAttribute)))
                        continue;
                    if (seen.Add(f.Name))
                        list.Add(new MemberSlot(f.Name, f.FieldType, f.GetValue, f.SetValue));
                }
                foreach (var p in cur.GetProperties(Members | BindingFlags.DeclaredOnly))
                {
                    // Indexers need an argument that a MemberSlot has no room for.
                    if (p.GetIndexParameters().Length > 0 || p.IsDefined(typeof(NotSerializedAttribute)))
                        continue;
                    // Non-public accessors are fetched too, so that a property with a private
                    // setter can take part when it is marked. Without the mark, both accessors
                    // must be public.
                    var set = p.GetSetMethod(true);
                    var get = p.GetGetMethod(true);
                    if (set is null || get is null)
                        continue;
                    bool visible = set.IsPublic && get.IsPublic || p.IsDefined(typeof(SerializedAttribute));
                    if (visible && seen.Add(p.Name))
                        list.Add(new MemberSlot(p.Name, p.PropertyType, p.GetValue, p.SetValue));
                }
            }
            s_members[t] = list;
            return list;
        }
    }

    private static MemberSlot? FindMember(Type t, string name)
    {
        var list = MembersOf(t);
        // An exact match wins over one that differs in case: "texture" finds Texture, but if both
        // speed and Speed exist, each is reached by its own spelling.
        return list.FirstOrDefault(m => m.Name == name) ?? list.FirstOrDefault(m => string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// Holds what one build needs to convert values: the path index of its objects and the asset
    /// resolver, which may be null.
    /// </summary>
    private sealed class ReadContext(Dictionary<string, SceneObject> byPath, IAssetResolver? assets)
    {
        /// <summary>
        /// Converts one JSON value to the wanted type, calling itself for elements and nested
        /// members. The order of the tests matters: references and assets come first because they
        /// can fill many types, and the general object case comes last.
        /// </summary>
        public object? Convert(JsonNode? v, Type type, string where)
        {
            // Null gives the default of a value type, so 0 for an int, and null for an int? or a
            // class.
            if (v is null)
                return type.IsValueType ? Activator.CreateInstance(type) : null;
            // The value is read as the inner type; a boxed int can be assigned to an int? member
            // as it is.
            var nullable = Nullable.GetUnderlyingType(type);
            if (nullable is not null)
                return Convert(v, nullable, where);

            // The key alone decides, so a plain nested object cannot have a member called "ref"
            // or, below, "asset".
            if (v is JsonObject o && o.ContainsKey("ref"))
                return Ref(o, type, where);
            if (v is JsonObject ao && ao.ContainsKey("asset"))
            {
                var path = ao["asset"]!.GetValue<string>();
                if (assets is null)
                    throw new ObjectTreeException($"{where}: asset {path} cannot be resolved here");
                return assets.Resolve(path, type) ?? throw new ObjectTreeException($"{where}: asset {path} not found");
            }
            if (type == typeof(string))
                return v.GetValue<string>();
            if (type == typeof(bool))
                return v.GetValue<bool>();
            // Text is read as a member name in any case, and anything else as the underlying
            // number.
            if (type.IsEnum)
                return v is JsonValue ev && ev.TryGetValue<string>(out var name)
                    ? Enum.Parse(type, name, ignoreCase: true)
                    : Enum.ToObject(type, v.GetValue<long>());
            // Numbers are read as double and then converted, which rounds to the nearest whole
            // number and, at a half, to the even one: for an int, 2.5 gives 2 and 3.5 gives 4.
            if (type.IsPrimitive || type == typeof(decimal))
                return System.Convert.ChangeType(v.GetValue<double>(), type, CultureInfo.InvariantCulture);
            if (v is JsonArray arr)
                return FromArray(arr, type, where);
            if (v is JsonObject fields)
            {
                // Members that are not listed keep what the constructor gave them. For a struct
                // this is a boxed instance, and setting members through reflection changes that
                // box, so the result holds all of them.
                var inst = Activator.CreateInstance(type)
                    ?? throw new ObjectTreeException($"{where}: cannot create {type.Name}");
                foreach (var (k, x) in fields)
                {
                    var m = FindNested(type, k) ?? throw new ObjectTreeException($"{where}: {type.Name} has no field {k}");
                    m.Set(inst, Convert(x, m.Type, $"{where}.{k}"));
                }
                return inst;
            }
            throw new ObjectTreeException($"{where}: cannot read {v.ToJsonString()} as {type.Name}");
        }

        /// <summary>
        /// Nested plain values use public members only, in any case, with a field preferred to a
        /// property. The attributes that MembersOf checks play no part here.
        /// </summary>
        private static MemberSlot? FindNested(Type t, string name)
        {
            var f = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.IgnoreCase);
            if (f is not null)
                return new MemberSlot(f.Name, f.FieldType, f.GetValue, f.SetValue);
            var p = t.GetProperty(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.IgnoreCase);
            return p is { CanWrite: true } ? new MemberSlot(p.Name, p.PropertyType, p.GetValue, p.SetValue) : null;
        }

        private object? FromArray(JsonArray arr, Type type, string where)
        {
            // Missing positions read as 0 and extra ones are ignored, so [1, 2] as a Vector3 gives
            // (1, 2, 0).
            float F(int i) => arr.Count > i ? arr[i]!.GetValue<float>() : 0;
            if (type == typeof(Vector2)) return new Vector2(F(0), F(1));
            if (type == typeof(Vector3)) return new Vector3(F(0), F(1), F(2));
            if (type == typeof(Vector4)) return new Vector4(F(0), F(1), F(2), F(3));
            // Three numbers are Euler angles; any other count is read as x, y, z, w, so [0, 0, 0,
            // 1] is no rotation.
            if (type == typeof(Quaternion)) return arr.Count == 3 ? Transform.FromEuler(new Vector3(F(0), F(1), F(2))) : new Quaternion(F(0), F(1), F(2), F(3));
            if (type.IsArray)
            {
                var et = type.GetElementType()!;
                var a = Array.CreateInstance(et, arr.Count);
                for (int i = 0; i < arr.Count; i++)
                    a.SetValue(Convert(arr[i], et, $"{where}[{i}]"), i);
                return a;
            }
            // The first type argument is taken as the element type, and elements may themselves be
            // references, assets or nested values.
            if (type.IsGenericType && typeof(IList).IsAssignableFrom(type))
            {
                var et = type.GetGenericArguments()[0];
                var l = (IList)Activator.CreateInstance(type)!;
                for (int i = 0; i < arr.Count; i++)
                    l.Add(Convert(arr[i], et, $"{where}[{i}]"));
                return l;
            }
            // Other value types read from an array: a constructor taking that many numbers (rectangles),
            // else their public number fields in declaration order (colours).
            if (type.IsValueType)
            {
                // The number of parameters must equal the number of values: four numbers pick a
                // constructor with four primitive parameters, and each number is converted to its
                // parameter's type.
                var ctor = type.GetConstructors().FirstOrDefault(c =>
                    c.GetParameters().Length == arr.Count && c.GetParameters().All(p => p.ParameterType.IsPrimitive));
                if (ctor is not null)
                    return ctor.Invoke([.. ctor.GetParameters().Select((p, i) =>
                        System.Convert.ChangeType(arr[i]!.GetValue<double>(), p.ParameterType, CultureInfo.InvariantCulture))]);
                object boxed = Activator.CreateInstance(type)!;
                // Reflection promises no order for fields, so they are sorted by metadata token,
                // which follows the declaration. With fewer numbers than fields, the remaining
                // fields keep their initial values.
                var fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public).OrderBy(f => f.MetadataToken).ToArray();
                for (int i = 0; i < Math.Min(fields.Length, arr.Count); i++)
                    fields[i].SetValue(boxed, System.Convert.ChangeType(arr[i]!.GetValue<double>(), fields[i].FieldType, CultureInfo.InvariantCulture));
                return boxed;
            }
            throw new ObjectTreeException($"{where}: cannot read an array as {type.Name}");
        }

        /// <summary>
        /// Finds the target by its full path, such as "Logo/Child", among the objects of this build
        /// only. The member's type then decides whether the object, its Transform or one of its
        /// components is returned.
        /// </summary>
        private object? Ref(JsonObject o, Type type, string where)
        {
            var path = o["ref"]!.GetValue<string>();
            if (!byPath.TryGetValue(path, out var target))
                throw new ObjectTreeException($"{where}: no object at {path} in this tree");
            // A named component takes precedence over the member's type. The two are not compared
            // here; a mismatch shows up when the value is assigned.
            if (o["component"]?.GetValue<string>() is { } compName)
                return target.GetComponent(compName) ?? throw new ObjectTreeException($"{where}: {path} has no {compName}");
            if (type == typeof(SceneObject) || type == typeof(EngineObject) || type == typeof(object))
                return target;
            if (type == typeof(Transform))
                return target.Transform;
            if (typeof(Component).IsAssignableFrom(type))
                return target.GetComponent(type) ?? throw new ObjectTreeException($"{where}: {path} has no {type.Name}");
            throw new ObjectTreeException($"{where}: a reference cannot fill a {type.Name}");
        }
    }
}
