/*
 * Copies registered host value types to Lua tables and back, one named field at a time. ValueTypes
 * keeps one binding per host type; its static constructor adds the engine's types and Register
 * adds or replaces others. StackValues finds a binding through TryGet and calls ReadBoxed, which
 * converts each field with StackValues.ToType again, so a field may itself be a registered type.
 * PushBoxed goes the other way.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Scripting.Native;

namespace Scripting;

/// <summary>
/// Host value types (vectors, colours, rects, rays) that cross by value as Lua tables with named
/// number fields, optionally with a metatable taken from a Lua path (the script-side class).
/// </summary>
public sealed class ValueTypeBinding
{
    /// <summary>
    /// Resolved once at construction, so pushing and reading need no member look-up by name. Type
    /// is the conversion target when a table is read.
    /// </summary>
    readonly (string Lua, MemberInfo Host, Type Type)[] _fields;

    internal ValueTypeBinding(Type t, string luaName, string? metatablePath, IEnumerable<(string Lua, string Host)> fields)
    {
        HostType = t;
        LuaName = luaName;
        MetatablePath = metatablePath;
        // ToArray forces the look-up now, so a wrong host name fails at registration and not at
        // the first conversion. A public field is preferred over a property.
        _fields = fields.Select(f =>
        {
            MemberInfo m = (MemberInfo?)t.GetField(f.Host, BindingFlags.Public | BindingFlags.Instance)
                ?? t.GetProperty(f.Host, BindingFlags.Public | BindingFlags.Instance)
                ?? throw new ArgumentException($"{t.Name} has no public field or property {f.Host}");
            var ft = m is FieldInfo fi ? fi.FieldType : ((PropertyInfo)m).PropertyType;
            return (f.Lua, m, ft);
        }).ToArray();
    }

    public Type HostType { get; }
    public string LuaName { get; }
    public string? MetatablePath { get; }

    internal void PushBoxed(ScriptState st, IntPtr L, object v)
    {
        Lua.createtable(L, 0, _fields.Length);
        foreach (var (lua, host, _) in _fields)
        {
            st.PushAny(L, host is FieldInfo f ? f.GetValue(v) : ((PropertyInfo)host).GetValue(v));
            // The value just pushed is on top, which puts the table at -2.
            Lua.rawsetfield(L, -2, lua);
        }
        // The path is looked up on each push, so a script class replaced later applies from the
        // next push. If no table is found there, the result stays a plain table.
        if (MetatablePath != null && st.GetValue(MetatablePath) is ScriptTable mt)
        {
            mt.Push(L);
            Lua.setmetatable(L, -2);
            mt.Dispose();
        }
    }

    internal object ReadBoxed(ScriptState st, IntPtr L, int idx)
    {
        idx = Lua.absindex(L, idx);
        // Must stay boxed: SetValue writes into this one box, whereas a struct variable would be
        // boxed afresh for each call and lose the writes.
        object box = Activator.CreateInstance(HostType)!;
        foreach (var (lua, host, type) in _fields)
        {
            Lua.rawgetfield(L, idx, lua);
            try
            {
                // An absent field keeps the value it was created with: {x = 1} read as Vector2
                // sets X and leaves Y alone.
                if (Lua.type(L, -1) != Lua.TNIL)
                {
                    var v = StackValues.ToType(st, L, -1, type);
                    if (host is FieldInfo f) f.SetValue(box, v); else ((PropertyInfo)host).SetValue(box, v);
                }
            }
            finally { Lua.pop(L, 1); }
        }
        return box;
    }
}

public static class ValueTypes
{
    static readonly ConcurrentDictionary<Type, ValueTypeBinding> s_types = new();

    /// <summary>
    /// Runs before the first Register or TryGet takes effect, so a caller's registration for one of
    /// these types replaces the entry made here.
    /// </summary>
    static ValueTypes()
    {
        Register(typeof(Engine.Vector2), "Vector2", null, ("x", "X"), ("y", "Y"));
        Register(typeof(Engine.Vector3), "Vector3", null, ("x", "X"), ("y", "Y"), ("z", "Z"));
        Register(typeof(Engine.Vector4), "Vector4", null, ("x", "X"), ("y", "Y"), ("z", "Z"), ("w", "W"));
        Register(typeof(Engine.Quaternion), "Quaternion", null, ("x", "X"), ("y", "Y"), ("z", "Z"), ("w", "W"));
        Register(typeof(Engine.Color), "Color", null, ("r", "R"), ("g", "G"), ("b", "B"), ("a", "A"));
        Register(typeof(Engine.Color32), "Color32", null, ("r", "R"), ("g", "G"), ("b", "B"), ("a", "A"));
        Register(typeof(Engine.Rect), "Rect", null, ("x", "X"), ("y", "Y"), ("width", "Width"), ("height", "Height"));
        Register(typeof(Engine.Bounds), "Bounds", null, ("center", "Center"), ("extents", "Extents"));
        Register(typeof(Engine.Ray), "Ray", null, ("origin", "Origin"), ("direction", "Direction"));
    }

    /// <summary>Registers a value type: Lua field name → host field or property name.</summary>
    public static void Register(Type t, string luaName, string? metatablePath, params (string Lua, string Host)[] fields) =>
        s_types[t] = new ValueTypeBinding(t, luaName, metatablePath, fields);

    /// <summary>Registers a value type whose Lua fields are its public fields with a lower-case first letter.</summary>
    public static void Register(Type t, string luaName, string? metatablePath = null) =>
        Register(t, luaName, metatablePath, t.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Select(f => (char.ToLowerInvariant(f.Name[0]) + f.Name[1..], f.Name)).ToArray());

    /// <summary>
    /// Despite the non-null signature, binding is null when the result is false.
    /// </summary>
    public static bool TryGet(Type t, out ValueTypeBinding binding) => s_types.TryGetValue(t, out binding!);
}
