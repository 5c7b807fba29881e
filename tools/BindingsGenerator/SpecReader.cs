/*
 * Evaluates Roslyn operation trees to work out at build time which tables registration code would
 * make, without running that code. Eval turns an expression into a value, Run executes statements,
 * and both work on an Env that holds the bindings of one call. Invocation directs each call:
 * ClassSpec.For makes a SpecModel through HostMembers, builder calls go to Build, lambdas to
 * Apply, and static helpers to Invoke, which runs their bodies through Run again. The Calls and
 * Creations hooks are consulted during evaluation, so they must be set before a table that depends
 * on them is read. Whatever has no case throws CannotSeeException, which Elements catches per list
 * element and Call lets through.
 */
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Operations;

namespace BindingsGenerator;

/// <summary>
/// Reads registration tables from their declarations the way the run-time builder would make them: calls of
/// ClassSpec.For and its builder methods with constant arguments, through helper methods of the same
/// compilation (their type arguments and constant arguments bound), lambdas over a table, local variables,
/// loops over constant arrays and branches on constants. Anything else is a <see cref="CannotSeeException"/>.
/// </summary>
internal sealed class SpecReader
{
    readonly HostMembers _host;
    readonly Compilation _compilation;
    /// <summary>
    /// Null when the compilation cannot resolve the name; no call then matches the builder branch
    /// in Invocation.
    /// </summary>
    readonly INamedTypeSymbol? _classSpec;
    /// <summary>
    /// Counts nested Invoke calls, so that a helper that recurses without end gives an exception
    /// and not a stack overflow, which would end the process. Lambdas run by Apply do not add to
    /// it.
    /// </summary>
    int _depth;

    public SpecReader(HostMembers host)
    {
        _host = host;
        _compilation = host.Compilation;
        _classSpec = _compilation.GetTypeByMetadataName("Scripting.ClassSpec");
    }

    /// <summary>A lambda read as a value, with the bindings it sees.</summary>
    internal sealed class Closure
    {
        /// <summary>
        /// The Env is kept by reference and copied only in Apply, so a local bound after the lambda
        /// was read is still visible when the lambda is called.
        /// </summary>
        public Closure(IAnonymousFunctionOperation fn, Env env) { Fn = fn; Env = env; }
        public IAnonymousFunctionOperation Fn { get; }
        public Env Env { get; }
    }

    /// <summary>
    /// Bindings of one method or lambda call. Nested blocks share it without scopes of their own,
    /// because two locals of the same name are still different symbols.
    /// </summary>
    internal sealed class Env
    {
        /// <summary>
        /// Holds parameters and locals. A bound value may be null, so look it up with TryGetValue;
        /// a missing key means the symbol is unknown here.
        /// </summary>
        public readonly Dictionary<ISymbol, object?> Values = new Dictionary<ISymbol, object?>(SymbolEqualityComparer.Default);
        public readonly Dictionary<ITypeParameterSymbol, ITypeSymbol> Types = new Dictionary<ITypeParameterSymbol, ITypeSymbol>(SymbolEqualityComparer.Default);
    }

    /// <summary>
    /// Wraps a returned value so that Run can tell "return null" (a Returned holding null) from
    /// statements that simply ended (plain null).
    /// </summary>
    sealed class Returned
    {
        public Returned(object? value) { Value = value; }
        public object? Value { get; }
    }

    /// <summary>The value a method returns when called without arguments (a provider's Classes()).</summary>
    public object? Call(IMethodSymbol method) => Invoke(method, new List<object?>(), new Env());

    /// <summary>
    /// The elements of the list a method returns (a provider's Classes()) read one by one, each with the reason it
    /// cannot be read, or null when the method does not return a list written out in it.
    /// </summary>
    public List<(object? Value, string? Error)>? Elements(IMethodSymbol method)
    {
        foreach (SyntaxReference r in method.DeclaringSyntaxReferences)
        {
            SyntaxNode node = r.GetSyntax();
            // A declaration without a method body operation is passed over; the first one that has
            // a body decides the result.
            if (_compilation.GetSemanticModel(node.SyntaxTree).GetOperation(node) is not IMethodBodyOperation body) continue;
            IBlockOperation? block = body.BlockBody ?? body.ExpressionBody;
            // With no block the left side is null, which also differs from 1, so the method gives
            // null here. A body of two statements, such as a local and then a return, gives null
            // too, though Call may still be able to evaluate it.
            if (block?.Operations.Length != 1 || block.Operations[0] is not IReturnOperation { ReturnedValue: { } value }) return null;
            while (value is IConversionOperation c) value = c.Operand;
            // A spread stands for a number of elements not visible here, so one spread makes the
            // whole result null instead of shifting the entries after it.
            IEnumerable<IOperation>? items = value switch
            {
                ICollectionExpressionOperation ce when ce.Elements.All(e => e is not ISpreadOperation) => ce.Elements,
                IArrayCreationOperation { Initializer: { } init } => init.ElementValues,
                _ => null,
            };
            if (items == null) return null;
            var result = new List<(object?, string?)>();
            foreach (IOperation item in items)
            {
                // A fresh Env per item keeps items independent: if the second of three cannot be
                // read, the result still has three entries, the second with null and the message.
                // Test Error, not Value, for failure, since null can be a value that was read.
                try { result.Add((Eval(item, new Env()), null)); }
                catch (CannotSeeException e) { result.Add((null, e.Message)); }
            }
            return result;
        }
        return null;
    }

    /// <summary>The operation of a field's initializer, or null.</summary>
    public IOperation? Initializer(IFieldSymbol field)
    {
        foreach (SyntaxReference r in field.DeclaringSyntaxReferences)
        {
            SyntaxNode node = r.GetSyntax();
            SemanticModel model = _compilation.GetSemanticModel(node.SyntaxTree);
            // A field's syntax is its declarator, and the initializer operation belongs to the
            // equals clause below it, hence the walk over the children. A field known only from
            // metadata has no syntax and gives null.
            foreach (SyntaxNode child in node.ChildNodes())
                if (model.GetOperation(child) is ISymbolInitializerOperation init) return init.Value;
        }
        return null;
    }

    /// <summary>
    /// Values have fixed shapes that the callers test for: types are ITypeSymbol, arrays and
    /// collection expressions List of object, tuples object arrays, lambdas Closure, and tables
    /// SpecModel. Null is a legitimate result; failure is always an exception.
    /// </summary>
    public object? Eval(IOperation? op, Env env)
    {
        if (op == null) throw new CannotSeeException("nothing to read");
        // Must come first: the compiler has already folded literals, const fields and constant
        // expressions, so "a" + "b" arrives as "ab" and never reaches the cases below. An enum
        // member comes out as its underlying number.
        if (op.ConstantValue.HasValue) return op.ConstantValue.Value;
        switch (op)
        {
            // The conversion itself is not applied. An int 3 bound to a helper's parameter and
            // passed on as a double is still a boxed int here, which is why Build converts numbers
            // itself.
            case IConversionOperation c: return Eval(c.Operand, env);
            // The default of another value type is read only if the compiler gives it a constant
            // value, as for int; otherwise it ends in the throw below.
            case IDefaultValueOperation d when d.Type is { IsReferenceType: true } || d.Type?.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T: return null;
            case IParenthesizedOperation p: return Eval(p.Operand, env);
            case ITypeOfOperation t: return Subst(t.TypeOperand, env);
            case IParameterReferenceOperation p when env.Values.TryGetValue(p.Parameter, out object? pv): return pv;
            case ILocalReferenceOperation l when env.Values.TryGetValue(l.Local, out object? lv): return lv;
            // Becomes a list like a collection expression, so loops, spreads and Names need to
            // know one shape only. Arguments of a params array come through here as well. An array
            // with a size but no initializer is not matched.
            case IArrayCreationOperation { Initializer: { } init }: return init.ElementValues.Select(e => Eval(e, env)).ToList();
            case ICollectionExpressionOperation ce:
            {
                var list = new List<object?>();
                foreach (IOperation e in ce.Elements)
                {
                    if (e is ISpreadOperation s)
                    {
                        if (Eval(s.Operand, env) is List<object?> inner) list.AddRange(inner);
                        else throw new CannotSeeException("a spread of something not listed: " + s.Syntax);
                    }
                    else list.Add(Eval(e, env));
                }
                return list;
            }
            // An array and not a list, so a tuple is refused where a loop or a spread wants a
            // list.
            case ITupleOperation tu: return tu.Elements.Select(e => Eval(e, env)).ToArray();
            case IAnonymousFunctionOperation fn: return new Closure(fn, env);
            // Reads through to the lambda inside; a method group as the target has no case and
            // throws.
            case IDelegateCreationOperation d: return Eval(d.Target, env);
            // The initializer is evaluated in an empty Env, as it cannot see the caller's locals,
            // and again at each reference, since nothing is cached.
            case IFieldReferenceOperation { Field: { IsStatic: true, IsReadOnly: true } f } when Initializer(f) is { } init:
                return Eval(init, new Env());
            case IInvocationOperation call: return Invocation(call, env);
            case IObjectCreationOperation create: return Create(create, env);
            // a name made of text and a type's name ("System.Action_Character_" + typeof(T).Name)
            case IBinaryOperation { OperatorKind: BinaryOperatorKind.Add, Type.SpecialType: SpecialType.System_String } add:
                return Text(Eval(add.LeftOperand, env)) + Text(Eval(add.RightOperand, env));
            // a static property of the client that gives a value (TweenCallbacks.GettersAndSetters)
            case IPropertyReferenceOperation { Instance: null, Property: { IsStatic: true, GetMethod: { } get } } prop
                when SymbolEqualityComparer.Default.Equals(prop.Property.ContainingAssembly, _compilation.Assembly):
                return Invoke(get.OriginalDefinition, new List<object?>(), new Env());
            // Type.Name is declared on MemberInfo, so both containing types are accepted.
            // MetadataName keeps the arity suffix of a generic type, as Type.Name does at run
            // time, where the symbol's Name would drop it.
            case IPropertyReferenceOperation { Property.Name: "Name", Instance: { } of } name
                when name.Property.ContainingType.ToDisplayString() is "System.Type" or "System.Reflection.MemberInfo" && Eval(of, env) is INamedTypeSymbol named:
                return named.MetadataName;
        }
        throw new CannotSeeException(op.Kind + ": " + op.Syntax);
    }

    static string Text(object? v) => v as string ?? throw new CannotSeeException("text made of something else: " + v);

    /// <summary>
    /// Replaces type parameters with what the current call binds them to. For a dictionary of
    /// string and T with T bound to int, string comes back unchanged and T becomes int, and the
    /// type is constructed anew. An unbound generic, as in typeof of an open type, is returned as
    /// it is.
    /// </summary>
    ITypeSymbol Subst(ITypeSymbol t, Env env)
    {
        if (t is ITypeParameterSymbol tp)
            return env.Types.TryGetValue(tp, out ITypeSymbol? bound) ? bound : throw new CannotSeeException("an unbound type " + t);
        // a generic type over the helper's type parameters (Action<T>): built over what they are bound to
        if (t is INamedTypeSymbol { IsGenericType: true, IsUnboundGenericType: false } g && g.TypeArguments.Any(a => a is ITypeParameterSymbol))
            return g.ConstructedFrom.Construct(g.TypeArguments.Select(a => Subst(a, env)).ToArray());
        return t;
    }

    /// <summary>Calls the caller reads its own way (a helper whose body is no list): their value, or <see cref="NotRead"/> for the rest.</summary>
    public System.Func<IMethodSymbol, List<object?>, object?>? Calls { get; set; }

    /// <summary>What <see cref="Calls"/> gives for a call it leaves to the reader.</summary>
    public static readonly object NotRead = new object();

    /// <summary>Record creations are left to the caller that knows them; here only what a table needs.</summary>
    public System.Func<IObjectCreationOperation, Env, object?>? Creations { get; set; }

    /// <summary>
    /// A null from the hook counts as "not read", just like a missing hook, so a hook cannot give
    /// null as a value.
    /// </summary>
    object? Create(IObjectCreationOperation create, Env env) =>
        Creations?.Invoke(create, env) ?? throw new CannotSeeException("a new " + create.Type);

    object? Invocation(IInvocationOperation call, Env env)
    {
        IMethodSymbol m = call.TargetMethod;
        // Arguments stand in the order they were written, so named ones are sorted back to
        // parameter order: F(b: 2, a: 1) gives 1, 2. Omitted optional arguments are present with
        // their defaults. All are evaluated before the kind of call is looked at, so an unreadable
        // one throws even for a call that the Calls hook knows.
        var args = call.Arguments.OrderBy(a => a.Parameter?.Ordinal ?? 0).Select(a => Eval(a.Value, env)).ToList();
        if (SymbolEqualityComparer.Default.Equals(m.ContainingType, _classSpec))
        {
            if (m.IsStatic)
            {
                if (m.Name != "For") throw new CannotSeeException("ClassSpec." + m.Name);
                // The two forms shift the arguments: the generic one has its type in the type
                // argument and the module at index 0, the other has the type at index 0 and the
                // module at index 1.
                ITypeSymbol t = m.IsGenericMethod ? Subst(m.TypeArguments[0], env) : args[0] as ITypeSymbol ?? throw new CannotSeeException("a table of no type");
                string module = (m.IsGenericMethod ? args[0] : args[1]) as string ?? "";
                return _host.For(t as INamedTypeSymbol ?? throw new CannotSeeException("a table of " + t), module);
            }
            // The instance of a chained call is the call before it, so this recursion goes back to
            // For first and then applies the builder calls in source order.
            var spec = Eval(call.Instance, env) as SpecModel ?? throw new CannotSeeException("a builder call on no table");
            return Build(spec, m, args);
        }
        // The receiver of an instance call is evaluated here even when the call is not a
        // delegate's, so an unreadable receiver throws before the Calls hook is asked.
        if (call.Instance is { } target && Eval(target, env) is Closure closure && m.MethodKind == MethodKind.DelegateInvoke)
            return Apply(closure, args);
        // Compared by reference with the sentinel, so null from the hook is accepted as the call's
        // value.
        if (Calls != null && Calls(m, args) is var read && read != NotRead) return read;
        // Only methods of this compilation have syntax it can give a semantic model for. Instance
        // methods and local functions are not followed.
        if (m.IsStatic && m.MethodKind == MethodKind.Ordinary && SymbolEqualityComparer.Default.Equals(m.ContainingAssembly, _compilation.Assembly))
        {
            var inner = new Env();
            // Type arguments are resolved in the caller's Env first, so a helper that hands its
            // own T to another helper passes on the concrete type.
            for (int i = 0; i < m.TypeParameters.Length; i++) inner.Types[m.TypeParameters[i]] = Subst(m.TypeArguments[i], env);
            // The body refers to the parameters of the definition, not to those of the constructed
            // generic method, so the values must be bound to the definition's symbols.
            return Invoke(m.OriginalDefinition, args, inner);
        }
        throw new CannotSeeException("a call of " + m);
    }

    /// <summary>
    /// Runs the lambda on a copy of its captured bindings, so its parameters and locals do not leak
    /// into the captured Env or into the next call. A table passed in is still the same SpecModel,
    /// so members added by the lambda show in the caller. A body that ends without a return gives
    /// null, where Invoke would throw.
    /// </summary>
    public object? Apply(Closure closure, List<object?> args)
    {
        var env = new Env();
        foreach (var kv in closure.Env.Values) env.Values[kv.Key] = kv.Value;
        foreach (var kv in closure.Env.Types) env.Types[kv.Key] = kv.Value;
        var ps = closure.Fn.Symbol.Parameters;
        for (int i = 0; i < ps.Length; i++) env.Values[ps[i]] = i < args.Count ? args[i] : null;
        return Run(closure.Fn.Body, env) is Returned r ? r.Value : null;
    }

    /// <summary>
    /// Writes the parameters into the given Env, so callers pass a new one per call; a missing
    /// argument is bound to null.
    /// </summary>
    object? Invoke(IMethodSymbol method, List<object?> args, Env env)
    {
        // Starting from zero, twenty calls may be nested and the twenty-first throws.
        if (++_depth > 20) throw new CannotSeeException("calls nested too deep");
        try
        {
            for (int i = 0; i < method.Parameters.Length; i++) env.Values[method.Parameters[i]] = i < args.Count ? args[i] : null;
            foreach (SyntaxReference r in method.DeclaringSyntaxReferences)
            {
                SyntaxNode node = r.GetSyntax();
                IOperation? op = _compilation.GetSemanticModel(node.SyntaxTree).GetOperation(node);
                // a method's body, or an expression-bodied property's (its getter's syntax is the arrow clause)
                IOperation? block = op is IMethodBodyOperation body ? body.BlockBody ?? (IOperation?)body.ExpressionBody : op as IBlockOperation;
                if (block != null)
                {
                    object? result = Run(block, env);
                    // A body that ends without a return is refused, while an explicit "return
                    // null" passes, because Returned wraps it.
                    return result is Returned ret ? ret.Value : throw new CannotSeeException(method + " returns nothing");
                }
            }
            throw new CannotSeeException("no body of " + method);
        }
        finally
        {
            _depth--;
        }
    }

    /// <summary>Runs statements; a return ends them with a <see cref="Returned"/>.</summary>
    object? Run(IOperation op, Env env)
    {
        switch (op)
        {
            case IBlockOperation block:
                // Null from a statement means "go on"; a Returned is handed up unchanged through
                // blocks, loops and branches until Invoke or Apply unwraps it.
                foreach (IOperation s in block.Operations)
                    if (Run(s, env) is Returned r) return r;
                return null;
            case IReturnOperation ret: return new Returned(ret.ReturnedValue == null ? null : Eval(ret.ReturnedValue, env));
            case IExpressionStatementOperation e:
                // The value is dropped, yet a builder call as a statement still counts, because
                // Build changes the model in place. Assignments have no case in Eval and throw, so
                // a declared local keeps its first value.
                Eval(e.Operation, env);
                return null;
            case IVariableDeclarationGroupOperation group:
                // A local without an initializer reaches Eval as null and throws at its
                // declaration, not where it is used.
                foreach (IVariableDeclarationOperation d in group.Declarations)
                    foreach (IVariableDeclaratorOperation v in d.Declarators)
                        env.Values[v.Symbol] = Eval(v.Initializer?.Value ?? d.Initializer?.Value, env);
                return null;
            // Only a foreach with a single declared variable matches; one that deconstructs its
            // items falls to the throw, as do break and continue in the body.
            case IForEachLoopOperation loop when loop.LoopControlVariable is IVariableDeclaratorOperation control:
                if (Eval(loop.Collection, env) is not List<object?> items) throw new CannotSeeException("a loop over something not listed");
                foreach (object? item in items)
                {
                    env.Values[control.Symbol] = item;
                    if (Run(loop.Body, env) is Returned r) return r;
                }
                return null;
            // Picks out if statements, which have no value type. Only the chosen branch is run, so
            // code in the other one may be unreadable without harm.
            case IConditionalOperation cond when cond.WhenFalse == null || cond.Type == null || cond.Type.SpecialType == SpecialType.System_Void:
                if (Eval(cond.Condition, env) is not bool test) throw new CannotSeeException("a branch on something not constant");
                if (test) return Run(cond.WhenTrue, env);
                return cond.WhenFalse == null ? null : Run(cond.WhenFalse, env);
        }
        throw new CannotSeeException(op.Kind + ": " + op.Syntax);
    }

    /// <summary>One builder call, as ClassSpec does it.</summary>
    SpecModel Build(SpecModel s, IMethodSymbol m, List<object?> a)
    {
        // Gives null both for an argument that is absent and for one that is no string; Need turns
        // that into an error where a name is required.
        string? Text(int i) => i < a.Count ? a[i] as string : null;
        IEnumerable<string> Names(int i) => (a[i] as List<object?> ?? throw new CannotSeeException("names not listed")).Select(n => n as string ?? throw new CannotSeeException("a name not constant"));
        string Need(int i) => Text(i) ?? throw new CannotSeeException(m.Name + " without a constant name");
        switch (m.Name)
        {
            case "Named": s.Name = Need(0); return s;
            // The overloads are told apart by the type of the first parameter. Each Base form
            // clears the other's property, so a later call replaces an earlier one and at most one
            // of them is left set.
            case "Base" when m.Parameters[0].Type.SpecialType == SpecialType.System_String: s.BasePath = Need(0); s.BaseType = null; return s;
            case "Base": s.BaseType = a[0] as ITypeSymbol; s.BasePath = null; return s;
            case "NoBase": s.BaseType = null; s.BasePath = null; return s;
            case "AsStaticLibrary":
            {
                // Makes a new model instead of changing this one, so the caller has to use the
                // returned table. The members added so far are carried over, the base is not, and
                // later calls in the chain act on the new model only.
                var lib = new SpecModel(s.Host, s.Module, SpecModel.StaticKind, s.Name);
                lib.Members.AddRange(s.Members);
                return lib;
            }
            // The second name falls back to the first: Function("Run") stores "Run" twice,
            // Function("Run", "RunFast") stores both.
            case "Function": s.Members.Add(new MemberModel(MemberModel.Function, Need(0), Text(1) ?? Need(0))); return s;
            case "Functions":
                foreach (string n in Names(0)) s.Members.Add(new MemberModel(MemberModel.Function, n, n));
                return s;
            case "New": s.Members.Add(new MemberModel(MemberModel.Ctor, "New")); return s;
            case "Eq": s.Members.Add(new MemberModel(MemberModel.Eq, "__eq")); return s;
            case "ToStr": s.Members.Add(new MemberModel(MemberModel.ToStr, "__tostring")); return s;
            case "Const" when m.Parameters.Length == 2:
                // The argument may still be a boxed int or another number, as Eval drops
                // conversions, so it is turned into a double here: 3 becomes 3.0.
                s.Members.Add(new MemberModel(MemberModel.Constant, Need(0), value: System.Convert.ToDouble(a[1], System.Globalization.CultureInfo.InvariantCulture)));
                return s;
            // With no value argument the member carries NaN, which is not equal even to itself, so
            // code that looks for it needs double.IsNaN.
            case "Const": s.Members.Add(new MemberModel(MemberModel.Constant, Need(0), Need(0), value: double.NaN)); return s;
            case "Var": s.Members.Add(new MemberModel(MemberModel.Variable, Need(0), Text(1) ?? Need(0), Text(2))); return s;
            case "Vars":
                foreach (string n in Names(0)) s.Members.Add(new MemberModel(MemberModel.Variable, n, n));
                return s;
            case "Event": s.Members.Add(new MemberModel(MemberModel.Event, Need(0), Text(1) ?? Need(0))); return s;
            case "CallbackCtor":
                s.Members.Add(new MemberModel(MemberModel.CallbackCtor, Need(0), callbackType: a[1] as ITypeSymbol ?? throw new CannotSeeException("a callback of no type")));
                return s;
            case "AutoMembers":
                // An argument that is absent or not a bool is passed on as null, which keeps it
                // distinct from an explicit false.
                _host.AutoMembers(s, a.Count > 0 ? a[0] as bool? : null, a.Count > 1 ? a[1] as bool? : null);
                return s;
        }
        throw new CannotSeeException("ClassSpec." + m.Name);
    }
}
