using System.Runtime.CompilerServices;
using Engine.Content;

namespace Client.Platform;

/// <summary>The platform behaviours that scene data may name: the publisher SDK's receiver.</summary>
internal static class PlatformComponents
{
    // Registered as the client assembly loads, so every scene of every host (the desktop, tools, tests)
    // can carry the receiver before any of its data is read.
#pragma warning disable CA2255 // the registration is the assembly's own, not a consumer's start-up
    [ModuleInitializer]
    internal static void Register() => ComponentTypes.Register<VexaCallFromSDK>();
#pragma warning restore CA2255
}
