/*
 * Guards the cost of joining text that is split into many pieces, by measuring the bytes allocated
 * during one parse.
 */
using System.Text;

namespace Client.Tests.Foundation;

public class XmlTextTests
{
    [Fact]
    public void Many_text_pieces_in_one_element_are_joined_in_linear_work()
    {
        // Comments cut the text into 20,000 pieces; joining them by repeated concatenation would copy ~400 MB.
        const int pieces = 20_000;
        var xml = new StringBuilder("<root><a>x</a>");
        for (int i = 0; i < pieces; i++) xml.Append(i % 2 == 0 ? "ab<!---->" : "<![CDATA[cd]]>");
        string text = xml.Append("<b/></root>").ToString();

        // Counts this thread only, so tests running in parallel do not disturb the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        XMLNode root = XMLParser.Parse(text);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(string.Concat(Enumerable.Repeat("abcd", pieces / 2)), root.Text);
        Assert.Equal(["a", "b"], root.Children.Select(c => c.Tag));
        Assert.Equal("x", root.Children[0].Text);
        // The input is about 230,000 characters, so the limit is near 9.2 MB, far below what
        // repeated concatenation would need.
        Assert.True(allocated < 40L * text.Length, $"{allocated} bytes allocated for {text.Length} characters");
    }
}
