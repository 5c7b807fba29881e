/*
 * Declares which members of the UI widgets scripts can reach, and under which names. Classes
 * builds the registration tables, one ClassSpec per type paired with its start-up index, and
 * leaves the repeated or long ones to the private helpers Loop, UIImage and UIEventListener.
 * CallbackTypes lists the delegate types on their own; each of them also appears as a CallbackCtor
 * in the table of the class that owns it, so the two places have to change together. Apart from
 * one nameof, member names are plain strings, so renaming a widget member still compiles here and
 * leaves a stale name, while renaming a delegate type breaks the build.
 */
using GameEngine.Inline;
using Scripting;
using UiExt;
using UiWidgets;

namespace Client.UI;

/// <summary>
/// What the scripts see of the UI widgets: one registration table per class, members in registration
/// order, each with its place in the start-up registration.
/// </summary>
public static class UiBindings
{
    /// <summary>The widgets' callback types with their Lua paths.</summary>
    public static readonly IReadOnlyList<(Type Type, string LuaPath)> CallbackTypes =
    [
        (typeof(UIEventListener.PointerEventDelegate), "UiWidgets.UIEventListener.PointerEventDelegate"),
        (typeof(UIEventListener.SounEventDelegate), "UiWidgets.UIEventListener.SounEventDelegate"),
        (typeof(UIClickEventListener.PointerEventDelegate), "UiWidgets.UIClickEventListener.PointerEventDelegate"),
        (typeof(UILongClickDragEventListener.PointerEventDelegate), "UiWidgets.UILongClickDragEventListener.PointerEventDelegate"),
        (typeof(UIDrag.DragEndFunc), "UIDrag.DragEndFunc"),
        (typeof(UIDrag.DragBeginFunc), "UIDrag.DragBeginFunc"),
        (typeof(UIDrop.DropEndFunc), "UIDrop.DropEndFunc"),
        (typeof(UIDrop.DropPointerEnter), "UIDrop.DropPointerEnter"),
        (typeof(TweenUtils.OnCompleteFun), "TweenUtils.OnCompleteFun"),
        (typeof(TweenUtils.OnValueChange), "TweenUtils.OnValueChange"),
        (typeof(EventClickUtils.OnEventClickFunc), "EventClickUtils.OnEventClickFunc"),
        (typeof(EventClickUtils.OnEventDragFunc), "EventClickUtils.OnEventDragFunc"),
        (typeof(EventClickUtils.OnEventMouseDown), "EventClickUtils.OnEventMouseDown"),
        (typeof(EventClickUtils.OnEventMouseUp), "EventClickUtils.OnEventMouseUp"),
    ];

    /// <summary>
    /// Each call builds the whole list again. Indexes ascend with gaps, such as 16 to 18 and 21 to
    /// 29, and are written out, so adding an entry does not shift the others. The string given to
    /// For is the leading part of the Lua path: "UiWidgets" for UIClickEventListener with the
    /// callback "PointerEventDelegate" matches
    /// "UiWidgets.UIClickEventListener.PointerEventDelegate" in CallbackTypes, while UIDrag passes
    /// none and its paths start at "UIDrag". Where two names are given, the first is the script's
    /// and the second the C# member, as with "OnEnable" for RememberNormalColor.
    /// </summary>
    public static IReadOnlyList<(int Index, ClassSpec Spec)> Classes() =>
    [
        (8, ClassSpec.For<UIBindEffect>().Function("DoStart").Eq().ToStr()),
        (9, ClassSpec.For<UIChangeRendererOrderTool>().Functions("UpdateOrderInLayer", "UpdateOrder").Eq().ToStr().Var("vfx_group_order", access: "rw")),
        (10, ClassSpec.For<UIFollowTarget>().Functions("SetTarget", "ForceTarget", "UpdateCamera").Eq().ToStr()
            .Var("lerp_value", access: "rw").Var("targetOffset", access: "rw").Var("target", access: "rw").Var("disableIfInvisible", access: "rw")),
        (11, Loop<LoopAlpha>("time")),
        (12, Loop<LoopScale>("deltaTime")),
        (13, Loop<LoopPosition>("time")),
        (14, ClassSpec.For<NumberSlowUtil>().Functions("SetNumber", "AddNumber").Function("Update", "Step").Eq().ToStr()
            .Var("speed", access: "rw").Var("curNumber", access: "rw").Var("isFloor", access: "rw")),
        (15, ClassSpec.For<UIDrag>().Functions("OnBeginDrag", "OnDrag", "OnEndDrag").Eq().ToStr()
            .Var("dragEndFunc", access: "rw").Var("dragBeginFunc", access: "rw").Var("dragOnSurfaces", access: "rw")
            .CallbackCtor("DragBeginFunc", typeof(UIDrag.DragBeginFunc)).CallbackCtor("DragEndFunc", typeof(UIDrag.DragEndFunc))),
        (16, ClassSpec.For<UIDrop>().Function("OnEnable", nameof(UIDrop.RememberNormalColor)).Functions("OnDrop", "OnPointerEnter", "OnPointerExit").Eq().ToStr()
            .Var("dropEndFunc", access: "rw").Var("dropPointerEnter", access: "rw").Var("containerImage", access: "rw").Var("highlightColor", access: "rw")
            .CallbackCtor("DropPointerEnter", typeof(UIDrop.DropPointerEnter)).CallbackCtor("DropEndFunc", typeof(UIDrop.DropEndFunc))),
        (18, ClassSpec.For<UII18nType>()),
        (19, ClassSpec.For<UII18nEx>().Functions("getText", "getImage", "getArmature").Eq().ToStr().Var("type", access: "rw").Var("I18nID", access: "rw")),
        (20, ClassSpec.For<SpriteGraphic>().Eq().ToStr().Var("m_spriteAsset", access: "rw").Var("MeshInfo", access: "rw")
            .Var("mainTexture", access: "r").Var("material", access: "r")),
        (21, ClassSpec.For<RichTextUtils>().Functions("GetRichText", "AddLine", "AddText", "AddLinkText").New().ToStr()),
        (29, ClassSpec.For<LocalTween>().Functions("FreeTO", "TO", "GetChangingValue").New().ToStr()),
        (31, ClassSpec.For<TweenUtils>()
            .Functions("TweenValue", "TweenAnchorPos", "TweenAnchorScale", "TweenImageFade", "TweenTextFade", "TweenRotate", "InitMultipleRect",
                "MultipleRectTweenPath", "RectTweenPath", "RectTweenPosition", "TweenFade", "TweenKill")
            .New().ToStr().Var("OnFxFinish", access: "rw").Var("rectTotal", access: "rw")
            .CallbackCtor("OnValueChange", typeof(TweenUtils.OnValueChange)).CallbackCtor("OnCompleteFun", typeof(TweenUtils.OnCompleteFun))),
        (37, ClassSpec.For<UITextureCameraMgr>().NoBase().Functions("Init", "GetMTInfoString", "getUITextureCamera", "destroyCamera", "Destroy").ToStr()
            .Var("instance", access: "r")),
        (38, ClassSpec.For<UITextureCamera>().NoBase()
            .Functions("CreatePointLight", "SetCameraPosition", "SetCameraRotate", "SetCameraSize", "setTexture", "GetRenderTexture", "AttachObject",
                "destory", "SetActive", "IsActive")
            .ToStr().Var("camera_width", access: "r").Var("camera_height", access: "r").Var("camera", access: "r")),
        (49, ClassSpec.For<GDragEventDispatcher>().Functions("OnBeginDrag", "OnDrag", "OnEndDrag").Eq().ToStr()),
        (50, ClassSpec.For<EventClickUtils>().Functions("SetEvents", "OnPointerClick", "OnDrag", "OnMouseDown", "OnMouseUp").Eq().ToStr()
            .CallbackCtor("OnEventClickFunc", typeof(EventClickUtils.OnEventClickFunc)).CallbackCtor("OnEventDragFunc", typeof(EventClickUtils.OnEventDragFunc))
            .CallbackCtor("OnEventMouseDown", typeof(EventClickUtils.OnEventMouseDown)).CallbackCtor("OnEventMouseUp", typeof(EventClickUtils.OnEventMouseUp))),
        (58, ClassSpec.For<TextSizeFitting>("UiExt").Eq().ToStr().Var("MiniSize", access: "rw").Var("text", access: "w")),
        (59, ClassSpec.For<Radar>("UiExt").Functions("SetEdges", "UpdateValue", "GetValue").Eq().ToStr().Var("radius", access: "rw")),
        (60, ClassSpec.For<ColorPick>("UiExt").Functions("SetColor", "OnStaurationClick", "UpdateColor", "OnHueClick").Eq().ToStr()
            .Var("Saturation", access: "rw").Var("Hue", access: "rw").Var("Paint", access: "rw").Var("Point_Stauration", access: "rw")
            .Var("Point_Hue", access: "rw").Var("Cur_mats", access: "rw")),
        (61, UIImage()),
        (90, ClassSpec.For<InlineManager>("GameEngine.Inline").Functions("AddGraphicAsset", "UpdateTextInfo").Eq().ToStr().Var("IndexSpriteInfo", access: "r")),
        (91, ClassSpec.For<InlineText>("GameEngine.Inline").Function("OnPointerClick").Eq().ToStr()
            .Var("OnHrefClick", access: "rw").Var("text", "Text", access: "rw").Var("preferredWidth", access: "r").Var("preferredHeight", access: "r")),
        (95, ClassSpec.For<UIToggleGo>("UiWidgets").Eq().ToStr()
            .Var("group", access: "rw").Var("btn", access: "rw").Var("go_normal", access: "rw").Var("go_press", access: "rw")),
        (96, ClassSpec.For<UIToggleGoGroup>("UiWidgets").Function("DoToggle").Eq().ToStr().Var("start_toggle", access: "rw")),
        (97, UIEventListener()),
        (98, ClassSpec.For<UIClickEventListener>("UiWidgets").Functions("Get", "OnPointerClick").Eq().ToStr()
            .Var("onClick", access: "rw").Var("onPointerClick", access: "rw").Var("onDisable", access: "rw")
            .CallbackCtor("PointerEventDelegate", typeof(UIClickEventListener.PointerEventDelegate))),
        (99, ClassSpec.For<UILongClickDragEventListener>("UiWidgets")
            .Functions("OnBeginDrag", "OnDrag", "OnEndDrag", "OnPointerDown", "OnPointerUp", "IsLongClick", "Get").Eq().ToStr()
            .Const("kLongClickTime")
            .Var("onClick", access: "rw").Var("onLongClick", access: "rw").Var("onBeginDrag", access: "rw").Var("onDrag", access: "rw").Var("onEndDrag", access: "rw")
            .CallbackCtor("PointerEventDelegate", typeof(UILongClickDragEventListener.PointerEventDelegate))),
    ];

    /// <summary>
    /// The shared table of the looping widgets: ReStart and Stop, then begin, end and one variable
    /// whose name differs by class. LoopAlpha and LoopPosition pass "time" and LoopScale passes
    /// "deltaTime", so LoopScale's variables are registered as begin, end, deltaTime. T has no
    /// constraint, so the compiler does not check that a new T has these members.
    /// </summary>
    static ClassSpec Loop<T>(string third) => ClassSpec.For<T>().Functions("ReStart", "Stop").Eq().ToStr()
        .Var("begin", access: "rw").Var("end", access: "rw").Var(third, access: "rw");

    /// <summary>
    /// Builds UIImage's table step by step, with name arrays for the variables that share an access
    /// mode. Members register in the order of the calls, so moving a name between the groups
    /// changes its position as well as its access.
    /// </summary>
    static ClassSpec UIImage()
    {
        // The base class is named explicitly here, which no other table in this class does; the
        // others leave it to For or drop it with NoBase.
        var spec = ClassSpec.For<UIImage>("UiExt").Base(typeof(Engine.UI.MaskableGraphic))
            .Functions("OnBeforeSerialize", "OnAfterDeserialize", "SetNativeSize", "CalculateLayoutInputHorizontal", "CalculateLayoutInputVertical", "IsRaycastLocationValid")
            .Eq().ToStr();
        // These eleven variables can be read and written from scripts. The loop ignores what Var
        // returns and relies on Var changing spec itself, so the same object has to be carried
        // through to the return.
        foreach (string rw in new[] { "sprite", "overrideSprite", "type", "preserveAspect", "fillCenter", "fillMethod", "symmetry", "fillAmount", "fillClockwise", "fillOrigin", "alphaHitTestMinimumThreshold" })
            spec.Var(rw, access: "rw");
        // Four read-only variables and then material, which is writable although it sits among
        // read-only neighbours. Folding it into either loop would alter the registration order.
        spec.Var("defaultETC1GraphicMaterial", access: "r").Var("mainTexture", access: "r").Var("hasBorder", access: "r").Var("pixelsPerUnit", access: "r")
            .Var("material", access: "rw");
        // The layout values are readable only: scripts can query the sizes and the priority but
        // get no setter through this table.
        foreach (string r in new[] { "minWidth", "preferredWidth", "flexibleWidth", "minHeight", "preferredHeight", "flexibleHeight", "layoutPriority" })
            spec.Var(r, access: "r");
        // Returns the object created at the top, now holding 23 variables: 11 from the first loop,
        // 5 from the chain and 7 from the second loop.
        return spec;
    }

    /// <summary>
    /// Builds UIEventListener's table, which pairs the handler methods with the callback variables
    /// scripts assign. The names differ only in the case of the first letter, such as OnDrag the
    /// method and onDrag the variable, so a slip in case registers the wrong kind of member.
    /// </summary>
    static ClassSpec UIEventListener()
    {
        // Twelve functions go in first: Get and eleven event handlers. Their order is not that of
        // the variables below: OnPointerUp follows OnPointerExit here, while onPointerUp comes
        // before onPointerEnter there.
        var spec = ClassSpec.For<UIEventListener>("UiWidgets")
            .Functions("Get", "OnPointerClick", "OnPointerDown", "OnPointerEnter", "OnPointerExit", "OnPointerUp", "OnInitializePotentialDrag",
                "OnBeginDrag", "OnDrag", "OnEndDrag", "OnDrop", "OnScroll")
            .Eq().ToStr();
        // Fourteen writable callbacks. Eleven have a handler method of the same name above;
        // onClick, onPlayBtnSound and onDisable have none, so a new handler needs an entry in both
        // arrays but a callback of this second kind only in this one.
        foreach (string f in new[] { "onClick", "onPointerClick", "onPointerDown", "onPointerUp", "onPointerEnter", "onPointerExit", "onInitializePotentialDrag",
                     "onBeginDrag", "onDrag", "onEndDrag", "onDrop", "onScroll", "onPlayBtnSound", "onDisable" })
            spec.Var(f, access: "rw");
        // The two delegate types come last and must agree with their two rows in CallbackTypes,
        // where they are listed in the opposite order.
        return spec.CallbackCtor("SounEventDelegate", typeof(UIEventListener.SounEventDelegate))
            .CallbackCtor("PointerEventDelegate", typeof(UIEventListener.PointerEventDelegate));
    }
}
