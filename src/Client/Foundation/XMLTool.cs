/*
 * Reads typed attributes from XMLNode trees and writes vectors onto XmlElement attributes. The
 * typed getters fetch through Text, which turns a missing node, name or attribute, or an empty
 * value, into null; the caller's default then applies. Numeric and boolean getters pass the text
 * on to a Parse method, which returns the default for text it cannot read.
 */
using System.Globalization;
using System.Text;
using System.Xml;
using Vector2 = Engine.Vector2;
using Vector3 = Engine.Vector3;

/// <summary>Attribute readers over the XML element tree and two writers over a document element.</summary>
public static class XMLTool
{
    /// <summary>
    /// Vectors are stored separated by commas, so a culture with a decimal comma would write 1.5 as
    /// "1,5" and break the split on reading.
    /// </summary>
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>The bytes as UTF-8; a leading byte-order mark is skipped when more bytes follow it.</summary>
    public static string ToString(byte[] bytes) =>
        bytes.Length > 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF
            ? Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3)
            : Encoding.UTF8.GetString(bytes);

    /// <summary>
    /// Looks at direct children only, in document order, with a case-sensitive match.
    /// </summary>
    public static XMLNode? SelectSingleNode(XMLNode? node, string tag)
    {
        if (node == null) return null;
        foreach (var child in node.Children)
            if (child.Tag == tag) return child;
        return null;
    }

    public static string? Attribute(XMLNode? node, string name) => node?.Attribute(name);
    /// <summary>
    /// The default covers only an absent attribute; one that is present but empty gives "", where
    /// GetStringAttribute gives its default.
    /// </summary>
    public static string Attribute(XMLNode? node, string name, string defaultValue) => node?.Attribute(name) ?? defaultValue;
    /// <summary>
    /// An empty attribute counts as missing here, while ContainsKey accepts it.
    /// </summary>
    public static bool HasAttribute(XMLNode? node, string name) => !string.IsNullOrEmpty(node?.Attribute(name));

    static string? Text(XMLNode? node, string? name) =>
        node == null || name == null ? null : node.Attribute(name) is { Length: > 0 } t ? t : null;

    public static int GetIntAttribute(XMLNode? node, string? name, int defaultValue) =>
        Text(node, name) is { } t ? ParseInt(t, defaultValue) : defaultValue;

    public static float GetFloatAttribute(XMLNode? node, string? name, float defaultValue) =>
        Text(node, name) is { } t ? ParseFloat(t, defaultValue) : defaultValue;

    public static string GetStringAttribute(XMLNode? node, string? name, string defaultValue) =>
        Text(node, name) ?? defaultValue;

    public static bool GetBoolAttribute(XMLNode? node, string? name, bool defaultValue) =>
        Text(node, name) is { } t ? ParseBool(t, defaultValue) : defaultValue;

    /// <summary>
    /// Needs exactly three parts: "1,2" gives the default, but "1,x,3" gives (1, 0, 3), since a bad
    /// component becomes 0.
    /// </summary>
    public static Vector3 GetVector3Attribute(XMLNode? node, string? name, Vector3 defaultValue)
    {
        var parts = Text(node, name)?.Split(',');
        return parts is { Length: 3 } ? new Vector3(ParseFloat(parts[0], 0), ParseFloat(parts[1], 0), ParseFloat(parts[2], 0)) : defaultValue;
    }

    /// <summary>
    /// Returns a Vector3 with Z at 0, for the default as well: "4,5" gives (4, 5, 0).
    /// </summary>
    public static Vector3 GetVector2Attribute(XMLNode? node, string? name, Vector2 defaultValue)
    {
        var parts = Text(node, name)?.Split(',');
        return parts is { Length: 2 } ? new Vector3(ParseFloat(parts[0], 0), ParseFloat(parts[1], 0), 0) : new Vector3(defaultValue.X, defaultValue.Y, 0);
    }

    /// <summary>
    /// Null means there is no node or it has no children; children without a matching tag give an
    /// empty list, so callers must handle both.
    /// </summary>
    public static XMLNodeList? GetNodeList(XMLNode? node, string tag)
    {
        if (node == null || node.Children.Count == 0) return null;
        var list = new XMLNodeList();
        foreach (var child in node.Children)
            if (child.Tag == tag) list.Add(child);
        return list;
    }

    public static bool ContainsKey(XMLNode? node, string key) =>
        node != null && (node.Attribute(key) != null || SelectSingleNode(node, key) != null);

    /// <summary>
    /// Writes the form GetVector3Attribute reads, such as "1.5,0,2", and returns the same element,
    /// or null when nothing was written.
    /// </summary>
    public static XmlElement? SetAttributeVector3(XmlElement? element, string? key, Vector3 v)
    {
        if (element == null || key == null) return null;
        element.SetAttribute(key, v.X.ToString(Inv) + "," + v.Y.ToString(Inv) + "," + v.Z.ToString(Inv));
        return element;
    }

    public static XmlElement? SetAttributeVector2(XmlElement? element, string? key, Vector2 v)
    {
        if (element == null || key == null) return null;
        element.SetAttribute(key, v.X.ToString(Inv) + "," + v.Y.ToString(Inv));
        return element;
    }

    /// <summary>The text as an integer; a decimal number gives its value times 100, cut toward zero.</summary>
    public static int ParseInt(string? text, int defaultValue)
    {
        // The integer attempt must come first: "5" stays 5, whereas "5.0" fails here and becomes
        // 500 below, and "1.5" becomes 150.
        if (int.TryParse(text, NumberStyles.Integer, Inv, out var i)) return i;
        if (float.TryParse(text, NumberStyles.Float, Inv, out var f)) return (int)(f * 100);
        return defaultValue;
    }

    public static int ParseObjInt(object? value, int defaultValue) => value == null ? defaultValue : ParseInt(value.ToString(), defaultValue);
    /// <summary>
    /// The Float style allows surrounding spaces, so the parts of "1, 2, 3" parse, but not
    /// thousands separators.
    /// </summary>
    public static float ParseFloat(string? text, float defaultValue) => float.TryParse(text, NumberStyles.Float, Inv, out var f) ? f : defaultValue;
    /// <summary>
    /// A number outside 0 to 255, such as "256", gives the default instead of wrapping, and
    /// decimals are not scaled as in ParseInt.
    /// </summary>
    public static byte ParseByte(string? text, byte defaultValue) => byte.TryParse(text, NumberStyles.Integer, Inv, out var b) ? b : defaultValue;
    public static long ParseLong(string? text, long defaultValue) => long.TryParse(text, NumberStyles.Integer, Inv, out var l) ? l : defaultValue;

    /// <summary>
    /// Case is ignored but spaces are not trimmed, so "TRUE" is true while "1" and " true" give the
    /// default.
    /// </summary>
    public static bool ParseBool(string? text, bool defaultValue) =>
        string.Equals(text, "true", StringComparison.OrdinalIgnoreCase) ? true
        : string.Equals(text, "false", StringComparison.OrdinalIgnoreCase) ? false
        : defaultValue;
}
