using System.Security.Cryptography;
using Engine;
using Engine.UI;
using Engine.Web;

namespace Desktop;

/// <summary>
/// What the start-up will wait for later, begun on the thread pool as the process starts: the script
/// registration pass (130-230 ms in a cold process), the CJK font the first label needs, the HTTP
/// stack the version file is fetched with (each a gap of 70-110 ms in the start-up timeline,
/// KORVO_TRACE_START=1, while the frames waited) and the hash the patch checks its downloads with (its
/// first use loads the system's crypto library while the patch's frames wait).
/// </summary>
internal static class StartWarmUp
{
    public static void Begin()
    {
        Client.ScriptApi.ScriptBinder.BeginWarmUp();
        Font.PreloadDefaultFace();
        _ = WebRequest.WarmUp().ContinueWith(_ => StartTrace.Mark("HTTP stack warmed up"), TaskScheduler.Default);
        _ = Task.Run(WarmHash);
    }

    static void WarmHash()
    {
        using (var hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5)) hash.GetHashAndReset();
        MD5.HashData(Stream.Null);
        StartTrace.Mark("download hash warmed up");
    }
}
