/*
 * Represents colours in two forms, floats for arithmetic and bytes for storage and text, and
 * converts between them and HTML-style strings. Implicit conversions link the two structs: going
 * to bytes clamps and rounds each channel, going to floats divides by 255. Text parsing builds a
 * byte colour first and lets the conversion produce the float result, while formatting takes the
 * opposite route. The structs hold plain values with no shared state, and the name table is only
 * read after initialisation.
 */
using System.Globalization;

namespace Engine;

/// <summary>Colour with float channels in 0–1.</summary>
public struct Color : IEquatable<Color>
{
    public float R;
    public float G;
    public float B;
    public float A;

    /// <summary>
    /// Stores the channels as given, so values outside 0–1 survive here and through the operators;
    /// they are cut off only on conversion to Color32.
    /// </summary>
    public Color(float r, float g, float b, float a = 1f) { R = r; G = g; B = b; A = a; }

    public static Color White => new(1f, 1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f, 1f);
    public static Color Red => new(1f, 0f, 0f, 1f);
    public static Color Green => new(0f, 1f, 0f, 1f);
    public static Color Blue => new(0f, 0f, 1f, 1f);
    /// <summary>
    /// Not pure yellow: the channels are 255, 235 and 4 out of 255, so this differs from the name
    /// "yellow" in ColorUtil, which parses to 255, 255, 0.
    /// </summary>
    public static Color Yellow => new(1f, 0.92156863f, 0.015686275f, 1f);
    public static Color Cyan => new(0f, 1f, 1f, 1f);
    public static Color Magenta => new(1f, 0f, 1f, 1f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color Clear => new(0f, 0f, 0f, 0f);

    public float this[int i]
    {
        readonly get => i switch { 0 => R, 1 => G, 2 => B, 3 => A, _ => throw new IndexOutOfRangeException() };
        set
        {
            switch (i)
            {
                case 0: R = value; break;
                case 1: G = value; break;
                case 2: B = value; break;
                case 3: A = value; break;
                default: throw new IndexOutOfRangeException();
            }
        }
    }

    public static Color Lerp(Color a, Color b, float t) { t = Mathx.Clamp01(t); return LerpUnclamped(a, b, t); }
    /// <summary>
    /// A t outside 0–1 extrapolates: from 0.2 to 0.6 with t = 1.5 gives 0.2 + 0.4 * 1.5 = 0.8.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public static Color operator -(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Alpha is scaled along with the colour, so White * 0.5f is also half transparent.
    /// </summary>
    public static Color operator *(Color a, float f) => new(a.R * f, a.G * f, a.B * f, a.A * f);
    public static Color operator *(float f, Color a) => a * f;
    public static Color operator /(Color a, float f) => new(a.R / f, a.G / f, a.B / f, a.A / f);
    /// <summary>
    /// Equality here is whatever Vector4's == decides, whereas Equals compares the four floats
    /// exactly; hashed collections use Equals together with GetHashCode.
    /// </summary>
    public static bool operator ==(Color a, Color b) => ((Vector4)a) == ((Vector4)b);
    public static bool operator !=(Color a, Color b) => !(a == b);
    public static implicit operator Vector4(Color c) => new(c.R, c.G, c.B, c.A);
    public static implicit operator Color(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    public readonly bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public override readonly string ToString() => FormattableString.Invariant($"RGBA({R:F3}, {G:F3}, {B:F3}, {A:F3})");
}

/// <summary>Colour with byte channels.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte R;
    public byte G;
    public byte B;
    public byte A;

    public Color32(byte r, byte g, byte b, byte a) { R = r; G = g; B = b; A = a; }

    public static implicit operator Color32(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
    public static implicit operator Color(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    /// <summary>
    /// Clamping comes before the cast because a float beyond 255 has no valid byte value.
    /// MathF.Round sends halves to the even number, so 0.5 becomes 127.5 and then 128.
    /// </summary>
    private static byte ToByte(float f) => (byte)MathF.Round(Mathx.Clamp01(f) * 255f);

    public static Color32 Lerp(Color32 a, Color32 b, float t)
    {
        t = Mathx.Clamp01(t);
        // Byte operands widen to int, so a falling channel gives a negative difference instead of
        // wrapping. The cast truncates where ToByte rounds: 0 to 255 at t = 0.5 gives 127.
        return new((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }

    public static bool operator ==(Color32 a, Color32 b) => a.Equals(b);
    public static bool operator !=(Color32 a, Color32 b) => !a.Equals(b);
    public readonly bool Equals(Color32 o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public override readonly string ToString() => $"RGBA({R}, {G}, {B}, {A})";
}

/// <summary>HTML and hex colour texts.</summary>
public static class ColorUtil
{
    /// <summary>
    /// Keys match in any letter case. Here "green" is the half-bright 0, 128, 0; full green is
    /// "lime".
    /// </summary>
    private static readonly Dictionary<string, Color32> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new(255, 0, 0, 255), ["cyan"] = new(0, 255, 255, 255), ["blue"] = new(0, 0, 255, 255),
        ["darkblue"] = new(0, 0, 160, 255), ["lightblue"] = new(173, 216, 230, 255), ["purple"] = new(128, 0, 128, 255),
        ["yellow"] = new(255, 255, 0, 255), ["lime"] = new(0, 255, 0, 255), ["fuchsia"] = new(255, 0, 255, 255),
        ["white"] = new(255, 255, 255, 255), ["silver"] = new(192, 192, 192, 255), ["grey"] = new(128, 128, 128, 255),
        ["black"] = new(0, 0, 0, 255), ["orange"] = new(255, 165, 0, 255), ["brown"] = new(165, 42, 42, 255),
        ["maroon"] = new(128, 0, 0, 255), ["green"] = new(0, 128, 0, 255), ["olive"] = new(128, 128, 0, 255),
        ["navy"] = new(0, 0, 128, 255), ["teal"] = new(0, 128, 128, 255), ["aqua"] = new(0, 255, 255, 255),
        ["magenta"] = new(255, 0, 255, 255),
    };

    /// <summary>
    /// Parses "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or a colour name; false (and clear) otherwise.
    /// </summary>
    public static bool TryParseHtmlString(string? text, out Color color)
    {
        color = Color.Clear;
        if (string.IsNullOrEmpty(text)) return false;
        // Without a leading '#' the text can only be a name, so "FF0000" is looked up in the table
        // and rejected.
        if (text[0] != '#')
        {
            if (!Named.TryGetValue(text, out Color32 c)) return false;
            color = c;
            return true;
        }
        ReadOnlySpan<char> hex = text.AsSpan(1);
        // Checking every digit first keeps the helpers below from throwing on bad input; a lone
        // "#" passes this loop and fails on its length.
        foreach (char ch in hex) if (!Uri.IsHexDigit(ch)) return false;
        // Alpha stays opaque unless the text has a fourth channel.
        byte r, g, b, a = 255;
        switch (hex.Length)
        {
            case 3:
            case 4:
                r = Nibble(hex[0]); g = Nibble(hex[1]); b = Nibble(hex[2]);
                if (hex.Length == 4) a = Nibble(hex[3]);
                break;
            case 6:
            case 8:
                r = Byte(hex[0..2]); g = Byte(hex[2..4]); b = Byte(hex[4..6]);
                if (hex.Length == 8) a = Byte(hex[6..8]);
                break;
            default:
                return false;
        }
        color = new Color32(r, g, b, a);
        return true;
    }

    /// <summary>
    /// Multiplying by 17 repeats the digit, as the short form requires: 8 becomes 136, which is hex
    /// 88, and F becomes 255.
    /// </summary>
    private static byte Nibble(char c) { int v = Convert.ToInt32(c.ToString(), 16); return (byte)(v * 17); }
    private static byte Byte(ReadOnlySpan<char> s) => byte.Parse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture);

    /// <summary>"RRGGBB" in upper case.</summary>
    public static string ToHtmlStringRGB(Color c)
    {
        // The conversion clamps and rounds, so Color.Yellow gives "FFEB04". No '#' is written; a
        // caller must add one before TryParseHtmlString can read the result.
        Color32 k = c;
        return $"{k.R:X2}{k.G:X2}{k.B:X2}";
    }

    /// <summary>"RRGGBBAA" in upper case.</summary>
    public static string ToHtmlStringRGBA(Color c)
    {
        Color32 k = c;
        return $"{k.R:X2}{k.G:X2}{k.B:X2}{k.A:X2}";
    }
}
