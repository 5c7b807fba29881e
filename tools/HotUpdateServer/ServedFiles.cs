using System.Collections.Concurrent;
using System.Text;

namespace HotUpdateServer;

/// <summary>
/// The files served under a root, each opened once and opened again when it changed. Looked up by the
/// request's path as it came (still percent-encoded), so a known file costs no string and no decoding:
/// only one stamp call to see it did not change.
/// </summary>
sealed class ServedFiles : IDisposable
{
    readonly string _root;
    readonly ConcurrentDictionary<string, ServedFile> _files = new(StringComparer.Ordinal);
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
        var file = Resolve(DecodedPath(raw)) is { } full ? ServedFile.Open(full, Path.GetRelativePath(_root, full).Replace('\\', '/')) : null;
        if (file == null) _files.TryRemove(raw, out _);
        else _files[raw] = file;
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
        foreach (var file in _files.Values) file.Handle.Dispose();
        _files.Clear();
    }
}
