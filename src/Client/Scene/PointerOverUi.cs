using Engine;
using Engine.UI;

namespace Client.Scene;

/// <summary>
/// Whether the pointer is over a user-interface element, as the scene cameras ask it: on a phone a UI
/// ray cast at the pointer's position (the first touch, else the mouse); elsewhere the event system's own
/// pointer-over test. False while there is no event system.
/// </summary>
public static class PointerOverUi
{
    static readonly List<RaycastResult> s_hits = new();

    public static bool Test()
    {
        EventSystem? es = EventSystem.Current;
        if (es is null) return false;
        if (!Engine.Platform.IsMobile) return es.IsPointerOverSceneObject();
        Vector2 at = Input.TouchCount > 0 ? Input.GetTouch(0).Position : new Vector2(Input.MousePosition.X, Input.MousePosition.Y);
        var pointer = new PointerEventRecord(es) { Position = at, PressPosition = at };
        es.RaycastAll(pointer, s_hits);
        bool over = s_hits.Count > 0;
        s_hits.Clear();
        return over;
    }
}
