using Engine;
using Scripting;

namespace Korvo;

/// <summary>Lookups of host types and managers for the scripts, and two relays of data into Lua functions.</summary>
public static class LuaHelper
{
    /// <summary>The host type of that full name in the game's own code, or null.</summary>
    public static Type? GetType(string classname) => GetHostType(classname);

    /// <summary>The same lookup under a name that no object method shares (the scripts call it GetType).</summary>
    public static Type? GetHostType(string classname)
    {
        System.Reflection.Assembly game = typeof(LuaHelper).Assembly;
        return game.GetType(classname) ?? game.GetType(classname);
    }

    public static PanelManager? GetPanelManager() => AppFacade.Instance.GetManager<PanelManager>(ManagerName.Panel);

    public static ResourceManager? GetResManager() => AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);

    public static NetworkManager? GetNetManager() => AppFacade.Instance.GetManager<NetworkManager>(ManagerName.Network);

    public static SoundManager? GetSoundManager() => AppFacade.Instance.GetManager<SoundManager>(ManagerName.Sound);

    public static EnumeratorManager? GetEnumerator() => AppFacade.Instance.GetManager<EnumeratorManager>(ManagerName.Enumerator);

    public static void OnCallLuaFunc(ByteString data, ScriptFunction? func)
    {
        if (func is { IsAlive: true }) func.Call(data);
        EngineConsole.LogWarning("OnCallLuaFunc length:>>" + (data.Bytes?.Length ?? 0));
    }

    public static void OnJsonCallFunc(string? data, ScriptFunction? func)
    {
        EngineConsole.LogWarning("OnJsonCallback data:>>" + data + " lenght:>>" + (data?.Length ?? 0));
        if (func is { IsAlive: true }) func.Call(data);
    }
}
