using System.Globalization;
using System.Text.Json;

namespace Engine.Json;

/// <summary>
/// A node of parsed JSON text: an object, array, string, number, boolean or null. Missing keys and
/// indexes give null; the As... reads give a kind's value or the default for another kind.
/// </summary>
public sealed class JSONNode
{
    /// <summary>A visitor of an object's entries (key and value) or an array's (index as text and value).</summary>
    public delegate void Visitor(string key, JSONNode value);

    readonly JsonElement _e;

    JSONNode(JsonElement e) => _e = e;

    /// <summary>Parses JSON text; a text that is not JSON fails with the parser's message and position.</summary>
    public static JSONNode Parse(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text ?? "", new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            return new JSONNode(doc.RootElement.Clone());
        }
        catch (JsonException e) { throw new FormatException("not JSON: " + e.Message, e); }
    }

    public string Kind => _e.ValueKind switch
    {
        JsonValueKind.Object => "object",
        JsonValueKind.Array => "array",
        JsonValueKind.String => "string",
        JsonValueKind.Number => "number",
        JsonValueKind.True or JsonValueKind.False => "boolean",
        _ => "null",
    };

    public bool IsObject => _e.ValueKind == JsonValueKind.Object;
    public bool IsArray => _e.ValueKind == JsonValueKind.Array;
    public bool IsNull => _e.ValueKind == JsonValueKind.Null;
    public int Count => _e.ValueKind switch { JsonValueKind.Array => _e.GetArrayLength(), JsonValueKind.Object => _e.EnumerateObject().Count(), _ => 0 };
    public string[] Keys => IsObject ? _e.EnumerateObject().Select(p => p.Name).ToArray() : [];
    public bool HasKey(string key) => IsObject && _e.TryGetProperty(key, out _);

    public JSONNode? Get(string key) => IsObject && _e.TryGetProperty(key, out var v) ? new JSONNode(v) : null;
    public JSONNode? At(int index) => IsArray && index >= 0 && index < _e.GetArrayLength() ? new JSONNode(_e[index]) : null;

    public string AsString => _e.ValueKind switch
    {
        JsonValueKind.String => _e.GetString()!,
        JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => _e.GetRawText(),
        _ => "",
    };

    public double AsNumber => _e.ValueKind switch
    {
        JsonValueKind.Number => _e.GetDouble(),
        JsonValueKind.String when double.TryParse(_e.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out double d) => d,
        JsonValueKind.True => 1,
        _ => 0,
    };

    public int AsInt => (int)AsNumber;
    public bool AsBool => _e.ValueKind == JsonValueKind.True || (_e.ValueKind == JsonValueKind.String && _e.GetString() == "true") || (_e.ValueKind == JsonValueKind.Number && _e.GetDouble() != 0);

    /// <summary>Visits each entry in order; nothing for a plain value.</summary>
    public void ForEach(Visitor visit)
    {
        if (IsObject) foreach (var p in _e.EnumerateObject()) visit(p.Name, new JSONNode(p.Value));
        else if (IsArray)
        {
            int i = 0;
            foreach (var v in _e.EnumerateArray()) visit((i++).ToString(CultureInfo.InvariantCulture), new JSONNode(v));
        }
    }

    /// <summary>The node as JSON text.</summary>
    public string ToJson() => _e.GetRawText();
    public override string ToString() => ToJson();
}
