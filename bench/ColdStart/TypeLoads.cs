using System.Diagnostics.Tracing;

namespace ColdStart;

/// <summary>
/// The runtime's type-load events of this process (KORVO_COUNT_TYPE_LOADS=1 on a --bind-once child): the types whose
/// load ended inside a window, counted and, with KORVO_COUNT_TYPE_LOADS=2, listed on standard error. The events arrive
/// on the runtime's dispatch thread, so the window is read by their time stamps.
/// </summary>
internal sealed class TypeLoads : EventListener
{
    // the runtime provider's TypeDiagnostic keyword; TypeLoadStop is its event 74
    const EventKeywords TypeDiagnostic = (EventKeywords)0x8000000000;
    const int TypeLoadStop = 74;
    readonly List<(DateTime At, string Name)> _loads = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, TypeDiagnostic);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventId != TypeLoadStop || e.PayloadNames is not { } names) return;
        int at = names.IndexOf("TypeName");
        string name = at >= 0 ? e.Payload![at] as string ?? "" : "";
        lock (_loads) _loads.Add((e.TimeStamp, name));
    }

    /// <summary>The types loaded between the two times, once each (waits a moment for the dispatch thread to catch up).</summary>
    public string[] Between(DateTime from, DateTime to)
    {
        Thread.Sleep(500);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        lock (_loads)
            foreach ((DateTime at, string name) in _loads)
                if (at >= from && at <= to) seen.Add(name);
        return seen.Order(StringComparer.Ordinal).ToArray();
    }
}
