/*
 * Pins the exact results of the hashing, random number, string and word filter helpers. Hash and
 * random tests compare against fixed values, so a changed algorithm, table or text encoding is
 * noticed. RandomUtils keeps its seed and position in static state, so a test seeds it before
 * drawing. Filter builds a separate word filter for each case, and messages written by the helpers
 * are read from ConsoleLines.
 */
using System.Text;
using GameEngine.Utils;

namespace Client.Tests.Foundation;

[Collection("host state")]
public class HashingAndTextTests : HostTest
{
    /// <summary>
    /// The 80-digit input is longer than one 64-byte MD5 block, and the Chinese text shows that
    /// strings are hashed as UTF-8.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("a", "0cc175b9c0f1b6a831c399e269772661")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345678901234567890", "57edf4a22be3c955ac49da2e2107b67a")]
    [InlineData("中文", "a7bac2239fcdcb3a067903d8077c4a07")]
    public void Md5FormsAgreeOnKnownVectors(string text, string digest)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        Assert.Equal(digest, MD5Hash.Get(text));
        Assert.Equal(digest, MD5Hash.Get(bytes));
        Assert.Equal(digest, MD5Hash.Get(new MemoryStream(bytes)));
        Assert.Equal(digest, PluginUtil.md5(text));
        Assert.Equal(digest, PluginUtil.md5Bytes(bytes));
        // Verification ignores the case of the hex digits.
        Assert.True(MD5Hash.Verify(text, digest.ToUpperInvariant()));
        Assert.True(MD5Hash.Verify(new MemoryStream(bytes), digest));
        // Changes only the first digit. A digest that already starts with 0, such as the one for
        // "a", gets a 1 instead, so the value is wrong in each case.
        Assert.False(MD5Hash.Verify(bytes, "0" + digest[1..] == digest ? "1" + digest[1..] : "0" + digest[1..]));
    }

    [Fact]
    public void Md5StreamStartsAtItsPosition()
    {
        // Starting at position 2 skips "xx", which leaves the digest of "abc".
        var s = new MemoryStream(Encoding.ASCII.GetBytes("xxabc")) { Position = 2 };
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", MD5Hash.Get(s));
    }

    [Fact]
    public void Md5HelperFailures()
    {
        // Null bytes give an empty result and a console error, while a missing file throws.
        // Assert.Throws wants exactly IOException, so the more specific FileNotFoundException must
        // be wrapped.
        Assert.Equal("", PluginUtil.md5Bytes(null));
        Assert.Single(ConsoleLines, l => l.Kind == "error" && l.Text.StartsWith("md5Bytes() fail, error:"));
        var e = Assert.Throws<IOException>(() => PluginUtil.md5file(Dir + "/none"));
        Assert.StartsWith("md5file() fail, error:", e.Message);
    }

    [Fact]
    public void RandomPoolIsAFixedPermutation()
    {
        // Sorted, the pool is 1 to 200, so no value is missing or repeated.
        Assert.Equal(Enumerable.Range(1, 200), RandomUtils.Pool.Order());
        RandomUtils.InitSeed(0);
        // With seed 0 the first three draws read pool positions 1, 2 and 3; position 0 is not the
        // starting point.
        Assert.Equal(new[] { 19, 83, 84 }, new[] { RandomUtils.GetRandomInt(), RandomUtils.GetRandomInt(), RandomUtils.GetRandomInt() });
        RandomUtils.InitSeed(10);
        Assert.Equal(0.99f, RandomUtils.GetRandom());
        RandomUtils.InitSeed(1);
        Assert.Equal(52, RandomUtils.GetRandom(199, 0));
        Assert.Equal(52, RandomUtils.GetRandom(199, 0)); // no cursor move
    }

    [Fact]
    public void EqualSeedsGiveEqualSequences()
    {
        static int[] Run(int seed)
        {
            RandomUtils.InitSeed(seed);
            // 300 draws exceed the 200 pool entries, so the wrap-around is covered too.
            return Enumerable.Range(0, 300).Select(_ => RandomUtils.GetRandomInt()).ToArray();
        }
        // For this seed the first draw reads Pool[150]: 12345 % 7 is 4, 4 + 1 + 12345 is 12350,
        // and 12350 % 200 is 150.
        var a = Run(12345);
        Assert.Equal(a, Run(12345));
        // k-th call reads pool[((s % 7) + k + s) % 200]
        Assert.Equal(RandomUtils.Pool[(12345 % 7 + 1 + 12345) % 200], a[0]);
        // A remainder in C# keeps the sign of its left operand, so a negative seed leads to a
        // negative index. InitSeed accepts it and the read throws.
        RandomUtils.InitSeed(-10);
        Assert.Throws<IndexOutOfRangeException>(() => RandomUtils.GetRandom(0, 0));
    }

    /// <summary>
    /// The end index is included and -1 means up to the last character. A start beyond the end, or
    /// an end equal to the length, gives an empty string and is not clipped.
    /// </summary>
    [Theory]
    [InlineData("abcdef", 1, 3, "bcd")]
    [InlineData("abcdef", 2, -1, "cdef")]
    [InlineData("abcdef", 3, 1, "")]
    [InlineData("abcdef", 0, 6, "")]
    [InlineData("中文字符", 1, 2, "文字")]
    public void SubTakesInclusiveRange(string text, int start, int end, string expected) =>
        Assert.Equal(expected, CStringUtils.Sub(text, start, end));

    [Fact]
    public void SmallTextHelpers()
    {
        Assert.Equal(0, CStringUtils.Length(null));
        Assert.Equal(2, CStringUtils.Length("中文"));
        Assert.Equal(1, CStringUtils.IndexOf("中文", "文"));
        Assert.Equal(-1, CStringUtils.IndexOf("abc", "z"));
        // Either character separates, and the empty piece between two commas is kept.
        Assert.Equal(new[] { "a", "", "b", "c" }, CStringUtils.Split("a,,b;c", [',', ';']));
        Assert.Equal("a\u00A0b", CStringUtils.ReplaceNoBreaking("a b"));
        Assert.Equal("**", CStringUtils.GetUnicode("中文"));
        // A space is starred like a non-ASCII character, while punctuation stays.
        Assert.Equal("Hi*there!", CStringUtils.GetUnicode("Hi there!"));
        // The bytes are printed last to first in lower-case hex without zero padding, so 0 becomes
        // "0" and not "00".
        Assert.Equal("ff:0:a0:3:2:1", CStringUtils.ParseIphoneBleDeviceMac([1, 2, 3, 0xa0, 0, 0xff]));
        Assert.Throws<ArgumentException>(() => CStringUtils.ParseIphoneBleDeviceMac([1, 2]));
        Assert.Equal("中文", CStringUtils.BytesString(Encoding.UTF8.GetBytes("中文")));
        Assert.Equal(4, EnumUtil.GetValue(DayOfWeek.Thursday));
    }

    static SensitiveWordFilter Filter(string json)
    {
        var f = new SensitiveWordFilter();
        f.AddWords(json);
        return f;
    }

    /// <summary>
    /// A match is replaced by as many stars as it has characters. The dot and the brackets check
    /// that listed words are taken literally and not as patterns: "A.B" hits "a.b" but not "axb".
    /// </summary>
    [Theory]
    [InlineData("You are a BadWord here", "You are a ******* here")]
    [InlineData("坏蛋说坏话", "**说坏话")]
    [InlineData("a.b and axb", "*** and axb")]
    [InlineData("call f(x) now", "call **** now")]
    [InlineData("Clean 文本", "Clean 文本")]
    public void FilterStarsListedWordsInAnyCase(string text, string expected)
    {
        var f = Filter("[\"badword\", \"坏蛋\", \"A.B\", \"f(x)\"]");
        Assert.Equal(expected, f.FilterWord(text));
        // The yes or no answer must agree with whether FilterWord changed the text.
        Assert.Equal(expected != text, f.HasFilterWord(text));
        Assert.Contains(ConsoleLines, l => l.Text.StartsWith("total: ") && l.Text.EndsWith(" ms"));
    }

    [Fact]
    public void WordListAppendsAndEmptyWordMatchesEverything()
    {
        // Words are stored in lower case and the number 12 becomes text. A second call appends and
        // keeps the duplicate.
        var f = Filter("[\"Ab\", 12]");
        f.AddWords("[\"ab\"]");
        Assert.Equal(new[] { "ab", "12", "ab" }, f.SensitiveWord);
        // An empty word makes HasFilterWord true for the text, yet FilterWord has nothing to star
        // and returns it unchanged.
        var empty = Filter("[\"\"]");
        Assert.True(empty.HasFilterWord("anything"));
        Assert.Equal("anything", empty.FilterWord("anything"));
    }
}
