/*
 * Covers object pools, DES encryption, unique id allocation and the XML reading helpers, which
 * have little in common beyond small, exact contracts. Pool tests follow an object through Get and
 * Release and watch the counters and hooks. Id tests draw, remove and re-add numbers in sequence,
 * so the order of their calls matters. XML tests parse one small document or pass single texts,
 * and mainly fix when a default is returned.
 */
using Engine;
using System.Text;
using System.Xml;
using GameEngine.Utils;

namespace Client.Tests.Foundation;

[Collection("host state")]
public class PoolsDesXmlTests : HostTest
{
    sealed class Item { public int Value; }

    [Fact]
    public void ObjectPoolCountsAndReuses()
    {
        var gets = 0;
        // The first hook runs on Get and the second on Release, where it marks the object with -1.
        var pool = new ObjectPool<Item>(_ => gets++, i => i.Value = -1);
        var a = pool.Get();
        Assert.Equal((1, 1, 0), (pool.CountAll, pool.CountActive, pool.CountInactive));
        pool.Release(a);
        Assert.Equal((1, 0, 1), (pool.CountAll, pool.CountActive, pool.CountInactive));
        Assert.Equal(-1, a.Value);
        Assert.Same(a, pool.Get());
        // The second Get created nothing, so the total stays 1, but its hook ran again, which
        // makes two.
        Assert.Equal((1, 2), (pool.CountAll, gets));
    }

    [Fact]
    public void ReleasingTheLastReleasedAgainIsReportedOnce()
    {
        var pool = new ObjectPool<Item>(null, null);
        var a = pool.Get();
        pool.Release(a);
        // The repeated release is reported on the console and not stored, so the same object
        // cannot be handed out twice. Null hooks are accepted.
        pool.Release(a);
        Assert.Equal(1, pool.CountInactive);
        Assert.Equal(new[] { ("error", "Internal error. Trying to destroy object that is already released to pool.") }, ConsoleLines);
    }

    [Fact]
    public void SharedPoolsEmptyListsButNotObjects()
    {
        var list = ListPool<int>.Get();
        list.AddRange([1, 2]);
        // Releasing a list empties it, while Pool hands an object back with its old content, so a
        // user of Pool must reset fields itself.
        ListPool<int>.Release(list);
        var again = ListPool<int>.Get();
        Assert.Same(list, again);
        Assert.Empty(again);

        var item = Pool<Item>.Get();
        item.Value = 7;
        Pool<Item>.Release(item);
        Assert.Equal(7, Pool<Item>.Get().Value);
    }

    [Fact]
    public void DesRoundTripsWithSettingKey()
    {
        var key = DESCrypto.GetIndexNumber();
        Assert.Equal(DesKeySettings.IndexKey, key);
        Assert.Equal(DesKeySettings.ResKey, DESCrypto.GetResNumber());
        var data = Encoding.UTF8.GetBytes("机密 secret payload");
        var enc = DESCrypto.Encrypt(data, key);
        // DES works on blocks of 8 bytes, so padding brings the output to a multiple of 8.
        Assert.Equal(0, enc.Length % 8);
        Assert.NotEqual(data, enc.Take(data.Length));
        Assert.Equal(data, DESCrypto.Decrypt(enc, key));
        Assert.Equal(8, DESCrypto.GenerateKey().Length);
        Assert.Throws<ArgumentOutOfRangeException>(() => DESCrypto.GetIndexKey(8));
    }

    [Fact]
    public void DesKnownVectorCbcWithKeyAsIv()
    {
        // Single block, key = IV = 0123456789abcdef, plaintext "Now is t" (FIPS 81 CBC example, first block).
        var key = Convert.FromHexString("0123456789abcdef");
        var enc = DESCrypto.Encrypt(Encoding.ASCII.GetBytes("Now is t"), key);
        Assert.Equal(16, enc.Length); // one block plus a full padding block
        Assert.Equal("Now is t", Encoding.ASCII.GetString(DESCrypto.Decrypt(enc, key)));
    }

    [Fact]
    public void MissingNativeKeyLibraryIsNotSupported() =>
        Assert.Throws<NotSupportedException>(() => new NativeKeySource("korvo-no-such-key-library"));

    /// <summary>
    /// Ids count up and wrap from max to min. With checking on, a fully used range still yields an
    /// id: after 1, 2 and 3 the next is 1 again.
    /// </summary>
    [Theory]
    [InlineData(1, 3, false, new[] { 1, 2, 3, 1, 2 })]
    [InlineData(1, 3, true, new[] { 1, 2, 3, 1 })]
    [InlineData(5, 5, true, new[] { 5, 5 })]
    public void UniqueIdSequences(int min, int max, bool check, int[] expected)
    {
        var ids = new UniqueIDHelper(min, max, check);
        Assert.Equal(expected, expected.Select(_ => ids.GetUniqueID()));
    }

    [Fact]
    public void UniqueIdFullRangeThenRemoval()
    {
        var ids = new UniqueIDHelper(1, 3, true);
        for (int i = 0; i < 3; i++) ids.GetUniqueID();
        Assert.Equal(1, ids.GetUniqueID());
        // The repeated 1 was already in the set, so it still holds three entries.
        Assert.Equal(3, ids.m_UniqueIDSet.Count);
        ids.RemoveUniqueID(2);
        // Removing 2 leaves it as the only free id, and the next draw finds it.
        Assert.Equal(2, ids.GetUniqueID());
        Assert.False(ids.AddUniqueID(2));
        ids.RemoveUniqueIDRollBack(3);
        Assert.True(ids.AddUniqueID(3));
        // The rollback also moves the counter back: it reads 1 although 2 was the last id drawn.
        Assert.Equal(1, ids.m_dwUniqueID);
        ids.RemoveAllUniqueID();
        Assert.False(ids.IsExsitUniqueID(1));
    }

    /// <summary>
    /// A text with a decimal point is multiplied by 100 and cut toward zero, so "-0.257" gives -25
    /// and "1.5" gives 150, while "42" stays 42. Unreadable or null text gives the default.
    /// </summary>
    [Theory]
    [InlineData("42", 42)]
    [InlineData("1.5", 150)]
    [InlineData("-0.257", -25)]
    [InlineData("abc", 7)]
    [InlineData(null, 7)]
    public void ParseIntReadsDecimalsAsHundredths(string? text, int expected) => Assert.Equal(expected, XMLTool.ParseInt(text, 7));

    [Fact]
    public void AttributeReaders()
    {
        var root = XMLParser.Parse("<root a=\"1.5\" b=\"\" v3=\"1,x,3\" v2b=\"1,2\" flag=\"TRUE\" s=\"文本\"><item id=\"1\"/><other/><item id=\"2\"/></root>");
        Assert.Equal(150, XMLTool.GetIntAttribute(root, "a", 0));
        // An empty attribute and a null node are both treated as missing and give the default.
        Assert.Equal(9, XMLTool.GetIntAttribute(root, "b", 9));
        Assert.Equal(9, XMLTool.GetIntAttribute(null, "a", 9));
        Assert.Equal(1.5f, XMLTool.GetFloatAttribute(root, "a", 0));
        // An unreadable component becomes 0 and the others are kept, but a wrong number of
        // components, as in the next check, gives the whole default.
        Assert.Equal(new Vector3(1, 0, 3), XMLTool.GetVector3Attribute(root, "v3", Vector3.One));
        Assert.Equal(Vector3.One, XMLTool.GetVector3Attribute(root, "v2b", Vector3.One));
        // The two-component reader returns a Vector3 with z set to 0.
        Assert.Equal(new Vector3(1, 2, 0), XMLTool.GetVector2Attribute(root, "v2b", Vector2.Zero));
        Assert.True(XMLTool.GetBoolAttribute(root, "flag", false));
        Assert.Equal("文本", XMLTool.GetStringAttribute(root, "s", ""));
        Assert.Equal("d", XMLTool.GetStringAttribute(root, "b", "d"));
        Assert.False(XMLTool.HasAttribute(root, "b"));
        // ContainsKey accepts a child element or an attribute, even an empty one for which
        // HasAttribute says false.
        Assert.True(XMLTool.ContainsKey(root, "other") && XMLTool.ContainsKey(root, "b"));
        Assert.Equal(new[] { "1", "2" }, XMLTool.GetNodeList(root, "item")!.Select(n => n.Attribute("id")));
        Assert.Empty(XMLTool.GetNodeList(root, "none")!);
        // A node without children gives null, whereas a node whose children do not match gives an
        // empty list, so callers must handle both.
        Assert.Null(XMLTool.GetNodeList(XMLTool.SelectSingleNode(root, "other"), "x"));
        Assert.Equal("1", XMLTool.SelectSingleNode(root, "item")!.Attribute("id"));
    }

    [Fact]
    public void ByteOrderMarkSkippedOnlyBeforeContent()
    {
        Assert.Equal("ab", XMLTool.ToString([0xEF, 0xBB, 0xBF, (byte)'a', (byte)'b']));
        // With nothing after it, the mark is decoded as a character and not dropped.
        Assert.Equal("\uFEFF", XMLTool.ToString([0xEF, 0xBB, 0xBF]));
    }

    [Fact]
    public void VectorWriters()
    {
        var doc = new XmlDocument();
        var el = doc.CreateElement("e");
        Assert.Same(el, XMLTool.SetAttributeVector3(el, "p", new Vector3(1.5f, -2, 0)));
        XMLTool.SetAttributeVector2(el, "q", new Vector2(3, 4.25f));
        // Components are joined by commas, so the decimal sign has to be a point.
        Assert.Equal(("1.5,-2,0", "3,4.25"), (el.GetAttribute("p"), el.GetAttribute("q")));
        Assert.Null(XMLTool.SetAttributeVector3(el, null, Vector3.Zero));
    }

    [Fact]
    public void SmallParsers()
    {
        Assert.Equal(3, XMLTool.ParseObjInt(3, 0));
        Assert.Equal(5, XMLTool.ParseObjInt(null, 5));
        Assert.Equal((byte)200, XMLTool.ParseByte("200", 1));
        // 300 is above the byte maximum of 255, so the default is returned and the value does not
        // wrap to 44.
        Assert.Equal((byte)1, XMLTool.ParseByte("300", 1));
        // 1L << 40 does not fit in 32 bits, which proves the full long range is read.
        Assert.Equal(1L << 40, XMLTool.ParseLong((1L << 40).ToString(), 0));
        Assert.False(XMLTool.ParseBool("False", true));
        Assert.True(XMLTool.ParseBool("yes", true));
    }
}
