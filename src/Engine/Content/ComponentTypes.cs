using System.Reflection;

namespace Engine.Content;

/// <summary>
/// The component types that scenes and templates may name, by full name and by short name. Engine types
/// register themselves on first use; other assemblies register theirs (one type at a time or a whole
/// assembly). Nothing here loads code.
/// </summary>
public static class ComponentTypes
{
    static readonly object Gate = new();
    static readonly Dictionary<string, Type> ByFullName = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Type?> ByShortName = new(StringComparer.Ordinal); // null: ambiguous
    static bool _engineRegistered;

    public static void Register<T>() where T : Component => Register(typeof(T));

    public static void Register(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.IsGenericTypeDefinition)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        lock (Gate) Add(type);
    }

    /// <summary>Registers every public concrete component type of the assembly.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        lock (Gate)
            foreach (var t in assembly.GetExportedTypes())
                if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition && t.GetConstructor(Type.EmptyTypes) != null)
                    Add(t);
    }

    static void Add(Type t)
    {
        string full = t.FullName!.Replace('+', '.');
        ByFullName[full] = t;
        if (ByShortName.TryGetValue(t.Name, out var other) && other != t) ByShortName[t.Name] = null;
        else ByShortName[t.Name] = t;
    }

    /// <summary>The type of a full name, or of a short name that only one registered type has.</summary>
    public static Type? Find(string name)
    {
        lock (Gate)
        {
            if (!_engineRegistered)
            {
                _engineRegistered = true;
                foreach (var t in typeof(Component).Assembly.GetExportedTypes())
                    if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition && t.GetConstructor(Type.EmptyTypes) != null)
                        Add(t);
            }
            if (ByFullName.TryGetValue(name, out var type)) return type;
            return ByShortName.GetValueOrDefault(name);
        }
    }
}
