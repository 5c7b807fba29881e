/*
 * Turns schema files into ToolConfigInfo objects and back, keeping loaded ones in a cache shared
 * through the single instance. GetCurConfigInfo is the usual way in: it works out the version,
 * looks in the cache and calls LoadConfig if the current version is missing. Loading parses each
 * parameter with getParamInfo and then splits each level with getToolUIInfo, and those splits
 * define the array positions in parameter records. SaveConfig writes the same structure, with
 * WriteParam leaving out attributes that loading would fill in anyway. Code that edits a sub
 * type's parameter list has to rebuild its split afterwards.
 */
using System.Globalization;
using System.Text;
using System.Xml;
using Engine;
using GameEngine.Utils;

namespace GameEngine.GameData;

/// <summary>
/// Loads the skill editor's schema files, caches them by kind and version (key kind × 100 + version),
/// writes them back, and translates between record types and their display names.
/// </summary>
public partial class ToolConfigHelper
{
    private static ToolConfigHelper? s_instance;

    /// <summary>
    /// Created on first use and then shared, so that all users of it see the same cached schemas.
    /// </summary>
    public static ToolConfigHelper instance => s_instance ??= new ToolConfigHelper();

    /// <summary>The file base name of each schema kind, without extension.</summary>
    public string[] config_name_array = ["Assets/Editor/SkillEditor/SkillEditorConfig"];

    /// <summary>The version named inside each kind's default file, once that file has been loaded.</summary>
    public Dictionary<ConfigType, int> default_version_dic = new();

    /// <summary>
    /// Loaded schemas by Key. The version in the key is the one stated inside the file, which may
    /// differ from the one requested.
    /// </summary>
    public Dictionary<int, ToolConfigInfo> tool_config_dic = new();

    /// <summary>The folder the schema names are relative to ("" is the working folder).</summary>
    internal string Folder { get; set; } = "";

    /// <summary>
    /// Drops the shared instance along with its caches; the next access to instance starts empty.
    /// </summary>
    internal static void ResetForTests() => s_instance = null;

    /// <summary>The cached schema; version 0 asks for the current version, which is loaded when missing.</summary>
    public ToolConfigInfo? GetCurConfigInfo(ConfigType config_type, int version)
    {
        bool resolved = false;
        if (version == 0)
        {
            // Version 1 is assumed until a default file has been loaded with LoadConfig and
            // version 0.
            version = default_version_dic.TryGetValue(config_type, out int v) ? v : 1;
            resolved = true;
        }
        for (int attempt = 0; attempt < 2; attempt++)
        {
            if (tool_config_dic.TryGetValue(Key(config_type, version), out ToolConfigInfo? info)) return info;
            // Only a request for the current version may load, and only once. An explicit version
            // that is not cached gives null without touching the disk, and so does a loaded file
            // that states a version other than the one looked up.
            if (!resolved || attempt == 1) return null;
            LoadConfig(config_type, version);
        }
        return null;
    }

    /// <summary>
    /// Reads one schema file and caches it, replacing a cached schema with the same key. Version 0
    /// selects the default file, any other the versioned one. XML that cannot be parsed, or a
    /// number that is not a decimal integer, throws before anything is cached.
    /// </summary>
    public ToolConfigInfo LoadConfig(ConfigType config_type, int version)
    {
        var info = new ToolConfigInfo { config_type = config_type };
        string file = FileName(config_type, version == 0 ? null : version);
        if (!FileUtils.IsFileExists(Folder + file))
        {
            // A missing file is not an error: it gives an empty schema, cached as version 1, whose
            // split and sub type arrays stay null.
            info.version = 1;
            tool_config_dic[Key(config_type, 1)] = info;
            return info;
        }
        var doc = new XmlDocument();
        doc.Load(Folder + file);
        XmlElement root = doc.DocumentElement!;
        info.version = XMLUtils.ParseInt(getNodeAttribute(root, "version", "0"));
        // With another root name only the version is read; the parameter list and the sub types
        // stay empty.
        bool isSchema = root.Name == "SkillData";
        int order = 0;
        foreach (XmlElement param in XMLUtils.Elements(isSchema ? XMLUtils.FirstChild(root, "DataInfo") : null))
            info.data_param_list.Add(getParamInfo(param, order++));
        info.data_toolui_info = getToolUIInfo(info.data_param_list);
        XmlElement? subData = isSchema ? XMLUtils.FirstChild(root, "SubData") : null;
        if (subData != null)
        {
            // Only codes below 100 go into the two parallel arrays, while all sub types stay
            // reachable through the dictionary. Codes 1, 2 and 100 give a sub_code_array of 1, 2.
            // From 100 up, a code can serve as the param_type of a nested parameter.
            int listed = 0;
            foreach (XmlElement sub in XMLUtils.Elements(subData))
            {
                SubDataInfo s = getSubDataInfo(sub);
                info.sub_data_dic[s.code] = s;
                if (s.code < 100) listed++;
            }
            info.sub_code_array = new int[listed];
            info.sub_name_array = new string[listed];
            int i = 0;
            foreach (SubDataInfo s in info.sub_data_dic.Values)
            {
                if (s.code >= 100) continue;
                info.sub_code_array[i] = s.code;
                info.sub_name_array[i++] = s.type_name;
            }
        }
        // the default version is known only once the whole file has been read
        if (version == 0) default_version_dic[config_type] = info.version;
        // Stored under the version read from the file, so a default file stating version 3 is
        // found under version 3 afterwards.
        tool_config_dic[Key(config_type, info.version)] = info;
        return info;
    }

    /// <summary>Writes the schema to its default or versioned file and returns the file name.</summary>
    public string SaveConfig(ToolConfigInfo config_info, bool save_to_default)
    {
        string file = FileName(config_info.config_type, save_to_default ? null : config_info.version);
        var doc = new XmlDocument();
        doc.AppendChild(doc.CreateXmlDeclaration("1.0", "utf-8", null));
        XmlElement root = doc.CreateElement("SkillData");
        root.SetAttribute("version", config_info.version.ToString(CultureInfo.InvariantCulture));
        doc.AppendChild(root);
        XmlElement dataInfo = doc.CreateElement("DataInfo");
        root.AppendChild(dataInfo);
        foreach (DataParamInfo p in config_info.data_param_list) dataInfo.AppendChild(WriteParam(doc, p));
        // Written even when there are no sub types; on reading, the empty element gives empty sub
        // type arrays, whereas a missing one leaves them null.
        XmlElement subData = doc.CreateElement("SubData");
        root.AppendChild(subData);
        foreach (SubDataInfo s in config_info.sub_data_dic.Values)
        {
            XmlElement sub = doc.CreateElement("SubType");
            sub.SetAttribute("type_name", s.type_name);
            sub.SetAttribute("code", s.code.ToString(CultureInfo.InvariantCulture));
            sub.SetAttribute("lua_code", s.lua_code);
            foreach (DataParamInfo p in s.param_info_list) sub.AppendChild(WriteParam(doc, p));
            subData.AppendChild(sub);
        }
        string path = Folder + file;
        string? dir = Path.GetDirectoryName(path);
        // WriteAllText does not create folders, so the target folder has to exist first.
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(path, XmlText(doc), new UTF8Encoding(false));
        return file;
    }

    /// <summary>The document as the editor files hold it: UTF-8, two-space indents, line feeds.</summary>
    internal static string XmlText(XmlDocument doc)
    {
        var text = new StringBuilder();
        var settings = new XmlWriterSettings { Indent = true, IndentChars = "  ", NewLineChars = "\n", Encoding = new UTF8Encoding(false) };
        // The writer buffers, so it has to be disposed before the text is taken; otherwise the end
        // of the document could be missing.
        using (var w = XmlWriter.Create(new Utf8StringWriter(text), settings)) doc.Save(w);
        return text.Append('\n').ToString();
    }

    /// <summary>
    /// The XML declaration takes its encoding name from the text writer, and a plain StringWriter
    /// reports UTF-16. Without this override the header would contradict the UTF-8 bytes that
    /// SaveConfig writes.
    /// </summary>
    private sealed class Utf8StringWriter(StringBuilder b) : StringWriter(b, CultureInfo.InvariantCulture)
    {
        public override Encoding Encoding => new UTF8Encoding(false);
    }

    /// <summary>
    /// Gives a display text in every case: with no schema or an unknown type, a fixed message takes
    /// the place of the name.
    /// </summary>
    public string GetParamDataName(int param_type, ConfigType config_type)
    {
        ToolConfigInfo? info = GetCurConfigInfo(config_type, 0);
        if (info == null) return "未载入";
        if (param_type == -1) return "基础数据";
        return info.sub_data_dic.TryGetValue(param_type, out SubDataInfo? s) ? s.type_name : "无对应类型";
    }

    /// <summary>
    /// Reverse of GetParamDataName. The result -1 stands for the basic data, but also for an
    /// unknown name or a missing schema, so callers cannot tell these apart. If two sub types share
    /// a name, the first one found is returned.
    /// </summary>
    public int GetParamTypeByName(string type_name, ConfigType config_type)
    {
        ToolConfigInfo? info = GetCurConfigInfo(config_type, 0);
        if (info == null || type_name == "基础数据") return -1;
        foreach (SubDataInfo s in info.sub_data_dic.Values)
            if (s.type_name == type_name) return s.code;
        return -1;
    }

    /// <summary>
    /// Sorts the parameters into three lists without copying them, so an edit to a parameter shows
    /// in both the full list and the split. Types 0, 3, 1, 100 give integers 0 and 1, text 3 and
    /// nested 100. A kind that sorts to None appears in no list and gets no slot in a record.
    /// </summary>
    public ToolUIInfo getToolUIInfo(List<DataParamInfo> list)
    {
        var split = new ToolUIInfo();
        foreach (DataParamInfo p in list)
        {
            switch (DataParamInfo.SortOf(p.param_type))
            {
                case ParamSort.Integer: split.param_int_list.Add(p); break;
                case ParamSort.Text: split.param_string_list.Add(p); break;
                case ParamSort.Nested: split.param_data_list.Add(p); break;
            }
        }
        return split;
    }

    /// <summary>
    /// Builds a parameter from its element, with a default for each missing attribute. What
    /// int_array means depends on param_type, and the visibility fields are filled only if the rule
    /// is complete.
    /// </summary>
    public DataParamInfo getParamInfo(XmlElement element, int order)
    {
        var p = new DataParamInfo
        {
            order = order,
            param_name = getNodeAttribute(element, "param_name", ""),
            param_type = XMLUtils.ParseInt(getNodeAttribute(element, "param_type", "0")),
            lua_code = getNodeAttribute(element, "lua_code", ""),
        };
        string ints = getNodeAttribute(element, "int_array", "");
        if (p.param_type == 6)
        {
            string[] bounds = ints.Split(',');
            // Exactly two numbers are accepted: "2,8" gives 2 and 8, while an empty text, "5" or
            // "1,2,3" gives 0 and 10.
            p.int_array = ints.Length == 0 || bounds.Length != 2 ? [0, 10] : [XMLUtils.ParseInt(bounds[0]), XMLUtils.ParseInt(bounds[1])];
        }
        if (p.param_type == 2)
        {
            p.show_array = getNodeAttribute(element, "show_array", "").Split(',');
            if (ints.Length == 0)
            {
                p.use_int_array = false;
                // Without explicit values each option stands for its position: "A,B,C" gets 0, 1,
                // 2. The cleared flag keeps these generated numbers out of the saved file.
                p.int_array = Enumerable.Range(0, p.show_array.Length).ToArray();
            }
            else
            {
                p.use_int_array = true;
                string[] values = ints.Split(',');
                // Options and values pair up by index, so the values are taken only when both
                // counts agree; otherwise int_array stays null.
                if (values.Length == p.show_array.Length) p.int_array = values.Select(XMLUtils.ParseInt).ToArray();
            }
        }
        p.disable_edit = XMLUtils.ParseInt(getNodeAttribute(element, "disable_edit", "0")) != 0;
        p.default_value = getNodeAttribute(element, "default_value", "");
        p.check_param = getNodeAttribute(element, "check_param", "");
        string showValues = getNodeAttribute(element, "check_show_value", "");
        // A visibility rule needs both the controlling parameter and the values to compare with.
        // If either is missing, need_check stays false and the parameter always shows.
        if (p.check_param.Length == 0 || showValues.Length == 0) return p;
        p.need_check = true;
        // Marks the position as not yet looked up, since the controlling parameter may come later
        // in the same level and the split does not exist yet.
        p.check_param_order = -1;
        p.check_show_value = showValues.Split(',');
        string names = getNodeAttribute(element, "check_show_name", "");
        p.use_check_show_name = names.Length > 0;
        string[] given = names.Length > 0 ? names.Split(',') : [];
        // ShowCheck uses the index of the matching value to pick the name, so there must be at
        // least as many names as values. Values "1,2,3" with the name "A" give "A" and two empty
        // names.
        if (given.Length < p.check_show_value.Length)
        {
            var all = new string[p.check_show_value.Length];
            Array.Fill(all, "");
            given.CopyTo(all, 0);
            given = all;
        }
        p.check_show_name = given;
        return p;
    }

    /// <summary>
    /// Reads a sub type with its parameters, whose order restarts at 0 here, and builds its split
    /// at once so that records can be set up from it.
    /// </summary>
    public SubDataInfo getSubDataInfo(XmlElement element)
    {
        var s = new SubDataInfo
        {
            type_name = getNodeAttribute(element, "type_name", ""),
            code = XMLUtils.ParseInt(getNodeAttribute(element, "code", "0")),
            lua_code = getNodeAttribute(element, "lua_code", ""),
        };
        int order = 0;
        foreach (XmlElement param in XMLUtils.Elements(element)) s.param_info_list.Add(getParamInfo(param, order++));
        s.param_toolui_info = getToolUIInfo(s.param_info_list);
        return s;
    }

    public string getNodeAttribute(XmlElement element, string name, string @default) => XMLUtils.getNodeAttributeStr(element, name, @default);

    /// <summary>
    /// Needed after parameters were added, removed, moved or given another type, because record
    /// positions come from the split and not from the list.
    /// </summary>
    public void RegenSubDataToolUIInfo(SubDataInfo subInfo) => subInfo.param_toolui_info = getToolUIInfo(subInfo.param_info_list);

    /// <summary>
    /// Counterpart of getParamInfo: an attribute is left out when reading would restore the same
    /// meaning without it, which keeps the files short.
    /// </summary>
    private static XmlElement WriteParam(XmlDocument doc, DataParamInfo p)
    {
        XmlElement e = doc.CreateElement("DataParam");
        e.SetAttribute("param_name", p.param_name);
        e.SetAttribute("param_type", p.param_type.ToString(CultureInfo.InvariantCulture));
        e.SetAttribute("lua_code", p.lua_code);
        if (p.param_type == 6 && p.int_array is { Length: 2 }) e.SetAttribute("int_array", Join(p.int_array));
        if (p.param_type == 2)
        {
            if (p.show_array is { Length: > 0 }) e.SetAttribute("show_array", string.Join(",", p.show_array));
            if (p.use_int_array && p.int_array is { Length: > 0 }) e.SetAttribute("int_array", Join(p.int_array));
        }
        // For these kinds a missing default already yields 0, so "0" need not be stored. For kind
        // 6 it is still written.
        bool zeroIsDefault = p.param_type is 0 or 1 or 2 or 5 or 7 && p.default_value == "0";
        // Nested parameters, from 100 up, never store a default, as their content comes from their
        // sub type.
        if (!string.IsNullOrEmpty(p.default_value) && p.param_type < 100 && !zeroIsDefault) e.SetAttribute("default_value", p.default_value);
        if (p.need_check)
        {
            e.SetAttribute("check_param", p.check_param);
            if (p.check_show_value is { Length: > 0 }) e.SetAttribute("check_show_value", string.Join(",", p.check_show_value));
            // Names that only pad the array are skipped when the file gave none, so saving does
            // not add an attribute of bare commas.
            if (p.use_check_show_name && p.check_show_name is { Length: > 0 }) e.SetAttribute("check_show_name", string.Join(",", p.check_show_name));
        }
        if (p.disable_edit) e.SetAttribute("disable_edit", "1");
        return e;
    }

    private static string Join(int[] values) => string.Join(",", values.Select(v => v.ToString(CultureInfo.InvariantCulture)));

    /// <summary>
    /// Leaves room for versions up to 99 per kind; version 100 of one kind would share its key with
    /// version 0 of the next. Skill is 0, so its version 3 has key 3.
    /// </summary>
    private static int Key(ConfigType config_type, int version) => (int)config_type * 100 + version;

    /// <summary>The schema file of a kind: base + ".xml", or base + "_" + version + ".xml" for a versioned file.</summary>
    private string FileName(ConfigType config_type, int? version)
    {
        string baseName = "";
        // Only Skill has an entry in the name array. Any other kind is logged instead of indexing
        // past its end, and the base name stays empty.
        if (config_type == ConfigType.Skill) baseName = config_name_array[(int)config_type];
        else EngineConsole.LogError("未定义类型");
        return version == null ? baseName + ".xml" : baseName + "_" + version.Value.ToString(CultureInfo.InvariantCulture) + ".xml";
    }
}
