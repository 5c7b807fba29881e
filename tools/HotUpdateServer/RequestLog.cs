namespace HotUpdateServer;

/// <summary>
/// The latest requests, one line each ("android/files.json?v=1 Range:bytes=0-"), in arrival order. A fixed
/// ring written without a lock: a request takes the next slot with one atomic add and stores its line, so a
/// long run neither grows it nor makes requests wait for each other.
/// </summary>
sealed class RequestLog(int capacity)
{
    readonly string?[] _slots = new string?[capacity];
    long _next;

    public void Add(string line)
    {
        long slot = Interlocked.Increment(ref _next) - 1;
        Volatile.Write(ref _slots[slot % _slots.Length], line);
    }

    /// <summary>The remembered lines, oldest first; a slot taken but not yet written is left out.</summary>
    public string[] Snapshot()
    {
        long end = Volatile.Read(ref _next);
        long start = Math.Max(0, end - _slots.Length);
        var lines = new List<string>((int)(end - start));
        for (long i = start; i < end; i++)
            if (Volatile.Read(ref _slots[i % _slots.Length]) is { } line) lines.Add(line);
        return lines.ToArray();
    }
}
