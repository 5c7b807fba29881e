/*
 * Damages a valid bundle in 600 random ways and loads each result, expecting either a refusal or a
 * bundle whose assets can all be requested without an exception. Each round edits the index text,
 * sometimes flips data bits or the stored index length, and measures what the load allocated. The
 * random seed is fixed, so a failing round number can be reproduced.
 */
using System.Text;
using System.Text.RegularExpressions;
using Engine.Content;

namespace Engine.Tests.Content;

public sealed class BundleFuzzTests : IDisposable
{
    readonly ContentFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Values around the edges: 64 MiB and one more, the largest int and one more, the largest
    /// long, a fraction, and a string or null where a number belongs.
    /// </summary>
    static readonly string[] Numbers = ["0", "-1", "1", "7", "67108864", "67108865", "2147483647", "2147483648", "9223372036854775807", "1e30", "0.5", "\"7\"", "null"];
    static readonly string[] Pieces = ["{", "}", "[", "]", ",", "\"brotli\"", "\"none\"", "\"texture\"", "\"template\"", "\"manifest\"", "\"assets\"", "\\u0000"];

    [Fact]
    public void Mutated_bundle_indexes_and_data_never_throw_and_stay_within_memory_bounds()
    {
        var w = ContentFixture.Panel();
        w.Add("img", AssetKind.Texture, TestImages.Png(4, 4));
        byte[] good = w.ToArray();
        // The index length is an int at byte 12; the index text starts after the header and the
        // asset data follows it.
        int indexLength = BitConverter.ToInt32(good, 12);
        string index = Encoding.UTF8.GetString(good, BundleArchive.HeaderSize, indexLength);
        byte[] data = good[(BundleArchive.HeaderSize + indexLength)..];
        var numbers = Regex.Matches(index, @"-?\d+").ToArray();
        var random = new Random(913);
        using var log = EngineConsole.Capture();

        for (int round = 0; round < 600; round++)
        {
            string mutated = index;
            for (int m = random.Next(1, 4); m > 0; m--)
            {
                if (random.Next(3) > 0)
                {
                    Match n = numbers[random.Next(numbers.Length)];
                    // Inserting or removing text leaves the matches out of date, so a position may
                    // now lie past the end and could not be sliced.
                    if (n.Index + n.Length > mutated.Length) continue;
                    mutated = mutated[..n.Index] + Numbers[random.Next(Numbers.Length)] + mutated[(n.Index + n.Length)..];
                    numbers = Regex.Matches(mutated, @"-?\d+").ToArray();
                }
                else
                {
                    int at = random.Next(mutated.Length);
                    mutated = random.Next(2) == 0 ? mutated[..at] + Pieces[random.Next(Pieces.Length)] + mutated[at..] : mutated.Remove(at, Math.Min(random.Next(1, 6), mutated.Length - at));
                }
            }
            byte[] body = (byte[])data.Clone();
            // The mask is 1 to 255, never 0, so the chosen byte really changes.
            if (random.Next(4) == 0) body[random.Next(body.Length)] ^= (byte)random.Next(1, 256);
            byte[] bytes = ContentFixture.RawBundle(mutated, body);
            // One round in eight gets a false index length, from -8 to 7 beyond the bundle's size.
            if (random.Next(8) == 0) BitConverter.TryWriteBytes(bytes.AsSpan(12), random.Next(-8, bytes.Length + 8));

            long before = GC.GetAllocatedBytesForCurrentThread();
            var bundle = ContentBundle.LoadFromMemory(bytes);
            if (bundle != null)
            {
                bundle.LoadAllAssets();
                bundle.LoadMainAsset();
                bundle.Unload(true);
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // The allowance is the inflation bound, 64 bytes for each bundle byte and 8 MiB on
            // top.
            Assert.True(allocated <= BundleArchive.MaxInflatedBytes + 64L * bytes.Length + (8 << 20), $"round {round}: {allocated} bytes for {mutated}");
            // The next round starts from the undamaged index again, so its number positions are
            // needed.
            numbers = Regex.Matches(index, @"-?\d+").ToArray();
            if (round % 50 == 0) EngineLoop.Reset();
        }
    }
}
