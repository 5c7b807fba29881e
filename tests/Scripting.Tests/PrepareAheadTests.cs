/*
 * Calls PrepareAhead on a ClassSpec before RegisterAll and checks that its functions still pick
 * the right overload. For an unknown name PrepareAhead must stay silent, since it runs outside
 * Assert.Throws, and leave the ArgumentException naming it to the registration.
 */
namespace Scripting.Tests;

/// <summary>A table whose members were resolved ahead registers as one that was not, faults included.</summary>
public class PrepareAheadTests
{
    [Fact]
    public void MembersResolvedAheadAreCalledAndAMissingMemberIsStillReportedByTheRegistration()
    {
        using var f = new ScriptFixture(register: false);
        ClassSpec good = ClassSpec.For(typeof(Calc), "Ahead").Functions("Add", "Pick");
        good.PrepareAhead();
        ScriptBindings.RegisterAll(f.State.Registry, [good]);
        Assert.Equal(5.0, f.Eval("return Ahead.Calc.Add(2, 3)"));
        Assert.Equal("string", f.Eval("return Ahead.Calc.Pick('x')"));

        ClassSpec bad = ClassSpec.For(typeof(Calc), "Bad").Function("Add").Function("NoSuchMethod");
        bad.PrepareAhead();
        var e = Assert.Throws<ArgumentException>(() => ScriptBindings.RegisterAll(f.State.Registry, [bad]));
        Assert.Contains("NoSuchMethod", e.Message);
    }
}
