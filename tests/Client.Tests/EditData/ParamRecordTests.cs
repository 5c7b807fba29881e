/*
 * Checks the records whose layout is dictated by a schema: filling with defaults, access by
 * parameter name, visibility rules, the XML and binary forms, and cloning. The constructor writes
 * SkillSchemaTests.Schema to a temporary folder and loads it through ToolConfigHelper; NewBase
 * then builds a record from its top level. A record keeps integers, strings and nested records in
 * three separate arrays, so a value's index is its place among the parameters of the same storage
 * kind, not its place in the schema.
 */
using System.Xml;
using Engine;
using GameEngine.GameData;

namespace Client.Tests.EditData;

/// <summary>
/// xUnit creates a new instance for each test case and runs the classes of one collection one after
/// another, which matters because ToolConfigHelper.instance is shared.
/// </summary>
[Collection("framework state")]
public class ParamRecordTests : IDisposable
{
    /// <summary>
    /// Paths are built by plain concatenation, hence the trailing slash.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("korvo-param-").FullName.Replace('\\', '/') + "/";
    private readonly ToolConfigHelper _helper;
    private readonly ToolConfigInfo _schema;

    public ParamRecordTests()
    {
        // The reset comes before the instance is taken, so versions cached by an earlier test do
        // not carry over.
        ToolConfigHelper.ResetForTests();
        _helper = ToolConfigHelper.instance;
        _helper.Folder = _dir;
        Directory.CreateDirectory(_dir + "Assets/Editor/SkillEditor");
        File.WriteAllText(_dir + "Assets/Editor/SkillEditor/SkillEditorConfig.xml", SkillSchemaTests.Schema);
        // the default file is read once by its own load; the current version then comes from the cache
        _schema = _helper.LoadConfig(ConfigType.Skill, 0);
    }

    public void Dispose()
    {
        ToolConfigHelper.ResetForTests();
        Directory.Delete(_dir, true);
        GC.SuppressFinalize(this);
    }

    private ParamDataBase NewBase()
    {
        var r = new ParamDataBase();
        _helper.InitParamBase(r, ConfigType.Skill);
        return r;
    }

    [Fact]
    public void ARecordStartsFromTheLevelsDefaults()
    {
        ParamDataBase r = NewBase();
        // Type -1 is the top level. The four integers are id, kind, range and locked; label is the
        // string and hit the nested record.
        Assert.Equal((-1, 4, 1, 1), (r.param_type, r.param_int_num, r.param_string_num, r.param_data_num));
        Assert.Equal([5, 0, 0, 0], r.param_int_array!);           // the kind-5 default 7 gives 0
        Assert.Equal(new string?[] { "abc" }, r.param_string_array);
        ParamDataBase hit = r.param_data_array![0]!;
        // Default tuple equality would compare the arrays by reference, so a comparer that looks
        // at the elements is passed.
        Assert.Equal((101, new[] { 3 }, new string?[] { "" }), (hit.param_type, hit.param_int_array!.ToArray(), hit.param_string_array!.ToArray()), new TupleOfArrays());

        r.param_int_array![0] = 42;
        // Initialising a record that is already filled reports false and must not overwrite the
        // edited value with the default 5.
        Assert.False(_helper.InitParam(_schema, _schema.data_toolui_info!, r));
        Assert.Equal(42, r.param_int_array[0]);

        var unknown = new ParamDataBase();
        using Capture log = EngineConsole.Capture();
        // The schema has no type 55: the code is stored all the same, the counts stay 0 and the
        // miss is logged.
        _helper.InitParam(55, unknown, ConfigType.Skill);
        Assert.Equal((55, 0), (unknown.param_type, unknown.param_int_num));
        Assert.True(log.Contains("无法找到对应的数据"));
    }

    /// <summary>
    /// Hashing the first item alone is enough for the contract, since tuples that are equal here
    /// have equal first items.
    /// </summary>
    private sealed class TupleOfArrays : IEqualityComparer<(int, int[], string?[])>
    {
        public bool Equals((int, int[], string?[]) a, (int, int[], string?[]) b) => a.Item1 == b.Item1 && a.Item2.SequenceEqual(b.Item2) && a.Item3.SequenceEqual(b.Item3);
        public int GetHashCode((int, int[], string?[]) obj) => obj.Item1;
    }

    [Fact]
    public void ValuesAreReadAndWrittenByExactName()
    {
        ParamDataBase hit = NewBase().param_data_array![0]!;
        _helper.SetParamData(ConfigType.Skill, 101, "power", hit, 9);
        _helper.SetParamData(ConfigType.Skill, 101, "fx", hit, "boom");
        Assert.Equal((9, "boom"), (_helper.GetParamDataIntValue(ConfigType.Skill, 101, "power", hit), _helper.GetParamDataStrValue(ConfigType.Skill, 101, "fx", hit)));

        using Capture log = EngineConsole.Capture();
        // A miss yields 0 for integers and "err" for strings, plus a log entry. Prefix 1 marks a
        // known type without such a parameter (the lookup is case-sensitive), prefix 2 an unknown
        // type.
        Assert.Equal(0, _helper.GetParamDataIntValue(ConfigType.Skill, 101, "Power", hit));
        Assert.Equal("err", _helper.GetParamDataStrValue(ConfigType.Skill, 8, "fx", hit));
        // Quotes and slashes would break a name pasted into an XPath query; here they must count
        // as one more unknown name, with nothing written.
        _helper.SetParamData(ConfigType.Skill, 101, "power']/..", hit, 1);
        Assert.Equal(["无法找到对应的数据1:101  Power", "无法找到对应的数据2:8  fx", "无法找到对应的数据1:101  power']/.."],
            log.OfKind(LogKind.Error).Select(l => l.Message));
        Assert.Equal(9, hit.param_int_array![0]);
    }

    /// <summary>
    /// In the schema label depends on kind with values "1,3" and names "A,B". Kind 3 matches the
    /// second value and gives "B"; kind 2 matches none, so the parameter is hidden and its own name
    /// is returned.
    /// </summary>
    [Theory]
    [InlineData(3, true, "B")]
    [InlineData(1, true, "A")]
    [InlineData(2, false, "label")]
    public void VisibilityFollowsTheControllingValue(int kind, bool shown, string name)
    {
        ParamDataBase r = NewBase();
        // Index 1 is kind, the second integer parameter.
        r.param_int_array![1] = kind;
        DataParamInfo label = _schema.data_param_list[3];
        string show = "";
        Assert.Equal(shown, _helper.ParamShowCheck(null, _schema.data_toolui_info!, r, label, ref show));
        Assert.Equal(name, show);
        // The order starts at -1 and is replaced by the controller's index in the integer list
        // during the check. It is kept in the schema object, not in the record.
        Assert.Equal(1, label.check_param_order);
    }

    [Fact]
    public void TheLaterOfTwoSameNamedControllersDecides()
    {
        // Both controllers are called "k" and hold 0 and 1. As the rule shows the parameter only
        // for "1", it can pass only if index 1 is the one consulted.
        var split = new ToolUIInfo { param_int_list = { new DataParamInfo { param_name = "k" }, new DataParamInfo { param_name = "k" } } };
        var rule = new DataParamInfo { param_name = "p", need_check = true, check_param = "k", check_param_order = -1, check_show_value = ["1"], check_show_name = ["P1"] };
        var r = new ParamDataSimple { param_int_num = 2, param_int_array = [0, 1] };
        string show = "";
        Assert.True(_helper.ParamShowCheckSimple(null, split, r, rule, ref show));
        Assert.Equal((1, "P1"), (rule.check_param_order, show));
        // Without need_check no controller is looked up, so even a record without arrays works.
        Assert.True(_helper.ParamShowCheck(null, split, new ParamDataBase(), new DataParamInfo { param_name = "free" }, ref show));
        Assert.Equal("free", show);
    }

    private string Xml(ParamDataBase r)
    {
        var doc = new XmlDocument();
        XmlElement root = doc.CreateElement("Skill");
        doc.AppendChild(root);
        r.writeToXML(doc, root, ConfigType.Skill);
        return root.OuterXml;
    }

    private ParamDataBase FromXml(string xml)
    {
        var doc = new XmlDocument();
        doc.LoadXml(xml);
        var r = new ParamDataBase();
        r.readFromXML(doc.DocumentElement!, ConfigType.Skill);
        return r;
    }

    [Fact]
    public void TheXmlFormRoundTripsByteForByte()
    {
        ParamDataBase r = NewBase();
        r.param_int_array![0] = -3;
        r.param_string_array![0] = "a\"<&>";
        string xml = Xml(r);
        // Elements come out grouped as integers, strings, nested records. That puts locked before
        // label although the schema lists it last.
        Assert.Equal("<Skill 类型=\"基础数据\"><id 值=\"-3\" /><kind 值=\"0\" /><range 值=\"0\" /><locked 值=\"0\" /><label 值=\"a&quot;&lt;&amp;&gt;\" />"
            + "<hit 类型=\"打击\"><power 值=\"3\" /><fx 值=\"\" /></hit></Skill>", xml);
        ParamDataBase back = FromXml(xml);
        Assert.Equal(xml, Xml(back));
        Assert.Equal((101, "a\"<&>"), (back.param_data_array![0]!.param_type, back.param_string_array![0]));
    }

    [Fact]
    public void XmlReadingAndWritingFillGapsFromTheSchema()
    {
        // Of two id elements the first one counts, giving 8 and not 9.
        ParamDataBase r = FromXml("<Skill 类型=\"基础数据\"><id 值=\"8\" /><id 值=\"9\" /><label /></Skill>");
        Assert.Equal([8, 0, 0, 0], r.param_int_array!);
        Assert.Equal(new string?[] { "" }, r.param_string_array);        // present without a value: empty
        Assert.Equal([null], r.param_data_array!);           // no element: the slot stays empty
        // With the element missing altogether, the schema default is used instead of an empty
        // string.
        Assert.Equal("abc", FromXml("<Skill 类型=\"基础数据\" />").param_string_array![0]);

        // The record holds one integer where the schema has four. The writer takes 4 for id and
        // fills the rest from the defaults, but it does not invent the nested record.
        var shortRecord = new ParamDataBase { param_int_num = 1, param_int_array = [4] };
        Assert.Contains("<id 值=\"4\" /><kind 值=\"0\" /><range 值=\"0\" /><locked 值=\"0\" /><label 值=\"abc\" />", Xml(shortRecord));
        Assert.DoesNotContain("<hit", Xml(shortRecord));

        // The type attribute holds the display name, which is mapped back to code 7. That level
        // has one integer, choice, which gets a slot even though its element is absent.
        ParamDataBase empty = FromXml("<Skill 类型=\"效果\" />");
        Assert.Equal((7, 1), (empty.param_type, empty.param_int_array!.Length));
        Assert.Throws<FormatException>(() => FromXml("<Skill 类型=\"基础数据\"><id 值=\"x\" /></Skill>"));
        // Type 9 is not in the schema, so a fallback name is written and there are no parameters
        // to list.
        var odd = new ParamDataBase { param_type = 9 };
        Assert.Equal("<Skill 类型=\"无对应类型\" />", Xml(odd));
    }

    private static byte[] Bytes(ParamDataBase r)
    {
        using var stream = new MemoryStream();
        // Disposing the writer flushes it before the bytes are taken; ToArray still works on a
        // closed MemoryStream.
        using (var w = new BinaryWriter(stream)) r.writeFile(w);
        return stream.ToArray();
    }

    private static ParamDataBase FromBytes(byte[] bytes)
    {
        var r = new ParamDataBase();
        using var reader = new BinaryReader(new MemoryStream(bytes));
        r.readFile(reader);
        // Ending exactly at the last byte shows that the reader consumes what the writer produced,
        // no more and no less.
        Assert.Equal(bytes.Length, reader.BaseStream.Position);
        return r;
    }

    [Fact]
    public void TheBinaryFormRoundTripsByteForByte()
    {
        ParamDataBase r = NewBase();
        r.param_string_array![0] = new string('城', 50);   // 150 bytes: a two-byte length
        byte[] bytes = Bytes(r);
        Assert.Equal(bytes, Bytes(FromBytes(bytes)));
        // Numbers are little-endian, four bytes each: type -1, then the count 4, then the first
        // integer 5.
        Assert.Equal(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 4, 0, 0, 0, 5, 0, 0, 0 }, bytes[..12]);
        // The four integers end at offset 24, where the string count 1 follows. The length 150 is
        // stored seven bits at a time: the low part 22 plus the continuation bit 128 gives 150,
        // and the remaining 1 is the next byte.
        Assert.Equal(new byte[] { 1, 0, 0, 0, 150, 1 }, bytes[24..30]);

        // An empty record is its type and three zero counts, 16 bytes. Counts of zero read back as
        // null arrays, not as empty ones.
        byte[] empty = Bytes(new ParamDataBase { param_type = 3 });
        Assert.Equal(new byte[] { 3, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, empty);
        ParamDataBase back = FromBytes(empty);
        Assert.Equal((3, null, null, null), (back.param_type, back.param_int_array, back.param_string_array, back.param_data_array));
    }

    [Fact]
    public void ClonesAreDeep()
    {
        ParamDataBase r = NewBase();
        ParamDataBase c = r.Clone();
        c.param_int_array![0] = 99;
        // The nested record is changed too, because a shallow copy of the outer arrays would pass
        // the first check alone.
        c.param_data_array![0]!.param_int_array![0] = 77;
        Assert.Equal((5, 3), (r.param_int_array![0], r.param_data_array![0]!.param_int_array![0]));
        Assert.Equal(Bytes(r.Clone()), Bytes(r));

        var simple = new ParamDataSimple();
        _helper.InitParamSimple(_schema, _schema.sub_data_dic[101].param_toolui_info, simple);
        Assert.Equal((1, 3, 1), (simple.param_int_num, simple.param_int_array![0], simple.param_string_num));

        // The nested records are rebuilt from the schema with only their type set: hit had one
        // integer before and has none afterwards.
        _helper.InitDataParam(_schema, _schema.data_toolui_info!, r);
        Assert.Equal((101, 0), (r.param_data_array![0]!.param_type, r.param_data_array[0]!.param_int_num));
        // With a count of zero the array itself is dropped.
        r.param_data_num = 0;
        _helper.InitDataParam(_schema, _schema.data_toolui_info!, r);
        Assert.Null(r.param_data_array);
    }
}
