/*
 * Keeps parameter records in line with a loaded schema: sizes and fills their arrays, reads and
 * sets values by parameter name, decides whether a parameter shows, and converts records to and
 * from XML. Where the caller passes no schema, it comes from Current, and the record's param_type
 * picks the level, with -1 for the top one. Position is the shared rule: entry i of a record's
 * integer, text or nested array belongs to entry i of the matching list in the level's split. A
 * record therefore has to be set up or read for its level before its values are accessed by name.
 */
using System.Xml;
using Engine;
using GameEngine.Utils;

namespace GameEngine.GameData;

// The operations on parameter records that need the schema: set-up from a level, value access by
// parameter name, the visibility rule and the XML form.
public partial class ToolConfigHelper
{
    private const string NotFound = "无法找到对应的数据";

    /// <summary>
    /// Version 0 asks for the current version, so the first call for a kind may read its file from
    /// disk.
    /// </summary>
    private ToolConfigInfo? Current(ConfigType config_type) => GetCurConfigInfo(config_type, 0);

    /// <summary>The split of a record's level: the top level for -1, else its sub type's; null when the schema has none.</summary>
    private static ToolUIInfo? LevelOf(ToolConfigInfo? info, int param_type)
    {
        if (info == null) return null;
        if (param_type == -1) return info.data_toolui_info;
        return info.sub_data_dic.TryGetValue(param_type, out SubDataInfo? sub) ? sub.param_toolui_info : null;
    }

    /// <summary>
    /// Sets up a top-level record. The -1 is stored even without a schema, because LevelOf later
    /// uses it to find the level; a schema without a split counts as one with no parameters.
    /// </summary>
    public void InitParamBase(ParamDataBase base_data, ConfigType config_type)
    {
        base_data.param_type = -1;
        ToolConfigInfo? info = Current(config_type);
        if (info != null) InitParam(info, info.data_toolui_info ?? new ToolUIInfo(), base_data);
    }

    /// <summary>
    /// Sets up a record of one sub type. The type is stored before the lookup, so it stays on the
    /// record even when the sub type is unknown and only an error is logged.
    /// </summary>
    public void InitParam(int sub_type, ParamDataBase base_data, ConfigType config_type)
    {
        base_data.param_type = sub_type;
        ToolConfigInfo? info = Current(config_type);
        if (info != null && info.sub_data_dic.TryGetValue(sub_type, out SubDataInfo? sub)) InitParam(info, sub.param_toolui_info, base_data);
        else EngineConsole.LogError(NotFound);
    }

    /// <summary>Sets the record up from the split; false, changing nothing, when its counts already fit.</summary>
    public bool InitParam(ToolConfigInfo config_info, ToolUIInfo toolui_info, ParamDataBase base_data)
    {
        // Only the three counts are compared, so a record that already fits keeps its values. With
        // a split of 2 integers, 1 text and 0 nested, a record counting 2, 1, 0 is left alone,
        // while one counting 1, 1, 0 gets all its arrays replaced by defaults.
        if (base_data.param_int_num == toolui_info.param_int_list.Count && base_data.param_string_num == toolui_info.param_string_list.Count
            && base_data.param_data_num == toolui_info.param_data_list.Count) return false;
        base_data.param_int_num = toolui_info.param_int_list.Count;
        base_data.param_string_num = toolui_info.param_string_list.Count;
        base_data.param_data_num = toolui_info.param_data_list.Count;
        base_data.param_int_array = IntDefaults(toolui_info);
        base_data.param_string_array = TextDefaults(toolui_info);
        base_data.param_data_array = null;
        if (base_data.param_data_num > 0)
        {
            base_data.param_data_array = new ParamDataBase[base_data.param_data_num];
            for (int i = 0; i < base_data.param_data_num; i++)
            {
                // Each slot gets a record even if the schema lacks its sub type; such a record is
                // left as constructed. A known type is set up recursively, so the whole tree below
                // this record is filled in one call.
                var nested = new ParamDataBase();
                int code = toolui_info.param_data_list[i].param_type;
                if (config_info.sub_data_dic.TryGetValue(code, out SubDataInfo? sub))
                {
                    nested.param_type = code;
                    InitParam(config_info, sub.param_toolui_info, nested);
                }
                base_data.param_data_array[i] = nested;
            }
        }
        return true;
    }

    /// <summary>
    /// Same count test and defaults as InitParam, but for a record with integers and texts only;
    /// nested parameters of the level are ignored.
    /// </summary>
    public void InitParamSimple(ToolConfigInfo config_info, ToolUIInfo toolui_info, ParamDataSimple base_data)
    {
        if (base_data.param_int_num == toolui_info.param_int_list.Count && base_data.param_string_num == toolui_info.param_string_list.Count) return;
        base_data.param_int_num = toolui_info.param_int_list.Count;
        base_data.param_string_num = toolui_info.param_string_list.Count;
        base_data.param_int_array = IntDefaults(toolui_info);
        base_data.param_string_array = TextDefaults(toolui_info);
    }

    /// <summary>The integer defaults of a level, or no array for a level without integers.</summary>
    private static int[]? IntDefaults(ToolUIInfo split) =>
        split.param_int_list.Count > 0 ? split.param_int_list.Select(p => p.IntegerDefault()).ToArray() : null;

    /// <summary>
    /// The text defaults of a level, or null for a level without texts, so that callers must check
    /// the count before indexing.
    /// </summary>
    private static string?[]? TextDefaults(ToolUIInfo split) =>
        split.param_string_list.Count > 0 ? split.param_string_list.Select(p => (string?)p.default_value).ToArray() : null;

    /// <summary>Fresh, uninitialised nested records of the right types in the existing nested slots.</summary>
    public void InitDataParam(ToolConfigInfo config_info, ToolUIInfo toolui_info, ParamDataBase base_data)
    {
        // A count of zero or less also drops the array, keeping the two in agreement; a positive
        // count without an array is left as it is.
        if (base_data.param_data_num <= 0 || base_data.param_data_array == null)
        {
            if (base_data.param_data_num <= 0) base_data.param_data_array = null;
            return;
        }
        // The record and the split may differ in length here, since no count check comes first;
        // slots past the shorter one stay untouched.
        int n = Math.Min(base_data.param_data_array.Length, toolui_info.param_data_list.Count);
        for (int i = 0; i < n; i++)
        {
            int code = toolui_info.param_data_list[i].param_type;
            // Replaces whatever record was in the slot. A code the schema does not know becomes
            // -1, the same mark a top-level record carries.
            base_data.param_data_array[i] = new ParamDataBase { param_type = config_info.sub_data_dic.ContainsKey(code) ? code : -1 };
        }
    }

    /// <summary>
    /// Gives 0 when the name or sub type is not found, which looks the same as a stored 0; only the
    /// logged error tells them apart. The index comes from the schema, so the record's integer
    /// array must already have that level's length.
    /// </summary>
    public int GetParamDataIntValue(ConfigType config_type, int sub_type, string param_name, ParamDataBase base_data) =>
        Find(config_type, sub_type, param_name, text: false) is int i ? base_data.param_int_array![i] : 0;

    /// <summary>
    /// Gives the text "err", not null, when the name or sub type is not found; null can only come
    /// from the record's own slot.
    /// </summary>
    public string? GetParamDataStrValue(ConfigType config_type, int sub_type, string param_name, ParamDataBase base_data) =>
        Find(config_type, sub_type, param_name, text: true) is int i ? base_data.param_string_array![i] : "err";

    /// <summary>
    /// Changes nothing except the log when the parameter is not found. Only integer parameters are
    /// searched, so a text parameter of the same name is not matched.
    /// </summary>
    public void SetParamData(ConfigType config_type, int sub_type, string param_name, ParamDataBase base_data, int iValue)
    {
        if (Find(config_type, sub_type, param_name, text: false) is int i) base_data.param_int_array![i] = iValue;
    }

    /// <summary>
    /// Text counterpart of the integer setter: the type of the last argument selects which list is
    /// searched.
    /// </summary>
    public void SetParamData(ConfigType config_type, int sub_type, string param_name, ParamDataBase base_data, string sValue)
    {
        if (Find(config_type, sub_type, param_name, text: true) is int i) base_data.param_string_array![i] = sValue;
    }

    /// <summary>The position of the named parameter in the sub type's integer or text list, compared by exact name.</summary>
    private int? Find(ConfigType config_type, int sub_type, string param_name, bool text)
    {
        ToolConfigInfo? info = Current(config_type);
        if (info == null || !info.sub_data_dic.TryGetValue(sub_type, out SubDataInfo? sub))
        {
            EngineConsole.LogError(NotFound + "2:" + ParamDataBase.Decimal(sub_type) + "  " + param_name);
            return null;
        }
        // The result is a position within one sort, not the parameter's order in the schema. For
        // parameters integer, text, integer, the last one has order 2 but position 1.
        List<DataParamInfo> list = text ? sub.param_toolui_info.param_string_list : sub.param_toolui_info.param_int_list;
        int at = list.FindIndex(p => p.param_name == param_name);
        if (at >= 0) return at;
        EngineConsole.LogError(NotFound + "1:" + ParamDataBase.Decimal(sub_type) + "  " + param_name);
        return null;
    }

    /// <summary>
    /// The rule needs only the record's integer array, as a controlling parameter is looked up
    /// among the level's integers; both record kinds therefore share ShowCheck.
    /// </summary>
    public bool ParamShowCheck(List<DataParamInfo>? param_list, ToolUIInfo toolui_info, ParamDataBase base_data, DataParamInfo param_info, ref string show_name) =>
        ShowCheck(toolui_info, base_data.param_int_array, param_info, ref show_name);

    public bool ParamShowCheckSimple(List<DataParamInfo>? param_list, ToolUIInfo toolui_info, ParamDataSimple base_data, DataParamInfo param_info, ref string show_name) =>
        ShowCheck(toolui_info, base_data.param_int_array, param_info, ref show_name);

    /// <summary>Whether the parameter shows for the record's value of its controlling parameter, and under which name.</summary>
    private static bool ShowCheck(ToolUIInfo toolui_info, int[]? ints, DataParamInfo param_info, ref string show_name)
    {
        show_name = param_info.param_name;
        if (!param_info.need_check) return true;
        // The position is looked up once and kept on the schema's parameter, so it serves later
        // records too and relies on the level's integer list keeping its order. If names repeat,
        // the last match wins; if none matches, the parameter stays hidden and the search runs
        // again next time.
        if (param_info.check_param_order == -1)
        {
            int at = toolui_info.param_int_list.FindLastIndex(p => p.param_name == param_info.check_param);
            if (at < 0) return false;
            param_info.check_param_order = at;
        }
        if (param_info.check_show_value is not { Length: > 0 } values) return false;
        int value = ints![param_info.check_param_order];
        for (int i = 0; i < values.Length; i++)
        {
            // Values and names pair up by index. With check_show_value "1,3" and check_show_name
            // "A,B", a controlling value of 3 matches at i = 1 and shows the parameter as "B"; a
            // value of 2 matches nothing and hides it.
            if (XMLUtils.ParseInt(values[i]) != value) continue;
            show_name = param_info.check_show_name![i];
            return true;
        }
        return false;
    }

    /// <summary>
    /// Appends one child per parameter: integers, then texts, then nested records. Nothing is
    /// written when the record's level is not in the schema.
    /// </summary>
    public void WriteParamDataToXML(XmlDocument xml, XmlElement data_node, ParamDataBase base_data, ConfigType config_type)
    {
        ToolUIInfo? level = LevelOf(Current(config_type), base_data.param_type);
        if (level == null) return;
        for (int i = 0; i < level.param_int_list.Count; i++)
        {
            DataParamInfo p = level.param_int_list[i];
            // A record made for a shorter level has no slot for the later parameters, so these are
            // written with their schema default.
            int v = i < base_data.param_int_num ? base_data.param_int_array![i] : p.IntegerDefault();
            Child(xml, data_node, p).SetAttribute("值", ParamDataBase.Decimal(v));
        }
        for (int j = 0; j < level.param_string_list.Count; j++)
        {
            DataParamInfo p = level.param_string_list[j];
            Child(xml, data_node, p).SetAttribute("值", j < base_data.param_string_num ? base_data.param_string_array![j] ?? "" : p.default_value);
        }
        // Nested parameters have no default to fall back on, so only slots present in both the
        // record and the schema are written.
        int nested = Math.Min(base_data.param_data_num, level.param_data_list.Count);
        for (int k = 0; k < nested; k++)
        {
            // a slot that reading left empty has no element, so it reads back empty
            if (base_data.param_data_array?[k] is not { } d) continue;
            d.writeToXML(xml, Child(xml, data_node, level.param_data_list[k]), config_type);
        }
    }

    /// <summary>
    /// Rebuilds the record's arrays from the children of the node. The record's param_type must be
    /// set beforehand, as it selects the level; if the schema has no such level, the record is left
    /// unchanged.
    /// </summary>
    public void ReadParamDataFromXML(XmlElement param_node, ParamDataBase base_data, ConfigType config_type)
    {
        ToolUIInfo? level = LevelOf(Current(config_type), base_data.param_type);
        if (level == null) return;
        base_data.param_int_num = level.param_int_list.Count;
        base_data.param_string_num = level.param_string_list.Count;
        base_data.param_data_num = level.param_data_list.Count;
        // A missing element and a missing attribute differ: without the element the schema default
        // applies, while an element lacking the attribute gives 0. A value that is not a decimal
        // integer raises a format error.
        base_data.param_int_array = level.param_int_list
            .Select(p => XMLUtils.FirstChild(param_node, p.param_name) is { } c ? XMLUtils.getNodeAttributeInt(c, "值", 0) : p.IntegerDefault()).ToArray();
        base_data.param_string_array = level.param_string_list
            .Select(p => (string?)(XMLUtils.FirstChild(param_node, p.param_name) is { } c ? XMLUtils.getNodeAttributeStr(c, "值", "") : p.default_value)).ToArray();
        // A missing element leaves null in its slot, so that positions still match the schema
        // list.
        base_data.param_data_array = level.param_data_list.Select(p =>
        {
            if (XMLUtils.FirstChild(param_node, p.param_name) is not { } c) return null;
            var d = new ParamDataBase();
            d.readFromXML(c, config_type);
            return d;
        }).ToArray();
    }

    /// <summary>A child element named after the parameter; a name that cannot be an element name is refused naming it.</summary>
    private static XmlElement Child(XmlDocument xml, XmlElement parent, DataParamInfo p)
    {
        XmlElement e;
        try
        {
            e = xml.CreateElement(p.param_name);
        }
        catch (Exception x) when (x is XmlException or ArgumentException)
        {
            throw new ArgumentException("the parameter name \"" + p.param_name + "\" cannot name an XML element: " + x.Message, nameof(p), x);
        }
        // Appended only after creation succeeded, so a refused name leaves the parent unchanged.
        parent.AppendChild(e);
        return e;
    }
}
