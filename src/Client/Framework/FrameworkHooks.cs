using Scripting;

namespace Korvo;

/// <summary>
/// What the framework runs of the layers above it, set by the client's layer wiring before any client code
/// runs: the command for "StartUp" (it adds the managers, the network and asset ones among them) and the
/// Lua host's registration of its interpreter (wait for a running warm-up before the interpreter is made,
/// then register it).
/// </summary>
internal static class FrameworkHooks
{
    public static Type StartUpCommand { get; set; } = typeof(ControllerCommand);

    public static Action AwaitRegistration { get; set; } = static () => { };

    public static Action<ScriptState> Register { get; set; } = static _ =>
        throw new InvalidOperationException("the Lua host has no script registration to run");
}
