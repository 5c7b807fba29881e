namespace Engine.Window.Tests;

/// <summary>Test sounds: a sine tone as a WAV file, and what a recording of it holds.</summary>
public static class Wav
{
    /// <summary>A mono 16-bit 44.1 kHz sine at amplitude 8000.</summary>
    public static byte[] Tone(double hz, double seconds, int rate = 44100)
    {
        int n = (int)(rate * seconds);
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + n * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(n * 2);
        for (int i = 0; i < n; i++) w.Write((short)(8000 * Math.Sin(2 * Math.PI * hz * i / rate)));
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>
    /// Of interleaved stereo samples: the frequency (rising zero crossings of the louder side) and each side's
    /// amplitude (RMS × √2) over the middle of the part that is not silent, counting only 10 ms blocks that carry
    /// sound (a loaded machine may leave gaps); zeros for silence.
    /// </summary>
    public static (double Hz, double Left, double Right) Measure(short[] s, int rate)
    {
        int frames = s.Length / 2, first = -1, last = -1;
        for (int i = 0; i < frames; i++)
            if (Math.Max(Math.Abs((int)s[2 * i]), Math.Abs((int)s[2 * i + 1])) > 300) { if (first < 0) first = i; last = i; }
        if (first < 0 || last - first < rate / 20) return (0, 0, 0);
        int trim = (last - first) / 5, a = first + trim, b = last - trim, block = rate / 100;
        double l2 = 0, r2 = 0;
        int len = 0;
        var kept = new List<(int From, int To)>();
        for (int from = a; from + block <= b; from += block)
        {
            int peak = 0;
            for (int i = from; i < from + block; i++) peak = Math.Max(peak, Math.Max(Math.Abs((int)s[2 * i]), Math.Abs((int)s[2 * i + 1])));
            if (peak <= 300) continue;
            kept.Add((from, from + block));
            for (int i = from; i < from + block; i++) { l2 += (double)s[2 * i] * s[2 * i]; r2 += (double)s[2 * i + 1] * s[2 * i + 1]; }
            len += block;
        }
        if (len == 0) return (0, 0, 0);
        int side = l2 >= r2 ? 0 : 1, crossings = 0;
        foreach (var (from, to) in kept)
            for (int i = Math.Max(1, from); i < to; i++) if (s[2 * (i - 1) + side] < 0 && s[2 * i + side] >= 0) crossings++;
        return (crossings * (double)rate / len, Math.Sqrt(2 * l2 / len), Math.Sqrt(2 * r2 / len));
    }
}
