namespace TestSupport;

/// <summary>Sound files for tests.</summary>
internal static class WavFixture
{
    /// <summary>A mono 16-bit WAV of that many samples at 22050 Hz.</summary>
    public static byte[] Wav(int samples)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(22050); w.Write(44100); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2);
        for (int i = 0; i < samples; i++) w.Write((short)(i * 100));
        w.Flush();
        return ms.ToArray();
    }
}
