using System.Text.Json;
using Scripting;

namespace TestSupport;

/// <summary>
/// Compares registered classes with the script interface file: kind, own or behaviour base, and every
/// member in registration order by name, kind, role, static and access.
/// </summary>
internal static class ScriptInterfaceAssert
{
    /// <summary>The behaviour base is checked where the registry holds the engine's types (the whole start-up pass).</summary>
    public static void ClassesMatch(ScriptRegistry registry, IEnumerable<int> indexes)
    {
        JsonElement classes = ScriptInterfaceFile.Classes();
        foreach (int index in indexes)
        {
            JsonElement expected = classes.EnumerateArray()
                .Single(c => c.GetProperty("registration").GetProperty("index").GetInt32() == index);
            string path = expected.GetProperty("path").GetString()!;
            ClassInfo registered = registry.FindClass(path) ?? throw new Xunit.Sdk.XunitException(path + " is not registered");
            Assert.Equal(expected.GetProperty("kind").GetString(),
                registered.KindName);
            string? wantBase = expected.GetProperty("base").GetString();
            if (expected.GetProperty("baseKind").GetString() == "own") Assert.Equal(wantBase, registered.Base?.Path ?? registered.BasePath);
            else if (wantBase == "engine:behaviour" && registry.FindClass("Engine.Behaviour") != null) Assert.Equal("Engine.Behaviour", registered.Base?.Path ?? registered.BasePath);
            var want = expected.GetProperty("members").EnumerateArray().Select(m => Row(path, m.GetProperty("name").GetString()!,
                m.GetProperty("kind").GetString()!, m.GetProperty("role").GetString()!,
                m.GetProperty("static").ValueKind == JsonValueKind.Null ? null : m.GetProperty("static").GetBoolean(),
                m.GetProperty("access").ValueKind == JsonValueKind.Null ? null : m.GetProperty("access").GetString()));
            Assert.Equal(want, registered.Members.Select(m => Row(path, m.Name, m.Kind, m.Role, m.Static, m.Access)));
        }
    }

    private static string Row(string path, string name, string kind, string role, bool? isStatic, string? access) =>
        $"{path}.{name} {kind} {role} {(isStatic == null ? "-" : isStatic.Value.ToString())} {access ?? "-"}";
}
