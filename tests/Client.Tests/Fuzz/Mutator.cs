using System.Runtime.InteropServices;
using System.Text;

namespace Client.Tests.Fuzz;

/// <summary>
/// A seeded mutator over a small seed corpus: each case takes one seed and applies a few byte- or
/// text-level changes (splicing in parts of other seeds among them). The same seed number gives the same
/// cases, so a failure names the case that reproduces it.
/// </summary>
public sealed class Mutator(int seed, IReadOnlyList<byte[]> corpus, params string[] tokens)
{
    private readonly Random _rng = new(seed);
    private readonly byte[][] _tokens = tokens.Select(Encoding.UTF8.GetBytes).ToArray();
    private static readonly byte[] Interesting = [0x00, 0x01, 0x7F, 0x80, 0xFF, (byte)'"', (byte)'{', (byte)'<', (byte)'\\'];

    public byte[] Next()
    {
        var b = new List<byte>(corpus[_rng.Next(corpus.Count)]);
        int changes = _rng.Next(1, 5);
        for (int i = 0; i < changes; i++) Change(b);
        return b.ToArray();
    }

    private void Change(List<byte> b)
    {
        int at = b.Count == 0 ? 0 : _rng.Next(b.Count);
        switch (_rng.Next(9))
        {
            case 0: if (b.Count > 0) b[at] ^= (byte)(1 << _rng.Next(8)); break;
            case 1: if (b.Count > 0) b[at] = Interesting[_rng.Next(Interesting.Length)]; break;
            case 2: if (b.Count > 0) b.RemoveRange(at, _rng.Next(1, Math.Min(16, b.Count - at) + 1)); break;
            case 3: b.InsertRange(at, RandomBytes(_rng.Next(1, 8))); break;
            case 4: if (b.Count > 0) b.InsertRange(at, b.GetRange(at, _rng.Next(1, Math.Min(32, b.Count - at) + 1))); break;
            case 5: if (_tokens.Length > 0) b.InsertRange(at, _tokens[_rng.Next(_tokens.Length)]); break;
            case 6: b.RemoveRange(at, b.Count - at); break; // cut short
            case 7: // a 32-bit little-endian number somewhere: a count, a length, an offset
                if (b.Count >= 4)
                {
                    int v = _rng.Next(4) switch { 0 => int.MaxValue, 1 => -1, 2 => _rng.Next(1 << 20), _ => _rng.Next() };
                    BitConverter.GetBytes(v).CopyTo(CollectionsMarshal.AsSpan(b).Slice(_rng.Next(b.Count - 3), 4));
                }
                break;
            default:
                byte[] other = corpus[_rng.Next(corpus.Count)];
                int from = _rng.Next(other.Length + 1);
                b.InsertRange(at, other[from..Math.Min(other.Length, from + _rng.Next(64))]);
                break;
        }
    }

    private byte[] RandomBytes(int n)
    {
        var r = new byte[n];
        _rng.NextBytes(r);
        return r;
    }

    /// <summary>
    /// Runs the check on every seed and then on <paramref name="cases"/> mutated inputs. An exception the
    /// check lets through fails with the case number and the input in hexadecimal.
    /// </summary>
    public static void Run(int seed, IReadOnlyList<byte[]> corpus, int cases, Action<byte[]> check, params string[] tokens)
    {
        var m = new Mutator(seed, corpus, tokens);
        for (int i = -corpus.Count; i < cases; i++)
        {
            byte[] input = i < 0 ? corpus[corpus.Count + i] : m.Next();
            try
            {
                check(input);
            }
            catch (Exception e)
            {
                string hex = Convert.ToHexString(input.AsSpan(0, Math.Min(input.Length, 512)));
                throw new Xunit.Sdk.XunitException($"case {i} of seed {seed} ({input.Length} bytes: {hex}): {e}");
            }
        }
    }

    /// <summary>The seeds as UTF-8.</summary>
    public static byte[][] Texts(params string[] seeds) => seeds.Select(Encoding.UTF8.GetBytes).ToArray();

    /// <summary>Bytes allocated on this thread by the action: what a bad input made the parser set aside.</summary>
    public static long Allocated(Action a)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        a();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
