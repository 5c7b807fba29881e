using System.Reflection;

namespace Scripting.Tests;

public class Gauge
{
    public double Level;
    public float Scale { get; set; } = 1;
    public virtual int Ticks { get; set; }
    public int Rounded { get => (int)Level; set => Level = value; }
    public Holder? Owner { get; set; }
    public long Big { get; set; }
    public static string Unit { get; set; } = "m";
    /// <summary>Read through a Lua function the script hands over: a getter that runs Lua code.</summary>
    public ScriptFunction? Probe;
    public double Probed => Probe!.Invoke<double, double>(Level);
}

public sealed class TickingGauge : Gauge
{
    public override int Ticks { get => base.Ticks + 100; set => base.Ticks = value; }
}

public class PlainAccessorTests
{
    /// <summary>Plain: a field, or an automatic property no override can replace, of a number, a truth value or a text.</summary>
    [Theory]
    [InlineData("Level", true, true)]
    [InlineData("Scale", true, true)]
    [InlineData("Unit", true, true)]
    [InlineData("Ticks", false, false)]   // an override may run anything
    [InlineData("Rounded", false, false)] // written by hand
    [InlineData("Owner", false, false)]   // an object's push is more than the stack's
    [InlineData("Big", false, false)]     // a 64-bit number is made by Lua code
    [InlineData("Probed", false, false)]
    public void Only_accessors_that_can_never_run_Lua_code_are_plain(string name, bool getter, bool setter)
    {
        var member = typeof(Gauge).GetMember(name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static)[0];
        var (get, set, _) = ScriptRegistry.Accessors(name, member);
        Assert.Equal(getter, ((AccessorBinding)get!).RunsNoLua);
        if (set != null) Assert.Equal(setter, ((AccessorBinding)set).RunsNoLua);
    }

    static ScriptFixture Fixture(Gauge g)
    {
        var f = new ScriptFixture();
        ScriptBindings.RegisterAll(f.State.Registry, [ClassSpec.For<Gauge>().AutoMembers(), ClassSpec.For<TickingGauge>().Base(typeof(Gauge)).AutoMembers()]);
        f.State.SetGlobal("g", g);
        return f;
    }

    [Fact]
    public void Plain_and_other_accessors_read_write_and_fail_alike_on_every_path()
    {
        var g = new TickingGauge();
        using var f = Fixture(g);
        // the first access of each goes through the kernel's slow path, the later ones through the lookup copy
        Assert.Equal("2.5|3|105|2|km", f.Eval("""
            local s
            for i = 1, 3 do
                g.Level = 2.5 g.Scale = 3 g.Ticks = 5 g.Unit = 'km'
                s = g.Level .. '|' .. g.Scale .. '|' .. g.Ticks .. '|' .. g.Rounded .. '|' .. g.Unit
            end
            return s
            """));
        Assert.Equal((2.5, 3f, "km"), (g.Level, g.Scale, Gauge.Unit));
        for (int i = 0; i < 3; i++)
        {
            Assert.StartsWith("chunk:1: bad value for 'Level' (number expected, got string)", f.ErrorOf("g.Level = 'high'"));
            Assert.StartsWith("chunk:1: bad value for 'Ticks' (number expected, got table)", f.ErrorOf("g.Ticks = {}"));
        }
        // from a coroutine
        Assert.Equal("2.5|4", f.Eval("""
            local co = coroutine.wrap(function() g.Scale = 4 coroutine.yield(g.Level) return g.Scale end)
            local a = co()
            return a .. '|' .. co()
            """));
        // a userdata of no size given the class's metatable is not read as an object
        const string refused = "false attempt to index Level on a nil value; attempt to index Level on a nil value";
        Assert.Equal($"{refused}|{refused}|{refused}", f.Eval("""
            local u = newproxy(false)
            debug.setmetatable(u, debug.getmetatable(g))
            local r = {}
            for i = 1, 3 do
                local ok1, e1 = pcall(function() return u.Level end)
                local ok2, e2 = pcall(function() u.Level = 1 end)
                r[i] = tostring(ok1 or ok2) .. ' ' .. e1:match(': (.*)') .. '; ' .. e2:match(': (.*)')
            end
            return table.concat(r, '|')
            """));
        // a getter that calls back into Lua, and one whose Lua code fails
        Assert.Equal(5.0, f.Eval("g.Probe = function(x) return x * 2 end return g.Probed"));
        Assert.Contains("probe failed", f.ErrorOf("g.Probe = function() error('probe failed') end return g.Probed"));
        Assert.Equal(2.5, f.Eval("return g.Level"));
    }

    [Fact]
    public void A_closed_interpreter_gives_its_plain_accessors_back()
    {
        var f = Fixture(new Gauge());
        Assert.Equal(0.0, f.Eval("return g.Level"));
        var taken = f.State.PlainAccessorSlots.ToArray();
        Assert.NotEmpty(taken);
        Assert.All(taken, i => Assert.Same(f.State, PlainAccessors.Entries[i]!.St));
        f.Dispose();
        Assert.Empty(f.State.PlainAccessorSlots);
        Assert.All(taken, i => Assert.Null(PlainAccessors.Entries[i]));
    }
}
