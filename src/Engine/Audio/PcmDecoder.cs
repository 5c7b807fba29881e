using System.Buffers.Binary;
using System.Diagnostics;

namespace Engine.Audio;

/// <summary>
/// Sound the mixer cannot read itself (FLAC, a video's sound track) decoded by the ffmpeg program into
/// 16-bit stereo PCM at 44.1 kHz, returned as the bytes of a WAV file. Runs off the frame loop.
/// </summary>
public static class PcmDecoder
{
    public const int Rate = 44100, Channels = 2;

    /// <summary>The decoding program (Debian's ffmpeg package).</summary>
    public static string Program { get; set; } = "ffmpeg";

    /// <summary>
    /// Runs the program with <paramref name="input"/> (its input options and "-i …") and returns the WAV; the bytes of
    /// <paramref name="stdin"/>, when given, are its input. Null with the reason when no sound came out.
    /// </summary>
    public static byte[]? Decode(IEnumerable<string> input, byte[]? stdin, out string? problem, CancellationToken cancel = default)
    {
        problem = null;
        var psi = new ProcessStartInfo(Program)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = stdin is not null, UseShellExecute = false,
        };
        foreach (string a in new[] { "-v", "error", "-protocol_whitelist", "file,pipe" }.Concat(input)
                     .Concat(["-map", "0:a:0", "-vn", "-ac", "2", "-ar", "44100", "-f", "s16le", "pipe:1"]))
            psi.ArgumentList.Add(a);
        if (stdin is null) psi.ArgumentList.Insert(2, "-nostdin");
        var pcm = new MemoryStream();
        pcm.Write(new byte[44]);
        try
        {
            using Process p = Process.Start(psi)!;
            using CancellationTokenRegistration stop = cancel.Register(() => { try { p.Kill(); } catch (InvalidOperationException) { } });
            Task<string> errors = p.StandardError.ReadToEndAsync(CancellationToken.None);
            Task feed = stdin is null ? Task.CompletedTask : Task.Run(() =>
            {
                try { p.StandardInput.BaseStream.Write(stdin); p.StandardInput.Close(); }
                catch (IOException) { } // the program stopped reading: its error says why
            });
            p.StandardOutput.BaseStream.CopyTo(pcm);
            p.WaitForExit();
            feed.Wait();
            if (cancel.IsCancellationRequested) { problem = "cancelled"; return null; }
            if (p.ExitCode != 0 || pcm.Length <= 44)
            {
                problem = FirstLine(errors.Result, "no sound came out");
                return null;
            }
        }
        catch (System.ComponentModel.Win32Exception)
        {
            problem = $"{Program} is not installed (scripts/install.sh installs ffmpeg)";
            return null;
        }
        byte[] wav = pcm.ToArray();
        WriteHeader(wav);
        return wav;
    }

    /// <summary>Seconds of sound in a WAV that <see cref="Decode"/> made.</summary>
    public static float Length(byte[] wav) => (wav.Length - 44) / (float)(2 * Channels * Rate);

    static void WriteHeader(Span<byte> w)
    {
        int data = w.Length - 44;
        "RIFF"u8.CopyTo(w); BinaryPrimitives.WriteInt32LittleEndian(w[4..], 36 + data); "WAVE"u8.CopyTo(w[8..]);
        "fmt "u8.CopyTo(w[12..]); BinaryPrimitives.WriteInt32LittleEndian(w[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(w[20..], 1); BinaryPrimitives.WriteInt16LittleEndian(w[22..], Channels);
        BinaryPrimitives.WriteInt32LittleEndian(w[24..], Rate); BinaryPrimitives.WriteInt32LittleEndian(w[28..], Rate * Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(w[32..], Channels * 2); BinaryPrimitives.WriteInt16LittleEndian(w[34..], 16);
        "data"u8.CopyTo(w[36..]); BinaryPrimitives.WriteInt32LittleEndian(w[40..], data);
    }

    internal static string FirstLine(string text, string fallback)
    {
        foreach (string line in text.Split('\n'))
            if (line.Trim() is { Length: > 0 } l) return l;
        return fallback;
    }
}
