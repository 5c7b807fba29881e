/*
 * Turns UTF-8 JSON into plain data objects for scenes, templates, materials, sprites and
 * manifests, and writes manifests and sprites back as compact JSON. Each byte reader passes
 * through ParseDocument, checks the shape of the JSON, and copies what it needs before the
 * document is disposed. Faults in the data come out of these readers as ContentDataException,
 * whose message says where the fault is. Component type names and asset names are kept as text and
 * not looked up here, so data can be read before the things it names exist.
 */
using System.Text;
using System.Text.Json;

namespace Engine.Content;

/// <summary>Thrown for content data (scenes, templates, materials, sprites, manifests) that cannot be read.</summary>
public sealed class ContentDataException(string message) : Exception(message);

/// <summary>One component of a scene object in data: a registered type name and its field values.</summary>
public sealed class ComponentData
{
    /// <summary>
    /// ReadObject refuses a missing or blank name but does not check that the type is registered,
    /// so an unknown type passes reading.
    /// </summary>
    public required string Type { get; init; }
    /// <summary>Field and property values by member name; an object, or absent.</summary>
    public JsonElement? Fields { get; init; }
}

/// <summary>A scene object in data, with its components and children in order.</summary>
public sealed class ObjectData
{
    public required string Name { get; init; }
    /// <summary>
    /// ReadObject assigns this property whether or not the JSON has it, so the default is repeated
    /// there; change both together. The same goes for the tag and the layer.
    /// </summary>
    public bool Active { get; init; } = true;
    public string Tag { get; init; } = "Untagged";
    public int Layer { get; init; }
    /// <summary>
    /// Null when the data gives none, which stays distinct from three zeros. ReadObject lets
    /// through only null or exactly three numbers, for rotation and scale too.
    /// </summary>
    public float[]? Position { get; init; }
    public float[]? Rotation { get; init; }
    public float[]? Scale { get; init; }
    public List<ComponentData> Components { get; init; } = [];
    public List<ObjectData> Children { get; init; } = [];

    /// <summary>
    /// Walks depth first, a parent before its children and siblings in list order: A with children
    /// B and D, where B holds C, gives A, B, C, D. The walk is lazy, so the child lists must not
    /// change while it runs.
    /// </summary>
    public IEnumerable<ObjectData> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in Children)
            foreach (var d in c.SelfAndDescendants()) yield return d;
    }
}

/// <summary>A scene in data: its name and its root objects in creation order.</summary>
public sealed class SceneData
{
    /// <summary>
    /// ReadScene puts the caller's fallback name here when the JSON has none.
    /// </summary>
    public required string Name { get; init; }
    public List<ObjectData> Objects { get; init; } = [];
}

public sealed class MaterialData
{
    public required string Shader { get; init; }
    /// <summary>
    /// Four numbers when read by ReadMaterial, or null when absent.
    /// </summary>
    public float[]? Color { get; init; }
    /// <summary>Name of a texture asset of the same bundle, or absent.</summary>
    public string? Texture { get; init; }
}

public sealed class SpriteData
{
    /// <summary>Name of the texture asset of the same bundle that the sprite cuts from.</summary>
    public required string Texture { get; init; }
    /// <summary>x, y, width, height in pixels; absent for the whole texture.</summary>
    public float[]? Rect { get; init; }
    /// <summary>
    /// Two numbers when read by ReadSprite, while the border has four; null when absent, and
    /// WriteSprite then leaves the member out.
    /// </summary>
    public float[]? Pivot { get; init; }
    public float[]? Border { get; init; }
    /// <summary>
    /// ReadSprite repeats this 100 for a missing member, so the two must stay equal.
    /// </summary>
    public float PixelsPerUnit { get; init; } = 100;
    /// <summary>The atlas the sprite was packed in, or absent.</summary>
    public string? Atlas { get; init; }
}

/// <summary>Every bundle's full dependency list (direct and indirect), by flat lower-case name.</summary>
public sealed class ManifestData
{
    /// <summary>Bundles in the order they were packed, each with its dependencies, deepest first.</summary>
    public List<KeyValuePair<string, List<string>>> Bundles { get; init; } = [];
}

/// <summary>Reading and writing the JSON forms of content data. Writers give the same bytes for the same data.</summary>
public static class ContentJson
{
    /// <summary>
    /// The depth limit also bounds the recursion of ReadObject. Each level of children costs two
    /// JSON levels, the array and the object, so a template can nest 128 objects before parsing
    /// fails.
    /// </summary>
    static readonly JsonDocumentOptions DocOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 256 };

    /// <summary>
    /// The caller must dispose the document. It holds its own copy of the data, so the span need
    /// not outlive the call.
    /// </summary>
    public static JsonDocument ParseDocument(ReadOnlySpan<byte> utf8)
    {
        // The JSON reader does not accept a byte order mark, so one at the start is cut off first.
        if (utf8.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) utf8 = utf8[3..];
        // Checked up front because the parser does not decode the contents of strings; bad bytes
        // there would otherwise fail only later, when the string is read.
        if (!System.Text.Unicode.Utf8.IsValid(utf8)) throw new ContentDataException("not valid UTF-8");
        try
        {
            var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = DocOptions.MaxDepth });
            return JsonDocument.ParseValue(ref reader);
        }
        catch (JsonException ex)
        {
            throw new ContentDataException($"not valid JSON (line {ex.LineNumber + 1}): {FirstSentence(ex.Message)}");
        }
    }

    static string FirstSentence(string message)
    {
        // Cuts off the position details that the JSON library appends, keeping the full stop: "Bad
        // value. LineNumber: 0" has its stop at index 9, so the first 10 characters, "Bad value.",
        // remain. A message without that break is kept whole.
        int i = message.IndexOf(". ", StringComparison.Ordinal);
        return i < 0 ? message : message[..(i + 1)];
    }

    public static SceneData ReadScene(ReadOnlySpan<byte> utf8, string fallbackName)
    {
        try
        {
            using var doc = ParseDocument(utf8);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new ContentDataException("a scene must be a JSON object");
            // Only a missing or null name takes the fallback; an empty string is kept.
            string name = OptString(root, "name") ?? fallbackName;
            var objects = new List<ObjectData>();
            // A scene without "objects" is an empty scene, but an explicit null is not an array
            // and is refused.
            if (root.TryGetProperty("objects", out var list))
            {
                if (list.ValueKind != JsonValueKind.Array) throw new ContentDataException("\"objects\" must be an array");
                int i = 0;
                foreach (var o in list.EnumerateArray()) objects.Add(ReadObject(o, $"objects[{i++}]"));
            }
            return new SceneData { Name = name, Objects = objects };
        }
        catch (InvalidOperationException ex)
        {
            // Reading a string can throw InvalidOperationException; turning it into
            // ContentDataException gives callers one type to catch. A ContentDataException thrown
            // inside the try is not caught here and keeps its more exact message.
            throw Unreadable("scene", ex);
        }
    }

    public static ObjectData ReadTemplate(ReadOnlySpan<byte> utf8)
    {
        try
        {
            using var doc = ParseDocument(utf8);
            return ReadObject(doc.RootElement, "template");
        }
        catch (InvalidOperationException ex)
        {
            throw Unreadable("template", ex);
        }
    }

    /// <summary>
    /// Reads one object and, by recursion, its whole subtree; one bad descendant fails it all. The
    /// element's document must stay open during the call. A direct caller must handle the
    /// InvalidOperationException of an unreadable text itself, as ReadScene and ReadTemplate do.
    /// </summary>
    public static ObjectData ReadObject(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new ContentDataException($"{where}: an object must be a JSON object");
        string? name = OptString(e, "name", where);
        // An empty name is accepted; only a missing or null one is refused.
        if (name == null) throw new ContentDataException($"{where}: an object needs a \"name\"");
        where = where + " (" + name + ")";
        var components = new List<ComponentData>();
        if (e.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) throw new ContentDataException($"{where}: \"components\" must be an array");
            foreach (var c in comps.EnumerateArray())
            {
                if (c.ValueKind != JsonValueKind.Object) throw new ContentDataException($"{where}: a component must be a JSON object");
                string? type = OptString(c, "type", where);
                if (string.IsNullOrWhiteSpace(type)) throw new ContentDataException($"{where}: a component needs a \"type\"");
                JsonElement? fields = null;
                if (c.TryGetProperty("fields", out var f))
                {
                    if (f.ValueKind != JsonValueKind.Object) throw new ContentDataException($"{where}: \"fields\" of {type} must be an object");
                    // The clone is needed because the element otherwise belongs to the document,
                    // which is disposed when the reader returns, long before the fields are used.
                    fields = f.Clone();
                }
                components.Add(new ComponentData { Type = type, Fields = fields });
            }
        }
        var children = new List<ObjectData>();
        if (e.TryGetProperty("children", out var kids))
        {
            if (kids.ValueKind != JsonValueKind.Array) throw new ContentDataException($"{where}: \"children\" must be an array");
            int i = 0;
            // The path grows with the depth, so a fault in a second child reads like "objects[0]
            // (Door)/children[1] (Handle)".
            foreach (var k in kids.EnumerateArray()) children.Add(ReadObject(k, $"{where}/children[{i++}]"));
        }
        return new ObjectData
        {
            Name = name,
            Active = OptBool(e, "active", where) ?? true,
            Tag = OptString(e, "tag", where) ?? "Untagged",
            Layer = OptInt(e, "layer", where) ?? 0,
            Position = OptFloats(e, "position", 3, where),
            Rotation = OptFloats(e, "rotation", 3, where),
            Scale = OptFloats(e, "scale", 3, where),
            Components = components,
            Children = children,
        };
    }

    public static MaterialData ReadMaterial(ReadOnlySpan<byte> utf8)
    {
        try
        {
            using var doc = ParseDocument(utf8);
            var e = doc.RootElement;
            if (e.ValueKind != JsonValueKind.Object) throw new ContentDataException("a material must be a JSON object");
            string? shader = OptString(e, "shader", "material");
            // The shader is the only required member; color and texture stay null when absent.
            if (string.IsNullOrEmpty(shader)) throw new ContentDataException("a material needs a \"shader\" name");
            return new MaterialData { Shader = shader, Color = OptFloats(e, "color", 4, "material"), Texture = OptString(e, "texture", "material") };
        }
        catch (InvalidOperationException ex)
        {
            throw Unreadable("material", ex);
        }
    }

    public static SpriteData ReadSprite(ReadOnlySpan<byte> utf8)
    {
        try
        {
            using var doc = ParseDocument(utf8);
            return ReadSprite(doc.RootElement, "sprite");
        }
        catch (InvalidOperationException ex)
        {
            throw Unreadable("sprite", ex);
        }
    }

    /// <summary>
    /// Works on an element, so a sprite nested in a larger document can be read too; the caller
    /// names the place for messages and keeps the document open.
    /// </summary>
    public static SpriteData ReadSprite(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new ContentDataException($"{where}: a sprite must be a JSON object");
        string? texture = OptString(e, "texture", where);
        if (string.IsNullOrEmpty(texture)) throw new ContentDataException($"{where}: a sprite needs a \"texture\"");
        return new SpriteData
        {
            Texture = texture,
            Rect = OptFloats(e, "rect", 4, where),
            Pivot = OptFloats(e, "pivot", 2, where),
            Border = OptFloats(e, "border", 4, where),
            PixelsPerUnit = OptFloat(e, "pixelsPerUnit", where) ?? 100,
            Atlas = OptString(e, "atlas", where),
        };
    }

    public static ManifestData ReadManifest(ReadOnlySpan<byte> utf8)
    {
        try
        {
            using var doc = ParseDocument(utf8);
            var e = doc.RootElement;
            // The order of the tests matters: TryGetProperty throws on an element that is not an
            // object, so the kind is tested first.
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("bundles", out var b) || b.ValueKind != JsonValueKind.Object)
                throw new ContentDataException("a manifest needs a \"bundles\" object");
            // A list of pairs, not a dictionary, because the order of the bundles carries meaning
            // and must survive reading.
            var list = new List<KeyValuePair<string, List<string>>>();
            foreach (var p in b.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Array) throw new ContentDataException($"manifest: dependencies of {p.Name} must be an array");
                var deps = new List<string>();
                // Entries that are not strings are skipped without an error: ["a", 1, "b"] gives a
                // and b.
                foreach (var x in p.Value.EnumerateArray())
                    if (x.ValueKind == JsonValueKind.String) deps.Add(x.GetString()!);
                list.Add(new(p.Name, deps));
            }
            return new ManifestData { Bundles = list };
        }
        catch (InvalidOperationException ex)
        {
            throw Unreadable("manifest", ex);
        }
    }

    /// <summary>
    /// Gives the form ReadManifest reads, such as {"bundles":{"a":["b"]}}, in the order of the
    /// list.
    /// </summary>
    public static byte[] WriteManifest(ManifestData m) => Write(w =>
    {
        w.WriteStartObject();
        w.WriteStartObject("bundles");
        foreach (var (name, deps) in m.Bundles)
        {
            w.WriteStartArray(name);
            foreach (var d in deps) w.WriteStringValue(d);
            w.WriteEndArray();
        }
        w.WriteEndObject();
        w.WriteEndObject();
    });

    /// <summary>
    /// Optional members that are null are left out, so reading the result gives null again. The
    /// writer throws on a NaN or infinite number.
    /// </summary>
    public static byte[] WriteSprite(SpriteData s) => Write(w =>
    {
        w.WriteStartObject();
        w.WriteString("texture", s.Texture);
        if (s.Rect != null) WriteFloats(w, "rect", s.Rect);
        if (s.Pivot != null) WriteFloats(w, "pivot", s.Pivot);
        if (s.Border != null) WriteFloats(w, "border", s.Border);
        w.WriteNumber("pixelsPerUnit", s.PixelsPerUnit);
        if (s.Atlas != null) w.WriteString("atlas", s.Atlas);
        w.WriteEndObject();
    });

    /// <summary>Re-writes a JSON document compactly, keeping member order, so packed data does not depend on formatting.</summary>
    public static byte[] Normalize(ReadOnlySpan<byte> utf8)
    {
        using var doc = ParseDocument(utf8);
        try
        {
            // Parsing has already dropped comments and trailing commas, so { "a" : 1, } comes out
            // as {"a":1}.
            return Write(w => doc.RootElement.WriteTo(w));
        }
        catch (InvalidOperationException ex)
        {
            throw Unreadable("document", ex);
        }
    }

    static byte[] Write(Action<Utf8JsonWriter> body)
    {
        using var ms = new MemoryStream();
        // The writer buffers, so it must be disposed, and thereby flushed, before ToArray;
        // otherwise the end of the text would be missing. The relaxed encoder writes letters such
        // as é as they are, and changing it changes the bytes of packed data.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = false, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            body(w);
        return ms.ToArray();
    }

    static void WriteFloats(Utf8JsonWriter w, string name, float[] values)
    {
        w.WriteStartArray(name);
        foreach (var v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }

    // A text the JSON reader cannot turn into a string: an escaped lone surrogate, most often.
    static ContentDataException Unreadable(string what, InvalidOperationException ex) =>
        new($"{what}: a text cannot be read ({FirstSentence(ex.Message)})");

    /// <summary>
    /// Missing and null both give null, so the caller picks the default; any other kind is an
    /// error, not a default. When a member appears twice, the last one counts.
    /// </summary>
    static string? OptString(JsonElement e, string name, string where = "")
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw new ContentDataException($"{where}: \"{name}\" must be a string");
        return v.GetString();
    }

    static bool? OptBool(JsonElement e, string name, string where)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new ContentDataException($"{where}: \"{name}\" must be true or false"),
        };
    }

    static int? OptInt(JsonElement e, string name, string where)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        // The kind is tested first because TryGetInt32 throws on anything but a number. It returns
        // false for 1.5 and for 3000000000, which is beyond the int range, so both are refused
        // rather than rounded or wrapped.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) throw new ContentDataException($"{where}: \"{name}\" must be an integer");
        return i;
    }

    static float? OptFloat(JsonElement e, string name, string where)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.Number) throw new ContentDataException($"{where}: \"{name}\" must be a number");
        return v.GetSingle();
    }

    /// <summary>
    /// Absent gives null, but a value that is present must fit exactly: with a count of 3, [1, 2,
    /// 3] is read, while [], [1, 2] and [1, 2, "3"] throw.
    /// </summary>
    static float[]? OptFloats(JsonElement e, string name, int count, string where)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        // Plain loops over the elements: no query code to compile at run time for each element type.
        var numbers = v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == count ? new float[count] : null;
        int i = 0;
        // From here a null array means the value is unfit, whether by kind, length or element, and
        // leads to the one throw below. The index cannot overrun, since the length was matched to
        // the count.
        if (numbers != null)
            foreach (var x in v.EnumerateArray())
            {
                if (x.ValueKind != JsonValueKind.Number) { numbers = null; break; }
                numbers[i++] = x.GetSingle();
            }
        return numbers ?? throw new ContentDataException($"{where}: \"{name}\" must be an array of {count} numbers");
    }

    /// <summary>
    /// Unlike ParseDocument this does not refuse invalid bytes, which become replacement
    /// characters, and it keeps a leading byte order mark.
    /// </summary>
    public static string Utf8(ReadOnlySpan<byte> bytes) => Encoding.UTF8.GetString(bytes);
}
