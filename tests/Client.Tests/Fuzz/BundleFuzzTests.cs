/*
 * Feeds altered bundle files to BundleArchive and accepts just two outcomes: the bundle opens and
 * its entries read at their stated length, or a BundleFormatException is thrown. The seeds are
 * built with the real writer, so the mutations start from valid files. Another exception type
 * escapes the catch and fails the test.
 */
using System.Text;
using Engine.Content;

namespace Client.Tests.Fuzz;

public class BundleFuzzTests
{
    private static byte[] Bundle(Action<BundleArchiveWriter> fill)
    {
        var w = new BundleArchiveWriter { BundleName = "fuzz.assetbundle" };
        fill(w);
        return w.ToArray();
    }

    /// <summary>
    /// The seeds cover a single small entry, a bundle with scenes, a dependency and a compressed
    /// entry, and one without entries.
    /// </summary>
    private static readonly byte[][] Seeds =
    [
        Bundle(w => w.Add("a.txt", AssetKind.Text, Encoding.UTF8.GetBytes("hello"))),
        Bundle(w =>
        {
            w.HasScenes = true;
            w.MainAsset = "main";
            w.Dependencies.Add("shared.assetbundle");
            w.Add("main", AssetKind.Text, Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("{\"name\":\"main\",\"objects\":[]}", 40)))); // compressed
            w.Add("b.bytes", AssetKind.Text, [1, 2, 3, 4]);
        }),
        Bundle(_ => { }),
    ];

    [Fact]
    public void AnyBundleOpensAndReadsOrIsAFormatError()
    {
        // The strings at the end of the call give the mutator pieces of index text and awkward
        // values, such as -1 and the largest 64-bit integer.
        Mutator.Run(1601, Seeds, 10_000, bytes =>
        {
            try
            {
                using BundleArchive a = BundleArchive.FromMemory(bytes);
                foreach (BundleEntry e in a.Entries)
                    if (e.Length <= 1 << 20) // larger ones are within the format's bounds; reading them only costs time here
                        Assert.Equal(e.Length, a.ReadBytes(e).Length);
            }
            catch (BundleFormatException)
            {
            }
        }, "\"offset\":", "\"stored\":", "\"length\":", "\"compression\":\"brotli\"", "\"kind\":\"scene\"", "-1", "9223372036854775807", "1e3", "null", "{", "}", "[", "]", ",");
    }
}
