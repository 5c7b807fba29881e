/*
 * Keeps a fixed table of callback type descriptions and passes it to OwnCallbackTypes.Use. No code
 * has to call HandOver: as a module initializer it is run by the runtime before other code of this
 * assembly executes. Reading Entries there makes the static field initializer run first, so Use
 * receives the complete table. The language requires such a method to be static, parameterless,
 * void and reachable within the assembly, so keep that shape when changing it. Work added to it
 * would run at that same early moment, ahead of the client's own start-up code.
 */
using Scripting;

namespace Client.ScriptApi;

/// <summary>
/// The client's own callback types, in the order the script interface registers them ("callbacks" of
/// api/script-interface.json): handed to the binding layer when the client assembly loads, before any of its
/// classes declares a callback type.
/// </summary>
public static class ClientCallbackTypes
{
    /// <summary>
    /// Row order is registration order, so insert or move rows with care. The paths are plain
    /// strings that the compiler ties to no delegate; a mistyped one still builds. In the rows
    /// named after System delegates, number and result follow the delegate's signature: Predicate
    /// has 1 and Bool, Action 1 and Nothing, Comparison 2 and Int. The six Character data types
    /// each have these three rows, in that order, and a further type of that kind would need the
    /// same three. The field is built once and exposed as a read-only list.
    /// </summary>
    public static readonly IReadOnlyList<OwnCallbackEntry> Entries =
    [
        new("GameEngine.LoadSys.ResLoaded", 2, CallbackResult.Nothing, false),
        new("GameEngine.LoadSys.ResLoadFailed", 2, CallbackResult.Nothing, false),
        new("GameEngine.LoadSys.ResLoadProgress", 2, CallbackResult.Nothing, false),
        new("GameEngine.Utils.Downloader.OnDownloaded", 1, CallbackResult.Nothing, true),
        new("GameEngine.Utils.Downloader.OnDownloadFailed", 2, CallbackResult.Nothing, true),
        new("GameEngine.Utils.Downloader.OnDownloadProgress", 1, CallbackResult.Nothing, true),
        new("Korvo.EnumeratorManager.OnFinished", 0, CallbackResult.Nothing, true),
        new("ModelEnumerator.OnFinished", 0, CallbackResult.Nothing, true),
        new("System.Action_NotiData", 1, CallbackResult.Nothing, false),
        new("VideoPlayerUtils.PrepareCompletedFun", 0, CallbackResult.Nothing, true),
        new("VideoPlayerUtils.FrameReadyFun", 2, CallbackResult.Nothing, true),
        new("UiWidgets.UIEventListener.PointerEventDelegate", 2, CallbackResult.Nothing, true),
        new("UiWidgets.UIEventListener.SounEventDelegate", 1, CallbackResult.Nothing, true),
        new("UiWidgets.UIClickEventListener.PointerEventDelegate", 2, CallbackResult.Nothing, true),
        new("UiWidgets.UILongClickDragEventListener.PointerEventDelegate", 2, CallbackResult.Nothing, true),
        new("UIDrag.DragEndFunc", 1, CallbackResult.Nothing, true),
        new("UIDrag.DragBeginFunc", 1, CallbackResult.Nothing, true),
        new("UIDrop.DropEndFunc", 0, CallbackResult.Nothing, true),
        new("UIDrop.DropPointerEnter", 1, CallbackResult.Nothing, true),
        new("WebRequestDownload.WebDownloadSucc", 2, CallbackResult.Nothing, false),
        new("WebRequestDownload.WebDownloadFail", 2, CallbackResult.Nothing, false),
        new("WebRequestDownload.WebDownloadProgress", 2, CallbackResult.Nothing, false),
        new("WebLargeFileDownloader.WebLFDownloadSucc", 2, CallbackResult.Nothing, false),
        new("WebLargeFileDownloader.WebLFDownloadProgress", 2, CallbackResult.Nothing, false),
        new("WebLargeFileDownloader.WebLFDownloadFail", 2, CallbackResult.Nothing, false),
        new("System.EventHandler_GameEngine_LoadSys_ICacheableEventArgs", 2, CallbackResult.Nothing, false),
        new("TweenUtils.OnCompleteFun", 0, CallbackResult.Nothing, true),
        new("TweenUtils.OnValueChange", 1, CallbackResult.Nothing, true),
        new("SelectPhotoUtils.PickCallBack", 1, CallbackResult.Nothing, true),
        new("OnLogException", 2, CallbackResult.Nothing, false),
        new("SDKEvent.DelegateInitCallBack", 1, CallbackResult.Nothing, true),
        new("SDKEvent.DelegateLoginCallBack", 3, CallbackResult.Nothing, true),
        new("SDKEvent.DelegateLoginInvaliCallBack", 0, CallbackResult.Nothing, true),
        new("SDKEvent.DelegateSwitchAccountCallBack", 2, CallbackResult.Nothing, true),
        new("SDKEvent.DelegateLogoutCallBack", 0, CallbackResult.Nothing, true),
        new("SDKEvent.DelegateExitCallBack", 0, CallbackResult.Nothing, true),
        new("SDKEvent.DelegatePayResultCallBack", 2, CallbackResult.Nothing, true),
        new("SDKProxy.callback", 0, CallbackResult.Nothing, true),
        new("EventClickUtils.OnEventClickFunc", 0, CallbackResult.Nothing, true),
        new("EventClickUtils.OnEventDragFunc", 1, CallbackResult.Nothing, true),
        new("EventClickUtils.OnEventMouseDown", 0, CallbackResult.Nothing, true),
        new("EventClickUtils.OnEventMouseUp", 0, CallbackResult.Nothing, true),
        new("System.Predicate_Character_CharacterActionData", 1, CallbackResult.Bool, false),
        new("System.Action_Character_CharacterActionData", 1, CallbackResult.Nothing, false),
        new("System.Comparison_Character_CharacterActionData", 2, CallbackResult.Int, false),
        new("System.Predicate_Character_ActionAnimationEventData", 1, CallbackResult.Bool, false),
        new("System.Action_Character_ActionAnimationEventData", 1, CallbackResult.Nothing, false),
        new("System.Comparison_Character_ActionAnimationEventData", 2, CallbackResult.Int, false),
        new("System.Predicate_Character_ActionDamageEventData", 1, CallbackResult.Bool, false),
        new("System.Action_Character_ActionDamageEventData", 1, CallbackResult.Nothing, false),
        new("System.Comparison_Character_ActionDamageEventData", 2, CallbackResult.Int, false),
        new("System.Predicate_Character_ActionStateEventData", 1, CallbackResult.Bool, false),
        new("System.Action_Character_ActionStateEventData", 1, CallbackResult.Nothing, false),
        new("System.Comparison_Character_ActionStateEventData", 2, CallbackResult.Int, false),
        new("System.Predicate_Character_ActionMySfxEventData", 1, CallbackResult.Bool, false),
        new("System.Action_Character_ActionMySfxEventData", 1, CallbackResult.Nothing, false),
        new("System.Comparison_Character_ActionMySfxEventData", 2, CallbackResult.Int, false),
        new("System.Predicate_Character_ActionCreatorEventData", 1, CallbackResult.Bool, false),
        new("System.Action_Character_ActionCreatorEventData", 1, CallbackResult.Nothing, false),
        new("System.Comparison_Character_ActionCreatorEventData", 2, CallbackResult.Int, false),
        new("SceneEdit.SceneGridItem.SceneGridItemDrag", 0, CallbackResult.Nothing, true),
        new("SceneEdit.SceneGridItem.SceneGridItemClick", 0, CallbackResult.Nothing, true),
    ];

    // Every route into the binding layer (the Lua host, the reference writer, tests binding one part) declares
    // callback types through client code: a module initializer hands the table over before any of it runs.
#pragma warning disable CA2255
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void HandOver() => OwnCallbackTypes.Use(Entries);
}
