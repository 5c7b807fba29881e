/*
 * Keeps the text, caret and focus of an entry; text changes go through SetText, which trims,
 * redraws and then notifies. A left click focuses and selects the object, after which
 * OnUpdateSelected feeds the frame's input to ProcessTyped and Backspace. Return or loss of
 * selection ends the edit through DeactivateInputField.
 */
namespace Engine.UI;

/// <summary>
/// A one-line or multi-line text entry. While focused (after a click), each typed UTF-16 unit goes
/// through the validation hook, which answers the unit to insert or '\0' to refuse it; backspace
/// deletes, return ends the edit (single line). Value-changed follows each change, end-edit the end.
/// </summary>
public class InputField : Selectable, IPointerClickReceiver, IUpdateSelectedHandler
{
    public delegate char OnValidateInput(string text, int charIndex, char addedChar);

    string _text = "";
    public TextLabel? TextComponent { get; set; }
    public Graphic? Placeholder { get; set; }
    /// <summary>
    /// Counted in UTF-16 units; zero or less means no limit.
    /// </summary>
    public int CharacterLimit { get; set; }
    public bool MultiLine { get; set; }
    public bool ReadOnly { get; set; }
    public OnValidateInput? OnValidateInputHook { get; set; }
    public UIEvent<string> OnValueChanged { get; } = new();
    public UIEvent<string> OnEndEdit { get; } = new();
    public UIEvent<string> OnSubmitEvent { get; } = new();
    public bool IsFocused { get; private set; }
    public int CaretPosition { get; set; }

    public string Text { get => _text; set => SetText(value, true); }
    public void SetTextWithoutNotify(string v) => SetText(v, false);

    void SetText(string? v, bool notify)
    {
        v ??= "";
        // With a limit of 3, assigning "abcd" stores "abc". Trimming comes before the comparison,
        // so if "abc" is already there no event is raised.
        if (CharacterLimit > 0 && v.Length > CharacterLimit) v = v[..CharacterLimit];
        if (_text == v) return;
        _text = v;
        // Shorter text could leave the caret past the end, so it is pulled back before listeners
        // run.
        CaretPosition = Math.Min(CaretPosition, _text.Length);
        Show();
        if (notify) OnValueChanged.Invoke(_text);
    }

    void Show()
    {
        if (TextComponent is not null) TextComponent.Text = _text;
        if (Placeholder is not null) Placeholder.Enabled = _text.Length == 0;
    }

    protected internal override void Start() => Show();

    public void ActivateInputField() { IsFocused = true; CaretPosition = _text.Length; EventSystem.Current?.SetSelectedObject(SceneObject); }

    public void DeactivateInputField()
    {
        // Return ends the edit and a later deselect calls this again; the flag lets end-edit fire
        // once per edit.
        if (!IsFocused) return;
        IsFocused = false;
        OnEndEdit.Invoke(_text);
    }

    public virtual void OnPointerClick(PointerEventRecord e)
    {
        if (e.Button != InputButton.Left || !IsInteractable()) return;
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData e) { DeactivateInputField(); base.OnDeselect(e); }

    /// <summary>Take this frame's typed characters (the event system calls it on the selected object).</summary>
    public virtual void OnUpdateSelected(BaseEventData e)
    {
        // A read-only field can hold the focus but ignores typing and return alike.
        if (!IsFocused || ReadOnly) return;
        ProcessTyped(Input.InputString);
        if (Input.GetKeyDown(KeyCode.Backspace)) Backspace();
        if (!MultiLine && (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)))
        {
            // Submit is raised while the field is still focused, before end-edit.
            OnSubmitEvent.Invoke(_text);
            DeactivateInputField();
        }
        e.Use();
    }

    /// <summary>Insert typed text unit by unit through the validation hook.</summary>
    public void ProcessTyped(string typed)
    {
        foreach (char ch in typed)
        {
            if (ch == '\b') { Backspace(); continue; }
            if ((ch == '\n' || ch == '\r') && !MultiLine) continue;
            // Deletions are handled above this check, so in a full field a typed backspace frees
            // room for the next unit.
            if (CharacterLimit > 0 && _text.Length >= CharacterLimit) break;
            char c = ch;
            if (OnValidateInputHook is { } hook)
            {
                // A hook that throws counts as a refusal: the error is logged and the remaining
                // units are still processed.
                try { c = hook(_text, CaretPosition, ch); }
                catch (Exception ex) { EngineConsole.LogException(ex); c = '\0'; }
            }
            if (c == '\0') continue;
            var s = _text.Insert(Math.Min(CaretPosition, _text.Length), c.ToString());
            // Advanced before SetText so that change listeners already see the caret behind the
            // new unit.
            CaretPosition++;
            SetText(s, true);
        }
    }

    void Backspace()
    {
        if (CaretPosition <= 0 || _text.Length == 0) return;
        // Removes the unit before the caret: in "abc" with the caret at 2, index 1 goes, leaving
        // "ac" and the caret at 1.
        int at = Math.Min(CaretPosition, _text.Length) - 1;
        CaretPosition = at;
        SetText(_text.Remove(at, 1), true);
    }
}
