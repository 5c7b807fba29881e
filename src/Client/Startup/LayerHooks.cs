using System.Runtime.CompilerServices;
using Client.Foundation;
using Client.ScriptApi;
using Korvo;

namespace Client.Startup;

/// <summary>
/// Sets every hook through which a lower layer of the client reaches an upper one (docs/architecture.md lists
/// the layers). A module initializer, so every route into the client (the desktop, the tools, tests using one
/// part) has them before any client code runs.
/// </summary>
internal static class LayerHooks
{
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Set()
    {
        DeviceHooks.CopyString = static text => Global.systemUtils.CopyString(text);
        DeviceHooks.LaunchApp = static (marketPkgName, url) => SDKProxy.Instance.LaunchApp(marketPkgName, url);
        FrameworkHooks.StartUpCommand = typeof(StartUpCommand);
        FrameworkHooks.AwaitRegistration = ScriptBinder.AwaitWarmUp;
        FrameworkHooks.Register = ScriptBinder.Bind;
    }
}
