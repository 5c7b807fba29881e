namespace Engine.Content;

/// <summary>
/// Bundle files whose index is read on the thread pool ahead of their load (the start scene's bundle, as the
/// process starts, beside the rest of the start): the load that follows takes the archive read, or throws what
/// the read threw, instead of reading the file itself. A file written again since the read is read anew.
/// </summary>
public static class BundlePrefetch
{
    sealed record Read(Task<BundleArchive> Archive, DateTime WrittenUtc, long Length);

    static readonly Dictionary<string, Read> s_reads = new(StringComparer.Ordinal);

    /// <summary>
    /// Begins reading the bundle file's index on the thread pool; the next <see cref="ContentBundle.LoadFromFile"/>
    /// of the same path then waits for that read instead of reading the file itself. Nothing for a path that is no
    /// file, for a file whose bundle is loaded (its load gives that bundle) or whose read is pending.
    /// </summary>
    public static void Begin(string path)
    {
        if (ContentPaths.ToFilePath(path) is not { } file || ContentBundle.IsLoaded(file)) return;
        var info = new FileInfo(file);
        if (!info.Exists) return;
        lock (s_reads)
            if (!s_reads.ContainsKey(file))
                s_reads[file] = new Read(Task.Run(() => BundleArchive.Open(file)), info.LastWriteTimeUtc, info.Length);
    }

    /// <summary>The archive read ahead for the file, waited for; null when none was begun or the file changed since.</summary>
    internal static BundleArchive? Take(string file)
    {
        Read? read;
        lock (s_reads)
            if (!s_reads.Remove(file, out read)) return null;
        var info = new FileInfo(file);
        if (info.Exists && info.LastWriteTimeUtc == read.WrittenUtc && info.Length == read.Length)
            return read.Archive.GetAwaiter().GetResult();
        Drop(read);
        return null;
    }

    /// <summary>Reads not taken are closed (the engine's reset).</summary>
    internal static void Reset()
    {
        Read[] left;
        lock (s_reads)
        {
            left = [.. s_reads.Values];
            s_reads.Clear();
        }
        foreach (Read read in left) Drop(read);
    }

    static void Drop(Read read) =>
        read.Archive.ContinueWith(t => { if (t.IsCompletedSuccessfully) t.Result.Dispose(); }, TaskScheduler.Default);
}
