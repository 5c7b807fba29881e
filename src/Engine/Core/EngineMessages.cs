using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Messages to a named scene object from any thread: delivered in the dispatcher phase to every
/// behaviour of the first active object of that name that has a public method of that name, with the
/// text (or without it when the method takes no parameter). A missing object or receiver gives one
/// console warning naming object and method (never the text).
/// </summary>
public static class EngineMessages
{
    public static void Send(string objectName, string method, string? text)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(method);
        MainThread.Post(() => Deliver(objectName, method, text));
    }

    /// <summary>Delivers now, on the calling (main) thread.</summary>
    public static void Deliver(string objectName, string method, string? text)
    {
        SceneObject? target = SceneObject.Find(objectName);
        if (target is null)
        {
            EngineConsole.LogWarning($"Engine message {method}: no object named \"{objectName}\".");
            return;
        }
        bool received = false;
        foreach (Component c in target._components.ToArray())
        {
            if (c is not Behaviour b || b._destroyed) continue;
            MethodInfo? m = MessageMethods.Find(b.GetType(), method, text, publicOnly: true);
            if (m is null) continue;
            received = true;
            try { m.Invoke(b, m.GetParameters().Length == 0 ? null : new object?[] { text }); }
            catch (TargetInvocationException e) { EngineConsole.LogException(e.InnerException ?? e); }
            catch (Exception e) { EngineConsole.LogException(e); }
        }
        if (!received) EngineConsole.LogWarning($"Engine message {method}: \"{objectName}\" has no receiver.");
    }

    internal static void Reset() { }
}

/// <summary>Looks up message receivers by name (cached per type).</summary>
internal static class MessageMethods
{
    private static readonly ConcurrentDictionary<(Type, string, bool), MethodInfo[]> s_cache = new();

    public static MethodInfo? Find(Type type, string name, object? arg, bool publicOnly)
    {
        MethodInfo[] candidates = s_cache.GetOrAdd((type, name, publicOnly), k =>
        {
            BindingFlags f = BindingFlags.Instance | BindingFlags.Public | (k.Item3 ? 0 : BindingFlags.NonPublic) | BindingFlags.FlattenHierarchy;
            var list = new List<MethodInfo>();
            for (Type? t = k.Item1; t is not null && t != typeof(object); t = t.BaseType)
                foreach (MethodInfo m in t.GetMethods(f | BindingFlags.DeclaredOnly))
                    if (m.Name == k.Item2 && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition && !list.Any(x => x.GetBaseDefinition() == m.GetBaseDefinition()))
                        list.Add(m);
            return list.ToArray();
        });
        MethodInfo? zero = null;
        foreach (MethodInfo m in candidates)
        {
            ParameterInfo[] ps = m.GetParameters();
            if (ps.Length == 0) { zero ??= m; continue; }
            Type pt = ps[0].ParameterType;
            if (arg is null ? !pt.IsValueType || Nullable.GetUnderlyingType(pt) is not null : pt.IsInstanceOfType(arg)) return m;
        }
        return zero;
    }
}
