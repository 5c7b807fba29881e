using System.Runtime.CompilerServices;
using Engine;

namespace Scripting.Tests;

/// <summary>
/// These tests stand in for the host and hand the binding layer what a host hands it before any test runs: the
/// callback table the script interface lists (api/script-interface.json), the native modules in the client's
/// order, the engine console as the log sink and the engine's main-thread dispatcher.
/// </summary>
static class StandInHost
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
        ScriptState.HostModules = [NativeModule.Pb, NativeModule.ProtobufC, NativeModule.Lpeg, NativeModule.Bit, NativeModule.SocketCore];
        ScriptState.Log = static line => EngineConsole.Log(line);
        MainThreadPost.Dispatcher = MainThread.Post;
    }
}
