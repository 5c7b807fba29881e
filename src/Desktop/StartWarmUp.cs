using Engine;
using Engine.UI;
using Engine.Web;

namespace Desktop;

/// <summary>
/// What the start-up will wait for later, begun on the thread pool as the process starts: the script
/// registration pass (130-230 ms in a cold process), the CJK font the first label needs and the HTTP
/// stack the version file is fetched with (each a gap of 70-110 ms in the start-up timeline,
/// KORVO_TRACE_START=1, while the frames waited).
/// </summary>
internal static class StartWarmUp
{
    public static void Begin()
    {
        Client.ScriptApi.ScriptBinder.BeginWarmUp();
        Font.PreloadDefaultFace();
        _ = WebRequest.WarmUp().ContinueWith(_ => StartTrace.Mark("HTTP stack warmed up"), TaskScheduler.Default);
    }
}
