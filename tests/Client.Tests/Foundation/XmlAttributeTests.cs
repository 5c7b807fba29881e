/*
 * Checks how XMLParser treats attributes and line ends: very many attributes on one element,
 * duplicates, value normalisation and the refusal of document types. Element generates the large
 * inputs.
 */
using System.Text;
using System.Xml;

namespace Client.Tests.Foundation;

public class XmlAttributeTests
{
    /// <summary>
    /// Element(2, " x=\"y\"") gives an element e with a0="0", a1="1" and x="y"; extra needs its own
    /// leading space.
    /// </summary>
    private static string Element(int attributes, string extra = "")
    {
        var xml = new StringBuilder("<e");
        for (int i = 0; i < attributes; i++) xml.Append(" a").Append(i).Append("=\"").Append(i).Append('"');
        return xml.Append(extra).Append("/>").ToString();
    }

    [Fact]
    public void AnElementWithManyAttributesKeepsEveryOneAndADuplicateAmongThemIsRefused()
    {
        // 400,000 attributes: a reader fed in blocks took seconds here (its whole start tag moved at every block).
        XMLNode e = XMLParser.Parse(Element(400_000));
        Assert.Equal(400_000, e.Attributes.Count);
        Assert.Equal(("0", "399999"), (e.Attribute("a0"), e.Attribute("a399999")));

        // The generated names run from a0 to a999, so the appended a500 repeats one from the
        // middle.
        Assert.Throws<XmlException>(() => XMLParser.Parse(Element(1_000, " a500=\"x\"")));
    }

    [Theory]
    [InlineData("<e a=\"x&#10;y\ttab\" />", "x\ny tab")]   // a character reference stays, a tab becomes a space
    [InlineData("<e a='&lt;&amp;&quot;' />", "<&\"")]
    public void AttributeValuesAreNormalisedAsXmlSays(string xml, string value)
    {
        Assert.Equal(value, XMLParser.Parse(xml).Attribute("a"));
    }

    [Fact]
    public void TextLineEndsAreNormalisedAndADocumentTypeIsRefused()
    {
        Assert.Equal("a\nb", XMLParser.Parse("<e>a\r\nb</e>").Text);
        // Refused as a whole, even though the entity it declares is harmless and small.
        Assert.Throws<XmlException>(() => XMLParser.Parse("<!DOCTYPE e [<!ENTITY x \"y\">]><e>&x;</e>"));
    }
}
