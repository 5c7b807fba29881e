using System.Globalization;
using System.Text.Json;

namespace Engine.Content;

/// <summary>One entry of a file list: a path relative to the content root, the MD5 of its bytes (32 lower-case
/// hexadecimal digits) and its length in bytes.</summary>
public readonly record struct FileListEntry(string Path, string Md5, long Size);

/// <summary>
/// The file list "files.json": {"Version": "1.0.0", "Datas": [{"path", "md5", "size"}, ...]}, in the order the
/// packer wrote it. The packer writes it, the patcher and the start-up read it; the reader is strict (a text that
/// is not such an object, or an entry without its three fields or with a size that is not a whole number, is
/// refused) and forgiving where servers differ (numbers for strings, blanks around paths and digests).
/// </summary>
public sealed class FileList
{
    public const string FileName = "files.json";

    public string Version { get; }
    public IReadOnlyList<FileListEntry> Entries { get; }

    public FileList(string version, IReadOnlyList<FileListEntry> entries)
    {
        Version = version;
        Entries = entries;
    }

    /// <summary>
    /// Reads a file-list text; null when it cannot be read. An empty text is the empty list of version "0.0.0";
    /// a text without "Datas" has no entries.
    /// </summary>
    public static FileList? TryParse(string? text)
    {
        if (string.IsNullOrEmpty(text)) return new FileList("0.0.0", []);
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("Version", out var v)) return null;
            string version = AsText(v);
            var entries = new List<FileListEntry>();
            if (!text.Contains("Datas", StringComparison.Ordinal)) return new FileList(version, entries);
            if (!root.TryGetProperty("Datas", out var datas) || datas.ValueKind != JsonValueKind.Array) return null;
            foreach (var e in datas.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("path", out var p) || !e.TryGetProperty("md5", out var m)
                    || !e.TryGetProperty("size", out var s))
                    return null;
                if (!int.TryParse(AsText(s), NumberStyles.None, CultureInfo.InvariantCulture, out int size)) return null;
                entries.Add(new FileListEntry(AsText(p).Trim(), AsText(m).Trim(), size));
            }
            return new FileList(version, entries);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>The list as the packer writes it: indented JSON and a closing line break.</summary>
    public static byte[] Write(string version, IEnumerable<FileListEntry> entries)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("Version", version);
            w.WriteStartArray("Datas");
            foreach (var e in entries)
            {
                w.WriteStartObject();
                w.WriteString("path", e.Path);
                w.WriteString("md5", e.Md5);
                w.WriteNumber("size", e.Size);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    public byte[] Write() => Write(Version, Entries);

    /// <summary>A JSON value as text: a string as it stands, null as "", anything else as its JSON text.</summary>
    public static string AsText(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString()!,
        JsonValueKind.Null => "",
        _ => e.GetRawText(),
    };
}
