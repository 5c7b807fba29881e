/*
 * Registers the UI widget types with ComponentTypes, one call per entry of a fixed array.
 */
using Engine.Content;
using GameEngine.Inline;
using UiExt;
using UiWidgets;

namespace Client.UI;

/// <summary>The widget types that scenes and templates may name.</summary>
public static class UiComponents
{
    /// <summary>
    /// This list is kept apart from the script tables in UiBindings: PassEvent is here but has no
    /// table there, while TweenUtils has a table and is missing here. A new widget may need adding
    /// to both.
    /// </summary>
    static readonly Type[] Types =
    [
        typeof(UIEventListener), typeof(UIClickEventListener), typeof(UILongClickDragEventListener),
        typeof(UIDrag), typeof(UIDrop), typeof(GDragEventDispatcher), typeof(EventClickUtils), typeof(PassEvent),
        typeof(UIToggleGo), typeof(UIToggleGoGroup), typeof(ToggleEffect), typeof(ToggleEx), typeof(ScrollPageRect),
        typeof(FittingTextFontSize), typeof(NumberSlowUtil), typeof(InputEx), typeof(UII18nEx),
        typeof(UIFollowTarget), typeof(UIFollow), typeof(RayCastArea),
        typeof(LoopAlpha), typeof(LoopPosition), typeof(LoopRotation), typeof(LoopScale), typeof(AlphaFlash),
        typeof(UIBindEffect), typeof(UIChangeRendererOrderTool), typeof(UIChangeRenderQueue),
        typeof(UIImage), typeof(Radar), typeof(ColorExt), typeof(ColorPick), typeof(ColorPickClick), typeof(TextSizeFitting),
        typeof(InlineManager), typeof(InlineText), typeof(SpriteGraphic), typeof(SpriteAssetSource),
    ];

    /// <summary>
    /// Goes through the array in order; a type left out of it is not registered by this call.
    /// </summary>
    public static void Register()
    {
        foreach (var t in Types) ComponentTypes.Register(t);
    }
}
