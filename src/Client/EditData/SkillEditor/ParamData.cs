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

    /// <summary>The deepest nesting <see cref="readFile"/> accepts; the editors' schemas nest a few levels.</summary>
    public const int MaxDepth = 64;

    /// <summary>
    /// Reads the binary form that <see cref="writeFile"/> writes. Every count is checked against the bytes
    /// left before anything is made for it and nesting stops at <see cref="MaxDepth"/>: a file that breaks
    /// either, or ends early, is an <see cref="InvalidDataException"/> naming the file and the offset.
    /// </summary>
    public void readFile(BinaryReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        try
        {
            Read(reader, 0);
        }
        catch (Exception e) when (e is EndOfStreamException or FormatException or IOException)
        {
            throw Bad(reader, e.Message);
        }
    }

    private void Read(BinaryReader reader, int depth)
    {
        if (depth > MaxDepth) throw Bad(reader, $"records nest deeper than {MaxDepth} levels");
        param_type = reader.ReadInt32();
        param_int_num = reader.ReadInt32();
        param_int_array = null;
        if (param_int_num > 0)
        {
            param_int_array = new int[Checked(reader, param_int_num, sizeof(int), "integers")];
            for (int i = 0; i < param_int_num; i++) param_int_array[i] = reader.ReadInt32();
        }
        param_string_num = reader.ReadInt32();
        param_string_array = null;
        if (param_string_num > 0)
        {
            param_string_array = new string[Checked(reader, param_string_num, 1, "texts")];
            for (int i = 0; i < param_string_num; i++) param_string_array[i] = reader.ReadString();
        }
        param_data_num = reader.ReadInt32();
        param_data_array = null;
        if (param_data_num > 0)
        {
            param_data_array = new ParamDataBase[Checked(reader, param_data_num, 4 * sizeof(int), "nested records")];
            for (int i = 0; i < param_data_num; i++)
            {
                var d = new ParamDataBase();
                d.Read(reader, depth + 1);
                param_data_array[i] = d;
            }
        }
    }

    // The count, when the bytes left can hold that many items of at least minBytes each.
    private static int Checked(BinaryReader reader, int count, int minBytes, string what)
    {
        Stream s = reader.BaseStream;
        if (!s.CanSeek)
        {
            // No length to check against: at most 65,536 of a kind, each still read before the next.
            if (count > 1 << 16) throw Bad(reader, $"{count} {what} in a stream whose length is unknown");
            return count;
        }
        long left = s.Length - s.Position;
        if ((long)count * minBytes > left) throw Bad(reader, $"{count} {what} announced, but only {left} bytes are left");
        return count;
    }

    private static InvalidDataException Bad(BinaryReader reader, string what)
    {
        Stream s = reader.BaseStream;
        string name = s is FileStream f ? f.Name : "(a stream)";
        string at = s.CanSeek ? s.Position.ToString(CultureInfo.InvariantCulture) : "?";
        return new InvalidDataException($"editor record file {name}, offset {at}: {what}");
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
