using System.Globalization;
using Engine.Audio;

namespace Engine.Media;

/// <summary>A video file's sound track from a given time on, as a clip that plays streamed (decoded by <see cref="PcmDecoder"/>).</summary>
public static class VideoSoundTrack
{
    /// <summary>The track from <paramref name="fromSeconds"/> on; null (with the reason) when there is none.</summary>
    public static AudioClip? Extract(VideoFile file, double fromSeconds, out string? problem, CancellationToken cancel = default)
    {
        var input = new List<string>();
        if (fromSeconds > 0) input.AddRange(["-ss", fromSeconds.ToString("0.######", CultureInfo.InvariantCulture)]);
        input.AddRange(["-i", "file:" + file.Path]);
        byte[]? wav = PcmDecoder.Decode(input, null, out string? why, cancel);
        if (wav is null)
        {
            problem = $"the sound track of \"{file.Path}\" cannot be decoded: {why}";
            return null;
        }
        problem = null;
        return new AudioClip(Path.GetFileNameWithoutExtension(file.Path) + " sound", PcmDecoder.Length(wav), PcmDecoder.Channels, PcmDecoder.Rate, wav)
        {
            LoadInBackground = true,
        };
    }
}
