namespace Client.Content;

/// <summary>What one read of installed content found: the bytes (null when none), where they came from and why not.</summary>
public sealed class ContentRead
{
    public byte[]? Bytes { get; internal set; }
    /// <summary>The file or URL read (or tried last).</summary>
    public string Location { get; internal set; } = "";
    /// <summary>True when the bytes are the hot-updated copy under the data root.</summary>
    public bool FromHot { get; internal set; }
    /// <summary>True when the packaged copy was read as a URL (the platform's packaged read is not a file).</summary>
    public bool ThroughUrl { get; internal set; }
    /// <summary>Why a copy that was there could not be read; null when none was there or it was read.</summary>
    public string? Error { get; internal set; }

    public bool Found => Bytes != null;
}
