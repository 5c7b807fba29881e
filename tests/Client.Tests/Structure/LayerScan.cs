using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Client.Tests.Structure;

/// <summary>A name in a file of one folder that reaches a type or member declared in the folder of a higher layer.</summary>
internal sealed record UpwardName(string File, int Line, string Name, string Folder, string NamedFolder)
{
    public override string ToString() => $"{File}:{Line}: {Folder} names {Name}, declared in {NamedFolder} above it";
}

/// <summary>
/// Compiles C# sources with a full semantic model and lists every name (types, members, extension methods,
/// attributes, base types, typeof and nameof, using directives) that reaches a layer above the file's own.
/// A file's folder is its first folder under the root; a type lives in the lowest folder that declares a part
/// of it, a member in the folder of the part that declares it, so a type's part in an upper folder may hold what
/// names that folder. Sources outside the root (generated ones) belong to no folder and are not checked.
/// </summary>
internal sealed class LayerScan
{
    readonly string _root;
    readonly Dictionary<string, int> _rank;

    public CSharpCompilation Compilation { get; }

    public LayerScan(string root, IReadOnlyList<string> order, IEnumerable<(string Path, string Text)> sources,
        IEnumerable<MetadataReference> references, IIncrementalGenerator? generator = null, string assemblyName = "Scanned")
    {
        _root = root;
        _rank = order.Select((folder, i) => (folder, i)).ToDictionary(p => p.folder, p => p.i);
        var options = new CSharpParseOptions(LanguageVersion.Preview);
        var trees = sources.Select(s => CSharpSyntaxTree.ParseText(s.Text, options, s.Path)).ToList();
        var compilation = CSharpCompilation.Create(assemblyName, trees, references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true,
                nullableContextOptions: NullableContextOptions.Enable));
        if (generator != null)
        {
            CSharpGeneratorDriver.Create([generator.AsSourceGenerator()], parseOptions: options)
                .RunGeneratorsAndUpdateCompilation(compilation, out Compilation updated, out _);
            compilation = (CSharpCompilation)updated;
        }
        Compilation = compilation;
    }

    /// <summary>The compile errors: a scan over code that does not compile could miss names.</summary>
    public IReadOnlyList<Diagnostic> Errors() =>
        Compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).ToList();

    /// <summary>The folder of a source path (null outside the root, "" for a file directly in it).</summary>
    public string? Folder(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        string rel = Path.GetRelativePath(_root, path).Replace('\\', '/');
        if (rel.StartsWith("../", StringComparison.Ordinal) || Path.IsPathRooted(rel)) return null;
        int slash = rel.IndexOf('/');
        return slash < 0 ? "" : rel[..slash];
    }

    /// <summary>Every upward name, once per file and name, in file and line order.</summary>
    public List<UpwardName> UpwardNames() =>
        Compilation.SyntaxTrees.AsParallel().SelectMany(UpwardNames)
            .DistinctBy(u => (u.File, u.Name)).OrderBy(u => u.File, StringComparer.Ordinal).ThenBy(u => u.Line).ToList();

    IEnumerable<UpwardName> UpwardNames(SyntaxTree tree)
    {
        string? folder = Folder(tree.FilePath);
        if (folder is null || !_rank.TryGetValue(folder, out int from)) yield break;
        SemanticModel model = Compilation.GetSemanticModel(tree);
        string file = Path.GetRelativePath(_root, tree.FilePath).Replace('\\', '/');
        foreach (SimpleNameSyntax name in tree.GetRoot().DescendantNodes().OfType<SimpleNameSyntax>())
        {
            SymbolInfo info = model.GetSymbolInfo(name);
            ISymbol? symbol = info.Symbol ?? info.CandidateSymbols.FirstOrDefault();
            if (symbol is null || FolderOf(symbol) is not { } named || _rank[named] <= from) continue;
            yield return new UpwardName(file, name.GetLocation().GetLineSpan().StartLinePosition.Line + 1, Shown(symbol), folder, named);
        }
    }

    static string Shown(ISymbol symbol) => symbol switch
    {
        IAliasSymbol alias => Shown(alias.Target),
        INamedTypeSymbol type => type.Name,
        IMethodSymbol { MethodKind: MethodKind.Constructor } ctor => ctor.ContainingType.Name,
        IMethodSymbol { ReducedFrom: { } extension } => extension.ContainingType.Name + "." + extension.Name,
        _ => symbol.ContainingType.Name + "." + symbol.Name,
    };

    /// <summary>Where the symbol is declared, or null when it is no type or member of the scanned sources.</summary>
    string? FolderOf(ISymbol symbol)
    {
        switch (symbol)
        {
            case IAliasSymbol alias:
                return FolderOf(alias.Target);
            case INamedTypeSymbol type:
                return Lowest(type.OriginalDefinition.Locations);
            case IMethodSymbol or IPropertySymbol or IFieldSymbol or IEventSymbol when symbol.ContainingType != null:
                ISymbol member = ((symbol as IMethodSymbol)?.ReducedFrom ?? symbol).OriginalDefinition;
                return member.IsImplicitlyDeclared ? FolderOf(member.ContainingType) : Lowest(member.Locations) ?? FolderOf(member.ContainingType);
            default:
                return null;
        }
    }

    string? Lowest(IEnumerable<Location> locations) =>
        locations.Where(l => l.IsInSource).Select(l => Folder(l.SourceTree!.FilePath))
            .Where(f => f != null && _rank.ContainsKey(f)).OrderBy(f => _rank[f!]).FirstOrDefault();
}
