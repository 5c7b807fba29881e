using System.Runtime.CompilerServices;

namespace Scripting.Tests;

/// <summary>
/// These tests stand in for the host: they hand the binding layer the callback table the script interface
/// lists (api/script-interface.json), as the client hands its own, before any test declares a callback type.
/// </summary>
static class HostCallbackTable
{
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void HandOver()
    {
        using var doc = TestSupport.ScriptInterfaceFile.Load();
        OwnCallbackTypes.Use(doc.RootElement.GetProperty("callbacks").EnumerateArray()
            .OrderBy(c => c.GetProperty("order").GetInt32())
            .Select(c => new OwnCallbackEntry(c.GetProperty("path").GetString()!, c.GetProperty("params").GetArrayLength(),
                Enum.Parse<CallbackResult>(c.GetProperty("result").GetString()!, ignoreCase: true), c.GetProperty("classTableCtor").GetBoolean()))
            .ToList());
    }
}
