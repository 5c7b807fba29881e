/*
 * Decodes mutated XML bytes with XMLTool.ToString and parses the text with XMLParser.Parse, which
 * must either return a node with a non-null Tag or throw an XmlException; another exception fails
 * the case through Mutator.Run.
 */
using System.Xml;

namespace Client.Tests.Fuzz;

public class XmlFuzzTests
{
    private static readonly byte[][] Seeds = Mutator.Texts(
        "<?xml version=\"1.0\" encoding=\"utf-8\"?><root a=\"1\" b='x &amp; y'><item id=\"2\">text<![CDATA[<raw>]]></item><!-- c --><e/></root>",
        "<Skill 类型=\"基础数据\"><id 值=\"4\" /><label 值=\"abc\" /></Skill>",
        "<a><b><c><d x=\"&#x41;&#66;\">deep</d></c></b>tail</a>",
        "<config><entry key=\"k\" value=\"1,2,3\"/><entry key=\"v\" value=\"0.5\"/></config>");

    [Fact]
    public void AnyTextGivesATreeOrAnXmlError()
    {
        Mutator.Run(9009, Seeds, 30_000, bytes =>
        {
            // Decoding stays outside the try, so an exception from it fails the case, even an
            // XmlException.
            string text = XMLTool.ToString(bytes);
            try
            {
                XMLNode root = XMLParser.Parse(text);
                Assert.NotNull(root.Tag);
            }
            catch (XmlException)
            {
            }
        }, "<", ">", "</", "/>", "=\"", "\"", "&", "&amp;", "&#0;", "&#xFFFFFF;", "<!DOCTYPE x [<!ENTITY e \"v\">]>", "<![CDATA[", "]]>", "<!--", "-->", "<?pi?>", " a=\"1\"", " a=\"1\" a=\"2\"");
    }
}
