/*
 * Pins down the exact text that ExportText and ExportUtils give for numbers and strings in
 * exported Lua and Erlang data. Float rounds to seven significant digits while ConvertFloat2String
 * rounds to four decimals, so each has its own table of inputs and texts. A further test compares
 * the short and the wide digit routines on random values, and the remaining ones cover negative
 * zero, non-finite input and escaping.
 */
using Character;

namespace Client.Tests.EditData;

public class ExportTextTests
{
    /// <summary>
    /// The rows crowd around the two switches of notation: 0.0001 stays plain while 0.00001 becomes
    /// 1E-05, and 1234568 stays plain while a value that rounds to eight digits becomes 1E+07.
    /// </summary>
    [Theory]
    [InlineData(0.1f, "0.1")]
    [InlineData(1f / 3f, "0.3333333")]
    [InlineData(100f, "100")]
    [InlineData(12345678f, "1.234568E+07")]
    [InlineData(0.00001f, "1E-05")]
    [InlineData(0.0001f, "0.0001")]       // 9.99999974E-05 exactly: rounding carries it into the plain range
    [InlineData(-0.5f, "-0.5")]
    [InlineData(0f, "0")]
    [InlineData(1234567.5f, "1234568")]      // an exact half goes away from zero
    [InlineData(-1234567.5f, "-1234568")]
    [InlineData(9999999.5f, "1E+07")]        // rounding carries into a new digit and leaves the plain range
    [InlineData(1.5e-30f, "1.5E-30")]
    [InlineData(3.4028235e38f, "3.402823E+38")]
    [InlineData(1.401298e-45f, "1.401298E-45")]
    [InlineData(-123.456f, "-123.456")]
    public void FloatTextHasSevenSignificantDigits(float value, string text) =>
        Assert.Equal(text, ExportText.Float(value, "x"));

    [Fact]
    public void TheShortAndTheWideDigitPathsAgree()
    {
        // The fixed seed repeats the same sequence, so a mismatch can be reproduced.
        var rng = new Random(20);
        for (int i = 0; i < 20000; i++)
        {
            // Random bit patterns spread over the whole exponent range, subnormals included. NaN
            // and the infinities have no digits to compare and are skipped below.
            float f = BitConverter.Int32BitsToSingle(rng.Next(int.MinValue, int.MaxValue));
            if (!float.IsFinite(f)) continue;
            // Upper bounds of Next are exclusive, so the values stay below 1E+16. With the
            // smallest exponents the product is under 0.01 and rounds to 0, which covers zero as
            // well.
            double d = Math.Round(rng.NextDouble() * Math.Pow(10, rng.Next(-6, 17)) * 10000) / 10000.0;
            Assert.Equal(ExportText.SignificantWide(f, 7, 7), ExportText.Significant(f, 7, 7));
            Assert.Equal(ExportText.SignificantWide(d, 15, 15), ExportText.Significant(d, 15, 15));
        }
    }

    [Fact]
    public void NegativeZeroIsWrittenAsZero()
    {
        // Negative zero compares equal to zero but .NET can print it as "-0", so only a check of
        // the text notices the sign.
        Assert.Equal("0", ExportText.Float(-0f, "x"));
        Assert.Equal("0", ExportUtils.ConvertFloat2String(-0f));
    }

    /// <summary>
    /// The value is scaled by 10000, rounded and scaled back. That is why -0.00004 gives "0": it
    /// scales to -0.4, which rounds to a zero whose sign must not show.
    /// </summary>
    [Theory]
    [InlineData(0.123456f, "0.1235")]
    [InlineData(0.12345f, "0.1234")]   // 1234.5 is a half and goes to the even 1234
    [InlineData(2.00015f, "2.0002")]   // the single-precision product is exactly 20001.5
    [InlineData(0.00004f, "0")]
    [InlineData(-0.00004f, "0")]
    [InlineData(1f, "1")]
    [InlineData(-3.25f, "-3.25")]
    [InlineData(123456.7f, "123456.704")]   // the product is rounded to single precision first
    public void CurveNumbersKeepAtMostFourDecimals(float value, string text) =>
        Assert.Equal(text, ExportUtils.ConvertFloat2String(value));

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void AFloatWithoutTextFormIsRefusedNamingTheField(float value)
    {
        var e = Assert.Throws<ArgumentException>(() => ExportUtils.ExportLuaAny("startTime", value));
        Assert.Equal("startTime", e.ParamName);
        Assert.Contains("startTime", e.Message);
        // One bad component is enough to refuse the whole vector, and the error carries the name
        // of the field, not of the component.
        var v = Assert.Throws<ArgumentException>(() => ExportUtils.ExportLuaVector3("offset", new Engine.Vector3(0, value, 0)));
        Assert.Equal("offset", v.ParamName);
        Assert.Throws<ArgumentException>(() => ExportUtils.ConvertFloat2String(value));
    }

    /// <summary>
    /// Columns are input, Lua literal and Erlang literal. They differ for control characters:
    /// character 127 is \127 in Lua, which counts in decimal, and \177 in Erlang, which counts in
    /// octal. Three digits are written so that the 9 after it is not read as part of the escape.
    /// </summary>
    [Theory]
    [InlineData("plain", "\"plain\"", "\"plain\"")]
    [InlineData(null, "\"\"", "\"\"")]
    [InlineData("a\"b", "\"a\\\"b\"", "\"a\\\"b\"")]
    [InlineData("a\\b", "\"a\\\\b\"", "\"a\\\\b\"")]
    [InlineData("l1\nl2\r", "\"l1\\nl2\\r\"", "\"l1\\nl2\\r\"")]
    [InlineData("t\tb", "\"t\tb\"", "\"t\tb\"")]
    [InlineData("\u0001x\u007f9", "\"\\001x\\1279\"", "\"\\001x\\1779\"")]
    [InlineData("城 战", "\"城 战\"", "\"城 战\"")]
    public void StringsAreEscapedOnlyWhereTheLiteralNeedsIt(string? s, string lua, string erlang)
    {
        Assert.Equal(lua, ExportText.LuaString(s));
        Assert.Equal(erlang, ExportText.ErlangString(s));
    }
}
