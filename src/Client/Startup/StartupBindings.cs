/*
 * Describes, purely as data, what the download services expose to Lua. CallbackTypes pairs each
 * delegate type with the Lua path under which it is known, and Classes gives an index and a member
 * list for each exposed class. Neither member registers anything itself: whoever reads the two
 * lists does that.
 */
using GameEngine.Utils;
using Scripting;

namespace Client.Startup;

/// <summary>What the scripts see of the download services: the request and result records and the texture downloader.</summary>
public static class StartupBindings
{
    /// <summary>The download services' callback types with their Lua paths.</summary>
    public static readonly IReadOnlyList<(Type Type, string LuaPath)> CallbackTypes =
    [
        (typeof(Downloader.OnDownloaded), "GameEngine.Utils.Downloader.OnDownloaded"),
        (typeof(Downloader.OnDownloadFailed), "GameEngine.Utils.Downloader.OnDownloadFailed"),
        (typeof(Downloader.OnDownloadProgress), "GameEngine.Utils.Downloader.OnDownloadProgress"),
        (typeof(WebRequestDownload.WebDownloadSucc), "WebRequestDownload.WebDownloadSucc"),
        (typeof(WebRequestDownload.WebDownloadFail), "WebRequestDownload.WebDownloadFail"),
        (typeof(WebRequestDownload.WebDownloadProgress), "WebRequestDownload.WebDownloadProgress"),
        (typeof(WebLargeFileDownloader.WebLFDownloadSucc), "WebLargeFileDownloader.WebLFDownloadSucc"),
        (typeof(WebLargeFileDownloader.WebLFDownloadProgress), "WebLargeFileDownloader.WebLFDownloadProgress"),
        (typeof(WebLargeFileDownloader.WebLFDownloadFail), "WebLargeFileDownloader.WebLFDownloadFail"),
    ];

    /// <summary>
    /// Builds new specs on each call. The index is explicit and jumps from 25 to 81, so an entry's
    /// place in this list says nothing about it. Member names are plain strings, so renaming a
    /// field such as succFunc still compiles and must be repeated here by hand. Only the first
    /// three specs ask for New.
    /// </summary>
    public static IReadOnlyList<(int Index, ClassSpec Spec)> Classes() =>
    [
        (23, ClassSpec.For<WebDownloadInfo>().New().ToStr().Vars("url", "path", "timeout", "succ", "fail", "progress")),
        (24, ClassSpec.For<WebDownloadResult>().New().ToStr().Vars("url", "text", "datas")),
        (25, ClassSpec.For<WebLFDownloadInfo>().New().ToStr().Vars("url", "path", "timeout", "succFunc", "progressFunc", "failFunc")),
        (81, ClassSpec.For<Downloader>("GameEngine.Utils")
            .Function("DownloadFile").ToStr()
            .Var("timeOutLimit").Var("instance", access: "r")
            .CallbackCtor("OnDownloaded", typeof(Downloader.OnDownloaded))
            .CallbackCtor("OnDownloadFailed", typeof(Downloader.OnDownloadFailed))
            .CallbackCtor("OnDownloadProgress", typeof(Downloader.OnDownloadProgress))),
    ];
}
