using System.Reflection;
using System.Text;
using Client.ScriptApi;
using Scripting;

namespace EndToEnd.Tests;

/// <summary>
/// The native publish (src/Desktop/Aot.rd.xml) keeps every bridge and do-nothing instantiation the start-up's
/// callback types make at run time: a native build holds no code for a generic instantiation that its compiler
/// did not see, and these are made from each callback type's parameters by <c>MakeGenericType</c>.
/// </summary>
public sealed class AotRootsTests
{
    private static string FilePath => Path.Combine(TestSupport.ScriptInterfaceFile.ProjectRoot, "src", "Desktop", "Aot.rd.xml");
    private static string FrameworkFilePath => Path.Combine(TestSupport.ScriptInterfaceFile.ProjectRoot, "src", "Desktop", "Aot.framework.xml");

    /// <summary>The project's own assemblies, kept whole in the native publish.</summary>
    private static readonly HashSet<string> OwnAssemblies = new(StringComparer.Ordinal) { "korvo-desktop", "Client", "Scripting", "Engine", "Engine.Window" };

    /// <summary>
    /// The second file's text (a trimmer descriptor): the framework members the registration gives scripts as
    /// variables (the bound calls are generated code, so nothing else keeps their metadata, which the reference
    /// reads for each variable's type), and those the layer and the engine find by name on a framework type.
    /// </summary>
    internal static string RecordedFramework()
    {
        var kept = new SortedDictionary<string, SortedDictionary<string, SortedSet<string>>>(StringComparer.Ordinal);
        void Keep(Type owner, string line)
        {
            // a generic type's members are kept on its definition, for every instantiation
            if (owner.IsGenericType) owner = owner.GetGenericTypeDefinition();
            string assembly = owner.Assembly.GetName().Name!;
            if (!kept.TryGetValue(assembly, out var types)) kept[assembly] = types = new(StringComparer.Ordinal);
            if (!types.TryGetValue(owner.FullName!, out var members)) types[owner.FullName!] = members = new(StringComparer.Ordinal);
            members.Add(line);
        }
        // Found by name on the run-time type: the scripts' sets (Scripting.Collections) and the list made for a
        // list field by the scene data and by the cloner (Engine.Content.ObjectBuilder, Engine.Cloner).
        foreach (string name in new[] { "Count" }) Keep(typeof(HashSet<>), "property name=\"" + name + "\"");
        foreach (string name in new[] { "Add", "Remove", "Contains", "Clear" }) Keep(typeof(HashSet<>), "method name=\"" + name + "\"");
        Keep(typeof(List<>), "method signature=\"System.Void .ctor()\"");
        using (ScriptState state = StartupRegistration.NewState())
        {
            foreach (ClassInfo c in state.Registry.Classes)
            {
                if (c.HostType is not { } host || OwnAssemblies.Contains(host.Assembly.GetName().Name!)) continue;
                foreach (MemberEntry m in c.Members)
                {
                    if (m.Kind is "function" or "ctor" or "operator" or "constant" or "event" || m.Role == "enumValue") continue;
                    if (ApiReference.VariableMember(host, m.Name) is not { DeclaringType: { } owner } member) continue;
                    Keep(owner, (member is FieldInfo ? "field" : member is EventInfo ? "event" : "property") + " name=\"" + member.Name + "\"");
                }
            }
        }
        var s = new StringBuilder();
        s.Append("<!-- The framework's members the registration gives scripts as variables (the script-interface reference\n")
            .Append("     reads their types) and those found by name on a run-time type (a set's members, a list's constructor),\n")
            .Append("     their metadata kept in the native publish. Written again by the test AotRootsTests\n")
            .Append("     (tests/EndToEnd.Tests) run with KORVO_WRITE_AOT_ROOTS=1. -->\n")
            .Append("<linker>\n");
        foreach ((string assembly, var types) in kept)
        {
            s.Append("  <assembly fullname=\"").Append(assembly).Append("\">\n");
            foreach ((string type, var members) in types)
            {
                s.Append("    <type fullname=\"").Append(System.Security.SecurityElement.Escape(type)).Append("\">\n");
                foreach (string m in members) s.Append("      <").Append(m).Append(" />\n");
                s.Append("    </type>\n");
            }
            s.Append("  </assembly>\n");
        }
        s.Append("</linker>\n");
        return s.ToString();
    }

    /// <summary>The file's text: the instantiations of every callback type the client's registration declares.</summary>
    internal static string Recorded()
    {
        var made = new SortedSet<string>(StringComparer.Ordinal);
        foreach ((CallbackName name, string path) in ScriptBinder.Catalog.Collect().CallbackTypes.Concat(PlatformTypes.Declared()))
        {
            var ct = new CallbackType(name.Type, path);
            foreach (Type t in new[] { ct.BridgeType, ct.NoopType })
                if (t.IsGenericType) made.Add(Name(t));
        }
        var s = new StringBuilder();
        s.Append("<!-- The callback bridges and do-nothing callbacks the start-up's callback types make by MakeGenericType, kept\n")
            .Append("     whole in the native publish. Written again by the test AotRootsTests (tests/EndToEnd.Tests) run with\n")
            .Append("     KORVO_WRITE_AOT_ROOTS=1. -->\n")
            .Append("<Directives xmlns=\"http://schemas.microsoft.com/netfx/2013/01/metadata\">\n")
            .Append("  <Application>\n")
            .Append("    <Assembly Name=\"Scripting\">\n");
        foreach (string name in made)
            s.Append("      <Type Name=\"").Append(System.Security.SecurityElement.Escape(name)).Append("\" Dynamic=\"Required All\" />\n");
        s.Append("    </Assembly>\n")
            .Append("  </Application>\n")
            .Append("</Directives>\n");
        return s.ToString();
    }

    /// <summary>A type by its full name, its type arguments each with their assembly's name.</summary>
    private static string Name(Type t)
    {
        if (!t.IsGenericType) return t.FullName!;
        var args = t.GetGenericArguments().Select(a => "[" + Name(a) + ", " + a.Assembly.GetName().Name + "]");
        return t.GetGenericTypeDefinition().FullName + "[" + string.Join(",", args) + "]";
    }

    /// <summary>The file holds what the registration now needs; KORVO_WRITE_AOT_ROOTS=1 writes it first.</summary>
    private static void Holds(string path, string now, string lacks)
    {
        if (Environment.GetEnvironmentVariable("KORVO_WRITE_AOT_ROOTS") == "1") File.WriteAllText(path, now);
        Assert.True(File.Exists(path) && File.ReadAllText(path) == now,
            "src/Desktop/" + Path.GetFileName(path) + " does not list " + lacks + "; write it again with KORVO_WRITE_AOT_ROOTS=1");
    }

    [Fact]
    public void TheNativePublishKeepsEveryBridgeTheCallbackTypesMake()
    {
        string now = Recorded();
        Assert.Contains("Scripting.Bridge`3[[System.Boolean, System.Private.CoreLib],", now);
        Holds(FilePath, now, "the callback types' bridges");
    }

    [Fact]
    public void TheNativePublishKeepsTheMetadataOfEveryFrameworkVariableScriptsReach()
    {
        string now = RecordedFramework();
        Assert.Contains("<type fullname=\"System.DateTime\">\n      <property name=\"Day\" />", now);
        Holds(FrameworkFilePath, now, "the framework variables of the registration");
    }
}
