namespace GameEngine.GameData;

/// <summary>The kind of a skill-editor schema.</summary>
public enum ConfigType { Skill = 0, MAX_CONFIG_TYPE = 1 }

/// <summary>One parameter of a schema level (a <c>DataParam</c> element).</summary>
public class DataParamInfo
{
    public int order;
    public string param_name = "";
    public string lua_code = "";
    public int param_type;
    public string[]? show_array;
    public bool use_int_array;
    public int[]? int_array;
    public string default_value = "";
    public bool need_check;
    public string check_param = "";
    /// <summary>Index of the controlling parameter in its level's integer list; -1 until the first visibility check finds it.</summary>
    public int check_param_order;
    public bool use_check_show_name;
    public string[]? check_show_name;
    public string[]? check_show_value;
    public bool disable_edit;

    /// <summary>Where a parameter of this kind goes in its level's split.</summary>
    internal static ParamSort SortOf(int kind) => kind switch
    {
        0 or 1 or 2 or 5 or 6 or 7 => ParamSort.Integer,
        3 or 4 => ParamSort.Text,
        >= 100 => ParamSort.Nested,
        _ => ParamSort.None,
    };

    /// <summary>The integer a new record holds for this parameter.</summary>
    internal int IntegerDefault() =>
        param_type is 0 or 1 or 2 or 6 or 7 && !string.IsNullOrEmpty(default_value) ? Utils.XMLUtils.ParseInt(default_value) : 0;
}

internal enum ParamSort { None, Integer, Text, Nested }

/// <summary>The parameters of one level split by sort, each list in schema order.</summary>
public class ToolUIInfo
{
    public List<DataParamInfo> param_int_list = new();
    public List<DataParamInfo> param_string_list = new();
    public List<DataParamInfo> param_data_list = new();
}

/// <summary>One sub type (nested record type) of a schema.</summary>
public class SubDataInfo
{
    public string type_name = "";
    public int code;
    public string lua_code = "";
    public List<DataParamInfo> param_info_list = new();
    public ToolUIInfo param_toolui_info = new();
}

/// <summary>One loaded schema.</summary>
public class ToolConfigInfo
{
    public ConfigType config_type;
    public int version;
    public List<DataParamInfo> data_param_list = new();
    public ToolUIInfo? data_toolui_info;
    public Dictionary<int, SubDataInfo> sub_data_dic = new();
    public int[]? sub_code_array;
    public string[]? sub_name_array;
}
