using Engine;

namespace Scripting;

/// <summary>Whether a host object still exists for the scripts: a destroyed engine object reads as absent.</summary>
internal static class HostLiveness
{
    public static bool IsDestroyed(object o) => o is EngineObject e && e.IsDestroyed;
}
