using System.Collections.Concurrent;
using System.Reflection;

namespace Glix.Engine;

/// <summary>Finds and calls a method by name on the behaviours of an object.</summary>
internal static class MessageDispatch
{
    private static readonly ConcurrentDictionary<(Type, string, Type?), MethodInfo?> s_cache = new();

    /// <summary>Returns whether any behaviour had the method.</summary>
    public static bool Send(SceneObject target, string method, object? argument, bool down)
    {
        if (!EngineObject.Exists(target))
            return false;
        bool found = false;
        foreach (var c in target.Components.ToArray())
        {
            if (c is not Behaviour b || b.IsDestroyed)
                continue;
            var m = Resolve(b.GetType(), method, argument?.GetType());
            if (m is null)
                continue;
            found = true;
            try
            {
                m.Invoke(b, m.GetParameters().Length == 0 ? null : [argument]);
            }
            catch (TargetInvocationException e)
            {
                EngineLog.Exception(e.InnerException ?? e);
            }
        }
        if (down)
            for (int i = 0; i < target.Transform.ChildCount; i++)
            {
                var child = target.Transform.GetChild(i).SceneObject;
                if (child.ActiveInHierarchy)
                    found |= Send(child, method, argument, true);
            }
        return found;
    }

    private static MethodInfo? Resolve(Type type, string name, Type? argType) =>
        s_cache.GetOrAdd((type, name, argType), static key =>
        {
            var (t, n, a) = key;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            MethodInfo? noArg = null;
            for (var cur = t; cur is not null && cur != typeof(Behaviour); cur = cur.BaseType)
            {
                foreach (var m in cur.GetMethods(flags | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != n || m.IsGenericMethodDefinition)
                        continue;
                    var ps = m.GetParameters();
                    if (ps.Length == 1 && (a is null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsAssignableFrom(a)))
                        return m;
                    if (ps.Length == 0)
                        noArg ??= m;
                }
            }
            return noArg;
        });
}

/// <summary>
/// Messages to named objects: (object name, method name, one text). They are queued from any thread and
/// delivered on the main thread, never inside the call that sent them: a message sent during frame N is
/// delivered at the main-thread-queue point of frame N+1 or later. A receiver that cannot be found is logged
/// once per object and method.
/// </summary>
public static class ObjectMessages
{
    private static readonly ConcurrentQueue<(string Obj, string Method, string? Text, long Frame)> s_queue = new();
    private static readonly HashSet<(string, string)> s_reported = [];

    /// <summary>Queues a message for the active object named <paramref name="objectName"/>.</summary>
    public static void Send(string objectName, string method, string? text)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(method);
        long frame = EngineHost.Current?.World.Clock.FrameCount ?? 0;
        s_queue.Enqueue((objectName, method, text, frame));
    }

    /// <summary>Messages waiting for delivery.</summary>
    public static int Pending => s_queue.Count;

    internal static void Deliver(long currentFrame)
    {
        int n = s_queue.Count;
        for (int i = 0; i < n; i++)
        {
            if (!s_queue.TryPeek(out var m) || m.Frame >= currentFrame)
                break;
            s_queue.TryDequeue(out m);
            var target = SceneObject.Find(m.Obj);
            bool delivered = target is not null && target.SendMessageReportingReceiver(m.Method, m.Text);
            if (!delivered && s_reported.Add((m.Obj, m.Method)))
                EngineLog.Warning($"message {m.Method} to {m.Obj} has no receiver");
        }
    }

    internal static void Reset()
    {
        s_queue.Clear();
        s_reported.Clear();
    }
}

/// <summary>Finds component types by full or bare name across the loaded assemblies.</summary>
public static class TypeFinder
{
    private static readonly ConcurrentDictionary<string, Type> s_cache = new();

    /// <summary>The component type named <paramref name="name"/>, or null. Misses are not cached, so types of
    /// assemblies loaded later are still found.</summary>
    public static Type? FindComponentType(string name)
    {
        if (s_cache.TryGetValue(name, out var hit))
            return hit;
        // A scene may name a type of an assembly that is referenced but not yet loaded (nothing touched it):
        // on a miss the references of the loaded assemblies are loaded and the search runs once more.
        var found = Search(name) ?? (LoadReferencedAssemblies() ? Search(name) : null);
        if (found is not null)
            s_cache[name] = found;
        return found;
    }

    private static bool LoadReferencedAssemblies()
    {
        var loaded = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        foreach (var asm in assemblies)
            loaded.Add(asm.GetName().Name ?? string.Empty);
        bool any = false;
        foreach (var asm in assemblies)
        {
            if (asm.IsDynamic)
                continue;
            foreach (var reference in asm.GetReferencedAssemblies())
            {
                if (reference.Name is null || !loaded.Add(reference.Name))
                    continue;
                try
                {
                    System.Reflection.Assembly.Load(reference);
                    any = true;
                }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                    // A reference that is not deployed cannot hold the type.
                }
            }
        }
        return any;
    }


    private static Type? Search(string n)
    {
        Type? bare = null;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic)
                continue;
            var t = asm.GetType(n, false);
            if (t is not null && typeof(Component).IsAssignableFrom(t))
                return t;
            if (bare is null && !n.Contains('.'))
            {
                try
                {
                    bare = asm.GetExportedTypes().FirstOrDefault(x => x.Name == n && typeof(Component).IsAssignableFrom(x));
                }
                catch (NotSupportedException)
                {
                }
            }
        }
        return bare;
    }
}
