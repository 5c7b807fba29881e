/*
 * Drives an interpreter through failures that cross the border between C# and Lua: raising
 * finalizers, over-long strings, deep mutual recursion, dropped function handles and errors that
 * travel through host frames. The tests build their state with WithNest, which binds Nest so that
 * scripts can call into C# and be called back from there. They then run a piece of Lua and judge
 * the value, log line or exception that comes out. The log hook and the two string limits are
 * static, so the code that changes them puts them back in a finally block.
 */
namespace Scripting.Tests;

/// <summary>Host functions that call back into Lua, keep or drop function handles, and make long texts.</summary>
public static class Nest
{
    /// <summary>
    /// One call adds a Lua-to-C#-to-Lua round to the thread's stack. The nesting and error tests
    /// chain these rounds to reach a chosen depth.
    /// </summary>
    public static object? Call(ScriptFunction f) => f.Invoke<object?>();
    public static void Take(ScriptFunction f) { }
    /// <summary>
    /// Static, so the handle outlives the call that delivered it; a later Keep overwrites it.
    /// Invoke it while the fixture that made the function is still alive.
    /// </summary>
    public static ScriptFunction? Kept;
    public static void Keep(ScriptFunction f) => Kept = f;
    /// <summary>
    /// The character takes three bytes in UTF-8, so n characters make a Lua string of 3n bytes; the
    /// length tests count on that factor.
    /// </summary>
    public static string Text(int n) => new('€', n);
    public static void Fail(int n) => throw new InvalidOperationException(new string('x', n));
}

/// <summary>What scripts and hosts can throw at the runtime without ending the process.</summary>
public class HostileScriptTests
{
    internal static ScriptFixture WithNest()
    {
        var f = new ScriptFixture();
        ScriptBindings.RegisterAll(f.State.Registry, [ClassSpec.For(typeof(Nest)).AutoMembers()]);
        return f;
    }

    /// <summary>
    /// ScriptState.Log is static, so the hook is swapped for the length of the run and restored
    /// even when the run throws.
    /// </summary>
    static List<string> CaptureLog(Action run)
    {
        var lines = new List<string>();
        var saved = ScriptState.Log;
        ScriptState.Log = lines.Add;
        try { run(); }
        finally { ScriptState.Log = saved; }
        return lines;
    }

    /// <summary>
    /// Each snippet is pasted into a loop and must store its object in keep[i], which holds it
    /// until the test lets go. The cases differ in how the raising __gc gets onto the object: plain
    /// assignment, rawset, replacing an earlier finalizer, debug.setmetatable, or the ffi's own
    /// finalizers.
    /// </summary>
    [Theory]
    [InlineData("local p = newproxy(true) getmetatable(p).__gc = function() error('boom') end keep[i] = p")]
    [InlineData("local ffi = require('ffi') keep[i] = ffi.gc(ffi.new('int[1]'), function() error('boom') end)")]
    [InlineData("local ffi = require('ffi') if not T then ffi.cdef('struct fin_t { int x; }') T = ffi.metatype('struct fin_t', { __gc = function() error('boom') end }) end keep[i] = T()")]
    [InlineData("local p = newproxy(true) rawset(getmetatable(p), '__gc', function() error('boom') end) keep[i] = p")]
    [InlineData("local p = newproxy(true) local mt = getmetatable(p) mt.__gc = function() end mt.__gc = function() error('boom') end keep[i] = p")]
    [InlineData("local p = newproxy(true) local mt = debug.getmetatable(p) mt.__gc = print rawset(mt, '__gc', function() error('boom') end) keep[i] = p")]
    [InlineData("local u = newproxy(false) local mt = {} debug.setmetatable(u, mt) rawset(debug.getmetatable(u), '__gc', function() error('boom') end) keep[i] = u")]
    [InlineData("local u = newproxy(false) debug.setmetatable(u, { __gc = print }) getmetatable(u).__gc = function() error('boom') end keep[i] = u")]
    public void A_raising_finalizer_run_by_a_host_side_allocation_is_one_log_line(string make)
    {
        using var f = WithNest();
        f.State.DoString($"keep = {{}} for i = 1, 20 do {make} end");
        // Capture starts after the objects exist, so the log lines collected here come from
        // dropping them and not from building them.
        var lines = CaptureLog(() =>
        {
            // Clearing the table makes all twenty objects unreachable at once; nothing is
            // finalized until the collector gets to them.
            f.State.DoString("keep = nil");
            // host-side strings and tables only: the collection steps, and the finalizers, run inside them
            for (int i = 0; i < 200_000; i++) f.State.SetGlobal("x", "some text that is long enough " + i);
            f.State.Collect();
        });
        // Other log lines may be mixed in, so only finalizer reports are counted: 20 objects must
        // give exactly 20, neither lost nor doubled.
        var failures = lines.Where(l => l.StartsWith("error in a Lua finalizer:")).ToList();
        Assert.Equal(20, failures.Count);
        Assert.All(failures, l => Assert.Contains("boom", l));
        Assert.Equal(3.0, f.Eval("return 1 + 2"));
    }

    /// <summary>
    /// Whatever watches for __gc must stay invisible to scripts: a metatable read twice is the same
    /// table, a stored __gc reads back as the same function both raw and plain, and other
    /// metamethods work. The last case adds 7 from __index to 8 from __call, hence 15.
    /// </summary>
    [Theory]
    [InlineData("local p = newproxy(true) getmetatable(p).__index = { a = 5 } return p.a", 5.0)]
    [InlineData("local p = newproxy(true) rawset(getmetatable(p), '__len', function() return 3 end) return #p", 3.0)]
    [InlineData("local p = newproxy(true) local f = function() end getmetatable(p).__gc = f return rawget(getmetatable(p), '__gc') == f and getmetatable(p).__gc == f", true)]
    [InlineData("local p = newproxy(true) return getmetatable(p) == getmetatable(newproxy(p)) and getmetatable(p) == debug.getmetatable(p)", true)]
    [InlineData("local u = newproxy(false) debug.setmetatable(u, { __index = { b = 7 } }) getmetatable(u).__call = function() return 8 end return u.b + u()", 15.0)]
    public void Metatables_that_carry_finalizers_still_behave_as_the_scripts_expect(string code, object expected)
    {
        using var f = WithNest();
        Assert.Equal(expected, f.Eval(code));
    }

    [Fact]
    public void Texts_longer_than_lua_allows_are_a_clean_error_and_long_ones_arrive_whole()
    {
        using var f = WithNest();
        long savedMax = Scripting.Native.Lua.MaxStringBytes;
        int savedDirect = Scripting.Native.Lua.DirectStringBytes;
        // Lowered so that modest texts cross both thresholds: 1,048,576 bytes at most, and 65,536
        // for the direct path. The 900,000-byte text lies between the two.
        Scripting.Native.Lua.MaxStringBytes = 1 << 20;
        Scripting.Native.Lua.DirectStringBytes = 1 << 16;
        try
        {
            // 300,000 three-byte characters: made by the protected path, every byte kept
            Assert.Equal(900_000.0, f.Eval("return #Nest.Text(300000)"));
            Assert.Equal(new string('€', 300_000), f.Eval("return Nest.Text(300000)"));
            // 400,000 characters are 1,200,000 bytes, past the lowered maximum, so pcall must
            // receive the error as an ordinary Lua value.
            Assert.Equal("string length overflow", f.Eval("local ok, e = pcall(Nest.Text, 400000) return e"));
            // a host error whose own text is too long
            Assert.Equal("string length overflow", f.Eval("local ok, e = pcall(Nest.Fail, 2000000) return e"));
            // The same limit holds when the host pushes the value itself, but here it surfaces as
            // a ScriptException. The ByteString of 2,097,152 bytes checks the path that takes raw
            // bytes.
            Assert.Equal("string length overflow", Assert.Throws<ScriptException>(() => f.State.SetGlobal("x", new string('€', 400_000))).Message);
            Assert.Equal("string length overflow", Assert.Throws<ScriptException>(() => f.State.SetGlobal("x", new ByteString(new byte[2 << 20]))).Message);
            // The failed pushes must leave nothing behind on the main Lua stack.
            Assert.Equal(0, Scripting.Native.Lua.gettop(f.State.MainL));
        }
        finally
        {
            Scripting.Native.Lua.MaxStringBytes = savedMax;
            Scripting.Native.Lua.DirectStringBytes = savedDirect;
        }
    }

    /// <summary>
    /// Makes n nested host calls: down(2) goes through Nest.Call twice before down(0) returns 0,
    /// and each way back adds 1.
    /// </summary>
    const string Recurse = "function down(n) if n == 0 then return 0 end return Nest.Call(function() return down(n - 1) end) + 1 end";

    /// <summary>
    /// One below and one above the limit, so moving the bound in either direction makes a case
    /// fail.
    /// </summary>
    [Theory]
    [InlineData(ScriptState.MaxNesting - 1, "done")]
    [InlineData(ScriptState.MaxNesting + 1, "stack overflow")]
    public void Host_lua_nesting_is_bounded(int depth, string expected)
    {
        using var f = WithNest();
        f.State.DoString(Recurse);
        var r = f.Eval($"local ok, e = pcall(down, {depth}) if ok then return 'done' end return e");
        Assert.Contains(expected, (string)r!);
    }

    [Fact]
    public void Runaway_nesting_on_a_small_stack_fails_cleanly()
    {
        object? result = null;
        // An exception that escapes a thread ends the process, so the worker hands it over in
        // result, where the IsType check then reports it. The 256 KB stack is far smaller than
        // usual, so a limit that counts calls alone might come too late.
        var worker = new Thread(() =>
        {
            try
            {
                using var f = WithNest();
                f.State.DoString(Recurse);
                result = f.Eval("local ok, e = pcall(down, 100000) return e");
            }
            catch (Exception e) { result = e; }
        }, 256 * 1024);
        worker.Start();
        worker.Join();
        Assert.Contains("stack overflow", Assert.IsType<string>(result));
    }

    [Fact]
    public void Function_handles_the_host_did_not_keep_are_released_and_lua_memory_stays_flat()
    {
        using var f = WithNest();
        f.State.DoString("Nest.Keep(function() return 'kept' end)");
        // Each closure holds its own 256 KB string, so 1,000 leaked handles would pin about 250
        // MB. Memory is sampled after a full collection every 50 rounds, and the 48 MB bound
        // leaves room for some 50 strings not yet released, about 12.5 MB.
        var peakKb = f.Eval("local peak = 0 for i = 1, 1000 do local big = string.rep('x', 256 * 1024) .. i Nest.Take(function() return big end) "
            + "if i % 50 == 0 then collectgarbage() peak = math.max(peak, collectgarbage('count')) end end return peak");
        Assert.InRange((double)peakKb!, 0, 48 * 1024);
        // The kept function has lived through the same collections, so releasing unused handles
        // did not take this one with them.
        Assert.Equal("kept", Nest.Kept!.Invoke<string>());
    }

    [Fact]
    public void An_error_through_many_nested_calls_keeps_its_text_and_one_traceback()
    {
        using var f = WithNest();
        f.State.DoString("function down(n) if n == 0 then error('deep') end return Nest.Call(function() return down(n - 1) end) end", "nest");
        // The error passes through 100 host frames. Position prefix and traceback must be added
        // once, where it was raised, and not again at each frame.
        var e = Assert.Throws<ScriptException>(() => f.State.DoString("down(100)"));
        Assert.Equal("nest:1: deep", e.LuaMessage);
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(e.Message, "stack traceback:"));
        Assert.Contains("in function 'down'", e.Traceback);
    }

    /// <summary>
    /// Covers a table compared by identity, a string with a zero byte, a text that must hold a
    /// single line-number mark, and a userdata. Turning the error into a .NET message and back
    /// would lose the first, and could cut the second at its zero.
    /// </summary>
    [Theory]
    [InlineData("local t = {} local ok, e = pcall(Nest.Call, function() error(t) end) return rawequal(e, t)")]
    [InlineData("local ok, e = pcall(Nest.Call, function() error('a\\0b', 0) end) return e == 'a\\0b'")]
    [InlineData("local ok, e = pcall(Nest.Call, function() error('once') end) return select(2, e:gsub(':%d+:', '')) == 1")]
    [InlineData("local p = newproxy() local ok, e = pcall(Nest.Call, function() error(p) end) return e == p")]
    public void An_error_value_passed_back_through_the_host_is_the_same_value(string code)
    {
        using var f = WithNest();
        Assert.Equal(true, f.Eval(code));
    }

    /// <summary>
    /// Level 0 tells error to add no position, so LuaMessage must equal the three characters
    /// exactly; the traceback is kept apart from it.
    /// </summary>
    [Fact]
    public void An_error_text_with_a_zero_byte_reaches_the_host_whole()
    {
        using var f = WithNest();
        var e = Assert.Throws<ScriptException>(() => f.State.DoString("error('a\\0b', 0)"));
        Assert.Equal("a\0b", e.LuaMessage);
        Assert.StartsWith("stack traceback:", e.Traceback);
    }
}
