using System.Globalization;
using System.Xml;

namespace GameEngine.GameData;

/// <summary>
/// The values of one schema level: integers, texts and nested records, in the order of the level's
/// split. The schema says what each value is; the record keeps only the values and its type.
/// </summary>
public class ParamDataBase
{
    /// <summary>-1 for the base record, else the code of its sub type.</summary>
    public int param_type = -1;
    public int param_int_num;
    public int[]? param_int_array;
    public int param_string_num;
    public string?[]? param_string_array;
    public int param_data_num;
    public ParamDataBase?[]? param_data_array;

    /// <summary>A deep copy; nested records are cloned too.</summary>
    public ParamDataBase Clone() => new()
    {
        param_type = param_type,
        param_int_num = param_int_num,
        param_int_array = param_int_num > 0 ? (int[]?)param_int_array?.Clone() : null,
        param_string_num = param_string_num,
        param_string_array = param_string_num > 0 ? (string?[]?)param_string_array?.Clone() : null,
        param_data_num = param_data_num,
        param_data_array = param_data_num > 0 ? param_data_array?.Select(d => d?.Clone()).ToArray() : null,
    };

    /// <summary>
    /// The binary form: type, the integers, the texts (7-bit length prefix, UTF-8) and the nested records,
    /// each group after its count. A missing text is written as "", an empty nested slot as an empty base record.
    /// </summary>
    public void writeFile(BinaryWriter writer)
    {
        writer.Write(param_type);
        writer.Write(param_int_num);
        if (param_int_array != null) foreach (int v in param_int_array) writer.Write(v);
        writer.Write(param_string_num);
        if (param_string_array != null) foreach (string? s in param_string_array) writer.Write(s ?? "");
        writer.Write(param_data_num);
        if (param_data_array != null) foreach (ParamDataBase? d in param_data_array) (d ?? new ParamDataBase()).writeFile(writer);
    }

    public void readFile(BinaryReader reader)
    {
        param_type = reader.ReadInt32();
        param_int_num = reader.ReadInt32();
        param_int_array = null;
        if (param_int_num > 0)
        {
            param_int_array = new int[param_int_num];
            for (int i = 0; i < param_int_num; i++) param_int_array[i] = reader.ReadInt32();
        }
        param_string_num = reader.ReadInt32();
        param_string_array = null;
        if (param_string_num > 0)
        {
            param_string_array = new string[param_string_num];
            for (int i = 0; i < param_string_num; i++) param_string_array[i] = reader.ReadString();
        }
        param_data_num = reader.ReadInt32();
        param_data_array = null;
        if (param_data_num > 0)
        {
            param_data_array = new ParamDataBase[param_data_num];
            for (int i = 0; i < param_data_num; i++)
            {
                var d = new ParamDataBase();
                d.readFile(reader);
                param_data_array[i] = d;
            }
        }
    }

    /// <summary>Writes the record into <paramref name="data_node"/>: its type's display name, then one child per value.</summary>
    public void writeToXML(XmlDocument xml, XmlElement data_node, ConfigType config_type)
    {
        data_node.SetAttribute("类型", ToolConfigHelper.instance.GetParamDataName(param_type, config_type));
        ToolConfigHelper.instance.WriteParamDataToXML(xml, data_node, this, config_type);
    }

    public void readFromXML(XmlElement data_node, ConfigType config_type)
    {
        param_type = ToolConfigHelper.instance.GetParamTypeByName(data_node.HasAttribute("类型") ? data_node.GetAttribute("类型") : "", config_type);
        ToolConfigHelper.instance.ReadParamDataFromXML(data_node, this, config_type);
    }

    internal static string Decimal(int v) => v.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The values of one schema level without nested records.</summary>
public class ParamDataSimple
{
    public int param_type = -1;
    public int param_int_num;
    public int[]? param_int_array;
    public int param_string_num;
    public string?[]? param_string_array;
}
