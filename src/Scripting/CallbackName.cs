using System.Collections.Concurrent;
using System.Text;

namespace Scripting;

/// <summary>
/// A callback's delegate type by its run-time name, the type itself made when first needed. The lists the build writes
/// name their callback types so: declaring them, filling an interpreter's type map and placing their constructors touch
/// no delegate type (each one loaded, a generic one made, is a cost of a process's first registration), and the type is
/// made when a script first makes a callback of it or the host first hands one over.
/// </summary>
public sealed class CallbackName : IEquatable<CallbackName>
{
    static readonly ConcurrentDictionary<Type, CallbackName> s_known = new();
    readonly Func<int, int, object>? _calls;
    readonly int _index;
    Type? _type;

    /// <summary>
    /// A type the build named <paramref name="key"/>: a generated method gives it as its member -2, part
    /// <paramref name="index"/> (a class's call method, or a callback list's).
    /// </summary>
    public CallbackName(string key, Func<int, int, object> calls, int index)
    {
        Key = key;
        _calls = calls;
        _index = index;
    }

    CallbackName(Type type)
    {
        Key = KeyOf(type);
        _type = type;
    }

    /// <summary>The name of a type already at hand (made once per type).</summary>
    public static CallbackName Of(Type type) => s_known.GetOrAdd(type, static t => new CallbackName(t));

    /// <summary>The type's run-time name: its full name, a generic's arguments by their names in brackets (<see cref="KeyOf"/>).</summary>
    public string Key { get; }

    /// <summary>The delegate type, made on the first call.</summary>
    public Type Type => _type ??= (Type)_calls!(-2, _index);

    /// <summary>
    /// Its Lua constructor of this name (<see cref="ScriptRegistry.CallbackCtor"/>), kept here for the next interpreter's
    /// registration: the same table registers the same constructor, and the process-wide look-up makes its key.
    /// </summary>
    internal BoundFunction Constructor(string name)
    {
        if (_ctor is { } last && string.Equals(last.Name, name, StringComparison.Ordinal)) return last.Ctor;
        var made = new Made(name, ScriptRegistry.CallbackCtor(this, name));
        _ctor = made;
        return made.Ctor;
    }

    sealed class Made(string name, BoundFunction ctor)
    {
        public readonly string Name = name;
        public readonly BoundFunction Ctor = ctor;
    }

    Made? _ctor;

    /// <summary>Whether the type has been asked for.</summary>
    internal bool IsResolved => _type != null;

    /// <summary>
    /// The run-time name of a type: its full name (nested types after a "+"), a constructed generic type's definition
    /// with its arguments' names in brackets ("System.Action`2[Engine.Transform,System.Int32]"): the full name of a
    /// generic type would name its arguments' assemblies, which the build cannot know.
    /// </summary>
    public static string KeyOf(Type t)
    {
        if (t.IsSZArray) return KeyOf(t.GetElementType()!) + "[]";
        if (!t.IsConstructedGenericType) return t.FullName ?? t.Name;
        var s = new StringBuilder(t.GetGenericTypeDefinition().FullName).Append('[');
        Type[] args = t.GenericTypeArguments;
        for (int i = 0; i < args.Length; i++) (i == 0 ? s : s.Append(',')).Append(KeyOf(args[i]));
        return s.Append(']').ToString();
    }

    public bool Equals(CallbackName? other) => other is not null && string.Equals(Key, other.Key, StringComparison.Ordinal);
    public override bool Equals(object? obj) => Equals(obj as CallbackName);
    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(Key);
    public override string ToString() => Key;
}
