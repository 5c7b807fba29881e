/*
 * Checks that a player's URL names an existing local file, then has the probe program describe it
 * and turns the JSON answer into a record. PathOf gives the path that Probe expects; Probe runs
 * the process, and Parse picks the streams out of its output and refuses values that cannot be
 * played. Expected failures return null with the reason in problem, which is null on success. The
 * program name and time limit are static, so changing them affects all callers.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Engine.Media;

/// <summary>
/// The facts of a video file as FFmpeg's probe reads them: picture size, frame rate, frame count (the
/// video packets counted by demuxing the whole file) and whether it carries sound. Files only: a URL is
/// turned into a path first, and FFmpeg is told to open files and nothing else.
/// </summary>
public sealed record VideoFile(string Path, int Width, int Height, double FrameRate, long FrameCount, bool HasAudio)
{
    /// <summary>The probe program (Debian's ffmpeg package).</summary>
    public static string ProbeProgram { get; set; } = "ffprobe";

    /// <summary>How long a probe may take before it counts as failed.</summary>
    public static TimeSpan ProbeTimeout { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>The local path a player's URL names (a path, or a file URL); null with a reason for anything else.</summary>
    public static string? PathOf(string url, out string? problem)
    {
        problem = null;
        string path = url;
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri)) { problem = $"Video URL \"{url}\" is not a valid file URL"; return null; }
            path = uri.LocalPath;
        }
        else if (url.Contains("://", StringComparison.Ordinal))
        {
            // Other schemes end here, before the text could be taken for a relative path.
            problem = $"Video URL \"{url}\" is not a file on this machine (only local files play)";
            return null;
        }
        // Must come before GetFullPath, which throws on an empty path.
        if (string.IsNullOrWhiteSpace(path)) { problem = "Video URL is empty"; return null; }
        path = System.IO.Path.GetFullPath(path);
        if (!File.Exists(path)) { problem = $"Video file not found: {path}"; return null; }
        return path;
    }

    /// <summary>Probes a local file; null with the reason when it is not a video FFmpeg can read.</summary>
    public static VideoFile? Probe(string path, out string? problem, CancellationToken cancel = default)
    {
        problem = null;
        var psi = new ProcessStartInfo(ProbeProgram) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Each argument goes in separately, so spaces or quotes in the path need no escaping. The
        // "file:" prefix keeps a name with a colon in it from being read as another protocol, and
        // -count_packets is what makes nb_read_packets appear in the answer.
        foreach (string a in new[] { "-v", "error", "-protocol_whitelist", "file", "-count_packets", "-show_entries",
                     "stream=codec_type,width,height,avg_frame_rate,r_frame_rate,nb_read_packets", "-of", "json", "file:" + path })
            psi.ArgumentList.Add(a);
        string output, errors;
        try
        {
            using Process p = Process.Start(psi)!;
            using CancellationTokenRegistration stop = cancel.Register(() => { try { p.Kill(); } catch (InvalidOperationException) { } });
            // Both pipes are drained while the probe runs. If one were left unread, it could fill
            // up, block the probe on its write and turn a good file into a timeout.
            Task<string> err = p.StandardError.ReadToEndAsync(CancellationToken.None);
            Task<string> outTask = p.StandardOutput.ReadToEndAsync(CancellationToken.None);
            if (!p.WaitForExit(ProbeTimeout))
            {
                p.Kill();
                problem = $"Video \"{path}\" cannot be read: the probe took longer than {ProbeTimeout.TotalSeconds:0} s";
                return null;
            }
            output = outTask.Result;
            errors = err.Result;
            // Tested before the exit code, because cancelling kills the probe and its failure code
            // would otherwise be reported as an unreadable file.
            if (cancel.IsCancellationRequested) { problem = "cancelled"; return null; }
            if (p.ExitCode != 0)
            {
                problem = $"Video \"{path}\" cannot be read: {FirstLine(errors, "the probe failed")}";
                return null;
            }
        }
        catch (System.ComponentModel.Win32Exception)
        {
            problem = $"Video \"{path}\" cannot be played: {ProbeProgram} is not installed (scripts/install.sh installs ffmpeg)";
            return null;
        }
        return Parse(path, output, errors, out problem);
    }

    /// <summary>
    /// Keeps the first video stream and notes whether any audio stream exists. The chosen stream is
    /// cloned because its document is disposed when the try block ends, while its values are read
    /// after that.
    /// </summary>
    static VideoFile? Parse(string path, string json, string errors, out string? problem)
    {
        problem = null;
        bool audio = false;
        JsonElement? video = null;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json);
            if (doc.RootElement.TryGetProperty("streams", out JsonElement streams))
                foreach (JsonElement s in streams.EnumerateArray())
                {
                    string kind = s.TryGetProperty("codec_type", out JsonElement k) ? k.GetString() ?? "" : "";
                    if (kind == "audio") audio = true;
                    else if (kind == "video" && video is null) video = s.Clone();
                }
        }
        catch (JsonException)
        {
            problem = $"Video \"{path}\" cannot be read: the probe's answer is not readable";
            return null;
        }
        if (video is not { } v)
        {
            problem = $"Video \"{path}\" has no video stream{(errors.Length > 0 ? ": " + FirstLine(errors, "") : "")}";
            return null;
        }
        // A missing size counts as 0, which the check below refuses.
        int width = v.TryGetProperty("width", out JsonElement w) ? w.GetInt32() : 0;
        int height = v.TryGetProperty("height", out JsonElement h) ? h.GetInt32() : 0;
        double rate = Rate(v, "avg_frame_rate");
        // Falls back when the average is missing or "0/0"; the negated test also catches NaN,
        // which a plain "rate <= 0" would let through.
        if (!(rate > 0)) rate = Rate(v, "r_frame_rate");
        // The probe writes this count as a JSON string, so it is parsed from text; a missing or
        // malformed count becomes 0.
        long frames = v.TryGetProperty("nb_read_packets", out JsonElement n) && long.TryParse(n.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out long c) ? c : 0;
        if (width <= 0 || height <= 0 || !(rate > 0) || frames <= 0)
        {
            problem = $"Video \"{path}\" has no readable pictures ({width}x{height}, {frames} frames at {rate:0.##} fps)";
            return null;
        }
        return new VideoFile(path, width, height, rate, frames, audio);
    }

    /// <summary>
    /// Reads a fraction or a plain number, independent of the system's culture: "30000/1001" gives
    /// about 29.97 and "25" gives 25. With "0/0" the divisor test fails, the whole text does not
    /// parse as a number either, and the result is 0.
    /// </summary>
    static double Rate(JsonElement v, string name)
    {
        if (!v.TryGetProperty(name, out JsonElement e) || e.GetString() is not { } text) return 0;
        string[] parts = text.Split('/');
        if (parts.Length == 2 && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double a)
            && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double b) && b > 0) return a / b;
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double r) ? r : 0;
    }

    internal static string FirstLine(string text, string fallback) => Audio.PcmDecoder.FirstLine(text, fallback);
}
