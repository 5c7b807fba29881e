/*
 * Routes UI events to callbacks chosen at run time. Each interface handler hands its event to Run
 * with the matching kind, and Run invokes the Triggers entries that carry this kind. The component
 * receives all its event kinds even when no entry asks for them; such an event simply finds no
 * match.
 */
namespace Engine.UI;

public enum EventTriggerType
{
    PointerEnter = 0, PointerExit = 1, PointerDown = 2, PointerUp = 3, PointerClick = 4, Drag = 5, Drop = 6, Scroll = 7,
    UpdateSelected = 8, Select = 9, Deselect = 10, Move = 11, InitializePotentialDrag = 12, BeginDrag = 13, EndDrag = 14, Submit = 15, Cancel = 16,
}

/// <summary>Configurable entries per event kind; the handlers are virtual so that listeners can extend them.</summary>
public class EventTrigger : Behaviour, IPointerEnterReceiver, IPointerExitReceiver, IPointerDownReceiver, IPointerUpReceiver, IPointerClickReceiver,
    IInitializePotentialDragReceiver, IBeginDragReceiver, IDragReceiver, IEndDragReceiver, IDropReceiver, IScrollReceiver,
    IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, IMoveHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>
    /// Pairs one event kind with its listeners. Several entries may share a kind, and all of them
    /// run, in list order.
    /// </summary>
    public sealed class Entry
    {
        public EventTriggerType EventId;
        public UIEvent<BaseEventData> Callback { get; } = new();
    }

    public List<Entry> Triggers { get; } = new();

    /// <summary>
    /// Pointer and axis events arrive here as BaseEventData, so a callback that needs the position
    /// or button has to cast.
    /// </summary>
    void Run(EventTriggerType id, BaseEventData e)
    {
        // Iterates over a copy so that a callback may add or remove entries without breaking the
        // loop. An entry added meanwhile waits for the next event, and one removed meanwhile still
        // runs this time.
        foreach (var t in Triggers.ToArray()) if (t.EventId == id) t.Callback.Invoke(e);
    }

    /// <summary>
    /// An override of this or any handler below must call the base method, or the configured
    /// entries for that kind do not run.
    /// </summary>
    public virtual void OnPointerEnter(PointerEventRecord e) => Run(EventTriggerType.PointerEnter, e);
    public virtual void OnPointerExit(PointerEventRecord e) => Run(EventTriggerType.PointerExit, e);
    public virtual void OnPointerDown(PointerEventRecord e) => Run(EventTriggerType.PointerDown, e);
    public virtual void OnPointerUp(PointerEventRecord e) => Run(EventTriggerType.PointerUp, e);
    public virtual void OnPointerClick(PointerEventRecord e) => Run(EventTriggerType.PointerClick, e);
    public virtual void OnInitializePotentialDrag(PointerEventRecord e) => Run(EventTriggerType.InitializePotentialDrag, e);
    public virtual void OnBeginDrag(PointerEventRecord e) => Run(EventTriggerType.BeginDrag, e);
    public virtual void OnDrag(PointerEventRecord e) => Run(EventTriggerType.Drag, e);
    public virtual void OnEndDrag(PointerEventRecord e) => Run(EventTriggerType.EndDrag, e);
    public virtual void OnDrop(PointerEventRecord e) => Run(EventTriggerType.Drop, e);
    public virtual void OnScroll(PointerEventRecord e) => Run(EventTriggerType.Scroll, e);
    public virtual void OnUpdateSelected(BaseEventData e) => Run(EventTriggerType.UpdateSelected, e);
    public virtual void OnSelect(BaseEventData e) => Run(EventTriggerType.Select, e);
    public virtual void OnDeselect(BaseEventData e) => Run(EventTriggerType.Deselect, e);
    public virtual void OnMove(AxisEventData e) => Run(EventTriggerType.Move, e);
    public virtual void OnSubmit(BaseEventData e) => Run(EventTriggerType.Submit, e);
    public virtual void OnCancel(BaseEventData e) => Run(EventTriggerType.Cancel, e);
}
