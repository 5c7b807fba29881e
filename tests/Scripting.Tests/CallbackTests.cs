/*
 * Checks how Lua functions become .NET delegates and how those behave when called, combined,
 * removed, destroyed and collected. The constructor resets the static engine loop and callback
 * factory, declares delegate types under script paths, then creates the fixture and binds the
 * constructors and helper classes, since the test chunks name both. A test usually evaluates a
 * chunk that builds a delegate, invokes it from C#, and compares the result or what the script
 * functions f and g wrote to the global table log. Log() empties that table as it reads it, so an
 * assertion sees the calls made since the previous read. Several tests also compare the Lua stack
 * top before and after a call, because a callback must leave the stack as it found it.
 */
using System.Runtime.CompilerServices;
using Engine;

namespace Scripting.Tests;

public class LoadResult { public string Path = ""; }
public delegate void ResLoaded(LoadResult result, object? param);
public delegate void ResLoadFailed(LoadResult result, object? param);
public class NotiData { public string Name = ""; }
/// <summary>
/// Missing from the constructor's declarations on purpose of its test, which declares it by name
/// and counts when the type is asked for.
/// </summary>
public delegate void NamedOnly(int n);
public class CharacterActionData { public int Id; }

public static class TweenUtils
{
    public delegate void OnCompleteFun();
    public delegate void OnValueChange(float value);
}

/// <summary>
/// Sort has two forms and Find has one, and the tests of form choice rest on that: a bare Lua
/// function is refused by Sort but converted for Find.
/// </summary>
public class ActionList
{
    public List<CharacterActionData> Items = [];
    public static ActionList Of(int a, int b, int c) => new() { Items = [new() { Id = a }, new() { Id = b }, new() { Id = c }] };
    public CharacterActionData? Find(Predicate<CharacterActionData> match) => Items.Find(match);
    public void Sort() => Items.Sort((x, y) => x.Id.CompareTo(y.Id));
    public void Sort(Comparison<CharacterActionData> comparison) => Items.Sort(comparison);
    public string Ids() => string.Join(",", Items.Select(i => i.Id));
}

/// <summary>Members of one form whose callback parameters are optional (several argument counts).</summary>
public class Clicker
{
    public static string Trace = "";
    /// <summary>
    /// Invokes done before construction ends, so a script sees the callback's effect as soon as New
    /// returns.
    /// </summary>
    public Clicker(string name, TweenUtils.OnCompleteFun? done = null) { Trace += name; done?.Invoke(); }
    /// <summary>
    /// Calls the callbacks in parameter order and passes 2 to change, which is where the 2 in the
    /// expected "c2u" comes from.
    /// </summary>
    public void SetEvents(TweenUtils.OnCompleteFun click, TweenUtils.OnValueChange? change = null, TweenUtils.OnCompleteFun? up = null)
    { click(); change?.Invoke(2); up?.Invoke(); }
    /// <summary>
    /// Makes a single call with the sum of the three numbers: Tween(1, 2, step) gives 1 + 2 + 1 = 4
    /// by the default ease, and an ease of 3 gives 6.
    /// </summary>
    public static void Tween(float from, float to, TweenUtils.OnValueChange? step = null, int ease = 1) { step?.Invoke(from + to + ease); }
}

public class Listener
{
    /// <summary>
    /// A plain field and not an event, so that a script can assign it, read it back and do
    /// arithmetic on it.
    /// </summary>
    public ResLoaded? onDone;
    public TweenUtils.OnCompleteFun? onComplete;
    /// <summary>
    /// With no handler set, the null-conditional call also skips its arguments, so no LoadResult is
    /// created.
    /// </summary>
    public void Fire(string path, object? param) => onDone?.Invoke(new LoadResult { Path = path }, param);
    public void Complete() => onComplete?.Invoke();
}

/// <summary>
/// xUnit creates a new instance for each test case, so the constructor and Dispose surround every
/// case, including each row of a theory.
/// </summary>
public class CallbackTests : IDisposable
{
    readonly ScriptFixture _f;
    ScriptState St => _f.State;

    public CallbackTests()
    {
        EngineLoop.Reset();
        CallbackFactory.ResetForTests();
        // The string is the path by which scripts reach the constructor, as in
        // GameEngine.LoadSys.ResLoaded(f); it need not match the C# name or namespace.
        CallbackFactory.Declare<ResLoaded>("GameEngine.LoadSys.ResLoaded");
        CallbackFactory.Declare<ResLoadFailed>("GameEngine.LoadSys.ResLoadFailed");
        CallbackFactory.Declare<TweenUtils.OnCompleteFun>("TweenUtils.OnCompleteFun");
        CallbackFactory.Declare<TweenUtils.OnValueChange>("TweenUtils.OnValueChange");
        // Generic types get a flat name with underscores, because a Lua identifier cannot contain
        // angle brackets or commas.
        CallbackFactory.Declare<Action<NotiData>>("System.Action_NotiData");
        CallbackFactory.Declare<Predicate<CharacterActionData>>("System.Predicate_Character_CharacterActionData");
        CallbackFactory.Declare<Comparison<CharacterActionData>>("System.Comparison_Character_CharacterActionData");
        CallbackFactory.Declare<Func<double, double>>("System.Func_double_double");
        CallbackFactory.Declare<Func<int, int>>("System.Func_int_int");
        _f = new ScriptFixture();
        // Has to follow the creation of the fixture, whose state owns the registry, and precede
        // the first chunk that calls a constructor.
        CallbackFactory.RegisterConstructors(St.Registry);
        ScriptBindings.RegisterAll(St.Registry,
        [
            ClassSpec.For<ActionList>().AutoMembers(),
            ClassSpec.For<Listener>().AutoMembers(),
            ClassSpec.For<Clicker>().AutoMembers(),
            ClassSpec.For<LoadResult>().AutoMembers(),
            ClassSpec.For<CharacterActionData>("Character").AutoMembers(),
            ClassSpec.For<NotiData>().AutoMembers(),
        ]);
        // f counts its arguments with select('#', ...), so nil arguments show up as well: f(nil,
        // 7) logs "f:nil;7;" and f() logs "f:". t1 and t2 are two distinct tables to pass as self.
        _f.Eval("log = {} function f(...) local t = {...} local s = '' for i = 1, select('#', ...) do s = s .. tostring(t[i]) .. ';' end log[#log+1] = 'f:' .. s end function g() log[#log+1] = 'g' end t1 = { name = 't1' } t2 = {}");
    }

    public void Dispose()
    {
        // Takes the set-up down in reverse order. The factory and the loop are static, so whatever
        // stayed in them would reach the next test.
        _f.Dispose();
        CallbackFactory.ResetForTests();
        EngineLoop.Reset();
    }

    /// <summary>
    /// Swaps in a fresh log table and reads the old one. The entries are sorted by their numeric
    /// key, so the result does not depend on the order in which the table is enumerated; "f:"
    /// followed by "g" gives "f:|g", and no calls give an empty string.
    /// </summary>
    string Log() => string.Join("|", ((ScriptTable)_f.Eval("local l = log log = {} return l")!).ToList().OrderBy(kv => (double)kv.Key).Select(kv => kv.Value));

    /// <summary>A delegate declared under a path of the host's own callback types must fit it; the build's lists skip only the reading, not the rule.</summary>
    [Fact]
    public void ADelegateThatDoesNotFitTheHostsOwnCallbackTypeIsRefused()
    {
        // ResLoadFailed takes two arguments and gives nothing; Action takes none
        var e = Assert.Throws<ArgumentException>(() => CallbackFactory.Declare<Action>("GameEngine.LoadSys.ResLoadFailed"));
        Assert.Contains("does not fit the callback type GameEngine.LoadSys.ResLoadFailed (2 parameters, result Nothing)", e.Message);
        // Two parameters are not enough to fit: here their types and the bool result differ from
        // those of ResLoadFailed.
        Assert.Throws<ArgumentException>(() => CallbackFactory.CheckFits(typeof(Func<int, int, bool>), "GameEngine.LoadSys.ResLoadFailed"));
        CallbackFactory.CheckFits(typeof(ResLoadFailed), "GameEngine.LoadSys.ResLoadFailed");
        // Passes by not throwing, since a path that names no callback type of the host leaves
        // nothing to compare with.
        CallbackFactory.CheckFits(typeof(Action), "Not.An.Own.Type");
    }

    /// <summary>
    /// A type declared by name (as the build lists them) is not made by declaring it, filling the type map or placing its
    /// constructor, but once, when a script first makes a callback of it; a name that is not its type's run-time name
    /// finds nothing.
    /// </summary>
    [Fact]
    public void A_type_declared_by_name_is_made_when_a_script_first_makes_a_callback_of_it()
    {
        int made = 0;
        // Counts its calls and yields the type just for member -2 with part 3, the number given as
        // last argument, so a lookup with other values would get null and fail the test.
        var name = new CallbackName("Scripting.Tests.NamedOnly", (member, part) => { made++; return member == -2 && part == 3 ? typeof(NamedOnly) : null!; }, 3);
        // Resolves to a type whose run-time name differs from the declared one, to show what such
        // a mismatch leads to.
        var misnamed = new CallbackName("Scripting.Tests.NotItsName", (_, _) => typeof(Action<LoadResult>), 0);
        CallbackFactory.Declare(name, "Test.NamedOnly");
        CallbackFactory.Declare(misnamed, "Test.Misnamed");
        CallbackFactory.Init();
        // The outer module with the empty name encloses Test, so two EndModule calls are needed to
        // close them.
        St.Registry.BeginModule("");
        St.Registry.BeginModule("Test");
        St.Registry.RegCallbackCtor("NamedOnly", name);
        St.Registry.RegCallbackCtor("Misnamed", misnamed);
        St.Registry.EndModule();
        St.Registry.EndModule();
        // Declaring, Init and placing the constructors are done, and the resolver has not been
        // asked yet.
        Assert.Equal(0, made);

        var cb = (NamedOnly)_f.Eval("return Test.NamedOnly(f)")!;
        Assert.Equal(1, made);
        cb(5);
        Assert.Equal("f:5;", Log());
        // The tuple is evaluated from left to right, so made is read after Find and shows that the
        // lookup did not resolve the type a second time.
        Assert.Equal(("Test.NamedOnly", 1), (CallbackFactory.Find(typeof(NamedOnly))!.LuaPath, made));
        // The type exists but was declared under another name, so a lookup by type misses it and
        // the constructor call below reports it as not registered.
        Assert.Null(CallbackFactory.Find(typeof(Action<LoadResult>)));
        Assert.Contains("Delegate System.Action`1[Scripting.Tests.LoadResult] not register", _f.ErrorOf("Test.Misnamed(f)"));
    }

    [Fact]
    public void Constructors_share_bridges_and_default_to_the_do_nothing_callback()
    {
        // Callbacks compare equal when both function and self table agree; the next two lines
        // change the self table alone and lose the equality.
        Assert.Equal(true, _f.Eval("local T = TweenUtils.OnCompleteFun return T(f) == T(f)"));
        Assert.Equal(false, _f.Eval("local T = TweenUtils.OnCompleteFun return T(f, t1) == T(f)"));
        Assert.Equal(false, _f.Eval("local T = TweenUtils.OnCompleteFun return T(f, t1) == T(f, t2)"));
        // rawequal bypasses any equality metamethod, so this proves that the very same value comes
        // back for nil, whether or not a self table is given.
        Assert.Equal(true, _f.Eval("local T = TweenUtils.OnCompleteFun return rawequal(T(nil), T(nil, t1))"));
        var noop = (TweenUtils.OnCompleteFun)_f.Eval("return TweenUtils.OnCompleteFun(nil)")!;
        noop();
        Assert.Same(noop, CallbackFactory.DoNothing(typeof(TweenUtils.OnCompleteFun)));
        // The do-nothing callback of a type with a result returns that type's default: false for
        // the predicate and 0 for the comparison.
        Assert.False(((Predicate<CharacterActionData>)_f.Eval("return System.Predicate_Character_CharacterActionData(nil)")!)(new()));
        Assert.Equal(0, ((Comparison<CharacterActionData>)_f.Eval("return System.Comparison_Character_CharacterActionData(nil)")!)(new(), new()));
    }

    [Fact]
    public void Self_table_comes_first_and_arguments_keep_their_order()
    {
        var listener = new Listener();
        St.SetGlobal("L", listener);
        // Kept in a global as well, so that the last assertion can check that the same table comes
        // back to Lua and not a copy.
        var param = (ScriptTable)_f.Eval("param = {} return param")!;
        _f.Eval("L.onDone = GameEngine.LoadSys.ResLoaded(f, t1)");
        listener.Fire("a", param);
        // An explicit nil still counts as a self argument, so f receives three values, the first
        // of them nil. The bare function assigned further down gets just the two arguments of the
        // delegate.
        _f.Eval("L.onDone = GameEngine.LoadSys.ResLoaded(f, nil)");
        listener.Fire("b", 7.0);
        _f.Eval("L.onDone = f");
        listener.Fire("c", null);
        var log = Log().Split('|');
        // The text of a table contains its address, which changes between runs, so just the prefix
        // is compared.
        Assert.StartsWith("f:table:", log[0]);
        Assert.Equal("f:nil;Scripting.Tests.LoadResult;7;", log[1]);
        Assert.Equal("f:Scripting.Tests.LoadResult;nil;", log[2]);
        Assert.Equal(true, _f.Eval("local got L.onDone = function(r, p) got = p end L:Fire('x', param) return got == param"));
    }

    /// <summary>
    /// The fourth row fails because a function serves one signature: f is already wrapped without
    /// parameters when a float parameter is asked for. In the fifth row Sort has two forms, and a
    /// bare function matches neither of them.
    /// </summary>
    [Theory]
    [InlineData("TweenUtils.OnCompleteFun()", "function expected, got no value")]
    [InlineData("TweenUtils.OnCompleteFun(1)", "function expected, got number")]
    [InlineData("TweenUtils.OnCompleteFun(f, 1)", "table expected, got number")]
    [InlineData("TweenUtils.OnCompleteFun(f) TweenUtils.OnValueChange(f)", "another signature")]
    [InlineData("local l = ActionList.Of(3, 1, 2) l:Sort(f)", "invalid arguments to method: ActionList.Sort")]
    [InlineData("L = Listener.New() L.onDone = 5", "GameEngine.LoadSys.ResLoaded expected, got number")]
    public void Constructor_and_conversion_errors(string code, string expected)
    {
        Assert.Contains(expected, _f.ErrorOf(code));
    }

    [Fact]
    public void Callbacks_of_the_same_signature_share_one_bridge()
    {
        var ok = (Delegate)_f.Eval("return GameEngine.LoadSys.ResLoaded(f)")!;
        var fail = (Delegate)_f.Eval("return GameEngine.LoadSys.ResLoadFailed(f)")!;
        // Bridges go by signature, not by delegate type. That is also why f can be wrapped twice
        // here, while wrapping it for a different signature is an error.
        Assert.Same(CallbackFactory.BridgeOf(ok), CallbackFactory.BridgeOf(fail));
        Assert.IsType<ResLoadFailed>(fail);
    }

    [Fact]
    public void Form_choice_takes_only_callback_values_and_single_forms_convert_functions()
    {
        Assert.Equal("1,2,3", _f.Eval("local l = ActionList.Of(3, 1, 2) l:Sort(System.Comparison_Character_CharacterActionData(function(a, b) return a.Id - b.Id end)) return l:Ids()"));
        // The result is cut to an integer but keeps its sign: a difference of 1 gives 1.9 and
        // becomes 1, and -1 gives -1.9 and becomes -1, so the order is still descending.
        Assert.Equal("3,2,1", _f.Eval("local l = ActionList.Of(3, 1, 2) l:Sort(System.Comparison_Character_CharacterActionData(function(a, b) return (b.Id - a.Id) * 1.9 end)) return l:Ids()"));
        // Find has a single form, so the bare function is converted. Of the ids 3, 2, 1 the first
        // below 3 is 2, and it arrives as a double because Lua numbers do.
        Assert.Equal(2.0, _f.Eval("local l = ActionList.Of(3, 2, 1) return l:Find(function(x) return x.Id < 3 end).Id"));
        // the predicate's result fails its check: a type error of the result, not a bad argument of Find
        Assert.Equal("chunk:1: boolean expected, got nil", _f.ErrorOf("ActionList.Of(3, 2, 1):Find(function() end)"));
    }

    /// <summary>
    /// A callback that is nil or left out keeps its default and nothing is called. The fourth row
    /// mixes bare functions with a constructed value in one call, and the last one shows a self
    /// table coming before the argument.
    /// </summary>
    [Theory]
    [InlineData("Clicker.New('a', function() out = out .. 'done' end)", "done")]
    [InlineData("Clicker.New('a', nil)", "")]
    [InlineData("Clicker.New('a'):SetEvents(function() out = out .. 'click' end)", "click")]
    [InlineData("Clicker.New('a'):SetEvents(function() out = out .. 'c' end, function(v) out = out .. v end, TweenUtils.OnCompleteFun(function() out = out .. 'u' end))", "c2u")]
    [InlineData("Clicker.Tween(1, 2, function(v) out = out .. v end)", "4")]
    [InlineData("Clicker.Tween(1, 2, function(v) out = out .. v end, 3)", "6")]
    [InlineData("Clicker.Tween(1, 2, TweenUtils.OnValueChange(function(s, v) out = out .. s.k .. v end, { k = 't' }))", "t4")]
    public void The_one_form_of_a_member_with_optional_arguments_takes_a_function(string code, string expected)
    {
        // out is a global, so the callbacks in the snippet can append to it, and it is cleared
        // first to keep the result to this row.
        Assert.Equal(expected, _f.Eval("out = '' " + code + " return out"));
    }

    /// <summary>
    /// Converting functions does not loosen the parameter: a number, a table and a delegate of
    /// another callback type are all refused.
    /// </summary>
    [Theory]
    [InlineData("Clicker.Tween(1, 2, 3)", "invalid arguments to method: Clicker.Tween")]
    [InlineData("Clicker.New('a'):SetEvents({})", "invalid arguments to method: Clicker.SetEvents")]
    [InlineData("Clicker.New('a'):SetEvents(TweenUtils.OnValueChange(function() end))", "invalid arguments to method: Clicker.SetEvents")]
    public void Other_values_still_fail_the_form_of_a_callback_parameter(string code, string expected)
    {
        Assert.Contains(expected, _f.ErrorOf(code));
    }

    /// <summary>
    /// The row with -2.9 tells truncation from rounding down, which would give -3. A string that
    /// reads as a number is accepted as a result.
    /// </summary>
    [Theory]
    [InlineData("return 2.9", 2)]
    [InlineData("return -2.9", -2)]
    [InlineData("return '3'", 3)]
    public void Integer_results_are_truncated_toward_zero(string body, int expected)
    {
        var cmp = (Comparison<CharacterActionData>)_f.Eval($"return System.Comparison_Character_CharacterActionData(function() {body} end)")!;
        Assert.Equal(expected, cmp(new(), new()));
    }

    // callbacks whose arguments and result are numbers take a one-call road of their own
    [Theory]
    [InlineData("System.Func_double_double(function(x) return x * 2 end)", 1.5, 3.0)]
    [InlineData("System.Func_double_double(function(x) return tostring(x + 1) end)", 1, 2.0)]
    [InlineData("System.Func_double_double(function(x) return 5LL end)", 0, 5.0)]
    [InlineData("System.Func_double_double(function(s, x) return s.k + x end, { k = 10 })", 1, 11.0)]
    [InlineData("System.Func_double_double(function(s, x) return s == nil and x end, nil)", 4, 4.0)]
    [InlineData("System.Func_int_int(function(x) return x + 0.9 end)", 2, 2.0)]
    [InlineData("System.Func_int_int(function(x) return -x - 0.5 end)", 2, -2.0)]
    public void Number_callbacks_pass_numbers_and_read_the_result(string ctor, double arg, double expected)
    {
        // The rows include a numeric string, a 64-bit integer (5LL) and an explicit nil self, all
        // of which the result or argument handling must cope with. For integers, 2 + 0.9 = 2.9 is
        // read as 2 and -2 - 0.5 = -2.5 as -2.
        var d = (Delegate)_f.Eval("return " + ctor)!;
        int top = Scripting.Native.Lua.gettop(St.MainL);
        double got = d is Func<int, int> fi ? fi((int)arg) : ((Func<double, double>)d)(arg);
        Assert.Equal(expected, got);
        Assert.Equal(top, Scripting.Native.Lua.gettop(St.MainL));
    }

    [Fact]
    public void Number_callbacks_of_two_to_four_arguments_pass_them_in_order_with_and_without_self()
    {
        // These types are not among the constructor's declarations. They are declared and
        // registered here because Make asks the factory for them directly, without a script
        // constructor.
        CallbackFactory.Declare<Action<int, float>>("System.Action_int_float");
        CallbackFactory.Declare<Action<double, double, double>>("System.Action_double_double_double");
        CallbackFactory.Declare<Action<int, int, int, int>>("System.Action_int_int_int_int");
        CallbackFactory.Declare<Func<double, double, double>>("System.Func_double_double_double");
        CallbackFactory.Declare<Func<int, float, double, int>>("System.Func_int_float_double_int");
        CallbackFactory.Register();
        // one function per callback type and form (a function serves one signature)
        _f.Eval(@"function sum(...) f(...) local s = 0 for _, v in ipairs({...}) do s = s + v end return s end
            k = { k = 100 }
            for i = 1, 5 do _G['p' .. i] = function(...) return sum(...) end; _G['s' .. i] = function(self, ...) return sum(self.k, ...) end end");
        using var self = (ScriptTable)_f.Eval("return k")!;
        // Picks the global p1 to p5 or s1 to s5, so that no function is used for two signatures.
        // The handle fn is disposed on return while the delegate is invoked later, so the delegate
        // must not depend on that handle.
        T Make<T>(bool withSelf, int i) where T : Delegate
        {
            using ScriptFunction fn = St.GetFunction((withSelf ? "s" : "p") + i)!;
            return withSelf ? CallbackFactory.CreateDelegate<T>(fn, self) : CallbackFactory.CreateDelegate<T>(fn);
        }
        int top = Scripting.Native.Lua.gettop(St.MainL);
        foreach (bool withSelf in new[] { false, true })
        {
            Make<Action<int, float>>(withSelf, 1)(1, 2.5f);
            Make<Action<double, double, double>>(withSelf, 2)(1, -2, 3.25);
            Make<Action<int, int, int, int>>(withSelf, 3)(1, 2, 3, 4);
            // 2 + 4 = 6, and the form with self adds its k of 100.
            Assert.Equal(withSelf ? 106 : 6, Make<Func<double, double, double>>(withSelf, 4)(2, 4));
            Assert.Equal(withSelf ? 106 : 6, Make<Func<int, float, double, int>>(withSelf, 5)(1, 2.5f, 3)); // 6.5 toward zero
            string k = withSelf ? "100;" : "";
            // sum passes its values to f before adding them, so the log holds the arguments of the
            // five calls in order, led by 100 when there is a self table.
            Assert.Equal($"f:{k}1;2.5;|f:{k}1;-2;3.25;|f:{k}1;2;3;4;|f:{k}2;4;|f:{k}1;2.5;3;", Log());
        }
        Assert.Equal(top, Scripting.Native.Lua.gettop(St.MainL));
    }

    // (a Lua error on this road: Lua_error_in_a_callback_reaches_the_invoker_with_the_traceback_and_the_stack_is_restored)
    [Fact]
    public void A_number_callback_s_result_of_another_type_raises_with_the_stack_restored()
    {
        // The function returns no value, which is read as nil and cannot become a double.
        var none = (Func<double, double>)_f.Eval("return System.Func_double_double(function() end)")!;
        int top = Scripting.Native.Lua.gettop(St.MainL);
        Assert.Contains("number expected, got nil", Assert.Throws<ScriptTypeException>(() => none(1)).Message);
        Assert.Equal(top, Scripting.Native.Lua.gettop(St.MainL));
    }

    [Fact]
    public void Callbacks_on_a_stack_with_no_room_left_fail_with_stack_overflow()
    {
        // Covers both ways of calling: twice has numbers alone, while noti passes an object.
        var twice = (Func<double, double>)_f.Eval("return System.Func_double_double(function(x) return x * 2 end)")!;
        var noti = (Action<NotiData>)_f.Eval("return System.Action_NotiData(function() end)")!;
        var L = St.MainL;
        int top = Scripting.Native.Lua.gettop(L);
        // the interpreter grants 8,000 values to the host's stack
        int fill = 7998 - top;
        // Lua guarantees 20 free slots by default, so the room must be requested before pushing
        // this many. Afterwards the top is 7998, two short of the limit.
        Assert.True(Scripting.Native.Lua.checkstack(L, fill));
        for (int i = 0; i < fill; i++) Scripting.Native.Lua.pushnil(L);
        try
        {
            Assert.Equal("stack overflow", Assert.Throws<ScriptException>(() => twice(1)).Message);
            Assert.Equal("stack overflow", Assert.Throws<ScriptException>(() => noti(new NotiData())).Message);
            // Neither failed call left anything behind on the stack.
            Assert.Equal(7998, Scripting.Native.Lua.gettop(L));
        }
        finally { Scripting.Native.Lua.settop(L, top); }
        // With the filler gone the same delegate works again, so the overflow did not damage it.
        Assert.Equal(4.0, twice(2));
    }

    [Theory]
    [InlineData("System.Predicate_Character_CharacterActionData(function() end)", "boolean expected, got nil")]
    [InlineData("System.Comparison_Character_CharacterActionData(function() return 'x' end)", "number expected, got string")]
    public void Results_of_the_wrong_type_raise_at_the_invoker(string ctor, string expected)
    {
        var d = (Delegate)_f.Eval("return " + ctor)!;
        // The comparison is reduced to a bool so that both arms share a type; the exception is
        // raised before that value matters.
        var ex = Assert.Throws<ScriptTypeException>(() => d is Predicate<CharacterActionData> p ? p(new()) : ((Comparison<CharacterActionData>)d)(new(), new()) > 0);
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void Lua_error_in_a_callback_reaches_the_invoker_with_the_traceback_and_the_stack_is_restored()
    {
        var d = (TweenUtils.OnValueChange)_f.Eval("return TweenUtils.OnValueChange(function(v) error('progress failed ' .. v) end)")!;
        int top = Scripting.Native.Lua.gettop(St.MainL);
        // 0.5 is exact in a float, so it reaches the Lua message without extra digits.
        var ex = Assert.Throws<ScriptException>(() => d(0.5f));
        Assert.Contains("progress failed 0.5", ex.LuaMessage);
        Assert.Contains("stack traceback:", ex.Traceback);
        Assert.Equal(top, Scripting.Native.Lua.gettop(St.MainL));
    }

    [Fact]
    public void Subtraction_removes_the_right_entry()
    {
        var listener = new Listener();
        St.SetGlobal("L", listener);
        // Builds a chain of four: f, g, f again, and f with t1 as its self table.
        _f.Eval("local T = TweenUtils.OnCompleteFun L.onComplete = T(f) + T(g) + T(f) + T(f, t1)");
        listener.Complete();
        Assert.StartsWith("f:|g|f:|f:table:", Log());
        // Subtracting a bare function removes the first entry of f that has no self table, so g
        // now leads. Delegate.Remove would have taken the last match instead.
        _f.Eval("L.onComplete = L.onComplete - f");
        listener.Complete();
        Assert.StartsWith("g|f:|f:table", Log());
        // An entry with a self table is matched by a callback built from the same function and
        // table; a bare f would remove the other entry.
        _f.Eval("L.onComplete = L.onComplete - TweenUtils.OnCompleteFun(f, t1)");
        listener.Complete();
        Assert.Equal("g|f:", Log());
        // Removing the last entry yields nil in Lua and null in the field, not an empty callback.
        Assert.Equal(true, _f.Eval("L.onComplete = L.onComplete - g - f return L.onComplete == nil"));
        Assert.Null(listener.onComplete);
        // an entry made with nil as its self table has no self table either
        _f.Eval("local T = TweenUtils.OnCompleteFun L.onComplete = T(f, t1) + T(f, nil) + T(g) L.onComplete = L.onComplete - f");
        listener.Complete();
        var left = Log().Split('|');
        Assert.Equal(2, left.Length);
        Assert.StartsWith("f:table:", left[0]);
        Assert.Equal("g", left[1]);
        // nil + callback, callback + function
        _f.Eval("local c = nil + TweenUtils.OnCompleteFun(g) L.onComplete = c + f");
        listener.Complete();
        Assert.Equal("g|f:", Log());
        // The function is appended after the callback even when it stands on the left, so g still
        // runs first.
        _f.Eval("L.onComplete = f + TweenUtils.OnCompleteFun(g)");
        listener.Complete();
        Assert.Equal("g|f:", Log());
        Assert.Contains("callback expected, got number", _f.ErrorOf("return 1 - TweenUtils.OnCompleteFun(g)"));
    }

    [Fact]
    public void RemoveDelegate_of_a_function_ignores_the_self_table_and_releases_later()
    {
        var chain = (Delegate)_f.Eval("local T = TweenUtils.OnCompleteFun return T(f, t1) + T(g) + T(f)")!;
        using var fn = St.GetFunction("f")!;
        var first = CallbackFactory.BridgeOf(chain.GetInvocationList()[0])!;

        // Unlike subtraction in a script, this matches by function alone and drops the first
        // entry, f with t1, leaving g and the plain f.
        var rest = CallbackFactory.RemoveDelegate(chain, fn)!;

        Assert.Equal(2, rest.GetInvocationList().Length);
        // Delegates are immutable, so the old chain still holds the removed entry.
        Assert.Same(first, CallbackFactory.BridgeOf(chain.GetInvocationList()[0]));
        Assert.NotSame(first, CallbackFactory.BridgeOf(rest.GetInvocationList()[0]));
        // queued, not released during the removal
        Assert.True(first.Func!.IsAlive);
        // Runs the queued release, after which the removed bridge has lost its function.
        St.DrainReleases();
        Assert.Null(first.Func);
        ((TweenUtils.OnCompleteFun)rest)();
        Assert.Equal("g|f:", Log());
    }

    [Fact]
    public void Handlers_that_remove_themselves_and_add_another_while_raised_stay_exact()
    {
        var listener = new Listener();
        St.SetGlobal("L", listener);
        // a replaces itself with b bound to t1, and b replaces itself with a. A raise works on the
        // list as it stood at the start, so one of the two runs per raise and the newcomer waits
        // for the next.
        _f.Eval("""
            local T = TweenUtils.OnCompleteFun
            calls = {}
            function a() calls[#calls + 1] = 'a' L.onComplete = L.onComplete - a + T(b, t1) end
            function b(self) calls[#calls + 1] = 'b' L.onComplete = L.onComplete - T(b, self) + T(a) end
            L.onComplete = T(a) + T(g)
            """);
        for (int i = 0; i < 1000; i++)
        {
            listener.Complete();
            // Draining on every third round lets releases be pending in some raises and done
            // before others.
            if (i % 3 == 0) St.DrainReleases();
        }
        // Collects on the Lua side first, then runs the .NET finalizers, and drains last to carry
        // out what they queued.
        St.Collect();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        St.DrainReleases();
        _f.Eval("calls = {} log = {}");
        for (int i = 0; i < 4; i++) listener.Complete();
        // An even number of raises came before, so a is due again and the two alternate from
        // there.
        Assert.Equal("a|b|a|b", _f.Eval("return table.concat(calls, '|')"));
        Assert.Equal("g|g|g|g", Log());
        Assert.Equal(2, listener.onComplete!.GetInvocationList().Length);
        // The two entries in the list need their bridges; the upper bound shows that a thousand
        // replacements did not accumulate.
        Assert.InRange(St.BridgeCount, 2, 8);
    }

    [Fact]
    public void A_callback_called_from_the_host_allocates_nothing()
    {
        var onValue = (TweenUtils.OnValueChange)_f.Eval("n = 0 return TweenUtils.OnValueChange(function(v) n = n + v end)")!;
        var withSelf = (TweenUtils.OnValueChange)_f.Eval("return TweenUtils.OnValueChange(function(self, v) self.n = v end, t1)")!;
        // A first call of both delegates keeps one-time costs such as JIT compilation out of the
        // measurement.
        onValue(1); withSelf(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) { onValue(1); withSelf(i); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // One warm-up call and 1000 measured ones add 1 each. The other callback writes to t1.n,
        // not to this global.
        Assert.Equal(1001.0, St.GetValue("n"));
    }

    [Fact]
    public void Destroyed_callback_fails_when_invoked()
    {
        var d = (TweenUtils.OnCompleteFun)_f.Eval("local c = TweenUtils.OnCompleteFun(g) c:Destroy() return c")!;
        Assert.Throws<ObjectDisposedException>(() => d());
    }

    /// <summary>
    /// Not inlined, so that no local or temporary in the calling test keeps the delegate or its
    /// bridge reachable.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    WeakReference MakeAndDrop()
    {
        var d = (Delegate)_f.Eval("return TweenUtils.OnCompleteFun(g)")!;
        return new WeakReference(CallbackFactory.BridgeOf(d));
    }

    [Fact]
    public void Bridge_entry_is_replaced_after_both_collectors_ran()
    {
        var first = MakeAndDrop();
        Assert.Equal(1, St.BridgeCount);
        Assert.True(first.IsAlive);
        // The two runtimes can hold each other's objects, so one round may not free the bridge;
        // after three the test gives up and fails below.
        for (int i = 0; i < 3 && first.IsAlive; i++)
        {
            St.Collect();
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(first.IsAlive);
        var again = (Delegate)_f.Eval("return TweenUtils.OnCompleteFun(g)")!;
        Assert.NotNull(CallbackFactory.BridgeOf(again));
        // The new bridge took the place of the dead entry for g, so the count has not grown.
        Assert.Equal(1, St.BridgeCount);
    }

    [Fact]
    public void Vanished_bridges_of_functions_wrapped_once_do_not_pile_up()
    {
        for (int batch = 0; batch < 4; batch++)
        {
            // The function expression yields a new function on each turn, so no two callbacks can
            // share a bridge.
            _f.Eval("for i = 1, 2000 do local c = TweenUtils.OnCompleteFun(function() end) end");
            for (int i = 0; i < 2; i++)
            {
                St.Collect();
                GC.Collect();
                GC.WaitForPendingFinalizers();
            }
        }
        // 8000 entries without sweeping; swept, at most twice the last live count remains
        Assert.InRange(St.Bridges.Count, 0, 4100);
    }

    [Fact]
    public void Registry_refills_and_unregistered_types_are_reported()
    {
        int n = CallbackFactory.Types.Count;
        // Registering again must not add duplicates, so the count stays the same.
        CallbackFactory.Register();
        CallbackFactory.Register();
        Assert.Equal(n, CallbackFactory.Types.Count);
        // The missing type is reported even though no function is given.
        var ex = Assert.Throws<ScriptException>(() => CallbackFactory.CreateDelegate(typeof(Action<int>), null));
        Assert.Equal("Delegate System.Action`1[System.Int32] not register", ex.Message);
        // The path already belongs to another delegate type and cannot be taken over.
        Assert.Throws<ArgumentException>(() => CallbackFactory.Declare<Action<int>>("TweenUtils.OnCompleteFun"));
    }

    [Fact]
    public void Callback_fired_on_a_worker_thread_runs_on_the_main_thread_in_the_next_frame()
    {
        var cb = (Action<NotiData>)_f.Eval("return System.Action_NotiData(function(n) log[#log+1] = 'noti ' .. n.Name end)")!;
        var worker = new Thread(() => cb(new NotiData { Name = "UpdateProgress" }));
        worker.Start();
        // After Join the call has returned on the worker, yet the log is still empty: the script
        // was queued, not run there.
        worker.Join();
        Assert.Equal("", Log());
        // One step of the loop runs the queued call on this thread.
        EngineLoop.Step(0.02f);
        Assert.Equal("noti UpdateProgress", Log());
    }
}
