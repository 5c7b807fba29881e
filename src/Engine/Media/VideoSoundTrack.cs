using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using Engine.Audio;

namespace Engine.Media;

/// <summary>
/// A video file's sound track from a given time on, decoded by the ffmpeg program into 16-bit stereo PCM at
/// 44.1 kHz and wrapped as a WAV clip that plays streamed. Runs off the frame loop; cancelling ends the program.
/// </summary>
public static class VideoSoundTrack
{
    public const int Rate = 44100, Channels = 2;

    /// <summary>The track from <paramref name="fromSeconds"/> on as a clip; null (with the reason) when there is none.</summary>
    public static AudioClip? Extract(VideoFile file, double fromSeconds, out string? problem, CancellationToken cancel = default)
    {
        problem = null;
        var psi = new ProcessStartInfo(VideoDecoder.Program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("-v"); psi.ArgumentList.Add("error");
        psi.ArgumentList.Add("-nostdin");
        psi.ArgumentList.Add("-protocol_whitelist"); psi.ArgumentList.Add("file");
        if (fromSeconds > 0) { psi.ArgumentList.Add("-ss"); psi.ArgumentList.Add(fromSeconds.ToString("0.######", CultureInfo.InvariantCulture)); }
        psi.ArgumentList.Add("-i"); psi.ArgumentList.Add("file:" + file.Path);
        foreach (string a in new[] { "-map", "0:a:0", "-vn", "-ac", "2", "-ar", "44100", "-f", "s16le", "pipe:1" }) psi.ArgumentList.Add(a);
        var pcm = new MemoryStream();
        pcm.Write(new byte[44]);
        try
        {
            using Process p = Process.Start(psi)!;
            using CancellationTokenRegistration stop = cancel.Register(() => { try { p.Kill(); } catch (InvalidOperationException) { } });
            Task<string> errors = p.StandardError.ReadToEndAsync(CancellationToken.None);
            p.StandardOutput.BaseStream.CopyTo(pcm);
            p.WaitForExit();
            if (cancel.IsCancellationRequested) { problem = "cancelled"; return null; }
            if (p.ExitCode != 0 || pcm.Length <= 44)
            {
                problem = $"the sound track of \"{file.Path}\" cannot be decoded: {VideoFile.FirstLine(errors.Result, "no sound came out")}";
                return null;
            }
        }
        catch (System.ComponentModel.Win32Exception)
        {
            problem = $"{VideoDecoder.Program} is not installed (scripts/install.sh installs ffmpeg)";
            return null;
        }
        byte[] wav = pcm.ToArray();
        WriteHeader(wav);
        int frames = (wav.Length - 44) / (2 * Channels);
        return new AudioClip(Path.GetFileNameWithoutExtension(file.Path) + " sound", frames / (float)Rate, Channels, Rate, wav) { LoadInBackground = true };
    }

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
}
