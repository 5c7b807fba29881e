/*
 * Holds the folders under src/Client to the layer table in the architecture document. One test
 * compares the folders on disk with the table; another compiles the client's sources through
 * LayerScan and expects no upward name. A theory runs the same scan over small in-memory sources,
 * to show that it notices each listed way of naming an upper layer. Order feeds both client tests,
 * so editing the table changes what they accept.
 */
using System.Text.RegularExpressions;
using Microsoft.CodeAnalysis;

namespace Client.Tests.Structure;

/// <summary>
/// The client's folders are layers with one direction: a folder names only what its own or a lower layer
/// declares. The order is the table "Layers inside src/Client" of docs/architecture.md.
/// </summary>
public class LayerTests
{
    static string ProjectRoot => TestSupport.ScriptInterfaceFile.ProjectRoot;

    static string ClientRoot => Path.Combine(ProjectRoot, "src", "Client");

    /// <summary>The folders of the layer table in docs/architecture.md, lowest first.</summary>
    static IReadOnlyList<string> Order()
    {
        string doc = File.ReadAllText(Path.Combine(ProjectRoot, "docs", "architecture.md"));
        // The section runs from its heading to the next line that starts with #, so another
        // heading has to follow it. The \n straight after the title also means that a file with
        // CRLF line ends does not match.
        Match section = Regex.Match(doc, @"^### Layers inside src/Client\n(.*?)(?=^#)", RegexOptions.Multiline | RegexOptions.Singleline);
        Assert.True(section.Success, "docs/architecture.md has no section \"### Layers inside src/Client\"");
        // A row such as "| 2 | Core |" gives (2, "Core"). Header and separator rows drop out
        // because their first cell holds no number. A folder name may consist of letters only.
        var rows = Regex.Matches(section.Groups[1].Value, @"^\| *(\d+) *\| *([A-Za-z]+) *\|", RegexOptions.Multiline)
            .Select(m => (Rank: int.Parse(m.Groups[1].Value), Folder: m.Groups[2].Value)).ToList();
        // Ranks must run 1, 2, 3 and so on in the order of the rows, so a skipped, repeated or
        // moved row fails here. LayerScan ranks folders by their position in the returned list and
        // relies on this.
        Assert.Equal(Enumerable.Range(1, rows.Count), rows.Select(r => r.Rank));
        return rows.Select(r => r.Folder).ToList();
    }

    /// <summary>
    /// Forward slashes on every platform let the callers split off the first folder with '/'.
    /// </summary>
    static string Relative(string path) => Path.GetRelativePath(ClientRoot, path).Replace('\\', '/');

    /// <summary>
    /// Leaves out bin and obj directly under the client's root; build output there would otherwise
    /// count as a folder without a layer.
    /// </summary>
    static IEnumerable<string> ClientSources() =>
        Directory.EnumerateFiles(ClientRoot, "*.cs", SearchOption.AllDirectories)
            .Where(p => Relative(p).Split('/')[0] is not ("bin" or "obj"));

    /// <summary>
    /// The runtime host stores this list as one string of full paths joined by the platform's path
    /// separator.
    /// </summary>
    static string[] LoadedAssemblies() => ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator);

    /// <summary>The runtime's own assemblies (read once: every scan of this class shares them).</summary>
    static readonly Lazy<MetadataReference[]> s_runtime = new(() => LoadedAssemblies()
        .Where(p => Path.GetDirectoryName(p) == Path.GetDirectoryName(typeof(object).Assembly.Location))
        .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p)).ToArray());

    static IEnumerable<MetadataReference> RuntimeReferences() => s_runtime.Value;

    /// <summary>What the client compiles against: the runtime and the other assemblies the built client references.</summary>
    static IEnumerable<MetadataReference> ClientReferences()
    {
        // Names are compared without case against the file names. Assemblies in the runtime's
        // directory are left out of the second part because RuntimeReferences already supplies
        // them.
        var referenced = typeof(Global).Assembly.GetReferencedAssemblies().Select(n => n.Name).ToHashSet(StringComparer.OrdinalIgnoreCase);
        return RuntimeReferences().Concat(LoadedAssemblies()
            .Where(p => Path.GetDirectoryName(p) != Path.GetDirectoryName(typeof(object).Assembly.Location)
                        && referenced.Contains(Path.GetFileNameWithoutExtension(p)))
            .Select(p => MetadataReference.CreateFromFile(p)));
    }

    /// <summary>The usings the SDK puts in every file of the client (its implicit usings).</summary>
    const string ImplicitUsings = """
        global using System;
        global using System.Collections.Generic;
        global using System.IO;
        global using System.Linq;
        global using System.Net.Http;
        global using System.Threading;
        global using System.Threading.Tasks;
        """;

    /// <summary>
    /// Equality works both ways: a folder missing from the table fails, and so does a table row
    /// whose folder holds no source. A file directly in the root yields a text no row can match,
    /// which puts its path into the failure message.
    /// </summary>
    [Fact]
    public void EveryFolderOfTheClientIsALayer()
    {
        var folders = ClientSources().Select(Relative)
            .Select(rel => rel.Contains('/') ? rel[..rel.IndexOf('/')] : "(the client's own folder: " + rel + ")")
            .Distinct().Order(StringComparer.Ordinal).ToList();
        Assert.Equal(Order().Order(StringComparer.Ordinal), folders);
    }

    [Fact]
    public void NoFolderNamesATypeOrMemberOfALayerAboveIt()
    {
        // The SDK writes these usings into obj, which ClientSources skips, so they are added by
        // hand for the compilation.
        var sources = ClientSources().Select(p => (p, File.ReadAllText(p)))
            .Append(("implicit-usings.g.cs", ImplicitUsings));
        var scan = new LayerScan(ClientRoot, Order(), sources, ClientReferences(),
            new BindingsGenerator.BindingsCatalogGenerator(), typeof(Global).Assembly.GetName().Name!);
        var errors = scan.Errors();
        Assert.True(errors.Count == 0, "the client's sources do not compile for the scan:\n" + string.Join("\n", errors.Take(20)));
        var upward = scan.UpwardNames();
        Assert.True(upward.Count == 0, "names that reach a layer above their own:\n" + string.Join("\n", upward));
    }

    /// <summary>
    /// Shared has a part in each folder: the type counts as Low, its lowest folder, while FromHigh
    /// counts as High. HighType.Down names a lower type, which is the permitted direction.
    /// </summary>
    const string High = """
        namespace H
        {
            public class HighType { public static int Count; public static void Go() { } public L.LowType? Down; }
            public static class HighExtensions { public static int Twice(this int x) => x * 2; }
            public sealed class HighAttribute : System.Attribute { }
            public class HighBox<T> { }
        }
        public partial class Shared { public int FromHigh => 1; }
        """;

    const string LowBase = """
        namespace L { public class LowType { } }
        public partial class Shared { public int Own => 2; }
        """;

    /// <summary>
    /// Each row holds extra usings, a member for the Probe class and the name the scan must report,
    /// or null when nothing may be reported. The last row uses Shared through its Low part only.
    /// </summary>
    public static TheoryData<string, string, string?> Names => new()
    {
        { "", "class Sub : HighType { }", "HighType" },
        { "", "HighType? field;", "HighType" },
        { "", "System.Type T() => typeof(HighType);", "HighType" },
        { "", "string N() => nameof(HighType);", "HighType" },
        { "", "HighBox<int>? box; System.Collections.Generic.List<HighType>? list;", "HighBox" },
        { "", "object Make() => new HighType();", "HighType" },
        { "", "bool Is(object o) => o is HighType;", "HighType" },
        { "", "void Call() => HighType.Go();", "HighType.Go" },
        { "", "int Ext() => 3.Twice();", "HighExtensions.Twice" },
        { "", "[High] void Marked() { }", "HighAttribute" },
        { "using static H.HighType;", "int Read() => Count;", "HighType.Count" },
        { "using Alias = H.HighType;", "Alias? aliased;", "HighType" },
        { "", "int Part(Shared s) => s.FromHigh;", "Shared.FromHigh" },
        { "", "int Part(Shared s) => s.Own; LowType? low;", null },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void TheScanFindsEveryFormOfNamingAnUpperLayer(string usings, string member, string? named)
    {
        // Every probe has "using H;", yet the null row stays empty, because a namespace is neither
        // a type nor a member and so has no folder.
        string low = usings + "\nusing H;\nnamespace L { class Probe { " + member + " } }\n";
        // The paths serve only to find each text's folder; nothing is read from disk.
        var scan = new LayerScan("/src", ["Low", "High"],
            [("/src/Low/Base.cs", LowBase), ("/src/Low/Probe.cs", low), ("/src/High/High.cs", High)], RuntimeReferences());

        Assert.Empty(scan.Errors());
        var upward = scan.UpwardNames();
        if (named == null)
        {
            Assert.Empty(upward);
            return;
        }
        // One row can report several names: HighType.Go() yields both HighType and HighType.Go,
        // hence Contains.
        Assert.Contains(upward, u => u.Name == named);
        Assert.All(upward, u => Assert.Equal(("Low/Probe.cs", "Low", "High"), (u.File, u.Folder, u.NamedFolder)));
    }
}
