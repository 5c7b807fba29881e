/*
 * Filters an input field one character at a time and copies its text to two labels. Awake adds two
 * patterns and hooks Validate to the field; one label then follows each change, the other only the
 * end of an edit.
 */
using System.Text.RegularExpressions;
using Engine;
using Engine.UI;

/// <summary>Drops surrogate and dingbat characters from an input field and mirrors its text to two labels.</summary>
public class InputEx : Behaviour
{
    public List<string> patterns = new();
    public InputField? input;
    public TextLabel? tex;
    public TextLabel? tex1;
    public string lastStr = "";

    protected internal override void Awake()
    {
        patterns.Add(@"\p{Cs}");
        patterns.Add(@"[\u2702-\u27B0]");
        if (input is null) return;
        input.OnValidateInputHook = Validate;
        input.OnEndEdit.AddListener(_ => { if (tex is not null) tex.Text = input.Text; });
        input.OnValueChanged.AddListener(_ => { if (tex1 is not null) tex1.Text = input.Text; });
    }

    public void AddPatterns(string s) => patterns.Add(s);

    public void ClearPatterns(string s) => patterns.Clear();

    internal char Validate(string text, int charIndex, char addedChar)
    {
        if (patterns.Count == 0) return addedChar;
        string one = addedChar.ToString();
        // Each UTF-16 unit is tested alone, so an emoji such as U+1F600 is refused as two
        // surrogate halves, both matching \p{Cs}.
        foreach (var p in patterns)
            if (Regex.IsMatch(one, p)) return '\0';
        return addedChar;
    }
}
