using System.Collections.Immutable;
using BindingsGenerator;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Tools.Tests;

/// <summary>
/// The registration tables' generator over small providers: what it can follow it writes as code that compiles,
/// and what it cannot (a provider's tables made by code it does not read, a member with no host member) it
/// leaves to the run-time builder and lookup and names.
/// </summary>
public class BindingsGeneratorTests
{
    private const string Fixture = """
        using System.Collections.Generic;
        using Scripting;

        namespace Fixture;

        public class Widget
        {
            public int Count { get; set; }
            public string Label { get; init; } = "";
            public const int Limit = 7;
            public void Add(int n) { }
            public void Add(string s, int times = 2) { }
            public static int Twice(int x) => x * 2;
            public delegate void Changed(int count);
        }

        public static class ReadBindings
        {
            public static IReadOnlyList<(int Index, ClassSpec Spec)> Classes() =>
            [
                (1, ClassSpec.For<Widget>().Function("Add").Vars("Count", "Label").Const("Limit").New().ToStr()),
                (2, Looped(true)),
                (3, ClassSpec.For<Widget>("Auto").AutoMembers()),
                (4, ClassSpec.For<Widget>("Gone").Function("Missing")),
            ];

            private static ClassSpec Looped(bool withTwice)
            {
                ClassSpec spec = ClassSpec.For<Widget>("Fixture.Loop");
                if (withTwice) spec.Function("Twice");
                foreach (string name in new[] { "Count" }) spec.Var(name, access: "r");
                return spec.CallbackCtor("Changed", typeof(Widget.Changed));
            }
        }

        public static class UnreadBindings
        {
            private static readonly string[] s_names = System.IO.File.ReadAllLines("names.txt");

            public static IReadOnlyList<(int Index, ClassSpec Spec)> Classes() =>
            [
                (5, ClassSpec.For<Widget>().Function("Twice")),
                (6, ClassSpec.For<Widget>().Functions(s_names)),
            ];
        }
        """;

    private static (string Catalog, string Tables, ImmutableArray<Diagnostic> Errors) Run(string source)
    {
        string dir = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        var references = Directory.GetFiles(dir, "*.dll").Where(f => !f.Contains("Native", StringComparison.Ordinal))
            .Select(f => MetadataReference.CreateFromFile(f))
            .Append(MetadataReference.CreateFromFile(typeof(Scripting.ClassSpec).Assembly.Location))
            .Append(MetadataReference.CreateFromFile(typeof(Engine.EngineObject).Assembly.Location));
        // named as the client, whom the scripting layer lets use its internals
        var compilation = CSharpCompilation.Create("Client", [CSharpSyntaxTree.ParseText(source)], references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        GeneratorDriver driver = CSharpGeneratorDriver.Create(new BindingsCatalogGenerator());
        driver = driver.RunGeneratorsAndUpdateCompilation(compilation, out Compilation output, out _);
        var generated = driver.GetRunResult().GeneratedTrees.ToDictionary(t => Path.GetFileName(t.FilePath), t => t.ToString());
        var errors = output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).ToImmutableArray();
        return (generated["BindingsCatalog.g.cs"], generated["PreparedTables.g.cs"], errors);
    }

    [Fact]
    public void WhatTheGeneratorFollowsItWritesAsCodeThatCompilesAndWhatItCannotItLeavesToTheRunTime()
    {
        var (catalog, tables, errors) = Run(Fixture);

        Assert.True(errors.IsEmpty, string.Join("\n", errors));
        // every table of the readable provider written; of the other the one it can read, its Classes() run for the rest
        Assert.Contains("new(\"Fixture.ReadBindings\", static () => global::Fixture.ReadBindings.Classes(), null, global::Client.ScriptApi.PreparedTables.TablesReadBindings, true)", catalog);
        Assert.Contains("new(\"Fixture.UnreadBindings\", static () => global::Fixture.UnreadBindings.Classes(), null, global::Client.ScriptApi.PreparedTables.TablesUnreadBindings, false)", catalog);
        Assert.Contains("(5, global::Scripting.ClassSpec.Prepared(", tables);
        Assert.DoesNotContain("(6, global::Scripting.ClassSpec.Prepared(", tables);
        Assert.Contains("\"Fixture.UnreadBindings.Classes(): ", tables);
        Assert.Contains("\"Fixture.Widget.Missing\"", tables);
        // the members' lines: kind, Lua name, host name, access, value, what the build found
        foreach (string line in new[]
        {
            @"0\tAdd\tAdd\t\t\t+", @"5\tCount\tCount\t\t\t+rwpq", @"5\tLabel\tLabel\t\t\t+rwpq", @"4\tLimit\tLimit\t\txFFF8000000000000\t+7", @"1\tNew\t\t\t\t+c",
            @"0\tTwice\tTwice\t\t\t+s", @"5\tCount\tCount\tr\t\t+rp", @"7\tChanged\t\t\t0\t+", @"0\tMissing\tMissing\t\t\t\n",
        })
            Assert.Contains(line.Replace(@"\n", "\""), tables);
        // both forms of the overload, the optional argument's default written in
        Assert.Contains("new(1, 1, false, new global::System.Type[] { typeof(int) }", tables);
        Assert.Contains("new(1, 2, false, new global::System.Type[] { typeof(string), typeof(int) }", tables);
        Assert.Contains("(argc >= 3 ? global::Scripting.StackValues.ToInt32(L, 3) : (int)(2))", tables);
    }
}
