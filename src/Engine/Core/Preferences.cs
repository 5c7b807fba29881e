using System.Text.Json;

namespace Engine;

/// <summary>
/// Stored preferences: text, integer and float values by key, kinds kept apart (a key written as one
/// kind reads as absent as another). Setters do not save; <see cref="Save"/> writes the file at once
/// and quitting saves. The file lives outside the persistent data folder.
/// </summary>
public static class Preferences
{
    private enum Kind { String, Int, Float }

    private readonly record struct Entry(Kind Kind, string? S, int I, float F);

    private static readonly object s_lock = new();
    private static Dictionary<string, Entry>? s_values;
    private static string? s_filePath;
    private static bool s_dirty;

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

    /// <summary>Writes every value to the file now (through a temporary file, so a failed write keeps the old one).</summary>
    public static void Save()
    {
        lock (s_lock)
        {
            if (s_values is null && !s_dirty) return;
            string path = FilePath;
            var doc = new Dictionary<string, object>();
            foreach ((string k, Entry e) in Values)
                doc[k] = e.Kind switch
                {
                    Kind.String => new Dictionary<string, object> { ["s"] = e.S ?? "" },
                    Kind.Int => new Dictionary<string, object> { ["i"] = e.I },
                    _ => new Dictionary<string, object> { ["f"] = e.F },
                };
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir is not null) Directory.CreateDirectory(dir);
            string tmp = path + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(doc, s_json));
            File.Move(tmp, path, overwrite: true);
            s_dirty = false;
        }
    }

    // NaN and the infinities are stored as the texts "NaN", "Infinity" and "-Infinity", so that one odd
    // float cannot make the whole save fail.
    private static readonly JsonSerializerOptions s_json = new()
    {
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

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
        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(path));
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Object) continue;
                if (p.Value.TryGetProperty("s", out JsonElement s) && s.ValueKind == JsonValueKind.String)
                    values[p.Name] = new Entry(Kind.String, s.GetString(), 0, 0f);
                else if (p.Value.TryGetProperty("i", out JsonElement i) && i.TryGetInt32(out int iv))
                    values[p.Name] = new Entry(Kind.Int, null, iv, 0f);
                else if (p.Value.TryGetProperty("f", out JsonElement f) && TryReadFloat(f, out float fv))
                    values[p.Name] = new Entry(Kind.Float, null, 0, fv);
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            EngineConsole.LogWarning($"Preferences file \"{path}\" could not be read ({e.Message}); starting empty.");
            values.Clear();
        }
        return values;
    }

    internal static void Reset()
    {
        lock (s_lock)
        {
            s_values = null;
            s_filePath = null;
            s_dirty = false;
        }
    }
}
