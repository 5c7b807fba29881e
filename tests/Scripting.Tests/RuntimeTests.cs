/*
 * Exercises the interpreter from end to end: a test opens one through ScriptFixture, hands host
 * objects over with SetGlobal, runs Lua through Eval or ErrorOf and checks the result, the message
 * or the Lua stack. Several tests run the same code repeatedly, because the first access to a
 * member fills a lookup that later ones use, and both must answer alike. Log, Publisher, Counter,
 * Shelf, EngineLoop and the native switches are static, so tests that touch them reset or restore
 * them. The later classes cover missing libraries, closing, foreign threads and host collections.
 */
namespace Scripting.Tests;

/// <summary>
/// Lua numbers reach the assertions as double, so whole results are written 3.0. An int64 cdata
/// comes back as long instead.
/// </summary>
public class RuntimeTests
{
    [Fact]
    public void Native_modules_load_and_the_jit_is_off()
    {
        using var f = new ScriptFixture(register: false);
        Assert.Equal("{\"a\":1}", f.Eval("return require('cjson').encode({a=1})"));
        Assert.Equal(2.0, f.Eval("return require('cjson.safe').decode('[1,2]')[2]"));
        // cjson.safe answers bad input with nil and a message where plain cjson raises, so Eval
        // sees nil.
        Assert.Null(f.Eval("return require('cjson.safe').decode('{bad')"));
        // The pattern takes 'ab' twice, four characters, and match returns the position after
        // them: 5.
        Assert.Equal(5.0, f.Eval("local lpeg = require('lpeg') return lpeg.match(lpeg.P('ab')^1, 'ababx')"));
        Assert.Equal("tcp", f.Eval("local s = require('socket.core') return type(s.tcp) == 'function' and 'tcp' or 'none'"));
        Assert.Equal(1.0, f.Eval("return require('bit').band(5, 3)"));
        // jit.status returns further values after the flag. The parentheses keep the first.
        Assert.Equal(false, f.Eval("return (jit.status())"));
        Assert.Equal("pb", f.Eval("return require('pb')._NAME"));
        Assert.Equal("protobuf.c", f.Eval("return require('protobuf.c')._NAME"));
    }

    [Fact]
    public void Host_exception_in_a_bound_call_is_caught_by_pcall_and_the_state_goes_on()
    {
        using var f = new ScriptFixture();
        var msg = f.ErrorOf("Calc.Fail('boom at host')");
        Assert.Contains("boom at host", msg);
        // the interpreter is still usable, and the stack was left clean
        Assert.Equal(3.0, f.Eval("return Calc.Add(1, 2)"));
        // A call that failed must not leave values behind on the main stack, or they would pile up
        // with each error.
        Assert.Equal(0, Scripting.Native.Lua.gettop(f.State.MainL));
    }

    /// <summary>The numbers the build writes in its tables (constants, callback indexes) read back as the invariant parser reads them.</summary>
    [Theory]
    [InlineData("0")]
    [InlineData("7")]
    [InlineData("-42")]
    [InlineData("-0")]
    [InlineData("2147483648")]
    [InlineData("999999999999999")]
    [InlineData("12345678901234567890")]
    [InlineData("3.141592653589793")]
    [InlineData("-1.5E-07")]
    [InlineData("1E+20")]
    [InlineData("NaN")]
    [InlineData("-Infinity")]
    public void PreparedTableNumbersReadAsTheInvariantParserReadsThem(string text)
    {
        double expected = double.Parse(text, System.Globalization.CultureInfo.InvariantCulture);
        // Compares bits because a comparison by value cannot tell -0 from 0: the first has just
        // the sign bit set.
        Assert.Equal(BitConverter.DoubleToInt64Bits(expected), BitConverter.DoubleToInt64Bits(ClassSpec.Number(text)));
        // the build's form of numbers that are not whole: "x" and their bits
        string bits = "x" + BitConverter.DoubleToInt64Bits(expected).ToString("X16", System.Globalization.CultureInfo.InvariantCulture);
        // For 7 the text is x401C000000000000, the sixteen hex digits of the double's bits. The
        // form must restore NaN and -0 as exactly as it does a whole number.
        Assert.Equal(BitConverter.DoubleToInt64Bits(expected), BitConverter.DoubleToInt64Bits(ClassSpec.Number(bits)));
    }

    /// <summary>
    /// Rows are matched with Contains, so the position in front of the text is not part of the
    /// check. The Calc.Two rows pair a faulty call made at once with the same one after a good
    /// call, and both must give the same words. The row that reads ReadOnly first shows that an
    /// earlier property read does not change the name or the argument number reported.
    /// </summary>
    [Theory]
    [InlineData("Calc.Two(1, 2, 3)", "no overload for method takes '3' arguments")]
    // after a call that went through: the compiled call checks the count and the types itself
    [InlineData("Calc.Two(1, 2) Calc.Two(1, 2, 3)", "no overload for method takes '3' arguments")]
    [InlineData("Calc.Two(1, 2) Calc.Two(1)", "no overload for method takes '1' arguments")]
    [InlineData("Calc.Two(1, 2) Calc.Two('x', 1)", "bad argument #1 to 'Two' (number expected, got string)")]
    [InlineData("Calc.Pick(true)", "invalid arguments to method: Calc.Pick")]
    [InlineData("Korvo.ByteBuffer.New(1, 2)", "invalid arguments to ctor method: Korvo.ByteBuffer.New")]
    [InlineData("local p = Test.Props.New() local n = p.ReadOnly Calc.Two('x', 1)", "bad argument #1 to 'Two' (number expected, got string)")]
    [InlineData("Calc.TypeName({})", "bad argument #1 to 'TypeName' (type expected, got table)")]
    [InlineData("Calc.TypeName(Test.Props.New())", "bad argument #1 to 'TypeName'")]
    public void Fixed_error_texts(string code, string expected)
    {
        using var f = new ScriptFixture();
        Assert.Contains(expected, f.ErrorOf(code));
    }

    [Fact]
    public void Missing_global_function_is_logged_and_not_an_error()
    {
        using var f = new ScriptFixture();
        var lines = new List<string>();
        // Log is static and shared by all interpreters, so the finally block puts the saved one
        // back even when the assertion fails.
        var saved = ScriptState.Log;
        ScriptState.Log = lines.Add;
        try
        {
            // The call yields an empty result instead of throwing. The log line is the one sign
            // that the function was missing.
            Assert.Empty(f.State.Call("NoSuchFunction", 1));
        }
        finally { ScriptState.Log = saved; }
        Assert.Equal(["Lua function NoSuchFunction not exists"], lines);
    }

    [Fact]
    public void Member_of_a_nil_object_names_the_member()
    {
        using var f = new ScriptFixture();
        // Called with a dot, the method gets nil in the place of its object. The error must name
        // Echo, the member wanted.
        Assert.Contains("attempt to index Echo on a nil value", f.ErrorOf("Holder.Echo(nil, 1)"));
    }

    [Fact]
    public void Forms_are_chosen_by_count_then_type_and_conversions_hold()
    {
        using var f = new ScriptFixture();
        Assert.Equal("int", f.Eval("return Calc.Pick(1)"));
        Assert.Equal("string", f.Eval("return Calc.Pick('a')"));
        // The omitted second argument is filled with the parameter's default, 5.
        Assert.Equal("1,5", f.Eval("return Calc.Opt(1)"));
        Assert.Equal("1,2", f.Eval("return Calc.Opt(1, 2)"));
        // Conversion to an integer cuts toward zero: -2.9 becomes -2, where rounding down would
        // give -3.
        Assert.Equal(-2.0, f.Eval("return Calc.Truncate(-2.9)"));
        Assert.Equal(6.0, f.Eval("return Calc.Sum(1, 2, 3)"));
        // a class table where the host takes a type
        Assert.Equal("Dog|Calc|none", f.Eval("return Calc.TypeName(Zoo.Dog) .. '|' .. Calc.TypeName(Calc) .. '|' .. Calc.TypeName(nil)"));
        // The out parameter comes back as an extra result after the return value.
        Assert.Equal("ok|42", f.Eval("local r, v = Calc.TryParse('42') return r .. '|' .. v"));
        // 64-bit integers: int64 cdata both ways, plain numbers accepted
        Assert.Equal("8589934592LL", f.Eval("return tostring(Calc.Big(4294967296))"));
        // The argument is an int64 cdata and is doubled by Big. The result stays a 64-bit integer
        // and arrives as long, not double.
        Assert.Equal(10000000000L, f.Eval("return Calc.Big(5000000000LL)"));
    }

    [Fact]
    public void Base_registered_later_in_the_pass_is_linked()
    {
        using var f = new ScriptFixture();
        f.State.SetGlobal("v", new ViewThing());
        Assert.Equal("own|base", f.Eval("return v:Own() .. '|' .. v:Inherited()"));
        // The inherited method must also be found through the derived class's table, with the
        // object passed by hand.
        Assert.Equal("base", f.Eval("return ViewThing.Inherited(v)"));
    }

    [Fact]
    public void Cached_member_lookups_see_what_scripts_and_registration_change()
    {
        using var f = new ScriptFixture();
        f.State.SetGlobal("v", new ViewThing());
        // The first v:Inherited() fills the lookup before BaseThing is changed. If the lookup kept
        // the old function, b would be 'base' instead of 'patched'. The call in the return
        // statement runs after the restore and so must be back to 'base'.
        Assert.Equal("base|patched|extra|own", f.Eval("""
            v:Inherited()
            local saved = BaseThing.Inherited
            BaseThing.Inherited = function() return 'patched' end
            local b = v:Inherited()
            BaseThing.Inherited = saved
            ViewThing.Extra = function() return 'extra' end
            return v:Inherited() .. '|' .. b .. '|' .. v:Extra() .. '|' .. v:Own()
            """));
        // a derived class table given the name of an inherited method hides it, and removing it shows it again
        Assert.Equal("base|shadow|base", f.Eval("""
            local a = v:Inherited()
            ViewThing.Inherited = function() return 'shadow' end
            local b = v:Inherited()
            ViewThing.Inherited = nil
            return a .. '|' .. b .. '|' .. v:Inherited()
            """));
        // errors found past the cache still point at the script's line, however often they are hit
        for (int i = 0; i < 2; i++)
        {
            // Each check runs on a new Props in two rounds, so the second round meets the same
            // failure once the class's lookups have been used.
            Assert.StartsWith("chunk:1: Test.Props.ReadOnly is read-only", f.ErrorOf("local p = Test.Props.New() p.ReadOnly = 1"));
            Assert.StartsWith("chunk:1: Test.Props.WriteOnly is write-only", f.ErrorOf("local p = Test.Props.New() return p.WriteOnly"));
            Assert.StartsWith("chunk:1: field or property Nope does not exist on Test.Props", f.ErrorOf("local p = Test.Props.New() p.Nope = 1"));
            // This text comes from an exception thrown inside the host's getter, and it has to get
            // the script position in front just like the errors the lookup raises itself.
            Assert.StartsWith("chunk:1: no reading", f.ErrorOf("local p = Test.Props.New() return p.Faulty"));
            Assert.StartsWith("chunk:1: no writing", f.ErrorOf("local p = Test.Props.New() p.Faulty = 1"));
        }
    }

    [Fact]
    public void A_method_taken_from_its_class_table_gives_what_the_rest_of_the_chain_gives()
    {
        using var f = new ScriptFixture();
        f.State.SetGlobal("v", new ViewThing());
        f.State.SetGlobal("p", new Props());
        // each is read twice before and after: the first reads fill the lookup, the later ones use it
        // nothing else answers the key: nil, and a call of it fails as a call of nil does
        Assert.Equal("basebase|nil|nil|attempt to call method 'Inherited' (a nil value)|base", f.Eval("""
            local saved = BaseThing.Inherited
            local a = v:Inherited() .. v:Inherited()
            BaseThing.Inherited = nil
            local b = tostring(v.Inherited) .. '|' .. tostring(v.Inherited)
            local ok, e = pcall(function() return v:Inherited() end)
            BaseThing.Inherited = saved
            return a .. '|' .. b .. '|' .. e:match("attempt.*") .. '|' .. v:Inherited()
            """));
        // the class's own getter, a write-only property and an indexer answer once the script's
        // method of the same name is gone
        Assert.Equal("function|7|7", f.Eval("""
            Test.Props.ReadOnly = function() return 'method' end
            local a = type(p.ReadOnly) .. type(p.ReadOnly)
            Test.Props.ReadOnly = nil
            return a:sub(1, 8) .. '|' .. p.ReadOnly .. '|' .. p.ReadOnly
            """));
        // Both reads of p.WriteOnly are evaluated although a takes just one value, so the method
        // is in the lookup before it is removed. After that the first pcall meets the change and
        // the second repeats the read; its message is the one compared, with the position cut off
        // by match.
        Assert.Equal("Test.Props.WriteOnly is write-only", f.Eval("""
            Test.Props.WriteOnly = function() return 'method' end
            local a = p.WriteOnly, p.WriteOnly
            Test.Props.WriteOnly = nil
            pcall(function() return p.WriteOnly end)
            local ok, e = pcall(function() return p.WriteOnly end)
            return e:match("Test.*")
            """));
        var r = f.State.Registry;
        // BeginClass accepts its base as a Type or as a name, so a bare null would be ambiguous.
        // The cast picks the Type form.
        r.BeginClass(typeof(Shelf), (Type?)null, "Shelf");
        // This getter answers every key with "held", which makes it easy to see when a lookup
        // falls through to the indexer. There is no setter.
        r.RegIndexer(new RawFunction("get", static (s, l) => { Scripting.Native.Lua.pushstring(l, "held"); return 1; }), null);
        r.EndClass();
        f.State.SetGlobal("m", new Shelf());
        // While Shelf.Extra exists the method wins over the indexer. Once it is nil, both reads
        // must reach the indexer and not a remembered method.
        Assert.Equal("method|held|held", f.Eval("""
            Shelf.Extra = function() return 'method' end
            local a = m:Extra() .. m:Extra()
            Shelf.Extra = nil
            return a:sub(1, 6) .. '|' .. m.Extra .. '|' .. m.Extra
            """));
    }

    /// <summary>
    /// Inside RuntimeTests this empty class hides the static Shelf of the namespace, which
    /// CollectionTests uses.
    /// </summary>
    public class Shelf { }

    /// <summary>
    /// Covers three kinds of change: a key added to a derived class table, an object put under
    /// another class's metatable, and metamethods removed altogether. In the last part two full
    /// collections and a thousand new userdata follow the removal, so that freed memory is likely
    /// to be used again. A lookup copy that depended on the removed metamethod to stay alive would
    /// then read something else.
    /// </summary>
    [Fact]
    public void Cached_getters_and_setters_yield_to_what_scripts_change()
    {
        using var f = new ScriptFixture();
        f.State.SetGlobal("d", new Dog());
        // p lends its metatable to d further down. What d.ReadOnly and d.WriteOnly do under it is
        // dropped by pcall; what counts is that nothing of it is remembered. With its own
        // metatable back, d must read ReadOnly as nil and refuse WriteOnly as a member that does
        // not exist.
        f.State.SetGlobal("p", new Props());
        // an inherited getter, once cached, is hidden by a key the derived class table gets and
        // shown again when it goes; the setter stays the host's throughout
        Assert.Equal("animal|shadow|rex|rex", f.Eval("""
            local a = d.Name
            Zoo.Dog.Name = 'shadow'
            local b = d.Name
            Zoo.Dog.Name = nil
            d.Name = 'rex'
            local c = d.Name
            d.Name = 'rex'
            return a .. '|' .. b .. '|' .. c .. '|' .. d.Name
            """));
        // an object given another class's metatable by the debug library resolves keys through
        // that class, and through its own again once it has it back
        Assert.Equal("nil|rex|4", f.Eval("""
            local own = debug.getmetatable(d)
            debug.setmetatable(d, debug.getmetatable(p))
            for i = 1, 3 do pcall(function() return d.ReadOnly end) pcall(function() d.WriteOnly = 1 end) end
            debug.setmetatable(d, own)
            local ok, e = pcall(function() d.WriteOnly = 1 end)
            assert(not ok and e:find('does not exist', 1, true), e)
            return tostring(d.ReadOnly) .. '|' .. d.Name .. '|' .. d.Legs
            """));
        // what its own class's lookup remembered (an inherited method, a getter) is not used under
        // the other class's metatable, whose chain is shorter
        f.State.SetGlobal("v", new ViewThing());
        // The lookup knows Inherited before the metatable changes. Under Props the read must
        // succeed and give nil, neither calling the remembered method nor raising, and the method
        // must be back once the object has its own metatable again.
        Assert.Equal("base|true|nil|base", f.Eval("""
            local a = v:Inherited() v:Inherited()
            local own = debug.getmetatable(v)
            debug.setmetatable(v, debug.getmetatable(p))
            local ok = pcall(function() return v.Inherited end)
            local b = v.Inherited
            debug.setmetatable(v, own)
            return a .. '|' .. tostring(ok) .. '|' .. tostring(b) .. '|' .. v:Inherited()
            """));
        // the lookup copy outlives a metamethod taken away
        Assert.Equal("base|7", f.Eval("""
            debug.getmetatable(v).__newindex = nil
            debug.getmetatable(p).__newindex = nil
            collectgarbage() collectgarbage()
            for i = 1, 1000 do newproxy(false) end
            return v:Inherited() .. '|' .. p.ReadOnly
            """));
    }

    /// <summary>
    /// Standard Lua lets the debug library read and set the upvalues of C functions. Here both
    /// calls must give nil for the host's functions, and the member reads after the attempts must
    /// still work. The last check shows that the restriction leaves Lua functions alone: getupvalue
    /// still gives the name of the local variable, lua.
    /// </summary>
    [Fact]
    public void Scripts_see_and_change_no_upvalue_of_the_hosts_C_functions()
    {
        using var f = new ScriptFixture();
        f.State.SetGlobal("v", new ViewThing());
        f.State.SetGlobal("p", new Props());
        // the objects' lookups read their class tables from upvalues: a number put there by the debug
        // library crashed the process at the next read
        Assert.Equal("nil|nil|nil|nil|base|7|3|lua", f.Eval("""
            local ix, nx = debug.getmetatable(v).__index, debug.getmetatable(p).__newindex
            local r = {}
            for _, fn in ipairs({ ix, nx }) do
                r[#r + 1] = tostring(debug.getupvalue(fn, 1))
                r[#r + 1] = tostring(debug.setupvalue(fn, 1, 12345))
            end
            for i = 2, 8 do debug.setupvalue(ix, i, 1) debug.setupvalue(nx, i, 1) end
            r[#r + 1] = v:Inherited()
            r[#r + 1] = p.ReadOnly
            r[#r + 1] = Calc.Add(1, 2)
            local lua = 1
            r[#r + 1] = debug.getupvalue(function() return lua end, 1)
            return table.concat(r, '|')
            """));
    }

    // calls, method reads, getters and setters, their errors, and lookups that scripts change
    static readonly string[] SlotCases =
    [
        "return Calc.Add(1, 2) + Calc.Two(3, 4)",
        "Calc.Two(1, 2) Calc.Two(1, 2, 3)",
        "return v:Inherited() .. v:Own() .. tostring(v.Inherited == BaseThing.Inherited)",
        "local saved = BaseThing.Inherited BaseThing.Inherited = function() return 'patched' end local a = v:Inherited() BaseThing.Inherited = saved return a .. v:Inherited()",
        "local a = v:Inherited() ViewThing.Inherited = function() return 'shadow' end local b = v:Inherited() ViewThing.Inherited = nil return a .. b .. v:Inherited()",
        "p.WriteOnly = 3 return p.ReadOnly + p.Stored",
        "p.ReadOnly = 1",
        "return d.Name .. d.Legs .. d:Bark(2)",
        "local own = debug.getmetatable(v) debug.setmetatable(v, debug.getmetatable(p)) local r = tostring(v.Inherited) debug.setmetatable(v, own) return r .. v:Inherited()",
        "local saved = BaseThing.Inherited BaseThing.Inherited = nil local a = tostring(v.Inherited) .. tostring(v.Inherited) BaseThing.Inherited = saved return a .. v:Inherited()",
        // a userdata of no bytes under the host's metatables
        "local u = newproxy(false) debug.setmetatable(u, debug.getmetatable(p)) return tostring(pcall(function() return u.ReadOnly end)) .. tostring(pcall(function() u.WriteOnly = 1 end)) .. tostring(u.Stored == nil)",
        "local u = newproxy(false) debug.setmetatable(u, debug.getmetatable(v)) local ok, e = pcall(function() return u:Inherited() end) return tostring(ok) .. tostring(e) .. Calc.Add(1, 2)",
        // the objects' __index called with other than two arguments (the debug library hands it out)
        "local ix = debug.getmetatable(v).__index return tostring(ix(v)) .. tostring(ix(v, 'Own', 1) == ViewThing.Own) .. tostring(ix(v, 'Own') == ViewThing.Own) .. tostring(ix(v, 1))",
    ];

    /// <summary>
    /// Runs SlotCases with in-place reads on and then off, on one interpreter. A case is executed
    /// many times over, so it must leave things as it found them: those that replace a method or a
    /// metatable put it back before they end.
    /// </summary>
    [Fact]
    public void Keys_and_objects_read_in_place_change_nothing_scripts_see()
    {
        using var f = new ScriptFixture();
        f.State.SetGlobal("v", new ViewThing());
        f.State.SetGlobal("p", new Props());
        f.State.SetGlobal("d", new Dog());
        // the start-up probe finds where this interpreter build keeps a C function's arguments and a
        // userdata's bytes (where it does not, the lookups take the C API's path: slower, the same answers)
        int found = Scripting.Native.NativeLibraries.InPlaceReads(true);
        // The result counts what the probe found: 0 for nothing, 1 for the arguments, 2 for the
        // userdata bytes too. Anything below 2 fails here, since the comparison would otherwise
        // not cover the fast paths.
        Assert.True(found == 2, $"the probe of the installed LuaJIT found {(found == 0 ? "neither the arguments nor" : "the arguments but not")} a userdata's bytes: the fast paths read through the C API");
        // Each outcome is taken twice and joined, so the answer from a lookup that is already
        // filled is compared as well.
        var inPlace = SlotCases.Select(c => Outcome(f, c) + Outcome(f, c)).ToArray();
        try
        {
            // 0 confirms that the reads are off, so the second round really takes the other path.
            // The finally block turns them on again for later tests.
            Assert.Equal(0, Scripting.Native.NativeLibraries.InPlaceReads(false));
            Assert.Equal(inPlace, SlotCases.Select(c => Outcome(f, c) + Outcome(f, c)).ToArray());
        }
        finally { Scripting.Native.NativeLibraries.InPlaceReads(true); }
    }

    /// <summary>
    /// ErrorOf runs the code and gives null when nothing failed. Eval then runs it a second time
    /// for its value, so a case that succeeds is executed twice per call. The invariant culture
    /// keeps number texts the same on every machine.
    /// </summary>
    static string Outcome(ScriptFixture f, string code) => f.ErrorOf(code) ?? Convert.ToString(f.Eval(code), System.Globalization.CultureInfo.InvariantCulture) ?? "nil";

    [Fact]
    public void Native_slots_change_nothing_scripts_see_and_come_back_when_the_interpreter_closes()
    {
        // Not in a using statement, because its slot lists are examined after it has been
        // disposed.
        var pooled = new ScriptFixture();
        ScriptFixture plain;
        // The switch matters while the fixture is being built, so it is turned off again in the
        // finally block before anything else runs on this thread.
        Scripting.Native.NativeSlots.NoneOnThisThread = true;
        try { plain = new ScriptFixture(); }
        finally { Scripting.Native.NativeSlots.NoneOnThisThread = false; }
        using (plain)
        {
            // These four checks prove that the two interpreters differ. Without them the
            // comparison below could pass with both on the same path.
            Assert.NotEmpty(pooled.State.CallSlots);
            Assert.NotEmpty(pooled.State.IndexSlots);
            Assert.Empty(plain.State.CallSlots);
            Assert.Empty(plain.State.IndexSlots);
            foreach (var f in new[] { pooled, plain })
            {
                // Each interpreter gets objects of its own, so a value one script writes into
                // Props or Dog is not seen by the other.
                f.State.SetGlobal("v", new ViewThing());
                f.State.SetGlobal("p", new Props());
                f.State.SetGlobal("d", new Dog());
            }
            foreach (var code in SlotCases)
            {
                // The second round meets lookups the first has filled, so both the first access
                // and the repeated one are compared.
                for (int i = 0; i < 2; i++)
                    Assert.Equal(Outcome(plain, code), Outcome(pooled, code));
            }
        }
        pooled.Dispose();
        // Closing must hand the slots back, which shows as empty lists. An interpreter that kept
        // them would leave fewer for those opened later.
        Assert.Empty(pooled.State.CallSlots);
        Assert.Empty(pooled.State.IndexSlots);
    }

    [Fact]
    public void A_registration_pass_leaves_the_collector_running_and_modules_must_be_tables()
    {
        using var f = new ScriptFixture();
        var r = f.State.Registry;
        // An empty pass is enough here: what is tested is the state of the collector after
        // EndPass.
        r.BeginPass();
        r.EndPass();
        // garbage made after the pass is collected as it comes: 400,000 tables kept would be over 12 MB
        double before = (double)f.Eval("return collectgarbage('count')")!;
        double after = (double)f.Eval("for i = 1, 400000 do local t = {} end return collectgarbage('count')")!;
        // collectgarbage('count') is in KB, so the limit is 8 MB. That is below the 12 MB the
        // tables would take if kept, yet leaves room for garbage not collected so far.
        Assert.True(after - before < 8 * 1024, $"the heap grew by {after - before} KB");

        f.State.DoString("Num = 5");
        var e = Assert.Throws<ScriptException>(() => r.BeginModule("Num"));
        Assert.Equal("registration failed: Num is a number, not a module table", e.Message);
        // The refused BeginModule must take whatever it had pushed off the stack again.
        Assert.Equal(0, Scripting.Native.Lua.gettop(f.State.MainL));

        // a base chain may not come back to its class, directly or through a class registered later
        e = Assert.Throws<ScriptException>(() => r.BeginClass(typeof(Hiding), typeof(Hiding)));
        Assert.Equal("registration failed: Hiding cannot have Hiding as its base, which is or derives from it", e.Message);
        // Cat names Lion as its base before Lion is registered, which is allowed. The circle
        // closes just when Lion names Cat, so that is the call that must fail. Without the check a
        // member search along the bases would never end.
        r.BeginClass(typeof(Cat), "Lion");
        r.EndClass();
        e = Assert.Throws<ScriptException>(() => r.BeginClass(typeof(Lion), "Cat"));
        Assert.Equal("registration failed: Lion cannot have Cat as its base, which is or derives from it", e.Message);
    }

    /// <summary>
    /// Cat and Lion are unrelated in C#. Their circle exists just in the base names given to
    /// BeginClass.
    /// </summary>
    public class Cat { }
    public class Lion { }

    /// <summary>
    /// The new keyword hides the base method and does not override it, so the type has two methods
    /// named Inherited that a script would call in the same way.
    /// </summary>
    public class Hiding : BaseThing
    {
        public new string Inherited() => "hiding";
    }

    [Fact]
    public void A_method_hidden_by_a_derived_one_is_no_form_of_its_own()
    {
        using var f = new ScriptFixture();
        ScriptBindings.RegisterAll(f.State.Registry, [ClassSpec.For<Hiding>().NoBase().Functions("Inherited")]);
        var member = f.State.Registry.FindClass("Hiding")!.Members.Single(m => m.Name == "Inherited");
        // One form means that the hidden base method was left out. With two forms taking the same
        // arguments, the choice between them would be arbitrary.
        Assert.Single(member.Forms!);
        f.State.SetGlobal("h", new Hiding());
        Assert.Equal("hiding", f.Eval("return h:Inherited()"));
    }

    [Fact]
    public void Enumerations_convert_both_ways()
    {
        using var f = new ScriptFixture();
        // Enumeration values are host values in Lua, not numbers, so one made from the number 1
        // must compare equal to the one read from the class table. AsNumber below shows the number
        // behind it.
        Assert.Equal(true, f.Eval("return Kind.IntToEnum(1) == Kind.Image"));
        Assert.Equal(true, f.Eval("return Kinds.Echo(2) == Kind.Effect"));
        Assert.Equal(1.0, f.Eval("return Kinds.AsNumber(Kind.Image)"));
        Assert.Equal("Image", f.Eval("return tostring(Kind.Image)"));
        Assert.Equal(Kind.Effect, f.Eval("return Kind.Effect"));
        Assert.Contains("is read-only", f.ErrorOf("Kind.Text = 3"));
    }

    [Fact]
    public void Read_only_and_write_only_variables_raise_on_the_missing_side()
    {
        using var f = new ScriptFixture();
        Assert.Equal(7.0, f.Eval("local p = Test.Props.New() return p.ReadOnly"));
        Assert.Contains("Test.Props.ReadOnly is read-only", f.ErrorOf("local p = Test.Props.New() p.ReadOnly = 1"));
        Assert.Contains("Test.Props.WriteOnly is write-only", f.ErrorOf("local p = Test.Props.New() return p.WriteOnly"));
        // A write-only property gives the script no way to see its value, so the write is checked
        // through Stored.
        Assert.Equal(9.0, f.Eval("local p = Test.Props.New() p.WriteOnly = 9 return p.Stored"));
        Assert.Equal("y", f.Eval("Test.Props.Label = 'y' return Test.Props.Label"));
        // constants are numbers, host flags 1 and 0 (both true in a condition); text constants are read-only variables
        Assert.Equal("number 1|number 0|30|yes", f.Eval(@"local C = Korvo.Consts
            return type(C.DebugMode) .. ' ' .. C.DebugMode .. '|' .. type(C.UpdateMode) .. ' ' .. C.UpdateMode .. '|' .. C.GameFrameRate .. '|' .. ((C.DebugMode and C.UpdateMode) and 'yes' or 'no')"));
        Assert.Contains("Korvo.Consts.AppName is read-only", f.ErrorOf("Korvo.Consts.AppName = 'x'"));
    }

    [Fact]
    public void Events_take_only_plus_and_minus()
    {
        using var f = new ScriptFixture();
        // Publisher is static, and handlers left by another test would spoil the counts below.
        Publisher.Reset();
        f.Eval("hits = 0 function onInit(ok) if ok then hits = hits + 1 end end");
        // Lua has no += operator, so a script writes the sum out. Reading the event and adding a
        // function gives a value that the assignment recognizes as a request to subscribe.
        f.Eval("Publisher.OnInitFinished = Publisher.OnInitFinished + onInit");
        Assert.Equal(1, Publisher.HandlerCount);
        Publisher.Raise(true);
        Assert.Equal(1.0, f.Eval("return hits"));
        // The subtraction has to find the handler made for the same Lua function by an earlier
        // statement. A new delegate that did not compare equal would remove nothing and leave the
        // count at 1.
        f.Eval("Publisher.OnInitFinished = Publisher.OnInitFinished - onInit");
        Assert.Equal(0, Publisher.HandlerCount);
        // A plain assignment would drop the handlers of others, so it is refused with the text the
        // C# compiler uses.
        Assert.Contains("The event 'Publisher.OnInitFinished' can only appear on the left hand side of += or -= when used outside of the type 'Publisher'",
            f.ErrorOf("Publisher.OnInitFinished = onInit"));
    }

    [Fact]
    public void Preload_entry_opens_once()
    {
        using var f = new ScriptFixture();
        Counter.Opened = 0;
        f.State.Registry.BeginPreload();
        // The callback runs at the first require and not here. It opens the root module "" and
        // then Engine inside it, so each BeginModule needs its own EndModule, the inner one closed
        // first.
        f.State.Registry.AddPreload("Engine.Counter", r =>
        {
            Counter.Opened++;
            r.BeginModule("");
            r.BeginModule("Engine");
            ClassSpec.For<Counter>().AutoMembers().Register(r);
            r.EndModule();
            r.EndModule();
        }, typeof(Counter));
        f.State.Registry.EndPreload();
        Assert.Equal(0, Counter.Opened);
        // Both calls must give one and the same table, which is also the one reachable as
        // Engine.Counter.
        Assert.Equal(true, f.Eval("local a = require('Engine.Counter') local b = require('Engine.Counter') return a == b and a == Engine.Counter"));
        Assert.Equal(1, Counter.Opened);
    }

    [Fact]
    public void Byte_strings_with_zeros_round_trip()
    {
        using var f = new ScriptFixture();
        Assert.Equal(true, f.Eval("local s = 'a\\0b\\0\\255' return Bytes.Echo(s) == s"));
        // The string has five bytes. A length found by looking for the first zero would be 1.
        Assert.Equal(5.0, f.Eval("return Bytes.Length('a\\0b\\0c')"));
        Assert.Equal(1.0, f.Eval("return Bytes.ZeroAt('a\\0b')"));
        var bs = (string?)f.Eval("return 'x\\0y'");
        Assert.Equal("x\0y", bs);
    }

    [Fact]
    public void Host_objects_keep_one_Lua_value_and_share_eq_and_tostring()
    {
        using var f = new ScriptFixture();
        var d = new Dog { Name = "rex" };
        f.State.SetGlobal("a", d);
        f.State.SetGlobal("b", d);
        // rawequal goes past __eq, so it holds just when both globals are the same userdata:
        // handing over an object a second time must find its existing Lua value.
        Assert.Equal(true, f.Eval("return rawequal(a, b)"));
        Assert.Equal("Animal rex", f.Eval("return tostring(a)"));
        Assert.Equal("woof|4|rex", f.Eval("return a:Speak() .. '|' .. a.Legs .. '|' .. a.Name"));
        Assert.Equal("woofwoof", f.Eval("return a:Bark(2)"));
        // The way back yields the very same C# object, not a copy.
        Assert.Same(d, f.Eval("return a"));
        // a Lua value handed to the host comes back as it was
        Assert.Equal(true, f.Eval("local t = {} local h = Holder.Make() return h:Echo(t) == t"));
    }

    [Fact]
    public void Lua_error_reaches_the_host_with_message_and_traceback()
    {
        using var f = new ScriptFixture();
        f.Eval("function bad() error('broken thing') end");
        var ex = Assert.Throws<ScriptException>(() => f.State.Call("bad"));
        Assert.Contains("broken thing", ex.LuaMessage);
        Assert.Contains("stack traceback:", ex.Traceback);
        Assert.Equal(0, Scripting.Native.Lua.gettop(f.State.MainL));
        // an argument that fails to convert leaves the stack as it was
        ValueTypes.Register(typeof(Faulty), "Faulty", null, ("x", "X"));
        // The function and the argument 1 come before Faulty, whose getter throws during
        // conversion. Whatever was already pushed has to be removed, which the next line checks.
        Assert.ThrowsAny<Exception>(() => f.State.Call("bad", 1, new Faulty()));
        Assert.Equal(0, Scripting.Native.Lua.gettop(f.State.MainL));
    }

    public struct Faulty
    {
        /// <summary>
        /// Throws when the value is read, so the failure comes in the middle of handing over
        /// arguments and before any Lua code runs.
        /// </summary>
        public readonly double X => throw new InvalidOperationException("no value");
    }
}

public class NativeAndLifecycleTests
{
    [Fact]
    public void Missing_module_library_names_the_library_and_the_package()
    {
        var dir = Directory.CreateTempSubdirectory().FullName;
        // The folder is new and empty, so the library cannot be there, whatever the machine has
        // installed.
        var ex = Assert.Throws<Scripting.Native.NativeLibraryMissingException>(() =>
            Scripting.Native.NativeLibraries.OpenModule(dir, "lpeg.so", "lua-lpeg", "luaopen_lpeg"));
        Assert.StartsWith("Missing native library lpeg.so (install the Debian package lua-lpeg)", ex.Message);
        Assert.DoesNotContain('\n', ex.Message);
    }

    /// <summary>
    /// Gives a script a way to dispose of the interpreter that is running it. Target must be set
    /// before CloseNow is called.
    /// </summary>
    public sealed class Closer
    {
        public static ScriptState? Target;
        public static void CloseNow() => Target!.Dispose();
    }

    [Fact]
    public void Closing_from_inside_a_script_waits_until_no_Lua_code_runs()
    {
        Engine.EngineLoop.Reset();
        var st = new ScriptState();
        ScriptBindings.RegisterAll(st.Registry, [ClassSpec.For<Closer>().AutoMembers()]);
        Closer.Target = st;
        // CloseNow disposes while Lua frames are still on the stack, and freeing the interpreter
        // then would pull it away under the running code. The close is put off, so the script goes
        // on and returns 'after'.
        Assert.Equal("after", st.DoString("Closer.CloseNow() return 'after'")[0]);
        Assert.False(st.IsClosed);
        // The postponed close is carried out by the next step of the engine loop, when no script
        // is running.
        Engine.EngineLoop.Step(0.02f);
        Assert.True(st.IsClosed);
        Assert.Throws<ObjectDisposedException>(() => st.DoString("return 1"));
        // Leaves the shared loop empty for the tests that follow.
        Engine.EngineLoop.Reset();
    }

    [Fact]
    public void Callback_invoked_after_close_fails()
    {
        var f = new ScriptFixture();
        var fn = (ScriptFunction)f.Eval("return function() end")!;
        f.Dispose();
        // A handle held by the host outlives its interpreter. It must know that it is dead, and a
        // call must fail with an exception instead of reaching into freed memory.
        Assert.False(fn.IsAlive);
        Assert.Throws<ObjectDisposedException>(() => fn.Call());
    }

    [Fact]
    public void Another_thread_cannot_touch_the_interpreter()
    {
        using var f = new ScriptFixture();
        var fn = (ScriptFunction)f.Eval("n = 0 return function() n = n + 1 return n end")!;
        var t = (ScriptTable)f.Eval("return {}")!;
        var errors = new List<Exception?>();
        var worker = new Thread(() =>
        {
            // Covers the ways in: calling a function by either method, writing a table, running a
            // text and reading a global. Each has its own try, so one failure does not keep the
            // others from being tested. A call that goes through adds null, which fails the type
            // check below.
            foreach (var a in new Action[] { () => fn.Call(), () => fn.Invoke<int>(), () => t["x"] = 1, () => f.State.DoString("n = 5"), () => f.State.GetValue("n") })
            {
                try { a(); errors.Add(null); }
                catch (Exception e) { errors.Add(e); }
            }
        });
        worker.Start();
        worker.Join();
        Assert.All(errors, e => Assert.IsType<InvalidOperationException>(e));
        // n still starts from 0, so the first real call gives 1. Had any call from the worker run,
        // or 'n = 5' taken effect, the number would be higher.
        Assert.Equal(1, fn.Invoke<int>());
    }
}

public static class Shelf
{
    public static int[] Numbers() => [10, 20, 30];
    public static List<string> Names = ["a", "b"];
    public static Dictionary<string, int> Ages = new() { ["ann"] = 3 };
    public static HashSet<int> Seen = [1];
    public static byte[] Raw() => [1, 0, 2];
}

public class CollectionTests
{
    [Fact]
    public void Host_collections_are_indexable_userdata()
    {
        using var f = new ScriptFixture();
        // The collections are static and changed by the script, so the test starts by giving them
        // known contents.
        Shelf.Names = ["a", "b"];
        Shelf.Ages = new() { ["ann"] = 3 };
        Shelf.Seen = [1];
        ScriptBindings.RegisterAll(f.State.Registry, [ClassSpec.For(typeof(Shelf)).AutoMembers()]);
        // The host array counts from 0, so a[2] is 30, while the table made by ToTable counts from
        // 1.
        Assert.Equal("3|10|30|60", f.Eval("local a = Shelf.Numbers() local t = a:ToTable() return a.Length .. '|' .. a[0] .. '|' .. a[2] .. '|' .. (t[1] + t[2] + t[3])"));
        // A byte array stays a host object with a Length here. It is not turned into a Lua string.
        Assert.Equal(3.0, f.Eval("return Shelf.Raw().Length"));
        Assert.Contains("index 3 out of range", f.ErrorOf("return Shelf.Numbers()[3]"));
        // The list goes from a, b to a, b, c, then z, b, c and finally z, c. The script works on
        // the host's own list, so the changes show in Shelf.Names.
        f.Eval("local l = Shelf.Names l:Add('c') l[0] = 'z' l:Remove('b')");
        Assert.Equal(["z", "c"], Shelf.Names);
        // A missing key reads as nil, as in a Lua table, where the C# indexer would throw. Count
        // is 2 because 'bob' has been added.
        Assert.Equal("3|true|nil|2", f.Eval("local d = Shelf.Ages d['bob'] = 5 return d.ann .. '|' .. tostring(d:ContainsKey('bob')) .. '|' .. tostring(d.nobody) .. '|' .. d.Count"));
        Assert.Equal(true, f.Eval("local s = Shelf.Seen s:Add(7) return s:Contains(7) and s.Count == 2"));
    }
}
