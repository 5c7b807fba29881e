using System.Text.Json;

namespace Engine;

/// <summary>
/// Stored preferences: text, integer and float values by key, kinds kept apart (a key written as one
/// kind reads as absent as another). Setters do not save; <see cref="Save"/> writes the file at once
/// and quitting saves. The file lives outside the persistent data folder.
/// </summary>
public static class Preferences
{
    // Unknown: an entry of a form this client does not read; its JSON text is written back as it was.
    private enum Kind { String, Int, Float, Unknown }

    private readonly record struct Entry(Kind Kind, string? S, int I, float F);

    /// <summary>Appended to the name of a preferences file that could not be read, which is kept aside under that name.</summary>
    public const string UnreadableSuffix = ".unreadable";

    private static readonly object s_lock = new();
    private static Dictionary<string, Entry>? s_values;
    private static string? s_filePath;
    private static bool s_dirty;
    // A file that could not be read and could not yet be kept aside: no save may overwrite it.
    private static string? s_keepAside;

    /// <summary>The preferences file; defaults to "preferences/prefs.json" under the application data path.</summary>
    public static string FilePath
    {
        get => s_filePath ?? Path.Combine(Platform.ApplicationDataPath, "preferences", "prefs.json");
        set
        {
            lock (s_lock)
            {
                s_filePath = value;
                s_values = null; // read from the new file on next use
                s_dirty = false;
                s_keepAside = null;
            }
        }
    }

    private static Dictionary<string, Entry> Values
    {
        get
        {
            if (s_values is null) s_values = Load(FilePath);
            return s_values;
        }
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (s_lock) return Values.TryGetValue(key, out Entry e) && e.Kind == Kind.String ? e.S ?? "" : defaultValue;
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (s_lock) return Values.TryGetValue(key, out Entry e) && e.Kind == Kind.Int ? e.I : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (s_lock) return Values.TryGetValue(key, out Entry e) && e.Kind == Kind.Float ? e.F : defaultValue;
    }

    public static void SetString(string key, string? value) => Set(key, new Entry(Kind.String, value ?? "", 0, 0f));
    public static void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, null, value, 0f));
    public static void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, null, 0, value));

    private static void Set(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_lock)
        {
            Values[key] = e;
            s_dirty = true;
        }
    }

    public static bool HasKey(string key)
    {
        lock (s_lock) return key is not null && Values.ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        lock (s_lock) { if (key is not null && Values.Remove(key)) s_dirty = true; }
    }

    public static void DeleteAll()
    {
        lock (s_lock) { Values.Clear(); s_dirty = true; }
    }

    /// <summary>
    /// Writes every value to the file now, through a temporary file, so a failed write keeps the old file and
    /// leaves no temporary one behind. Entries of a form this client does not read are written back as they were.
    /// </summary>
    public static void Save()
    {
        lock (s_lock)
        {
            if (s_values is null && !s_dirty) return;
            string path = FilePath;
            if (s_keepAside is not null && !KeepAside(s_keepAside))
                throw new IOException($"Preferences not saved: the unreadable file \"{path}\" could not be kept aside.");
            byte[] bytes = Serialize(Values);
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir is not null) Directory.CreateDirectory(dir);
            string tmp = path + ".tmp";
            try
            {
                File.WriteAllBytes(tmp, bytes);
                File.Move(tmp, path, overwrite: true);
            }
            catch
            {
                try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                throw;
            }
            s_dirty = false;
        }
    }

    private static byte[] Serialize(Dictionary<string, Entry> values)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            foreach ((string k, Entry e) in values)
            {
                w.WritePropertyName(k);
                switch (e.Kind)
                {
                    case Kind.String: w.WriteStartObject(); w.WriteString("s", e.S ?? ""); w.WriteEndObject(); break;
                    case Kind.Int: w.WriteStartObject(); w.WriteNumber("i", e.I); w.WriteEndObject(); break;
                    case Kind.Float:
                        w.WriteStartObject();
                        if (float.IsFinite(e.F)) w.WriteNumber("f", e.F);
                        else w.WriteString("f", float.IsNaN(e.F) ? "NaN" : e.F > 0 ? "Infinity" : "-Infinity");
                        w.WriteEndObject();
                        break;
                    default: w.WriteRawValue(e.S!, skipInputValidation: true); break;
                }
            }
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    // NaN and the infinities are stored as the texts "NaN", "Infinity" and "-Infinity", so that one odd
    // float cannot make the whole save fail.
    private static bool TryReadFloat(JsonElement e, out float value)
    {
        value = 0f;
        if (e.ValueKind == JsonValueKind.Number) return e.TryGetSingle(out value);
        switch (e.ValueKind == JsonValueKind.String ? e.GetString() : null)
        {
            case "NaN": value = float.NaN; return true;
            case "Infinity": value = float.PositiveInfinity; return true;
            case "-Infinity": value = float.NegativeInfinity; return true;
            default: return false;
        }
    }

    private static Dictionary<string, Entry> Load(string path)
    {
        var values = new Dictionary<string, Entry>(StringComparer.Ordinal);
        if (!File.Exists(path)) return values;
        string? problem;
        var unknown = new List<string>();
        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(path));
            problem = doc.RootElement.ValueKind == JsonValueKind.Object ? null : $"it holds a JSON {doc.RootElement.ValueKind.ToString().ToLowerInvariant()}, not an object of entries";
            if (problem is null)
                foreach (JsonProperty p in doc.RootElement.EnumerateObject())
                {
                    Entry? e = ReadEntry(p.Value);
                    if (e is null) unknown.Add(p.Name);
                    values[p.Name] = e ?? new Entry(Kind.Unknown, p.Value.GetRawText(), 0, 0f);
                }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // InvalidOperationException: a name or text that is no valid UTF-16 (a lone surrogate escape).
            problem = e.Message;
        }
        if (problem is not null)
        {
            values.Clear();
            // Keep the file before any save can overwrite it; a user (or support) may still get the values back.
            bool kept = KeepAside(path);
            if (!kept) s_keepAside = path;
            EngineConsole.LogWarning($"Preferences file \"{path}\" could not be read ({problem}); starting empty"
                + (kept ? $", the file is kept as \"{s_keptAs}\"." : "; it could not be kept aside, so nothing will be saved over it."));
        }
        else if (unknown.Count > 0)
            EngineConsole.LogWarning($"Preferences file \"{path}\" has {unknown.Count} entries of a form this client does not read; they are kept as they are: {string.Join(", ", unknown)}");
        return values;
    }

    /// <summary>A text, integer or float entry; null for any other form.</summary>
    private static Entry? ReadEntry(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Object) return null;
        int count = 0;
        foreach (JsonProperty _ in v.EnumerateObject()) count++;
        if (count != 1) return null;
        if (v.TryGetProperty("s", out JsonElement s)) return s.ValueKind == JsonValueKind.String ? new Entry(Kind.String, s.GetString(), 0, 0f) : null;
        if (v.TryGetProperty("i", out JsonElement i)) return i.ValueKind == JsonValueKind.Number && i.TryGetInt32(out int iv) ? new Entry(Kind.Int, null, iv, 0f) : null;
        if (v.TryGetProperty("f", out JsonElement f)) return TryReadFloat(f, out float fv) ? new Entry(Kind.Float, null, 0, fv) : null;
        return null;
    }

    private static string? s_keptAs;

    /// <summary>Moves an unreadable file to a free name ending in ".unreadable" (then ".unreadable-2", ...) beside it.</summary>
    private static bool KeepAside(string path)
    {
        try
        {
            if (!File.Exists(path)) { s_keepAside = null; return true; }
            for (int n = 1; n <= 1000; n++)
            {
                string target = path + UnreadableSuffix + (n == 1 ? "" : "-" + n);
                if (File.Exists(target) || Directory.Exists(target)) continue;
                File.Move(path, target);
                s_keptAs = target;
                s_keepAside = null;
                return true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return false;
    }

    internal static void Reset()
    {
        lock (s_lock)
        {
            s_values = null;
            s_filePath = null;
            s_dirty = false;
            s_keepAside = null;
        }
    }
}
