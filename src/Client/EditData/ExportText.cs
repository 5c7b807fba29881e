using System.Globalization;
using System.Numerics;
using System.Text;

namespace Character;

/// <summary>
/// The number and string forms of the editor exports. Numbers are written from their exact binary
/// value, rounded once to a fixed count of significant digits with a half going away from zero, so
/// the text never depends on the runtime's own shortest-round-trip printing (which would round
/// halves to even and print "-0").
/// </summary>
public static class ExportText
{
    /// <summary>Integer text: decimal digits, "-" in front of a negative value.</summary>
    public static string Int(long v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Float text: seven significant digits, plain from 0.0001 up to (not including) 10^7.</summary>
    public static string Float(float v, string field) => Significant(Finite(v, field), 7, 7);

    /// <summary>Float text for log lines: like <see cref="Float"/>, but a value without a text form is named, not refused.</summary>
    public static string FloatForLog(float v) =>
        float.IsFinite(v) ? Significant(v, 7, 7) : float.IsNaN(v) ? "NaN" : v > 0 ? "Infinity" : "-Infinity";

    /// <summary>
    /// Curve number text: the value times 10,000 in single precision, rounded to a whole number with a
    /// half going to the even neighbour, divided by 10,000 in double precision, written with fifteen
    /// significant digits (so at most four decimals).
    /// </summary>
    public static string Curve(float v, string field)
    {
        float product = Finite(v, field) * 10000f;
        if (!float.IsFinite(product)) throw new ArgumentException(field + " = " + FloatForLog(v) + " is too large for a curve number", field);
        double value = MathF.Round(product, MidpointRounding.ToEven) / 10000.0;
        return Significant(value, 15, 15);
    }

    public static string Bool(bool v) => v ? "true" : "false";

    static float Finite(float v, string field) =>
        float.IsFinite(v) ? v : throw new ArgumentException(field + " has no text form: " + FloatForLog(v), field);

    /// <summary>
    /// The exact decimal value of <paramref name="v"/> rounded to <paramref name="digits"/> significant
    /// digits (half away from zero), trailing zeros dropped; plain notation when the rounded value's
    /// decimal exponent lies in [-4, plainBelow), else "d.dddE+xx".
    /// </summary>
    internal static string Significant(double v, int digits, int plainBelow)
    {
        if (v == 0) return "0";
        (ulong mantissa, int exp) = Binary(v);
        // value = mantissa × 2^exp = number × 10^min(exp, 0) exactly; 128 bits hold it for the usual magnitudes
        if (exp >= 0 ? exp <= 128 - 53 : -exp < Pow5.Length && UInt128.MaxValue / Pow5[-exp] >= mantissa)
        {
            Span<char> all = stackalloc char[40];
            UInt128 number = exp >= 0 ? (UInt128)mantissa << exp : mantissa * Pow5[-exp];
            number.TryFormat(all, out int length, default, CultureInfo.InvariantCulture);
            return Round(v < 0, all[..length], length + Math.Min(exp, 0), digits, plainBelow);
        }
        return SignificantWide(v, digits, plainBelow);
    }

    /// <summary>The same for any magnitude, through arbitrary-precision digits.</summary>
    internal static string SignificantWide(double v, int digits, int plainBelow)
    {
        if (v == 0) return "0";
        (ulong mantissa, int exp) = Binary(v);
        BigInteger number = exp >= 0 ? new BigInteger(mantissa) << exp : mantissa * BigInteger.Pow(5, -exp);
        string all = number.ToString(CultureInfo.InvariantCulture);
        return Round(v < 0, all, all.Length + Math.Min(exp, 0), digits, plainBelow);
    }

    /// <summary>|v| as an odd mantissa times a power of two (v not zero).</summary>
    private static (ulong Mantissa, int Exp) Binary(double v)
    {
        long bits = BitConverter.DoubleToInt64Bits(Math.Abs(v));
        int exp = (int)((bits >> 52) & 0x7FF);
        ulong mantissa = (ulong)(bits & ((1L << 52) - 1));
        if (exp == 0) exp = 1; else mantissa |= 1UL << 52;
        int zeros = BitOperations.TrailingZeroCount(mantissa);
        return (mantissa >> zeros, exp - 1075 + zeros);
    }

    private static readonly UInt128[] Pow5 = MakePow5();

    private static UInt128[] MakePow5()
    {
        var p = new UInt128[56];
        p[0] = 1;
        for (int i = 1; i < p.Length; i++) p[i] = p[i - 1] * 5;
        return p;
    }

    /// <summary>Rounds the exact digits (value = 0.digits × 10^point) and writes the text.</summary>
    private static string Round(bool negative, ReadOnlySpan<char> all, int point, int digits, int plainBelow)
    {
        Span<char> d = stackalloc char[digits + 1];
        int n = Math.Min(all.Length, digits);
        all[..n].CopyTo(d);
        if (all.Length > digits && all[digits] >= '5')
        {
            int i = n - 1;
            while (i >= 0 && d[i] == '9') d[i--] = '0';
            if (i >= 0) d[i]++;
            else { d[0] = '1'; d[1..n].Fill('0'); point++; }
        }
        while (n > 1 && d[n - 1] == '0') n--;
        ReadOnlySpan<char> s = d[..n];
        int e10 = point - 1;
        Span<char> text = stackalloc char[digits + 32];
        int at = 0;
        if (negative) text[at++] = '-';
        if (e10 >= -4 && e10 < plainBelow)
        {
            if (point <= 0)
            {
                "0.".CopyTo(text[at..]); at += 2;
                text.Slice(at, -point).Fill('0'); at += -point;
                s.CopyTo(text[at..]); at += s.Length;
            }
            else if (point >= s.Length)
            {
                s.CopyTo(text[at..]); at += s.Length;
                text.Slice(at, point - s.Length).Fill('0'); at += point - s.Length;
            }
            else
            {
                s[..point].CopyTo(text[at..]); at += point;
                text[at++] = '.';
                s[point..].CopyTo(text[at..]); at += s.Length - point;
            }
        }
        else
        {
            text[at++] = s[0];
            if (s.Length > 1)
            {
                text[at++] = '.';
                s[1..].CopyTo(text[at..]); at += s.Length - 1;
            }
            text[at++] = 'E';
            text[at++] = e10 < 0 ? '-' : '+';
            Math.Abs(e10).TryFormat(text[at..], out int w, "00", CultureInfo.InvariantCulture);
            at += w;
        }
        return new string(text[..at]);
    }

    /// <summary>
    /// A string literal for Lua source: quote, the text, quote. A quote, a backslash and the control
    /// characters are escaped, so any text reads back as itself and cannot end the literal early; a
    /// text without them is written unchanged. A null string gives "".
    /// </summary>
    public static string LuaString(string? s) => Quoted(s, lua: true);

    /// <summary>An Erlang string literal (also inside a binary), escaped in the same way (octal codes).</summary>
    public static string ErlangString(string? s) => Quoted(s, lua: false);

    /// <summary>The escaped body of an Erlang string literal, without the quotes.</summary>
    public static string ErlangBody(string? s) => Escaped(s, lua: false);

    static string Quoted(string? s, bool lua) => "\"" + Escaped(s, lua) + "\"";

    static string Escaped(string? s, bool lua)
    {
        if (string.IsNullOrEmpty(s)) return "";
        int first = 0;
        while (first < s.Length && !NeedsEscape(s[first])) first++;
        if (first == s.Length) return s;
        var b = new StringBuilder(s.Length + 8).Append(s, 0, first);
        for (int i = first; i < s.Length; i++)
        {
            char c = s[i];
            switch (c)
            {
                case '"': b.Append("\\\""); break;
                case '\\': b.Append("\\\\"); break;
                case '\n': b.Append("\\n"); break;
                case '\r': b.Append("\\r"); break;
                default:
                    if (!NeedsEscape(c)) b.Append(c);
                    else if (lua) b.Append('\\').Append(((int)c).ToString("000", CultureInfo.InvariantCulture));
                    else b.Append('\\').Append(Convert.ToString(c, 8).PadLeft(3, '0'));
                    break;
            }
        }
        return b.ToString();
    }

    static bool NeedsEscape(char c) => c == '"' || c == '\\' || (c < 0x20 && c != '\t') || c == 0x7F;
}
