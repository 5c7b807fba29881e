/*
 * Gives controls their shared pointer, selection and interactable state. The event handlers only
 * change flags and then call ApplyState, which derives a single SelectionState and tints the
 * target graphic with the matching colour. Derived controls ask IsInteractable before they act and
 * call the base handlers to keep the flags right.
 */
namespace Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>
/// A struct, so Colors hands out a copy: to change one colour, edit a copy and assign it back. A
/// block not started from DefaultColorBlock has a multiplier of 0, which reduces every tint to
/// zero.
/// </summary>
public struct ColorBlock
{
    public Color NormalColor, HighlightedColor, PressedColor, SelectedColor, DisabledColor;
    public float ColorMultiplier, FadeDuration;
    public static ColorBlock DefaultColorBlock => new()
    {
        NormalColor = Color.White, HighlightedColor = new Color(0.96f, 0.96f, 0.96f, 1), PressedColor = new Color(0.78f, 0.78f, 0.78f, 1),
        SelectedColor = new Color(0.96f, 0.96f, 0.96f, 1), DisabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f), ColorMultiplier = 1, FadeDuration = 0.1f,
    };
}

public enum Transition { None, ColorTint, SpriteSwap, Animation }

/// <summary>Base of the controls: interactable flag (and canvas groups above), colour tint of its target graphic by state.</summary>
public class Selectable : Behaviour, IPointerDownReceiver, IPointerUpReceiver, IPointerEnterReceiver, IPointerExitReceiver, ISelectHandler, IDeselectHandler
{
    bool _interactable = true;
    /// <summary>
    /// Raw input flags, kept up to date even while the control is not interactable;
    /// CurrentSelectionState ranks them.
    /// </summary>
    protected bool IsPointerInside, IsPointerDown, HasSelection;

    public bool Interactable { get => _interactable; set { if (_interactable == value) return; _interactable = value; ApplyState(); } }
    Graphic? _target;
    /// <summary>
    /// Tells a graphic explicitly set to null, which turns the tint off, from one never set, which
    /// falls back to the object's own.
    /// </summary>
    bool _targetSet;
    /// <summary>The graphic the state tint goes to: set, or the graphic on the same object.</summary>
    public Graphic? TargetGraphic { get => _targetSet ? _target : GetComponent<Graphic>(); set { _target = value; _targetSet = true; } }
    public Transition Transition { get; set; } = Transition.ColorTint;
    public ColorBlock Colors { get; set; } = ColorBlock.DefaultColorBlock;

    protected internal override void Awake()
    {
        if (Transform is not UITransform) SceneObject.UseTransform<UITransform>();
    }

    protected internal override void OnEnable() => ApplyState();
    /// <summary>
    /// A disabled control may miss the matching up, exit or deselect event, so the flags are
    /// cleared here; OnEnable then tints from a clean state.
    /// </summary>
    protected internal override void OnDisable() { IsPointerDown = IsPointerInside = HasSelection = false; }

    /// <summary>Interactable itself and under no canvas group that forbids interaction.</summary>
    public virtual bool IsInteractable()
    {
        if (!_interactable) return false;
        // Walks from the object itself up to the root. The nearest groups are asked first, and
        // disabled ones are passed over.
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            var g = (t as UITransform)?.Group;
            if (g is not null && g.IsEnabledAndActive)
            {
                if (!g.Interactable) return false;
                // Tested after the group's own flag: a group that ignores its parents can still
                // forbid interaction, but nothing above it can.
                if (g.IgnoreParentGroups) break;
            }
        }
        return true;
    }

    /// <summary>
    /// The first match wins: a control that is selected, hovered and held shows Pressed, then
    /// Selected once released. Disabled outranks the rest.
    /// </summary>
    public SelectionState CurrentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled : IsPointerDown ? SelectionState.Pressed : HasSelection ? SelectionState.Selected : IsPointerInside ? SelectionState.Highlighted : SelectionState.Normal;

    protected void ApplyState()
    {
        if (Transition != Transition.ColorTint || TargetGraphic is null) return;
        var cb = Colors;
        var c = CurrentSelectionState switch
        {
            SelectionState.Disabled => cb.DisabledColor, SelectionState.Pressed => cb.PressedColor, SelectionState.Selected => cb.SelectedColor,
            SelectionState.Highlighted => cb.HighlightedColor, _ => cb.NormalColor,
        };
        // The multiplier scales alpha as well as the colour channels.
        TargetGraphic.CrossFadeColor(new Color(c.R * cb.ColorMultiplier, c.G * cb.ColorMultiplier, c.B * cb.ColorMultiplier, c.A * cb.ColorMultiplier), 0, true, true);
    }

    public virtual void OnPointerDown(PointerEventRecord e)
    {
        if (e.Button != InputButton.Left) return;
        if (IsInteractable()) EventSystem.Current?.SetSelectedObject(SceneObject, e);
        // Set even when not interactable; the state still reads Disabled then, since that is
        // checked first.
        IsPointerDown = true; ApplyState();
    }

    public virtual void OnPointerUp(PointerEventRecord e) { if (e.Button != InputButton.Left) return; IsPointerDown = false; ApplyState(); }
    public virtual void OnPointerEnter(PointerEventRecord e) { IsPointerInside = true; ApplyState(); }
    public virtual void OnPointerExit(PointerEventRecord e) { IsPointerInside = false; ApplyState(); }
    public virtual void OnSelect(BaseEventData e) { HasSelection = true; ApplyState(); }
    public virtual void OnDeselect(BaseEventData e) { HasSelection = false; ApplyState(); }
    public virtual void Select() => EventSystem.Current?.SetSelectedObject(SceneObject);
}
