using System.Runtime.CompilerServices;
using System.Linq.Expressions;
using System.Reflection;
using Scripting.Native;

namespace Scripting;

/// <summary>A host function callable from Lua. Invoke returns the number of results it pushed.</summary>
public abstract class BoundFunction
{
    protected BoundFunction(string name) { Name = name; }
    public string Name { get; }
    internal abstract int Invoke(ScriptState st, IntPtr L);

    /// <summary>
    /// The compiled call itself, for functions that need no choice of form (an accessor, or a
    /// method of one form and a fixed count, once compiled): an accessor is called with the
    /// object's handle in place of an argument count (-1: read it at 1), a method reads the count
    /// itself and fails a call with another one.
    /// </summary>
    internal MethodBinding.Compiled? Direct;

    /// <summary>The error a call that failed with e reports (a value of the wrong type named as this function's).</summary>
    internal virtual Exception Failure(Exception e) => e;
}

/// <summary>A host function written against the stack: (state, Lua stack) → number of results.</summary>
public delegate int ScriptCFunction(ScriptState state, IntPtr L);

internal sealed class RawFunction(string name, ScriptCFunction fn) : BoundFunction(name)
{
    internal override int Invoke(ScriptState st, IntPtr L) => fn(st, L);
}

/// <summary>
/// One member with one or more host forms (overloads, or optional parameters giving several counts).
/// Each form is compiled to a typed call on first use.
/// </summary>
internal sealed class MethodBinding : BoundFunction
{
    internal delegate int Compiled(ScriptState st, IntPtr L, int argc);

    internal sealed class Form
    {
        // null for a form written at build time (its Fn is made with it)
        public MethodBase? Method;
        public ParameterInfo[]? Params;
        public int Min, Max;     // Lua arguments after the object
        public bool Varargs;
        public Compiled? Fn;
        public Type[] Types = [];
    }

    // The forms' parameters are read on the first call or the first look at the forms, not when the
    // function is made: a start-up registration makes some 1,600 of them, and reading every method's
    // parameters then was most of the first registration's reflection.
    sealed record Shape(Form[] Forms, bool Multi);

    readonly IReadOnlyList<MethodBase>? _methods;
    // the build's forms of member _member, in place of the methods
    readonly Func<int, int, object>? _prepared;
    readonly int _member;
    Shape? _shape;
    readonly bool _instance, _ctor;
    internal bool IsCtor { get; }
    internal bool IsStatic { get; }
    readonly string _errorPath;

    public MethodBinding(string name, string errorPath, IReadOnlyList<MethodBase> methods, bool isCtor)
        : base(name)
    {
        _ctor = isCtor;
        _errorPath = errorPath;
        _methods = methods;
        _instance = !isCtor && methods.Count > 0 && !methods[0].IsStatic;
        IsCtor = isCtor;
        IsStatic = isCtor || methods.All(m => m.IsStatic);
    }

    /// <summary>A member whose forms the build wrote (<see cref="PreparedForm"/>): made on its first call, no reflection.</summary>
    public MethodBinding(string name, string errorPath, Func<int, int, object> forms, int member, bool isStatic, bool isCtor)
        : base(name)
    {
        _ctor = isCtor;
        _errorPath = errorPath;
        _prepared = forms;
        _member = member;
        _instance = !isCtor && !isStatic;
        IsCtor = isCtor;
        IsStatic = isCtor || isStatic;
    }

    // made at most a few times by threads racing on the first call; each result is the same
    Shape Forms => _shape ?? MakeShape();

    Shape MakeShape() => _shape = _prepared != null ? PreparedShape((PreparedForm[])_prepared(_member, 0)) : MakeShape(_methods!);

    static Shape PreparedShape(PreparedForm[] prepared)
    {
        var forms = new Form[prepared.Length];
        for (int i = 0; i < forms.Length; i++)
        {
            var p = prepared[i];
            forms[i] = new Form { Min = p.Min, Max = p.Max, Varargs = p.Varargs, Types = p.Types, Fn = p.Fn };
        }
        return new Shape(forms, forms.Length > 1 || forms.Any(f => f.Min != f.Max));
    }

    static Shape MakeShape(IReadOnlyList<MethodBase> methods)
    {
        var forms = new Form[methods.Count];
        for (int i = 0; i < forms.Length; i++)
        {
            var m = methods[i];
            var ps = m.GetParameters();
            bool varargs = ps.Length > 0 && ps[^1].IsDefined(typeof(ParamArrayAttribute));
            // out parameters are not passed from Lua: count only those before them
            int luaCount = ps.Count(p => !(p.ParameterType.IsByRef && p.IsOut)) - (varargs ? 1 : 0);
            forms[i] = new Form
            {
                Method = m,
                Params = ps,
                Min = Math.Min(MinArgs(ps, varargs), luaCount),
                Max = varargs ? int.MaxValue : luaCount,
                Varargs = varargs,
                Types = ps.Where(p => !(p.ParameterType.IsByRef && p.IsOut))
                          .Select(p => p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType).ToArray(),
            };
        }
        return new Shape(forms, forms.Length > 1 || forms.Any(f => f.Min != f.Max));
    }

    IReadOnlyList<FormEntry>? _formEntries;

    internal IReadOnlyList<FormEntry> FormEntries() => _formEntries ??=
        Forms.Forms.Select(f => new FormEntry(f.Varargs ? f.Types[..^1] : f.Types, f.Min, f.Varargs ? null : f.Max)).ToArray();

    static int MinArgs(ParameterInfo[] ps, bool varargs)
    {
        int min = 0, lua = 0;
        int n = varargs ? ps.Length - 1 : ps.Length;
        for (int i = 0; i < n; i++)
        {
            var p = ps[i];
            if (p.ParameterType.IsByRef && p.IsOut) continue;
            lua++;
            if (!p.IsOptional) min = lua;
        }
        return min;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal override int Invoke(ScriptState st, IntPtr L)
    {
        int argc = Lua.gettop(L);
        int n = _instance ? argc - 1 : argc;
        Form? chosen = null;
        Shape shape = Forms;
        Form[] forms = shape.Forms;
        if (!shape.Multi)
        {
            var f = forms[0];
            if (n != f.Min) throw CountError(argc);
            chosen = f;
        }
        else
        {
            int first = _instance ? 2 : 1;
            foreach (var f in forms)
            {
                if (n < f.Min || n > f.Max) continue;
                bool ok = true;
                for (int i = 0; i < n && ok; i++)
                {
                    var t = i < f.Types.Length - (f.Varargs ? 1 : 0) || !f.Varargs
                        ? f.Types[Math.Min(i, f.Types.Length - 1)]
                        : f.Types[^1].GetElementType()!;
                    // the one form of a member with optional arguments converts a Lua function as a
                    // single-form member does; between overloads only nil or a callback value of the type fits
                    ok = StackValues.Check(st, L, first + i, t)
                        || (forms.Length == 1 && Lua.type(L, first + i) == Lua.TFUNCTION && typeof(Delegate).IsAssignableFrom(t));
                }
                if (ok) { chosen = f; break; }
            }
            if (chosen == null)
                throw new ScriptException(_ctor
                    ? $"invalid arguments to ctor method: {_errorPath}.New"
                    : $"invalid arguments to method: {_errorPath}.{Name}");
        }
        if (!shape.Multi && chosen.Method != null)
        {
            // one form of a fixed count: later calls go straight to its compiled call, which checks
            // the count itself (a form written at build time keeps its own call, the count checked above)
            var direct = Direct ??= FormCompiler.Compile(chosen.Method, chosen.Params!, Name, _instance, this, chosen.Min + (_instance ? 1 : 0));
            return direct(st, L, argc);
        }
        var fn = chosen.Fn ??= FormCompiler.Compile(chosen.Method!, chosen.Params!, Name, _instance);
        return fn(st, L, argc);
    }

    /// <summary>The error of a call of the one form with another count of arguments (argc: all of them, the object included).</summary>
    internal Exception CountError(int argc) => _ctor
        ? new ScriptException($"invalid arguments to ctor method: {_errorPath}.New")
        : new ScriptException($"no overload for method takes '{argc}' arguments");

    internal override Exception Failure(Exception e) => e is ScriptTypeException { IsResult: false } te
        ? new ScriptException($"bad argument #{te.Position} to '{Name}' ({te.Message})")
        : e;
}

/// <summary>A variable's getter or setter over a host property or field, compiled on first use.</summary>
internal sealed class AccessorBinding : BoundFunction
{
    readonly MemberInfo? _member;
    readonly bool _setter, _static;
    // the build's accessor of member _index, in place of the host member
    readonly Func<int, int, object>? _prepared;
    readonly int _index;

    /// <summary>
    /// An accessor the build wrote (part 1 the getter, 2 the setter of the member): made on its first
    /// call, no reflection. runsNoLua: the build found it can never run Lua code (<see cref="RunsNoLua"/>).
    /// </summary>
    public AccessorBinding(string name, Func<int, int, object> accessors, int member, bool setter, bool runsNoLua = false) : base(name)
    {
        _prepared = accessors;
        _index = member;
        _setter = setter;
        RunsNoLua = runsNoLua;
    }

    public AccessorBinding(string name, MemberInfo member, bool setter) : base(name)
    {
        _member = member;
        _setter = setter;
        _static = member switch
        {
            PropertyInfo p => (p.GetMethod ?? p.SetMethod)!.IsStatic,
            FieldInfo f => f.IsStatic,
            _ => false,
        };
        RunsNoLua = Plain(member, setter);
    }

    /// <summary>
    /// Whether the accessor can never run Lua code: it reads or writes a field, or is an automatic
    /// property's accessor that no override can replace, and its value is a number, a truth value or
    /// a text (read and pushed by the stack alone; a text may start a collection, whose finalizers
    /// make calls of their own). Such an accessor is called with no call opened for it
    /// (<see cref="ScriptState.PlainAccessorCall"/>).
    /// </summary>
    internal bool RunsNoLua { get; }

    static bool Plain(MemberInfo member, bool setter)
    {
        Type t;
        switch (member)
        {
            case FieldInfo f:
                t = f.FieldType;
                break;
            case PropertyInfo p:
                var a = setter ? p.SetMethod : p.GetMethod;
                if (a == null || a.IsVirtual && !a.IsFinal || !a.IsDefined(typeof(CompilerGeneratedAttribute), false)) return false;
                t = p.PropertyType;
                break;
            default:
                return false;
        }
        return PlainValue(t);
    }

    /// <summary>A value type a plain accessor may have: read and pushed by the stack alone.</summary>
    internal static bool PlainValue(Type t) =>
        t == typeof(double) || t == typeof(float) || t == typeof(int) || t == typeof(bool) || t == typeof(string);

    /// <summary>The compiled accessor, made on the first call.</summary>
    internal MethodBinding.Compiled Compile() => Direct ??= _prepared != null
        ? (MethodBinding.Compiled)_prepared(_index, _setter ? 2 : 1)
        : FormCompiler.CompileAccessor(_member!, Name, _setter, _static);

    // the first call compiles the accessor; later ones are made through Direct
    // accessors read fixed places (the object, the value): no argument count
    internal override int Invoke(ScriptState st, IntPtr L) => Compile()(st, L, -1);

    internal override Exception Failure(Exception e) => e is ScriptTypeException { IsResult: false } te
        ? new ScriptException($"bad value for '{Name}' ({te.Message})")
        : e;
}

/// <summary>
/// One form of a member as the build wrote it: the Lua argument counts, the parameters' host types
/// (the params array's own type last) and the typed call itself.
/// </summary>
internal sealed record PreparedForm(int Min, int Max, bool Varargs, Type[] Types, MethodBinding.Compiled Fn);

/// <summary>Builds the typed call of one form: read arguments, call, push results.</summary>
internal static class FormCompiler
{
    static readonly ParameterExpression St = Expression.Parameter(typeof(ScriptState), "st");
    static readonly ParameterExpression LP = Expression.Parameter(typeof(IntPtr), "L");
    static readonly ParameterExpression Argc = Expression.Parameter(typeof(int), "argc");

    static MethodInfo M(Type t, string name) => t.GetMethod(name, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance)
        ?? throw new MissingMethodException(t.Name, name);

    internal static object SelfOf(ScriptState st, IntPtr L, Type t, string member)
    {
        var o = st.ToHostRaw(L, 1);
        if (o == null || HostLiveness.IsDestroyed(o))
            throw new ScriptException("attempt to index " + member + " on a nil value");
        if (!t.IsInstanceOfType(o)) throw new ScriptTypeException(1, StackValues.ExpectedName(st, t), st.TypeNameAt(L, 1));
        return o;
    }

    static Expression Self(Type dt, string name, bool accessor = false)
    {
        var slow = Expression.Convert(Expression.Call(M(typeof(FormCompiler), nameof(SelfOf)), St, LP, Expression.Constant(dt, typeof(Type)), Expression.Constant(name)), dt);
        if (dt.IsValueType) return slow;
        // the object read with a type test of the declaring class compiled into the call; the
        // destroyed test only where an object of the class can be an engine object
        var o = Expression.Variable(dt, "self");
        Expression usable = Expression.NotEqual(o, Expression.Constant(null, dt));
        if (typeof(Engine.EngineObject).IsAssignableFrom(dt))
            usable = Expression.AndAlso(usable, Expression.Not(Expression.Property(Expression.Convert(o, typeof(Engine.EngineObject)), nameof(Engine.EngineObject.IsDestroyed))));
        else if (dt.IsAssignableFrom(typeof(Engine.EngineObject)))
            usable = Expression.AndAlso(usable, Expression.Not(Expression.Call(M(typeof(HostLiveness), nameof(HostLiveness.IsDestroyed)), o)));
        return Expression.Block(dt, [o],
            Expression.Assign(o, Expression.TypeAs(accessor
                ? Expression.Call(St, M(typeof(ScriptState), nameof(ScriptState.AccessorSelf)), LP, Argc)
                : Expression.Call(St, M(typeof(ScriptState), nameof(ScriptState.ToHostRaw)), LP, Expression.Constant(1)), dt)),
            Expression.Condition(usable, o, slow));
    }

    internal static Expression Read(Type t, int idx) => Read(t, Expression.Constant(idx));

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("AOT", "IL3050", Justification = "made over reference types only, whose shared code a native build has")]
    internal static Expression Read(Type t, Expression idx)
    {
        if (t == typeof(double)) return Expression.Call(M(typeof(StackValues), nameof(StackValues.ToDouble)), LP, idx);
        if (t == typeof(float)) return Expression.Convert(Expression.Call(M(typeof(StackValues), nameof(StackValues.ToDouble)), LP, idx), typeof(float));
        if (t == typeof(int)) return Expression.Call(M(typeof(StackValues), nameof(StackValues.ToInt32)), LP, idx);
        if (t == typeof(long)) return Expression.Call(M(typeof(StackValues), nameof(StackValues.ToInt64)), LP, idx);
        if (t == typeof(bool)) return Expression.Call(M(typeof(StackValues), nameof(StackValues.ToBooleanArg)), LP, idx);
        if (t == typeof(string)) return Expression.Call(M(typeof(StackValues), nameof(StackValues.ToStringArg)), LP, idx);
        if (t == typeof(byte[])) return Expression.Call(M(typeof(StackValues), nameof(StackValues.ToBytesArg)), St, LP, idx);
        if (t == typeof(Type)) return Expression.Call(M(typeof(StackValues), nameof(StackValues.ToTypeArg)), St, LP, idx);
        if (StackValues.IsPlainHostClass(t)) return Expression.Call(M(typeof(StackValues), nameof(StackValues.ToHostArg)).MakeGenericMethod(t), St, LP, idx);
        return Expression.Convert(Expression.Call(M(typeof(StackValues), nameof(StackValues.ToType)), St, LP, idx, Expression.Constant(t, typeof(Type))), t);
    }

    internal static Expression Push(Expression value)
    {
        var t = value.Type;
        if (t == typeof(double) || t == typeof(float) || t == typeof(int) || t == typeof(short) || t == typeof(ushort)
            || t == typeof(byte) || t == typeof(sbyte) || t == typeof(uint) || t == typeof(char))
            return Expression.Call(M(typeof(Lua), nameof(Lua.pushnumber)), LP, Expression.Convert(value, typeof(double)));
        if (t == typeof(bool)) return Expression.Call(M(typeof(Lua), nameof(Lua.pushboolean)), LP, value);
        if (t == typeof(string)) return Expression.Call(M(typeof(Lua), nameof(Lua.pushstring)), LP, value);
        if (t == typeof(long)) return Expression.Call(St, M(typeof(ScriptState), nameof(ScriptState.PushInt64)), LP, value);
        return Expression.Call(St, M(typeof(ScriptState), nameof(ScriptState.PushAny)), LP, Expression.Convert(value, typeof(object)));
    }

    /// <summary>
    /// The typed call of a form. With a count (the only one the member takes, the object
    /// included), the call reads the count itself, fails any other with the binding's
    /// <see cref="MethodBinding.CountError"/>, and ignores its third argument.
    /// </summary>
    public static MethodBinding.Compiled Compile(MethodBase method, ParameterInfo[] ps, string name, bool instance, MethodBinding? binding = null, int exactCount = -1)
    {
        var body = new List<Expression>();
        var vars = new List<ParameterExpression>();
        var argc = Argc;
        if (binding != null)
        {
            argc = Expression.Variable(typeof(int), "count");
            vars.Add(argc);
            body.Add(Expression.Assign(argc, Expression.Call(M(typeof(Lua), nameof(Lua.gettop)), LP)));
            body.Add(Expression.IfThen(Expression.NotEqual(argc, Expression.Constant(exactCount)),
                Expression.Throw(Expression.Call(Expression.Constant(binding), M(typeof(MethodBinding), nameof(MethodBinding.CountError)), argc))));
        }
        int luaIdx = instance ? 2 : 1;
        Expression? self = null;
        if (instance)
        {
            self = Self(method.DeclaringType!, name);
        }
        var args = new List<Expression>();
        var byRefs = new List<ParameterExpression>();
        for (int i = 0; i < ps.Length; i++)
        {
            var p = ps[i];
            var pt = p.ParameterType;
            if (pt.IsByRef)
            {
                var et = pt.GetElementType()!;
                var v = Expression.Variable(et, p.Name);
                vars.Add(v);
                byRefs.Add(v);
                if (!p.IsOut)
                {
                    int at = luaIdx++;
                    body.Add(Expression.Assign(v, Expression.Condition(Expression.GreaterThanOrEqual(argc, Expression.Constant(at)), Read(et, at), Expression.Default(et))));
                }
                args.Add(v);
                continue;
            }
            if (i == ps.Length - 1 && p.IsDefined(typeof(ParamArrayAttribute)))
            {
                var et = pt.GetElementType()!;
                args.Add(Expression.Convert(Expression.Call(M(typeof(FormCompiler), nameof(ReadVarargs)), St, LP, Expression.Constant(luaIdx), argc, Expression.Constant(et, typeof(Type))), pt));
                continue;
            }
            int idx = luaIdx++;
            Expression read = Read(pt, idx);
            if (p.IsOptional)
            {
                object? dv = p.HasDefaultValue ? p.DefaultValue : null;
                Expression def = dv == null || dv == DBNull.Value ? Expression.Default(pt) : Expression.Convert(Expression.Constant(dv), pt);
                if (dv != null && pt.IsEnum) def = Expression.Convert(Expression.Constant(Enum.ToObject(pt, dv)), pt);
                read = Expression.Condition(Expression.GreaterThanOrEqual(argc, Expression.Constant(idx)), read, def);
            }
            args.Add(read);
        }
        Expression call = method switch
        {
            ConstructorInfo ci => Expression.New(ci, args),
            MethodInfo mi when mi.IsStatic => Expression.Call(mi, args),
            MethodInfo mi => Expression.Call(self!, mi, args),
            _ => throw new NotSupportedException(method.ToString()),
        };
        int nres = 0;
        if (call.Type != typeof(void))
        {
            var r = Expression.Variable(call.Type, "r");
            vars.Add(r);
            body.Add(Expression.Assign(r, call));
            body.Add(Push(r));
            nres = 1;
        }
        else body.Add(call);
        foreach (var v in byRefs) { body.Add(Push(v)); nres++; }
        body.Add(Expression.Constant(nres));
        var lambda = Expression.Lambda<MethodBinding.Compiled>(Expression.Block(vars, body), St, LP, Argc);
        return lambda.Compile();
    }

    internal static object ReadVarargs(ScriptState st, IntPtr L, int from, int argc, Type elem)
    {
        int n = Math.Max(0, argc - from + 1);
        var arr = Array.CreateInstance(elem, n);
        for (int i = 0; i < n; i++) arr.SetValue(StackValues.ToType(st, L, from + i, elem), i);
        return arr;
    }

    public static MethodBinding.Compiled CompileAccessor(MemberInfo member, string name, bool setter, bool isStatic)
    {
        Type vt = member is PropertyInfo pi ? pi.PropertyType : ((FieldInfo)member).FieldType;
        Expression? self = null;
        if (!isStatic)
        {
            self = Self(member.DeclaringType!, name, accessor: true);
        }
        Expression access = member is PropertyInfo p ? Expression.Property(self, p) : Expression.Field(self, (FieldInfo)member);
        Expression body;
        if (setter)
            // an object's setter gets (object, key, value), a static one (value)
            body = Expression.Block(Expression.Assign(access, Read(vt, isStatic ? 1 : 3)), Expression.Constant(0));
        else
            body = Expression.Block(Push(access), Expression.Constant(1));
        return Expression.Lambda<MethodBinding.Compiled>(body, St, LP, Argc).Compile();
    }
}
