/// <summary>
/// Logger levels as a bit set. The member names are the level names written into the log file.
/// </summary>
[Flags]
public enum LogLevel
{
    NONE = 0,
    DEBUG = 1,
    INFO = 2,
    WARNING = 4,
    ERROR = 8,
    EXCEPT = 16,
    CRITICAL = 32,
}

/// <summary>Called for every exception line of the console, with the line's kind and message.</summary>
public delegate void OnLogException(Engine.LogKind type, string message);
