/*
 * Checks how engine objects and engine value types look from a script. Gadgets are made in C#,
 * handed over as globals or dictionary keys, and destroyed through their scene object, after which
 * scripts must treat them much like nil. Vectors, rays and rectangles have no such identity and
 * cross as plain tables with named fields. EngineFacingTests resets the static engine loop before
 * and after each test, while ValueTypeTests needs just a fixture of its own.
 */
using Engine;

namespace Scripting.Tests;

public sealed class Pending : AsyncOperation
{
    public int FramesLeft = 2;
    protected internal override void Advance()
    {
        // Starting from 2, the first call leaves 1 and reports half progress, and the second
        // reaches 0 and completes. A start of 1 or less completes at once.
        if (--FramesLeft <= 0) Complete();
        else Progress = 0.5f;
    }
}

public class Gadget : Behaviour
{
    public bool DragOnSurfaces { get; set; } = true;
    /// <summary>
    /// A component needs a scene object to live on, so the tests destroy a gadget by destroying
    /// that object.
    /// </summary>
    public static Gadget Make(string name) => new SceneObject(name).AddComponent<Gadget>();
}

public static class Roster
{
    public static Dictionary<Gadget, int> ByGadget = new();
    public static Dictionary<double, string> ByNumber = new();
}

public class EngineFacingTests : IDisposable
{
    readonly ScriptFixture _f;

    public EngineFacingTests()
    {
        EngineLoop.Reset();
        _f = new ScriptFixture();
        // Var gives the property its script spelling, and Eq and ToStr provide the == and tostring
        // that the tests use.
        ScriptBindings.RegisterAll(_f.State.Registry, [ClassSpec.For<Gadget>().Var("dragOnSurfaces", "DragOnSurfaces").Function("Make").Eq().ToStr(),
            ClassSpec.For(typeof(Roster)).AutoMembers()]);
    }

    public void Dispose()
    {
        _f.Dispose();
        EngineLoop.Reset();
    }

    [Fact]
    public void Destroyed_engine_object_reads_as_absent()
    {
        var a = Gadget.Make("a");
        var b = Gadget.Make("b");
        _f.State.SetGlobal("a", a);
        _f.State.SetGlobal("b", b);
        Assert.Equal(true, _f.Eval("return a.dragOnSurfaces"));
        Assert.Equal(false, _f.Eval("return a == b"));
        EngineObject.DestroyImmediate(a.SceneObject);
        EngineObject.DestroyImmediate(b.SceneObject);
        // The global still holds the object, but indexing it fails as it would on nil, for reading
        // and for writing.
        Assert.Contains("attempt to index dragOnSurfaces on a nil value", _f.ErrorOf("return a.dragOnSurfaces"));
        Assert.Contains("attempt to index dragOnSurfaces on a nil value", _f.ErrorOf("a.dragOnSurfaces = false"));
        // Two different gadgets become equal once both are destroyed, since both now stand for
        // nothing.
        Assert.Equal(true, _f.Eval("return a == b"));
        Assert.Null(_f.Eval("return tostring(a)"));
        Assert.Null(_f.Eval("return Holder.Make():Echo(a)"));
        // pushing a destroyed object gives nil
        _f.State.SetGlobal("c", a);
        Assert.Equal(true, _f.Eval("return c == nil"));
    }

    [Fact]
    public void Dictionary_keys_that_cannot_index_a_table_are_left_out_of_ToTable()
    {
        var live = Gadget.Make("live");
        var gone = Gadget.Make("gone");
        Roster.ByGadget = new() { [gone] = 1, [live] = 2 };
        Roster.ByNumber = new() { [double.NaN] = "nan", [1.5] = "x" };
        // Destroyed after it became a key, so the dictionary still has two entries when the script
        // converts it.
        EngineObject.DestroyImmediate(gone.SceneObject);
        // The destroyed key would be nil and NaN is not allowed as a table key, so one gadget
        // remains with value 2, and 1.5 still finds x.
        Assert.Equal("1|2|x", _f.Eval(@"local n, v = 0 for k, x in pairs(Roster.ByGadget:ToTable()) do n = n + 1 v = x end
            return n .. '|' .. v .. '|' .. Roster.ByNumber:ToTable()[1.5]"));
    }
}

public static class Geometry
{
    public static Vector3 Scale(Vector3 v, float k) => v * k;
    public static Ray Up(Vector3 origin) => new(origin, new Vector3(0, 2, 0));
    public static float Width(Rect r) => r.Width;
}

public class ValueTypeTests
{
    [Fact]
    public void Value_types_cross_by_value_as_tables()
    {
        using var f = new ScriptFixture();
        ScriptBindings.RegisterAll(f.State.Registry, [ClassSpec.For(typeof(Geometry)).AutoMembers()]);
        Assert.Equal("2,4,6", f.Eval("local v = Geometry.Scale({x = 1, y = 2, z = 3}, 2) return v.x .. ',' .. v.y .. ',' .. v.z"));
        // The direction is given as (0, 2, 0) and read back with y = 1, so the ray holds it at
        // unit length.
        Assert.Equal("1|1", f.Eval("local r = Geometry.Up({x = 1, y = 0, z = 0}) return r.origin.x .. '|' .. r.direction.y"));
        Assert.Equal(5.0, f.Eval("return Geometry.Width({x = 0, y = 0, width = 5, height = 1})"));
        Assert.Contains("bad argument #1 to 'Scale' (Vector3 expected, got number)", f.ErrorOf("Geometry.Scale(1, 2)"));
    }
}
