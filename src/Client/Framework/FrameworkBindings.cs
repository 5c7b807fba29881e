/*
 * Builds the registration tables that describe the logger and framework classes to the script
 * layer. Each method chains calls on a ClassSpec that name functions, variables with "r" or "rw"
 * access, constants and operators, and returns the finished table. Classes() calls these methods
 * and pairs each result with a fixed index; the indices have gaps because other tables are merged
 * between them. A new table therefore needs both its own method and an entry in Classes(). No
 * state is kept, so each call of Classes() runs the builders again.
 */
using Scripting;

namespace Korvo;

/// <summary>
/// What the scripts see of the logger and the framework classes: one registration table per
/// class, members in registration order. <see cref="Classes"/> gives each table with its place in
/// the start-up registration, so that the start-up pass can merge them with the other tables.
/// </summary>
public static class FrameworkBindings
{
    /// <summary>The framework's callback types with their Lua paths.</summary>
    public static readonly IReadOnlyList<(Type Type, string LuaPath)> CallbackTypes =
    [
        (typeof(EnumeratorManager.OnFinished), "Korvo.EnumeratorManager.OnFinished"),
        (typeof(Action<NotiData>), "System.Action_NotiData"),
        (typeof(OnLogException), "OnLogException"),
    ];

    /// <summary>The tables in start-up registration order, each with its registration index.</summary>
    public static IReadOnlyList<(int Index, ClassSpec Spec)> Classes() =>
    [
        (36, SimpleLogger()),
        (54, View()),
        (55, Base()),
        (56, Manager()),
        (57, BehaviourBase()),
        (63, AppConst()),
        (72, TimerManager()),
        (73, ThreadManager()),
        (75, EnumeratorManager()),
    ];

    /// <summary>
    /// Members are given as strings, so the compiler does not notice when one is renamed in C#;
    /// spellings such as "ResigterLogCallBack" are the names registered for scripts and must stay
    /// as scripts use them.
    /// </summary>
    public static ClassSpec SimpleLogger() => ClassSpec.For<SimpleLogger>()
        .Functions("SetLogExceptionCallback", "SetFullLogLevel", "ResigterLogCallBack", "UnRegisterLogCallBack",
            "Info", "Warning", "Error", "SyncLog", "GetLog", "GetPlatform", "UrlEncode", "GetLogMsg", "UploadMsg")
        .ToStr()
        .Var("CustomLogFlag", access: "rw")
        .Var("CurrentLogLevels", access: "rw")
        .Var("Instance", access: "r")
        .Var("RoleId", access: "rw");

    public static ClassSpec View() => ClassSpec.For<View>().Function("OnMessage").Eq().ToStr();

    public static ClassSpec Base() => ClassSpec.For<Base>().Eq().ToStr();

    /// <summary>
    /// Type is registered read-only here and again in the timer, thread and enumerator tables,
    /// which also repeat the lifecycle functions they expose.
    /// </summary>
    public static ClassSpec Manager() => ClassSpec.For<Manager>()
        .Functions("OnAdd", "OnRemove", "OnTick", "OnFixedTick", "OnLateTick")
        .Eq().ToStr()
        .Var("Type", access: "r");

    public static ClassSpec BehaviourBase() => ClassSpec.For<BehaviourBase>().Eq().ToStr();

    /// <summary>
    /// The one table here with New(), so the only one that registers a constructor. The Const
    /// entries are registered apart from the Var entries, whose access splits them into fixed names
    /// and paths ("r") and settings scripts may change, such as UserId and the socket values
    /// ("rw").
    /// </summary>
    public static ClassSpec AppConst() => ClassSpec.For<AppConst>("Korvo")
        .New().ToStr()
        .Const("DebugMode").Const("LuaBundleMode").Const("LuaByteMode").Const("UpdateMode")
        .Const("TimerInterval").Const("GameFrameRate").Const("LogicFrameRate")
        .Var("AppName", access: "r").Var("LuaTempDir", access: "r").Var("AppPrefix", access: "r")
        .Var("ExtName", access: "r").Var("AssetDir", access: "r").Var("PatchName", access: "r")
        .Var("UserId", access: "rw").Var("SocketPort", access: "rw").Var("SocketAddress", access: "rw")
        .Var("UDPSocketPort", access: "rw").Var("UDPSocketAddress", access: "rw")
        .Var("SceneObjectPoolSize", access: "rw")
        .Var("FrameworkRoot", access: "r");

    /// <summary>
    /// Of the lifecycle functions only OnAdd, OnRemove and OnTick are listed; Interval can be
    /// written by scripts while frameCount can only be read.
    /// </summary>
    public static ClassSpec TimerManager() => ClassSpec.For<TimerManager>("Korvo")
        .Functions("StartTimer", "StopTimer", "AddTimerEvent", "RemoveTimerEvent", "StopTimerEvent", "ResumeTimerEvent",
            "OnAdd", "OnRemove", "OnTick")
        .Eq().ToStr()
        .Var("frameCount", access: "r").Var("Interval", access: "rw").Var("Type", access: "r");

    public static ClassSpec ThreadManager() => ClassSpec.For<ThreadManager>("Korvo")
        .Functions("AddEvent", "OnAdd", "OnRemove")
        .Eq().ToStr()
        .Var("Type", access: "r");

    /// <summary>
    /// OnFinished is registered as a callback constructor here, and the same delegate type also
    /// stands in CallbackTypes with its full Lua path, so a rename has to touch both places.
    /// </summary>
    public static ClassSpec EnumeratorManager() => ClassSpec.For<EnumeratorManager>("Korvo")
        .Functions("OnAdd", "OnRemove", "OnTick", "OnFixedTick", "OnLateTick", "DoCubeRotations")
        .Eq().ToStr()
        .Var("rotationFinishDict", access: "rw").Var("StopAnim", access: "rw").Var("Type", access: "r")
        .CallbackCtor("OnFinished", typeof(EnumeratorManager.OnFinished));
}
