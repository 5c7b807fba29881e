using System.Runtime.CompilerServices;
using Engine;
using Scripting;

namespace Korvo;

/// <summary>
/// What the client hands the binding layer, which names nothing of the client: its own callback types, the
/// native modules its interpreters open and their order, the sink of the layer's log lines and the dispatcher
/// that carries callbacks fired on other threads to the main thread.
/// </summary>
public static class ScriptLayerHost
{
    /// <summary>The native modules every interpreter of the client opens, in this order.</summary>
    public static readonly IReadOnlyList<NativeModule> NativeModules =
        [NativeModule.Pb, NativeModule.ProtobufC, NativeModule.Lpeg, NativeModule.Bit, NativeModule.SocketCore];

    // Every route into the binding layer (the Lua host, the reference writer, tests binding one part) goes through
    // client code: a module initializer hands everything over before any of it runs.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void HandOver()
    {
        OwnCallbackTypes.Use(Client.ScriptApi.ClientCallbackTypes.Entries);
        ScriptState.HostModules = NativeModules;
        ScriptState.Log = static line => EngineConsole.Log(line);
        MainThreadPost.Dispatcher = MainThread.Post;
    }
}
