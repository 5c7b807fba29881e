/*
 * Checks the generated provider list against reflection over the client assembly, and the
 * collected catalog against the providers. A provider is a static class whose name ends in
 * "Bindings", and each side records whether it offers class tables and callback types.
 */
using System.Reflection;
using Client.ScriptApi;
using Scripting;

namespace EndToEnd.Tests;

/// <summary>The provider list the build writes is what a scan of the client's types finds, member for member.</summary>
public class BindingsCatalogTests
{
    [Fact]
    public void TheGeneratedProvidersAreTheClientsBindingsClassesInNameOrderWithTheirMembers()
    {
        // A C# static class is both abstract and sealed in metadata. The ordinal sort matters
        // because the lists are compared position by position.
        var scanned = typeof(ScriptBinder).Assembly.GetTypes()
            .Where(t => t.IsClass && t.IsAbstract && t.IsSealed && t.Name.EndsWith("Bindings", StringComparison.Ordinal))
            .OrderBy(t => t.FullName, StringComparer.Ordinal)
            .Select(t => (t.FullName!,
                t.GetMethod("Classes", BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes)?.ReturnType is { } r
                    && typeof(IEnumerable<(int, ClassSpec)>).IsAssignableFrom(r),
                (t.GetField("CallbackTypes", BindingFlags.Public | BindingFlags.Static)?.FieldType
                    ?? t.GetProperty("CallbackTypes", BindingFlags.Public | BindingFlags.Static)?.PropertyType) is { } c
                    && typeof(IEnumerable<(Type, string)>).IsAssignableFrom(c)))
            .ToList();
        var generated = BindingsCatalog.Providers.Select(p => (p.Name, p.Classes != null, p.CallbackTypes != null)).ToList();

        // Two empty lists would compare equal, so there must be at least one provider.
        Assert.NotEmpty(generated);
        Assert.Equal(scanned, generated);
    }

    [Fact]
    public void TheCatalogHoldsEveryProvidersTablesAndCallbackTypes()
    {
        ScriptBinder.Catalog catalog = ScriptBinder.Catalog.Collect();

        // An index absent from the catalog drops out of the second list and makes it shorter than
        // the first.
        Assert.Equal(LuaHostBindings.Classes().Select(c => c.Index).Order(),
            LuaHostBindings.Classes().Select(c => c.Index).Where(catalog.Classes.ContainsKey).Order());
        Assert.Contains((CallbackName.Of(typeof(Action)), "System.Action"), catalog.CallbackTypes);
        // A provider without class tables adds 0. An index used by two providers would count twice
        // here but once in the catalog, so equal totals also show that no index is shared.
        int tables = BindingsCatalog.Providers.Sum(p => p.Classes?.Invoke().Select(c => c.Item1).Distinct().Count() ?? 0);
        Assert.Equal(tables, catalog.Classes.Count);
    }
}
