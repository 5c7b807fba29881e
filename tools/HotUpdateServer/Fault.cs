namespace HotUpdateServer;

/// <summary>What the server does to the answers for one path (or for every path): its faults.</summary>
public enum Fault
{
    /// <summary>Answers normally.</summary>
    None,
    /// <summary>Answers 500 with a short error page.</summary>
    Fail,
    /// <summary>Answers 404.</summary>
    NotFound,
    /// <summary>Sends the headers and nothing more until the client gives up.</summary>
    Stall,
    /// <summary>Sends the headers and half the body, then drops the connection.</summary>
    Cut,
    /// <summary>Sends the headers and half the body, then nothing more until the client gives up.</summary>
    StallHalf,
    /// <summary>Sends the whole body with one byte changed.</summary>
    Corrupt,
    /// <summary>Answers 200 with an HTML error page instead of the file.</summary>
    ErrorPage,
    /// <summary>Answers every request in full, ignoring Range.</summary>
    IgnoreRange,
    /// <summary>Answers 200 without a length and a body that never ends.</summary>
    Endless,
    /// <summary>Claims and sends the file followed by more bytes than it holds.</summary>
    Longer,
    /// <summary>Sends the whole body in twenty pieces a tenth of a second apart, as a slow link would.</summary>
    Slow,
}
