/*
 * Fixed inputs pin down the static Util helpers: number conversion, byte and text conversion, MD5,
 * scene tree lookups, colours and time. Most checks are direct calls with known results. The tree
 * test also attaches a DestroyProbe to the children of one root, and these share a list that
 * records the order of their destruction.
 */
using Client.Tests.Framework;
using Engine;
using Korvo;

namespace Client.Tests.LuaHost;

public class UtilTests : FrameworkTest
{
    /// <summary>
    /// A half goes to the even neighbour, so 2.5 falls to 2 while 3.5 rises to 4; null counts as 0.
    /// </summary>
    [Theory]
    [InlineData(2.5, 2)]
    [InlineData(3.5, 4)]
    [InlineData(-2.5, -2)]
    [InlineData("42", 42)]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    [InlineData(null, 0)]
    public void IntConvertsWithHalvesToEven(object? value, int expected) => Assert.Equal(expected, Util.Int(value));

    /// <summary>
    /// 0.125 and 0.375 are exact in binary, so they are true ties: the first keeps the even digit
    /// 2, the second moves up to the even digit 8.
    /// </summary>
    [Theory]
    [InlineData(0.125, 0.12f)]
    [InlineData(0.375, 0.38f)]
    [InlineData(1.0 / 3.0, 0.33f)]
    public void FloatKeepsTwoDecimals(double value, float expected) => Assert.Equal(expected, Util.Float(value));

    [Fact]
    public void ConversionsOfWhatCannotBeConvertedFail()
    {
        Assert.Throws<FormatException>(() => Util.Int("abc"));
        // 1e12 is above the int maximum of 2,147,483,647 but fits a long, as the next check shows.
        Assert.Throws<OverflowException>(() => Util.Int(1e12));
        Assert.Equal(1_000_000_000_000L, Util.Long(1e12));
    }

    [Theory]
    [InlineData("role_1001_42", "42")]
    [InlineData("42", "42")]
    [InlineData("tail_", "")]
    public void UidIsTheTextAfterTheLastUnderscore(string uid, string expected) => Assert.Equal(expected, Util.Uid(uid));

    [Fact]
    public void ByteArraysBecomeTexts()
    {
        Assert.Equal("", Util.SByteArray2IntString([]));
        // A dash precedes each number, the first included, and bytes are read unsigned, so -1
        // becomes 255.
        Assert.Equal("-1-255", Util.SByteArray2IntString([1, -1]));
        Assert.Equal(new[] { 1, 255, 128 }, Util.SByteArray2Ints([1, -1, -128]));
        // Here the sign is extended to 16 bits instead: -1 becomes FFFF and -128 becomes FF80,
        // where SByteArray2Ints gives 255 and 128.
        Assert.Equal("\u0041\uFFFF\uFF80", Util.SByteArray2String([65, -1, -128]));
        // A char keeps the low 16 bits, so 0x10001 becomes 1.
        Assert.Equal("A\u0001", Util.IntArray2String([65, 0x10001]));
        Assert.Equal(new[] { 54, 195, 62, 10, 52, 0, 0, 52, 18, 171 }, Util.test());
    }

    [Fact]
    public void Md5OfTextsBytesAndFiles()
    {
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Util.md5("abc"));
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", Util.md5(""));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Util.md5Bytes("abc"u8.ToArray()));
        // WriteAllText adds no byte order mark, so the file holds just the three bytes of "abc"
        // and has the same digest as the text.
        File.WriteAllText(Root + "/f.txt", "abc");
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Util.md5file(Root + "/f.txt"));

        using Capture log = EngineConsole.Capture();
        Assert.Equal("", Util.md5Bytes(null));
        Assert.StartsWith("md5Bytes() fail, error:", log.OfKind(LogKind.Error).Single().Message);
        // Assert.Throws wants the exact type, so a plain FileNotFoundException would not pass; a
        // null array, by contrast, is logged and gives an empty text.
        IOException e = Assert.Throws<IOException>(() => Util.md5file(Root + "/missing.txt"));
        Assert.StartsWith("md5file() fail, error:", e.Message);
    }

    [Fact]
    public void ChildPeerAndClearChild()
    {
        var root = new SceneObject("Root");
        var a = new SceneObject("A", root.Transform);
        var b = new SceneObject("B", a.Transform);
        var c = new SceneObject("C", root.Transform);
        Assert.Same(b, Util.Child(root, "A/B"));
        Assert.Same(c, Util.Peer(a, "C"));
        Assert.Null(Util.Child(root, "A/X"));
        Assert.Null(Util.Child((SceneObject?)null, "A"));

        var destroyed = new List<string>();
        foreach (SceneObject o in new[] { a, c }) o.AddComponent<DestroyProbe>().Log = destroyed;
        var last = new SceneObject("D", root.Transform);
        last.AddComponent<DestroyProbe>().Log = destroyed;
        Util.ClearChild(root.Transform);
        Util.ClearChild(null);
        Step();
        // The children stand in the order A, C, D, so they are destroyed from last to first.
        Assert.Equal(new[] { "D", "C", "A" }, destroyed);
        // The variable still holds a reference; the object counts as null because it was
        // destroyed.
        Assert.True(Util.IsNullObject(a));
        Assert.False(Util.IsNullObject(root));
    }

    [Fact]
    public void ColoursAndTime()
    {
        Assert.Equal("FF8000", Util.toHexEncoding(Util.parseToColor("FF8000")));
        Assert.Equal(new Color(1, 1, 1, 1), Util.parseToColor("FFFFFF"));
        long now = Util.GetTime();
        // now is taken before the upper limit is read, so it cannot exceed it unless the clock is
        // set back.
        Assert.InRange(now, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - 5000, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
    }

    public sealed class DestroyProbe : Behaviour
    {
        public List<string>? Log;

        protected internal override void OnDestroy() => Log?.Add(SceneObject.Name);
    }
}
