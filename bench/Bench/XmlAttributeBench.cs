using System.Text;
using BenchmarkDotNet.Attributes;

namespace Bench;

/// <summary>
/// Parsing one element of N attributes into the element tree, beside the same attributes on N elements
/// of one attribute each (the floor: the same bytes, no long start tag). Linear work keeps the ratio flat as N grows.
/// </summary>
[MemoryDiagnoser]
public class XmlAttributes
{
    [Params(100_000, 400_000)]
    public int N;

    string _one = "", _spread = "";

    [GlobalSetup]
    public void Setup()
    {
        var one = new StringBuilder("<e");
        var spread = new StringBuilder("<r>");
        for (int i = 0; i < N; i++)
        {
            one.Append(" a").Append(i).Append("=\"1\"");
            spread.Append("<e a").Append(i).Append("=\"1\"/>");
        }
        _one = one.Append("/>").ToString();
        _spread = spread.Append("</r>").ToString();
    }

    [Benchmark(Baseline = true, Description = "N elements of one attribute")]
    public int Spread() => XMLParser.Parse(_spread).Children.Count;

    [Benchmark(Description = "one element of N attributes")]
    public int OneElement() => XMLParser.Parse(_one).Attributes.Count;
}
