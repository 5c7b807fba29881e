namespace Engine.UI;

/// <summary>A control that raises its click event on a left click while interactable.</summary>
public class Button : Selectable, IPointerClickReceiver, ISubmitHandler
{
    public UIEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventRecord e)
    {
        if (e.Button != InputButton.Left || !IsEnabledAndActive || !IsInteractable()) return;
        OnClick.Invoke();
    }

    public virtual void OnSubmit(BaseEventData e)
    {
        if (IsEnabledAndActive && IsInteractable()) OnClick.Invoke();
    }
}
