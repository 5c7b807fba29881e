using System.Collections.Concurrent;

namespace Korvo;

/// <summary>
/// Watches a content folder for changed files (development mode). The file system's events arrive on its
/// own threads and only mark the file; the frame thread takes the marked files once they have been quiet
/// for <see cref="SettleMilliseconds"/>, so an editor's several writes of one save are one change. A frame
/// with nothing changed costs one read of a flag.
/// </summary>
public sealed class DevWatcher : IDisposable
{
    private static readonly string[] s_noFiles = [];

    private readonly FileSystemWatcher _watcher;
    private readonly ConcurrentDictionary<string, byte> _changed = new(StringComparer.Ordinal);
    private int _pending;
    private long _lastEvent;

    public DevWatcher(string folder)
    {
        Folder = Path.GetFullPath(folder);
        _watcher = new FileSystemWatcher(Folder)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size,
        };
        _watcher.Changed += OnEvent;
        _watcher.Created += OnEvent;
        _watcher.Renamed += OnEvent;
        _watcher.EnableRaisingEvents = true;
    }

    public string Folder { get; }

    /// <summary>How long a changed file must stay quiet before it is taken.</summary>
    public int SettleMilliseconds { get; set; } = 150;

    /// <summary>Whether a change is waiting (settled or not).</summary>
    public bool HasChanges => Volatile.Read(ref _pending) != 0;

    /// <summary>Marks a file as changed, as the watcher's events do (tests, and saves the events may miss).</summary>
    public void Mark(string path)
    {
        string full = Path.GetFullPath(path);
        if (IsScratch(full)) return;
        _changed[full] = 0;
        Volatile.Write(ref _lastEvent, Environment.TickCount64);
        Volatile.Write(ref _pending, 1);
    }

    /// <summary>The changed files once quiet, in path order; empty (and allocation-free) when nothing changed.</summary>
    public IReadOnlyList<string> Take()
    {
        if (Volatile.Read(ref _pending) == 0) return s_noFiles;
        if (Environment.TickCount64 - Volatile.Read(ref _lastEvent) < SettleMilliseconds) return s_noFiles;
        // A file marked from here on sets the flag again and is taken next time.
        Volatile.Write(ref _pending, 0);
        var files = new List<string>();
        foreach (string path in _changed.Keys)
            if (_changed.TryRemove(path, out _) && File.Exists(path)) files.Add(path);
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    public void Dispose() => _watcher.Dispose();

    private void OnEvent(object sender, FileSystemEventArgs e) => Mark(e.FullPath);

    // Editors' swap, backup and temporary files are not content.
    private static bool IsScratch(string path)
    {
        string name = Path.GetFileName(path);
        return name.Length == 0 || name.StartsWith('.') || name.StartsWith('#') || name.EndsWith('~')
            || name.EndsWith(".swp", StringComparison.Ordinal) || name.EndsWith(".tmp", StringComparison.Ordinal);
    }
}
