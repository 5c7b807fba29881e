/*
 * Checks how ToolConfigHelper reads a skill schema from XML, derives the settings of its
 * parameters, saves it and caches versions. Tests put files into a temporary folder with Write,
 * load or look up a version, then inspect the ToolConfigInfo or the saved file. LoadConfig with
 * version 0 reads the file without a suffix, and the result is cached under the version number
 * found inside the file, not the one asked for. The Schema constant also serves ParamRecordTests,
 * so changing it affects both classes.
 */
using System.Xml;
using Engine;
using GameEngine.GameData;

namespace Client.Tests.EditData;

[Collection("framework state")]
public class SkillSchemaTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korvo-skill-").FullName.Replace('\\', '/') + "/";
    private readonly ToolConfigHelper _helper;

    public SkillSchemaTests()
    {
        ToolConfigHelper.ResetForTests();
        _helper = ToolConfigHelper.instance;
        _helper.Folder = _dir;
    }

    public void Dispose()
    {
        ToolConfigHelper.ResetForTests();
        Directory.Delete(_dir, true);
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Relative to Folder and without extension: ".xml" makes the default file, "_2.xml" the file
    /// of version 2.
    /// </summary>
    private const string Base = "Assets/Editor/SkillEditor/SkillEditorConfig";

    private void Write(string file, string xml)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_dir + file)!);
        File.WriteAllText(_dir + file, xml);
    }

    /// <summary>A schema in the form the editor saves: two levels, a choice, a range, a rule and a nested record.</summary>
    internal const string Schema = """
        <?xml version="1.0" encoding="utf-8"?>
        <SkillData version="2">
          <DataInfo>
            <DataParam param_name="id" param_type="0" lua_code="id" default_value="5" />
            <DataParam param_name="kind" param_type="2" lua_code="k" show_array="A,B,C" />
            <DataParam param_name="range" param_type="6" lua_code="" int_array="0,10" default_value="0" />
            <DataParam param_name="label" param_type="3" lua_code="" default_value="abc" check_param="kind" check_show_value="1,3" check_show_name="A,B" />
            <DataParam param_name="hit" param_type="101" lua_code="h" />
            <DataParam param_name="locked" param_type="5" lua_code="" default_value="7" disable_edit="1" />
          </DataInfo>
          <SubData>
            <SubType type_name="打击" code="101" lua_code="hit">
              <DataParam param_name="power" param_type="1" lua_code="" default_value="3" />
              <DataParam param_name="fx" param_type="4" lua_code="" />
            </SubType>
            <SubType type_name="效果" code="7" lua_code="fx">
              <DataParam param_name="choice" param_type="2" lua_code="" show_array="x,y" int_array="4,9" />
            </SubType>
          </SubData>
        </SkillData>

        """;

    [Fact]
    public void ASavedSchemaReadsBackAndSavesToTheSameBytes()
    {
        Write(Base + ".xml", Schema);
        ToolConfigInfo info = _helper.LoadConfig(ConfigType.Skill, 0);
        Assert.Same(info, _helper.GetCurConfigInfo(ConfigType.Skill, 0));   // cached under key 2
        Assert.Equal(2, info.version);

        // The suffix comes from the version attribute that was read, not from the 0 passed to
        // LoadConfig.
        Assert.Equal(Base + "_2.xml", _helper.SaveConfig(info, save_to_default: false));
        // Comparing bytes also covers the declaration, indentation, attribute order, final newline
        // and the absence of a byte order mark.
        Assert.Equal(File.ReadAllBytes(_dir + Base + ".xml"), File.ReadAllBytes(_dir + Base + "_2.xml"));
        Assert.Equal(Base + ".xml", _helper.SaveConfig(info, save_to_default: true));
        Assert.Equal(Schema, File.ReadAllText(_dir + Base + ".xml"));
    }

    [Fact]
    public void ParametersTakeTheirDefaultsSplitsAndRules()
    {
        Write(Base + ".xml", Schema);
        ToolConfigInfo info = _helper.LoadConfig(ConfigType.Skill, 0);
        DataParamInfo kind = info.data_param_list[1], range = info.data_param_list[2], label = info.data_param_list[3];
        Assert.False(kind.use_int_array);
        // Kind has three names and no numbers of its own, so the positions 0, 1 and 2 serve as
        // values.
        Assert.Equal(new[] { 0, 1, 2 }, kind.int_array);
        Assert.Equal(new[] { 0, 10 }, range.int_array);
        // Naming a controlling parameter is what turns the check on. The order -1 means that the
        // controller has not been looked up yet.
        Assert.Equal((true, -1), (label.need_check, label.check_param_order));
        Assert.Equal(new[] { "1", "3" }, label.check_show_value);
        Assert.Equal(new[] { "A", "B" }, label.check_show_name);
        Assert.True(info.data_param_list[5].disable_edit);
        // Parameters are split by how they are stored: types 0, 2, 5 and 6 as integers, 3 as a
        // string, 101 as a nested record. Each list keeps the schema order, which fixes the array
        // indexes in records.
        Assert.Equal(["id", "kind", "range", "locked"], info.data_toolui_info!.param_int_list.Select(p => p.param_name));
        Assert.Equal(["label"], info.data_toolui_info.param_string_list.Select(p => p.param_name));
        Assert.Equal(["hit"], info.data_toolui_info.param_data_list.Select(p => p.param_name));
        // Only code 7 is listed here. Code 101 stays out of both arrays but is still found by code
        // and by name below.
        Assert.Equal(new[] { 7 }, info.sub_code_array);
        Assert.Equal(new[] { "效果" }, info.sub_name_array);
        Assert.Equal(new[] { 4, 9 }, info.sub_data_dic[7].param_info_list[0].int_array);
        Assert.Equal(("打击", "效果", "基础数据", "无对应类型"), (_helper.GetParamDataName(101, ConfigType.Skill), _helper.GetParamDataName(7, ConfigType.Skill),
            _helper.GetParamDataName(-1, ConfigType.Skill), _helper.GetParamDataName(55, ConfigType.Skill)));
        // An unknown name gives -1, which is also the code of the top level, so the result alone
        // does not tell the two apart.
        Assert.Equal((101, -1, -1), (_helper.GetParamTypeByName("打击", ConfigType.Skill), _helper.GetParamTypeByName("基础数据", ConfigType.Skill),
            _helper.GetParamTypeByName("none", ConfigType.Skill)));
    }

    [Fact]
    public void DefaultsAreWrittenBackByKind()
    {
        Write(Base + ".xml", """
            <SkillData version="1"><DataInfo>
              <DataParam param_name="r" param_type="6" default_value="0" />
              <!-- a comment is no parameter -->
              <DataParam param_name="z" param_type="0" default_value="0" />
              <DataParam param_name="big" param_type="100" default_value="9" />
              <DataParam param_name="c" param_type="2" show_array="p,q" int_array="1" />
              <DataParam param_name="rule" param_type="0" check_param="z" check_show_value="1,2,3" check_show_name="one" />
            </DataInfo></SkillData>
            """);
        ToolConfigInfo info = _helper.LoadConfig(ConfigType.Skill, 0);
        // Positions count DataParam elements only; the XML comment between them takes none.
        Assert.Equal([0, 1, 2, 3, 4], info.data_param_list.Select(p => p.order));
        Assert.Null(info.sub_code_array);
        // One number for two names does not fit, so the array is null, while the flag still
        // records that numbers were given.
        Assert.Equal((true, null), (info.data_param_list[3].use_int_array, info.data_param_list[3].int_array));
        // One name for three values is padded with empty names so that both arrays can be indexed
        // together.
        Assert.Equal(new[] { "one", "", "" }, info.data_param_list[4].check_show_name);
        _helper.SaveConfig(info, save_to_default: false);
        var saved = new XmlDocument();
        saved.Load(_dir + Base + "_1.xml");
        XmlNodeList ps = saved.GetElementsByTagName("DataParam");
        // The range had no bounds in the file and is saved with 0,10. Its default "0" is written,
        // whereas the same default on type 0 is left out, as is the 9 on type 100.
        Assert.Equal(("0,10", "0"), (((XmlElement)ps[0]!).GetAttribute("int_array"), ((XmlElement)ps[0]!).GetAttribute("default_value")));
        Assert.False(((XmlElement)ps[1]!).HasAttribute("default_value"));
        Assert.False(((XmlElement)ps[2]!).HasAttribute("default_value"));
        Assert.Equal("one,,", ((XmlElement)ps[4]!).GetAttribute("check_show_name"));
    }

    [Fact]
    public void TheCurrentVersionIsResolvedLoadedAndCached()
    {
        // With no file on disk an empty schema of version 1 is returned and cached instead of an
        // error.
        ToolConfigInfo empty = _helper.GetCurConfigInfo(ConfigType.Skill, 0)!;
        Assert.Equal((1, 0), (empty.version, empty.data_param_list.Count));
        Assert.Null(empty.data_toolui_info);
        Write(Base + "_1.xml", "<SkillData version=\"1\"><DataInfo><DataParam param_name=\"a\" /></DataInfo></SkillData>");
        Assert.Same(empty, _helper.GetCurConfigInfo(ConfigType.Skill, 0));      // cached; the disk is not read again

        // The reset drops the cached schema, and the instance fetched afterwards needs its folder
        // set again.
        ToolConfigHelper.ResetForTests();
        ToolConfigHelper other = ToolConfigHelper.instance;
        other.Folder = _dir;
        Write(Base + "_1.xml", "<SkillData version=\"3\" />");
        // The lookup wants version 1, but the file named _1 says version 3 inside, so nothing is
        // found under the wanted key.
        Assert.Null(other.GetCurConfigInfo(ConfigType.Skill, 0));               // read, but cached under 3
        Assert.True(other.tool_config_dic.ContainsKey(3));
        Assert.Null(other.GetCurConfigInfo(ConfigType.Skill, 2));               // an explicit version is never loaded

        Write(Base + "_1.xml", "<SkillData version=\"x\" />");
        Assert.Throws<FormatException>(() => other.LoadConfig(ConfigType.Skill, 1));
        using Capture log = EngineConsole.Capture();
        // A type without a path is logged and leaves just the extension as the returned name.
        Assert.Equal(".xml", other.SaveConfig(new ToolConfigInfo { config_type = ConfigType.MAX_CONFIG_TYPE }, save_to_default: true));
        Assert.True(log.Contains("未定义类型"));
    }

    [Fact]
    public void SubTypesWithOneCodeKeepTheFirstPlaceAndTheLastContent()
    {
        Write(Base + ".xml", "<SkillData><SubData><SubType type_name=\"a\" code=\"5\" /><SubType type_name=\"b\" code=\"5\" /></SubData></SkillData>");
        ToolConfigInfo info = _helper.LoadConfig(ConfigType.Skill, 0);
        Assert.Equal("b", Assert.Single(info.sub_data_dic).Value.type_name);
        // Both arrays have one slot per SubType element, but the repeated code fills only one. The
        // second slot therefore keeps 0 and null.
        Assert.Equal(new[] { 5, 0 }, info.sub_code_array);
        Assert.Equal(new[] { "b", null }, info.sub_name_array);
    }
}
