using System.Text;
using System.Xml;

/// <summary>An XML element: tag, attributes, ordered child elements and its own text.</summary>
public sealed class XMLNode
{
    public string Tag { get; }
    public Dictionary<string, string> Attributes { get; } = new();
    public List<XMLNode> Children { get; } = new();
    public string Text { get; internal set; } = "";

    public XMLNode(string tag) => Tag = tag;

    /// <summary>The attribute's text, or null when absent.</summary>
    public string? Attribute(string name) => Attributes.GetValueOrDefault(name);
}

/// <summary>A list of XML elements.</summary>
public class XMLNodeList : List<XMLNode> { }

/// <summary>Parses an XML text into an element tree (tag, attributes, ordered children).</summary>
public class XMLParser
{
    /// <summary>The root element; malformed XML fails with the reader's error.</summary>
    public static XMLNode Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        // The reader over the whole text as its buffer: a reader fed in blocks moves every byte of a start
        // tag so far at each block, so an element with many attributes cost time growing with its square.
        using var reader = new XmlTextReader(text, XmlNodeType.Document, null)
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            Normalization = true,
        };
        // Each open element gathers its text pieces in one builder, so many pieces cost linear time.
        var stack = new Stack<(XMLNode Node, StringBuilder? Text)>();
        XMLNode? root = null;
        while (reader.Read())
        {
            switch (reader.NodeType)
            {
                case XmlNodeType.Element:
                    var node = new XMLNode(reader.Name);
                    var empty = reader.IsEmptyElement;
                    if (reader.MoveToFirstAttribute())
                        do node.Attributes[reader.Name] = reader.Value; while (reader.MoveToNextAttribute());
                    if (stack.Count > 0) stack.Peek().Node.Children.Add(node);
                    else root = node;
                    if (!empty) stack.Push((node, null));
                    break;
                case XmlNodeType.EndElement:
                    var (done, gathered) = stack.Pop();
                    if (gathered != null) done.Text = gathered.ToString();
                    break;
                case XmlNodeType.Text or XmlNodeType.CDATA:
                    if (stack.Count > 0)
                    {
                        var (open, pieces) = stack.Peek();
                        if (pieces == null)
                        {
                            stack.Pop();
                            stack.Push((open, pieces = new StringBuilder()));
                        }
                        pieces.Append(reader.Value);
                    }
                    break;
            }
        }
        return root ?? throw new XmlException("no root element");
    }
}
