/*
 * Describes which members of ten host classes Lua scripts can reach. Classes calls one builder
 * method per class and pairs the resulting ClassSpec with an index, while CallbackTypes pairs a
 * delegate type with its Lua path. Members are named by strings, which the compiler does not check
 * against the host types, so renaming a host member means changing its string here too.
 */
using Korvo;
using Scripting;

namespace Client.ScriptApi;

/// <summary>What the scripts see of the Lua host, the utilities, the pools, the sound and the scene loader.</summary>
public static class LuaHostBindings
{
    /// <summary>
    /// LuaPath is the name scripts use to wrap a function as this delegate, as in
    /// System.Action(func).
    /// </summary>
    public static readonly IReadOnlyList<(Type Type, string LuaPath)> CallbackTypes =
    [
        (typeof(Action), "System.Action"),
    ];

    /// <summary>
    /// The index is not the position in this list: the values rise with gaps, so the second entry
    /// carries 53. Each call runs the builders again.
    /// </summary>
    public static IReadOnlyList<(int Index, ClassSpec Spec)> Classes() =>
    [
        (3, LuaConst()),
        (53, LuaAnimationEventReceiver()),
        (62, Util()),
        (64, LuaHelper()),
        (66, LuaBehaviour()),
        (68, LuaManager()),
        (70, ResourceManager()),
        (71, SoundManager()),
        (76, ObjectPoolManager()),
        (77, SceneObjectPool()),
    ];

    /// <summary>
    /// Scripts may assign the six rw variables; the eight marked r can only be read from Lua.
    /// </summary>
    public static ClassSpec LuaConst() => ClassSpec.For(typeof(global::LuaConst))
        .Functions("LuaPath", "GameLuaPath")
        .Var("luaDirName", access: "rw").Var("assetsLuaDir", access: "rw").Var("osDir", access: "rw")
        .Var("zbsDir", access: "rw").Var("openLuaSocket", access: "rw").Var("openLuaDebugger", access: "rw")
        .Var("luaDir", access: "r").Var("bindingLuaDir", access: "r").Var("artluaDir", access: "r")
        .Var("sceneluaDir", access: "r").Var("gameLuaDir", access: "r").Var("luaResDir", access: "r")
        .Var("SearchLuaPath", access: "r").Var("ReleaseLuaDir", access: "r");

    public static ClassSpec LuaAnimationEventReceiver() => ClassSpec.For<LuaAnimationEventReceiver>()
        .Functions("SetLuaTable", "Event", "ObjectEvent", "StringEvent", "FloatEvent", "IntEvent", "IntEvent2")
        .Eq().ToStr();

    public static ClassSpec Util() => ClassSpec.For<Util>("Korvo")
        .Functions("Int", "Float", "Long", "Random", "Uid", "GetTime", "Child", "Peer", "md5", "md5Bytes", "md5file",
            "ClearChild", "ClearMemory", "GetRelativePath", "GetFileText", "AppContentPath", "Log", "LogWarning", "LogError",
            "CheckRuntimeFile", "parseToColor", "toHexEncoding", "CallMethod", "GetLuaManager", "IntArray2String", "test",
            "SByteArray2Ints", "SByteArray2String", "SByteArray2IntString", "IntLuaTableToArray", "SetMaterials",
            "GetMaterials", "IsNullObject", "TextAssetsToString")
        .New().ToStr()
        .Var("ReleaseLuaDir", access: "r").Var("NetAvailable", access: "r").Var("IsWifi", access: "r");

    /// <summary>
    /// The first name is the one Lua sees and the second the host method, so a script's GetType
    /// runs GetHostType, whose name no object method shares. The type is passed with typeof because
    /// a static class cannot be a type argument.
    /// </summary>
    public static ClassSpec LuaHelper() => ClassSpec.For(typeof(Korvo.LuaHelper), "Korvo")
        .Function("GetType", "GetHostType")
        .Functions("GetPanelManager", "GetResManager", "GetNetManager", "GetSoundManager", "GetEnumerator",
            "OnCallLuaFunc", "OnJsonCallFunc");

    public static ClassSpec LuaBehaviour() => ClassSpec.For<LuaBehaviour>("Korvo")
        .Functions("AddClick", "RemoveClick", "ClearClick")
        .Eq().ToStr();

    public static ClassSpec LuaManager() => ClassSpec.For<LuaManager>("Korvo")
        .Functions("InitStart", "DoFile", "CallFunction", "LuaGC", "OnAdd", "OnRemove", "AttachProfiler", "DetachProfiler",
            "CreateLuaTable", "Close")
        .Eq().ToStr()
        .Var("Type", access: "r").Var("luaState", access: "r");

    /// <summary>
    /// No New here: scripts get the running manager from LuaHelper.GetResManager instead of
    /// constructing one.
    /// </summary>
    public static ClassSpec ResourceManager() => ClassSpec.For<ResourceManager>("Korvo")
        .Functions("LoadSceneAsync", "UnloadSceneAsync", "OnAdd", "OnRemove")
        .Eq().ToStr()
        .Var("Type", access: "r");

    public static ClassSpec SoundManager() => ClassSpec.For<SoundManager>("Korvo")
        .Functions("LoadAudioClip", "CanPlayBackSound", "PlayBacksound", "CanPlaySoundEffect", "Play", "OnAdd", "OnRemove")
        .Eq().ToStr()
        .Var("audio", access: "rw").Var("Type", access: "r");

    public static ClassSpec ObjectPoolManager() => ClassSpec.For<ObjectPoolManager>("Korvo")
        .Functions("CreatePool", "GetPool", "Get", "Release", "OnAdd", "OnRemove")
        .Eq().ToStr()
        .Var("Type", access: "r");

    /// <summary>
    /// Unlike the manager specs above, this one has New, so a script can construct a pool itself.
    /// </summary>
    public static ClassSpec SceneObjectPool() => ClassSpec.For<SceneObjectPool>("Korvo")
        .Functions("NextAvailableObject", "ReturnObjectToPool")
        .New().ToStr();
}
