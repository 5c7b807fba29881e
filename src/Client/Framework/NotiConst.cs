namespace Korvo;

/// <summary>The framework's message names.</summary>
public static class NotiConst
{
    /// <summary>Start-up command, sent once.</summary>
    public const string START_UP = "StartUp";

    /// <summary>Socket command.</summary>
    public const string DISPATCH_MESSAGE = "DispatchMessage";

    /// <summary>Status text of the content updater.</summary>
    public const string UPDATE_MESSAGE = "UpdateMessage";

    /// <summary>Worker-thread extract notification.</summary>
    public const string UPDATE_EXTRACT = "UpdateExtract";

    /// <summary>Worker-thread download notification; the parameter is the local file path.</summary>
    public const string UPDATE_DOWNLOAD = "UpdateDownload";

    /// <summary>Download progress notification; the parameter is the speed text.</summary>
    public const string UPDATE_PROGRESS = "UpdateProgress";

    /// <summary>
    /// A worker download that failed; the parameter is the local file path it was meant for, so
    /// that a waiter for that file learns that it will not come.
    /// </summary>
    public const string UPDATE_DOWNLOAD_FAILED = "UpdateDownloadFailed";
}
