using System.Globalization;
using System.Xml;

namespace GameEngine.Utils;

/// <summary>Attribute readers of an XML element; child elements are found by comparing their names, never by a path query.</summary>
public static class XMLUtils
{
    public static int getNodeAttributeInt(XmlElement node, string attrName, int defaultValue) =>
        node.HasAttribute(attrName) ? ParseInt(node.GetAttribute(attrName)) : defaultValue;

    public static string getNodeAttributeStr(XmlElement node, string attrName, string defaultValue) =>
        node.HasAttribute(attrName) ? node.GetAttribute(attrName) : defaultValue;

    public static bool getNodeAttributeBool(XmlElement node, string attrName, bool defaultValue) =>
        node.HasAttribute(attrName) ? ParseInt(node.GetAttribute(attrName)) == 1 : defaultValue;

    public static string getChildAttributeStr(XmlElement node, string child_name, string attrName, string defaultValue) =>
        FirstChild(node, child_name) is { } child && child.HasAttribute(attrName) ? child.GetAttribute(attrName) : defaultValue;

    /// <summary>The first child element with exactly this name.</summary>
    public static XmlElement? FirstChild(XmlNode node, string name)
    {
        foreach (XmlNode child in node.ChildNodes)
            if (child is XmlElement e && e.Name == name) return e;
        return null;
    }

    /// <summary>The child elements in document order (comments and other nodes are not counted).</summary>
    public static IEnumerable<XmlElement> Elements(XmlNode? node)
    {
        if (node == null) yield break;
        foreach (XmlNode child in node.ChildNodes)
            if (child is XmlElement e) yield return e;
    }

    /// <summary>A decimal integer; anything else is a format error for the caller.</summary>
    public static int ParseInt(string text) => int.Parse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture);
}
