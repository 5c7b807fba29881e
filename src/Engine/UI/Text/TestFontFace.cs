namespace Engine.UI;

/// <summary>
/// A deterministic face for tests: every glyph is a box. Latin and other narrow characters advance
/// 0.5 em, CJK and full-width characters 1 em, space 0.25 em, tab 1 em; ascent 0.8, descent 0.2,
/// no line gap. Glyph boxes run from x 0.05 to advance − 0.05 and y 0 to 0.7 em.
/// </summary>
public sealed class TestFontFace : IFontFace
{
    public string FamilyName => "TestFont";
    public float Ascent => 0.8f;
    public float Descent => 0.2f;
    public float LineGap => 0f;

    public static bool IsWide(int cp) =>
        (cp >= 0x2E80 && cp <= 0x9FFF) || (cp >= 0xAC00 && cp <= 0xD7AF) || (cp >= 0xF900 && cp <= 0xFAFF) ||
        (cp >= 0xFF00 && cp <= 0xFF60) || (cp >= 0x3000 && cp <= 0x303F) || cp >= 0x20000;

    public bool HasGlyph(int codepoint) => codepoint >= 0x20;

    public float Advance(int codepoint) => codepoint switch
    {
        ' ' => 0.25f,
        '\t' => 1f,
        _ => IsWide(codepoint) ? 1f : 0.5f,
    };

    static bool Blank(int cp) => cp <= ' ' || cp == 0x3000;

    public (float XMin, float YMin, float XMax, float YMax) Bounds(int codepoint) =>
        Blank(codepoint) ? (0, 0, 0, 0) : (0.05f, 0f, Advance(codepoint) - 0.05f, 0.7f);

    public IReadOnlyList<OutlinePoint[]> Outline(int codepoint)
    {
        if (Blank(codepoint)) return Array.Empty<OutlinePoint[]>();
        var (x0, y0, x1, y1) = Bounds(codepoint);
        return new[]
        {
            new[] { new OutlinePoint(x0, y0, true), new OutlinePoint(x0, y1, true), new OutlinePoint(x1, y1, true), new OutlinePoint(x1, y0, true) },
        };
    }
}
