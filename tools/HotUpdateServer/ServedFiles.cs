using System.Collections.Concurrent;
using System.Text;

namespace HotUpdateServer;

/// <summary>
/// The files served under a root, each opened once and opened again when it changed. Looked up by the
/// request's path as it came (still percent-encoded), so a known file costs no string and no decoding:
/// only one stamp call to see it did not change. A file is opened once whatever spellings of its path come
/// ("/a%2Eb" and "/a.b" share one handle), and the spellings kept are bounded, so requests cannot pile up handles.
/// </summary>
sealed class ServedFiles : IDisposable
{
    /// <summary>The most request spellings kept; past it they are forgotten and found again.</summary>
    const int MaxSpellings = 10_000;

    readonly string _root;
    readonly ConcurrentDictionary<string, ServedFile> _byFull = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, ServedFile> _files = new(StringComparer.Ordinal); // by the request's raw path
    readonly ConcurrentDictionary<string, ServedFile>.AlternateLookup<ReadOnlySpan<char>> _byRawPath;

    public ServedFiles(string root)
    {
        _root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        _byRawPath = _files.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    /// <summary>The file a request path names ("/android/a%20b.json"); null when there is none under the root.</summary>
    public ServedFile? Find(ReadOnlySpan<byte> rawPath)
    {
        Span<char> key = rawPath.Length <= 512 ? stackalloc char[rawPath.Length] : new char[rawPath.Length];
        Encoding.Latin1.GetChars(rawPath, key);
        // A replaced handle may still be sent from by a request in flight: the runtime closes it once unreachable.
        if (_byRawPath.TryGetValue(key, out var known) && known.IsCurrent()) return known;
        string raw = new(key);
        var file = Resolve(DecodedPath(raw)) is { } full ? Opened(full) : null;
        if (file == null)
        {
            _files.TryRemove(raw, out _);
            return null;
        }
        if (_files.Count >= MaxSpellings) _files.Clear();
        _files[raw] = file;
        return file;
    }

    // The one served file of a full path, opened again when it changed.
    ServedFile? Opened(string full)
    {
        if (_byFull.TryGetValue(full, out var known) && known.IsCurrent()) return known;
        var file = ServedFile.Open(full, Path.GetRelativePath(_root, full).Replace('\\', '/'));
        if (file == null) _byFull.TryRemove(full, out _);
        else _byFull[full] = file;
        return file;
    }

    /// <summary>A request path decoded, without its leading "/": what the request log shows of a path that names no file.</summary>
    public static string DecodedPath(string raw) => Uri.UnescapeDataString(raw).TrimStart('/');

    /// <summary>The full path of a decoded path, or null when it leaves the root.</summary>
    string? Resolve(string rel)
    {
        try
        {
            string full = Path.GetFullPath(Path.Combine(_root, rel));
            return full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        foreach (var file in _byFull.Values) file.Handle.Dispose();
        _byFull.Clear();
        _files.Clear();
    }
}
