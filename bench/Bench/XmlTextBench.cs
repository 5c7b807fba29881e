using System.Text;
using System.Xml;
using BenchmarkDotNet.Attributes;

namespace Bench;

/// <summary>Parsing an element of 20,000 text pieces into the element tree, beside the XML reader alone reading it (the floor).</summary>
[MemoryDiagnoser]
public class XmlTextPieces
{
    string _xml = "";

    [GlobalSetup]
    public void Setup()
    {
        var sb = new StringBuilder("<root>");
        for (int i = 0; i < 20_000; i++) sb.Append("ab<!---->");
        _xml = sb.Append("</root>").ToString();
    }

    [Benchmark(Baseline = true)]
    public int ReaderAlone()
    {
        using var reader = XmlReader.Create(new StringReader(_xml), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
        int length = 0;
        while (reader.Read())
            if (reader.NodeType == XmlNodeType.Text) length += reader.Value.Length;
        return length;
    }

    [Benchmark]
    public int ParseTree() => XMLParser.Parse(_xml).Text.Length;
}
