/*
 * Writes a text report of the delegate types that the registered classes expose publicly but
 * CallbackFactory.Find does not know, followed by the callback types that are declared. It binds a
 * full state, reflects over each class's host type and asserts nothing; the report file is its
 * result.
 */
using System.Reflection;
using Scripting;
namespace EndToEnd.Tests;
public class ProbeTmp
{
    [Fact]
    public void Probe()
    {
        using var lua = TestSupport.BoundState.Create();
        var lines = new List<string>();
        // Lists a delegate type once, beside the first member that shows it.
        var seen = new HashSet<Type>();
        foreach (var c in lua.Registry.Classes)
        {
            var t = c.HostType!;
            const BindingFlags all = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;
            var types = new List<(Type, string)>();
            foreach (var m in t.GetMethods(all)) foreach (var p in m.GetParameters()) types.Add((p.ParameterType, m.Name));
            foreach (var k in t.GetConstructors()) foreach (var p in k.GetParameters()) types.Add((p.ParameterType, "ctor"));
            foreach (var p in t.GetProperties(all)) types.Add((p.PropertyType, p.Name));
            foreach (var f in t.GetFields(all)) types.Add((f.FieldType, f.Name));
            foreach (var e in t.GetEvents(all)) types.Add((e.EventHandlerType!, e.Name));
            foreach (var (pt, m) in types)
            {
                // A ref or out parameter is reduced to the type it refers to before the delegate
                // test.
                var x = pt.IsByRef ? pt.GetElementType()! : pt;
                if (!typeof(Delegate).IsAssignableFrom(x) || x == typeof(Delegate) || x == typeof(MulticastDelegate)) continue;
                if (CallbackFactory.Find(x) != null) continue;
                if (seen.Add(x)) lines.Add($"{x}\t{c.Path}.{m}");
            }
        }
        lines.Add("declared " + CallbackFactory.Types.Count);
        foreach (var ct in CallbackFactory.Types) lines.Add("  " + ct.LuaPath + "\t" + ct.DelegateType);
        File.WriteAllLines("/tmp/surface-probe.txt", lines);
    }
}
