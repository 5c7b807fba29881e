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

    [Fact]
    public void TheNativePublishKeepsEveryBridgeTheCallbackTypesMake()
    {
        string now = Recorded();
        if (Environment.GetEnvironmentVariable("KORVO_WRITE_AOT_ROOTS") == "1") File.WriteAllText(FilePath, now);
        Assert.Contains("Scripting.Bridge`3[[System.Boolean, System.Private.CoreLib],", now);
        Assert.True(File.Exists(FilePath) && File.ReadAllText(FilePath) == now,
            "src/Desktop/Aot.rd.xml does not list the callback types' bridges; write it again with KORVO_WRITE_AOT_ROOTS=1");
    }
}
