/*
 * Loads bundles that claim too much and checks that each is refused with a null result and a
 * logged error, while bundles at or within the limits load. False indexes are put together as text
 * by Entry and Bundle; well-formed bundles come from BundleArchiveWriter. The limits and the
 * texture factory are static, so changing them affects every load that follows, not just one
 * bundle.
 */
using System.IO.Compression;
using System.Text;
using Engine.Content;
using Engine.Rendering;

namespace Engine.Tests.Content;

/// <summary>What a hostile bundle may cost: shared bytes, claimed expansion, memory, image sizes.</summary>
public sealed class BundleLimitsTests : IDisposable
{
    readonly ContentFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Offset and stored mark a slice of the data block; length is the size claimed after
    /// decompression, which for "none" equals stored in these tests.
    /// </summary>
    static string Entry(string name, long offset, long stored, long length, string compression = "none", string kind = "text") =>
        $$"""{ "name": "{{name}}", "kind": "{{kind}}", "offset": {{offset}}, "stored": {{stored}}, "length": {{length}}, "compression": "{{compression}}" }""";

    static byte[] Bundle(IEnumerable<string> entries, byte[] data) =>
        ContentFixture.RawBundle($$"""{ "name": "x", "assets": [ {{string.Join(", ", entries)}} ] }""", data);

    /// <summary>100 separate Brotli streams of 64 MiB of zeros each: about 9 KB on disk, 6.4 GiB once read.</summary>
    static byte[] Bomb()
    {
        var zeros = new byte[64 << 20];
        // 64 KiB is ample, as 64 MiB of zeros shrinks to roughly 90 bytes.
        var buffer = new byte[1 << 16];
        Assert.True(BrotliEncoder.TryCompress(zeros, buffer, out int n, quality: 1, window: 22));
        byte[] stream = buffer[..n];
        var data = new byte[stream.Length * 100];
        for (int i = 0; i < 100; i++) stream.CopyTo(data, i * stream.Length);
        // Each entry gets its own copy of the stream, so no bytes are shared and the refusal must
        // come from the summed lengths instead of the overlap check.
        return Bundle(Enumerable.Range(0, 100).Select(i => Entry("a" + i, (long)i * stream.Length, stream.Length, zeros.Length, "brotli")), data);
    }

    /// <summary>
    /// The last value is a word the error must contain. In the first case bytes 0 to 7 and 4 to 11
    /// share 4 to 7; in the second, bytes 2 to 4 lie wholly inside 0 to 11.
    /// </summary>
    public static TheoryData<string, byte[], string> Refused => new()
    {
        { "two entries on the same bytes", Bundle([Entry("a", 0, 8, 8), Entry("b", 4, 8, 8)], new byte[12]), "overlap" },
        { "an entry inside another", Bundle([Entry("a", 0, 12, 12), Entry("b", 2, 3, 3)], new byte[12]), "overlap" },
        { "one stream read as a hundred assets", Bundle(Enumerable.Range(0, 100).Select(i => Entry("a" + i, 0, 8, 8)), new byte[8]), "overlap" },
        { "a hundred streams claiming 64 MiB each", Bomb(), "expand" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_bundle_whose_entries_share_bytes_or_expand_beyond_the_bound_is_refused(string _, byte[] bytes, string reason)
    {
        using var log = EngineConsole.Capture();
        Assert.Null(ContentBundle.LoadFromMemory(bytes));
        // Exactly one error may be logged, and it must name the reason.
        Assert.Contains(reason, Assert.Single(log.OfKind(LogKind.Error)).Message);

        string file = Path.Combine(_f.Dir, "hostile.assetbundle");
        File.WriteAllBytes(file, bytes);
        Assert.Null(ContentBundle.LoadFromFile(file));
        var op = ContentBundle.LoadFromFileAsync(file);
        // The asynchronous load needs this many frames to finish. A refused bundle still completes
        // the operation, with a null Bundle, so a waiting caller is not left hanging.
        EngineLoop.StepFrames(ContentLatency.BundleLoadFrames, 0.02f);
        Assert.True(op.IsDone);
        Assert.Null(op.Bundle);
    }

    [Fact]
    public void Bundles_within_the_bound_load_and_the_bound_is_a_setting()
    {
        byte[] text = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("a line of text that repeats\n", 400)));
        var w = new BundleArchiveWriter { BundleName = "x" };
        w.Add("t", AssetKind.Text, text);
        // Two empty entries make sure that zero-length ranges are not taken for an overlap.
        w.Add("empty", AssetKind.Text, []);
        w.Add("also empty", AssetKind.Text, []);
        byte[] bytes = w.ToArray();
        Assert.Equal(text, ContentBundle.LoadFromMemory(bytes)!.LoadAsset<TextAsset>("t")!.Bytes);

        // The text is 28 bytes repeated 400 times, 11200 in all, so the very bytes that just
        // loaded now exceed the bound.
        BundleArchive.MaxInflatedBytes = 1000;
        using var log = EngineConsole.Capture();
        Assert.Null(ContentBundle.LoadFromMemory(bytes));
        Assert.True(log.Contains("expand"));
    }

    [Fact]
    public void Running_out_of_memory_while_making_an_asset_is_a_failed_load_of_that_asset()
    {
        var w = new BundleArchiveWriter { BundleName = "x" };
        w.Add("huge", AssetKind.Texture, TestImages.Png(2, 2));
        w.Add("notes", AssetKind.Text, Encoding.UTF8.GetBytes("still here"));
        var bundle = ContentBundle.LoadFromMemory(w.ToArray())!;
        var make = ContentAssetFactory.CreateTexture;
        // Stands in for a texture too large to allocate. The factory is static, so the finally
        // block puts the previous one back even when an assertion fails.
        ContentAssetFactory.CreateTexture = (_, _) => throw new OutOfMemoryException("Array dimensions exceeded supported range.");
        try
        {
            using var log = EngineConsole.Capture();
            Assert.Null(bundle.LoadAsset("huge"));
            Assert.Contains("Cannot load asset \"huge\"", Assert.Single(log.OfKind(LogKind.Error)).Message);
            // The failed texture must not keep its neighbour in the same bundle from loading.
            Assert.Equal(["still here"], bundle.LoadAllAssets().OfType<TextAsset>().Select(t => t.Text));
        }
        finally { ContentAssetFactory.CreateTexture = make; }
    }

    /// <summary>
    /// Either side alone can exceed the limit, and a side equal to it is accepted.
    /// </summary>
    [Theory]
    [InlineData(32, 8, 16, false)]
    [InlineData(8, 32, 16, false)]
    [InlineData(16, 16, 16, true)]
    [InlineData(16384, 16384, Texture2D.DefaultMaxImageSize, false)] // the header claims it; the file is tiny
    public void Images_beyond_the_maximum_size_are_refused_before_decoding(int width, int height, int max, bool loads)
    {
        Texture2D.MaxImageSize = max;
        // The real picture has at most 32 pixels a side; for the 16384 case just the header is
        // changed, so a tiny file claims an image that would take 1 GiB at four bytes a pixel.
        byte[] png = TestImages.Png(Math.Min(width, 32), Math.Min(height, 32));
        if (width > 32) TestImages.SetPngSize(png, width, height);
        var w = new BundleArchiveWriter { BundleName = "x" };
        w.Add("img", AssetKind.Texture, png);
        using var log = EngineConsole.Capture();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var texture = ContentBundle.LoadFromMemory(w.ToArray())!.LoadAsset<Texture2D>("img");
        // Staying under 1 MiB shows that the size was checked before any pixel buffer of the
        // claimed size was made.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20);
        Assert.Equal(loads, texture is not null);
        if (!loads) Assert.Contains($"is {width}x{height} pixels", Assert.Single(log.OfKind(LogKind.Error)).Message);
        // Decoding the same bytes directly must obey the same limit. It runs after the check for a
        // single error, so its own logging cannot disturb that count.
        Assert.Equal(loads, new Texture2D(1, 1).LoadImage(png));
    }
}

static class TestImages
{
    public static byte[] Png(int w, int h)
    {
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(new byte[w * h * 4], w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>Rewrites the width and height of a PNG's header (its checksum left as it was).</summary>
    public static void SetPngSize(byte[] png, int w, int h)
    {
        // A PNG opens with an 8-byte signature, then the header chunk's 4-byte length and 4-byte
        // type, so the width is at byte 16 and the height at 20, both big-endian.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), h);
    }
}
