/*
 * Starves the interpreter of memory on purpose and checks that a host-side call then fails with a
 * ScriptException and leaves the state usable. ShortOfMemory slips a counting allocator into the
 * chain, either above the interpreter's allocation guard or beneath it, for the length of one
 * action. MemoryTests runs the same set of allocations through both layouts and checks separately
 * when the guard is armed. The allocator keeps its count, ceiling and inner function in static
 * fields, so one shortage can run at a time.
 */
using System.Runtime.InteropServices;
using Scripting.Native;

namespace Scripting.Tests;

/// <summary>An interpreter allocator with a ceiling: allocations that would pass it fail.</summary>
static unsafe class ShortOfMemory
{
    /// <summary>
    /// Static because an unmanaged callback cannot capture anything. Alloc forwards to s_inner,
    /// which must be set before Alloc is installed.
    /// </summary>
    static IntPtr s_inner;
    static long s_used, s_ceiling = long.MaxValue;

    [UnmanagedCallersOnly]
    static IntPtr Alloc(IntPtr ud, IntPtr ptr, nuint osize, nuint nsize)
    {
        // Net growth of the block: resizing 100 bytes to 300 counts 200, and freeing 100 counts
        // -100. For a new block osize is ignored.
        long grow = (long)nsize - (ptr == IntPtr.Zero ? 0 : (long)osize);
        // Frees and shrinks pass whatever the ceiling. A refused resize leaves the old block
        // untouched, as the Lua allocator contract demands.
        if (nsize != 0 && grow > 0 && s_used + grow > s_ceiling) return IntPtr.Zero;
        IntPtr r = ((delegate* unmanaged<IntPtr, IntPtr, nuint, nuint, IntPtr>)s_inner)(ud, ptr, osize, nsize);
        // A failed inner allocation changes nothing, so it is not counted. Freeing blocks older
        // than the run can take the count below zero, which widens the headroom.
        if (r != IntPtr.Zero || nsize == 0) s_used += grow;
        return r;
    }

    /// <summary>
    /// The same with the ceiling under the interpreter's own allocation guard, where the guard sees
    /// the failures itself (the layout the interpreter runs in), in place of over it.
    /// </summary>
    public static void RunUnderGuard(ScriptState st, long headroom, Action body)
    {
        // The guard calls through its F field, so replacing F puts Alloc between the guard and the
        // real allocator.
        var home = st.HomeGuard;
        s_inner = home->F;
        s_used = 0;
        s_ceiling = headroom;
        home->F = (IntPtr)(delegate* unmanaged<IntPtr, IntPtr, nuint, nuint, IntPtr>)&Alloc;
        try { body(); }
        finally
        {
            s_ceiling = long.MaxValue;
            home->F = s_inner;
        }
    }

    /// <summary>Runs with at most `headroom` more bytes for the interpreter.</summary>
    public static void Run(ScriptState st, long headroom, Action body)
    {
        // Alloc passes ud on to the inner function, so the pointer read here has to be installed
        // again along with it.
        var f = Lua.GetAllocator(st.MainL, out var ud);
        s_inner = f;
        s_used = 0;
        s_ceiling = headroom;
        Lua.SetAllocator(st.MainL, (IntPtr)(delegate* unmanaged<IntPtr, IntPtr, nuint, nuint, IntPtr>)&Alloc, ud);
        try { body(); }
        finally
        {
            s_ceiling = long.MaxValue;
            Lua.SetAllocator(st.MainL, f, ud);
        }
    }
}

public class MemoryTests
{
    /// <summary>
    /// Text(100000) is 300,000 bytes, far over the 4,096 allowed later. The collection clears setup
    /// garbage, which would otherwise be freed during the run and give it extra room.
    /// </summary>
    static ScriptFixture WithNest()
    {
        var f = HostileScriptTests.WithNest();
        f.State.DoString("function make() x = Nest.Text(100000) end");
        f.State.Collect();
        return f;
    }

    public static TheoryData<string, Action<ScriptState>> HostSideAllocations() => new()
    {
        { "a global set to a text", st => st.SetGlobal("x", new string('a', 200_000)) },
        { "many host objects pushed", st => { for (int i = 0; i < 2000; i++) st.SetGlobal("x" + i, new Counter()); } },
        { "a text returned by a bound function", st => st.Call("make") },
    };

    [Theory]
    [MemberData(nameof(HostSideAllocations))]
    public void Running_out_of_memory_in_a_host_side_call_is_an_error_and_the_interpreter_goes_on(string what, Action<ScriptState> run) =>
        ShortOfMemoryIsAnError(what, run, ShortOfMemory.Run);

    [Theory]
    [MemberData(nameof(HostSideAllocations))]
    public void The_same_with_the_shortage_seen_by_the_interpreter_s_own_guard(string what, Action<ScriptState> run) =>
        ShortOfMemoryIsAnError(what, run, ShortOfMemory.RunUnderGuard);

    /// <summary>
    /// Declaring, Init and CreateDelegate come in that order, so the check also covers a call
    /// through a typed delegate.
    /// </summary>
    [Fact]
    public unsafe void The_guard_is_armed_only_inside_the_host_s_allocating_calls()
    {
        using var f = WithNest();
        var st = f.State;
        CallbackFactory.Declare<Func<double, double>>("System.Func_double_double");
        CallbackFactory.Init();
        var twice = CallbackFactory.CreateDelegate<Func<double, double>>((ScriptFunction)f.Eval("return function(x) return x * 2 end")!);
        st.SetGlobal("x", new string('a', 100_000));
        Assert.Equal(4.0, twice(2));
        Assert.Equal(0, st.HomeGuard->Armed);
        var pass = Lua.BeginGuard(st.MainL);
        Assert.Equal(1, st.HomeGuard->Armed);
        // A guarded call inside an open pass must neither raise the count nor disarm the guard on
        // its way out.
        st.SetGlobal("y", "inside a pass");
        Assert.Equal(1, st.HomeGuard->Armed);
        Lua.EndGuard(st.MainL, pass);
        Assert.Equal(0, st.HomeGuard->Armed);
        // unarmed, Lua code's own shortage stays Lua's error
        object? r = null;
        ShortOfMemory.RunUnderGuard(st, 64 * 1024, () => r = f.Eval("local ok, e = pcall(function() local t = {} for i = 1, 1e6 do t[i] = { i } end end) return e"));
        Assert.Equal("not enough memory", r);
        Assert.Equal(0, st.HomeGuard->Armed);
    }

    static void ShortOfMemoryIsAnError(string what, Action<ScriptState> run, Action<ScriptState, long, Action> shortOfMemory)
    {
        using var f = WithNest();
        Exception? error = null;
        // Record.Exception catches inside the action, so the allocator is put back before anything
        // is asserted.
        shortOfMemory(f.State, 4096, () => error = Record.Exception(() => run(f.State)));
        Assert.True(error is ScriptException, what + ": " + error);
        Assert.Contains("not enough memory", error!.Message);
        Assert.Equal(0, Lua.gettop(f.State.MainL));
        // Collecting and draining the pending releases frees what the failed call left behind,
        // before the state is asked to work again.
        f.State.Collect();
        f.State.DrainReleases();
        Assert.Equal("ok", f.Eval("x = nil return 'ok'"));
        // the reserve is taken again: a second shortage is handled the same way
        shortOfMemory(f.State, 4096, () => error = Record.Exception(() => run(f.State)));
        Assert.Contains("not enough memory", error!.Message);
    }
}
