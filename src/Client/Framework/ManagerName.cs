/*
 * Holds the string keys by which managers are looked up through the facade, as Util.GetLuaManager
 * does with Lua, so a changed value must also change wherever the same key is written out.
 */
namespace Korvo;

/// <summary>The managers' keys. The timer manager's key is "TimeManager".</summary>
public static class ManagerName
{
    public const string Lua = "LuaManager";
    public const string Game = "GameManager";
    public const string Timer = "TimeManager";
    public const string Sound = "SoundManager";
    public const string Panel = "PanelManager";
    public const string Network = "NetworkManager";
    public const string Resource = "ResourceManager";
    public const string Thread = "ThreadManager";
    public const string ObjectPool = "ObjectPoolManager";
    public const string Loop = "LoopManager";
    public const string Enumerator = "EnumeratorManager";
}
