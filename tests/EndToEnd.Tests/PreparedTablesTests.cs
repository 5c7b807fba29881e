using Client.ScriptApi;
using Scripting;

namespace EndToEnd.Tests;

/// <summary>
/// The registration tables the build writes (PreparedTables) are the ones the run-time builder makes from the same
/// declarations, member for member and form for form, and the client's start-up registration takes them whole.
/// </summary>
[Collection("lua host")]
public sealed class PreparedTablesTests
{
    /// <summary>Every table of the start-up registration, beside the one the run-time builder makes of the same declaration.</summary>
    private static IEnumerable<(string What, ClassSpec Prepared, ClassSpec Built)> Pairs()
    {
        foreach (BindingsCatalog.Provider provider in BindingsCatalog.Providers.Where(p => p.Classes != null))
        {
            var built = provider.Classes!().ToDictionary(c => c.Item1, c => c.Item2);
            var prepared = provider.Prepared?.Invoke() ?? [];
            Assert.Equal(built.Keys.Order(), prepared.Select(p => p.Index).Order());
            foreach ((int index, ClassSpec spec) in prepared) yield return (provider.Name + " #" + index, spec, built[index]);
        }
        foreach (ClassSpec spec in PreparedTables.Platform())
            yield return (spec.Module + " " + spec.HostType.Name, spec, PlatformTypes.MakeSpec(spec.HostType, spec.Module));
        foreach (ClassSpec spec in PreparedTables.Preloads()) yield return ("preload " + spec.HostType.Name, spec, ScriptBinder.PreloadSpec(spec.HostType));
    }

    [Fact]
    public void NoTableOfTheStartUpRegistrationIsLeftToTheRunTimeBuilderOrLookup()
    {
        Assert.Empty(PreparedTables.LookedUp);
        Assert.All(BindingsCatalog.Providers.Where(p => p.Classes != null), p => Assert.True(p.Complete, p.Name));
        Assert.All(ScriptBinder.Catalog.Collect().Classes.Values, s => Assert.True(s.IsPrepared && !s.LookedUpMembers().Any(), s.HostType.FullName));
        // the language library's types alone are built at run time (the build sees other metadata of theirs)
        var ours = new[] { typeof(ScriptBinder).Assembly, typeof(Engine.EngineObject).Assembly, typeof(ScriptState).Assembly };
        var (engine, library) = (PlatformTypes.All().Where(e => ours.Contains(e.Type.Assembly)), PlatformTypes.All().Where(e => !ours.Contains(e.Type.Assembly)));
        Assert.All(engine, e => Assert.True(PlatformTypes.Spec(e.Type, e.Module) is { IsPrepared: true } s && !s.LookedUpMembers().Any(), e.Type.FullName));
        Assert.All(library, e => Assert.StartsWith("System.", e.Type.FullName));
        Assert.Equal(library.Count(), PreparedTables.BuiltAtRunTime.Length);
        Assert.Equal(PlatformTypes.NestedCallbacks(), PreparedTables.NestedCallbacks()!);
        Assert.All(ScriptBinder.PreloadTypes, n => Assert.True(PreparedTables.PreloadType(n, out Type? t)
            && t == (typeof(Engine.EngineObject).Assembly.GetType("Engine." + n) ?? typeof(Engine.EngineObject).Assembly.GetType("Engine.Rendering." + n)), n));
        Assert.Equal(ScriptBinder.PreloadTypes.Length, PreparedTables.Preloads().Length + ScriptBinder.PreloadTypes.Count(n => PreparedTables.PreloadType(n, out Type? t) && t == null));
        Assert.All(PlatformTypes.Groups.Values.SelectMany(g => g).SelectMany(g => g.Names), n => Assert.Equal(PlatformTypes.Scan(n), PreparedTables.EngineType(n)));
    }

    [Fact]
    public void EachPreparedTableListsWhatTheRunTimeBuilderListsOfTheSameDeclaration()
    {
        var wrong = new List<string>();
        foreach ((string what, ClassSpec prepared, ClassSpec built) in Pairs())
        {
            if ((built.HostType, built.Module, built.Kind, built.Name, built.BaseType, built.BasePath)
                != (prepared.HostType, prepared.Module, prepared.Kind, prepared.Name, prepared.BaseType, prepared.BasePath))
                wrong.Add($"{what}: {built.Kind} {built.Name} {built.BaseType} {built.BasePath}, prepared {prepared.Kind} {prepared.Name} {prepared.BaseType} {prepared.BasePath}");
            if (!built.Members.SequenceEqual(prepared.Members))
                wrong.Add(what + ": " + string.Join(", ", built.Members.Except(prepared.Members)) + " / " + string.Join(", ", prepared.Members.Except(built.Members)));
        }
        Assert.Empty(wrong);
    }

    /// <summary>Registered, each table gives the members the run-time lookup gives: kinds, roles, access, and each function's forms in order.</summary>
    [Fact]
    public void EachPreparedTableRegistersTheMembersAndFormsTheRunTimeLookupFinds()
    {
        var pairs = Pairs().ToList();
        using ScriptState fromBuild = Registered(pairs.Select(p => p.Prepared));
        using ScriptState fromLookup = Registered(pairs.Select(p => p.Built));
        Assert.Equal(fromLookup.Registry.Classes.Count, fromBuild.Registry.Classes.Count);
        var wrong = new List<string>();
        foreach ((ClassInfo want, ClassInfo got) in fromLookup.Registry.Classes.Zip(fromBuild.Registry.Classes))
        {
            Assert.Equal(want.Path, got.Path);
            Assert.Equal(want.Base?.Path ?? want.BasePath, got.Base?.Path ?? got.BasePath);
            foreach ((string w, string g) in want.Members.Select(Row).Zip(got.Members.Select(Row)))
                if (w != g) wrong.Add($"{want.Path}: {w}\n    prepared: {g}");
            if (want.Members.Count != got.Members.Count) wrong.Add($"{want.Path}: {want.Members.Count} members, prepared {got.Members.Count}");
        }
        Assert.Empty(wrong);
    }

    private static string Row(MemberEntry m) => $"{m.Name} {m.Kind} {m.Role} {m.Static} {m.Access} "
        + string.Join(" | ", m.Forms?.Select(f => $"{string.Join(",", f.Params.Select(p => p.FullName))} {f.MinArgs}-{f.MaxArgs}") ?? []);

    private static ScriptState Registered(IEnumerable<ClassSpec> specs)
    {
        var st = new ScriptState();
        st.OpenLibs();
        st.Start();
        st.Registry.BeginPass();
        try { ScriptBindings.RegisterAll(st.Registry, specs); }
        finally { st.Registry.EndPass(); }
        return st;
    }
}
