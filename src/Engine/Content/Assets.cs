using System.Buffers.Binary;
using System.Text;

namespace Engine.Content;

/// <summary>A text or byte asset: the bytes as packed and, on demand, their UTF-8 text.</summary>
public sealed class TextAsset : EngineObject
{
    readonly byte[] _bytes;
    string? _text;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        _bytes = bytes;
    }

    public TextAsset(string name, string text) : this(name, Encoding.UTF8.GetBytes(text)) => _text = text;

    /// <summary>The asset's bytes (the array itself; callers must not change it).</summary>
    public byte[] Bytes => _bytes;
    public string Text => _text ??= BundleArchive.DecodeText(_bytes);
    public override string ToString() => Text;
}

/// <summary>The manifest of all bundles: each bundle's full dependency list by flat lower-case name.</summary>
public sealed class BundleManifest : EngineObject
{
    readonly List<string> _bundles = [];
    readonly Dictionary<string, string[]> _deps = new(StringComparer.Ordinal);

    public BundleManifest(string name, ManifestData data)
    {
        Name = name;
        foreach (var (bundle, deps) in data.Bundles)
        {
            if (_deps.ContainsKey(bundle)) continue;
            _bundles.Add(bundle);
            _deps[bundle] = deps.ToArray();
        }
    }

    public string[] GetAllBundles() => _bundles.ToArray();

    /// <summary>Every bundle the named one depends on, directly or not, deepest first; empty for an unknown name.</summary>
    public string[] GetAllDependencies(string bundle) =>
        _deps.TryGetValue(BundleNames.Flat(bundle), out var d) ? (string[])d.Clone() : [];
}

/// <summary>
/// An asset kept as its packed bytes, for kinds whose engine type is made by another area of the engine
/// (see <see cref="ContentAssetFactory"/>).
/// </summary>
public sealed class RawAsset : EngineObject
{
    public RawAsset(string name, AssetKind kind, byte[] bytes)
    {
        Name = name;
        Kind = kind;
        Bytes = bytes;
    }

    public AssetKind Kind { get; }
    public byte[] Bytes { get; }
}

/// <summary>
/// Makes the engine objects of the asset kinds that content bundles hold: 2D textures, sprites (their rect
/// counted from the image's top-left corner, pivot normalised), audio clips (with the length, channels and
/// rate of a WAV, Ogg Vorbis, MP3 or FLAC file; length 0 when its header cannot be read), materials and shaders. Each hook can be replaced.
/// </summary>
public static class ContentAssetFactory
{
    public static Func<string, byte[], EngineObject?>? CreateTexture { get; set; } = DefaultTexture;
    /// <summary>Name, sprite data and the texture asset it cuts from (null when missing).</summary>
    public static Func<string, SpriteData, EngineObject?, EngineObject?>? CreateSprite { get; set; } = DefaultSprite;
    public static Func<string, byte[], EngineObject?>? CreateAudioClip { get; set; } = DefaultAudioClip;
    /// <summary>Name, material data and its texture asset (null when none).</summary>
    public static Func<string, MaterialData, EngineObject?, EngineObject?>? CreateMaterial { get; set; } = DefaultMaterial;
    public static Func<string, EngineObject?>? CreateShader { get; set; } = Rendering.Shader.FromContent;

    static EngineObject? DefaultTexture(string name, byte[] bytes)
    {
        if (Rendering.Texture2D.ImageSizeProblem(bytes) is { } problem)
        {
            EngineConsole.LogError($"Texture \"{name}\" {problem}");
            return null;
        }
        var t = new Rendering.Texture2D(1, 1) { Name = name };
        if (t.LoadImage(bytes)) return t;
        EngineConsole.LogError($"Texture \"{name}\" is not a PNG or JPEG image");
        return null;
    }

    static EngineObject? DefaultSprite(string name, SpriteData data, EngineObject? texture)
    {
        if (texture is not Rendering.Texture2D tex)
        {
            EngineConsole.LogError($"Sprite \"{name}\" has no texture \"{data.Texture}\"");
            return null;
        }
        float[] r = data.Rect ?? [0, 0, tex.Width, tex.Height];
        var rect = new Rect(r[0], tex.Height - r[1] - r[3], r[2], r[3]);
        var pivot = data.Pivot is { } p ? new Vector2(p[0], p[1]) : new Vector2(0.5f, 0.5f);
        var border = data.Border is { } b ? new Vector4(b[0], b[1], b[2], b[3]) : default;
        try
        {
            var sprite = UI.Sprite.Create(tex, rect, pivot, data.PixelsPerUnit, 0, border);
            sprite.Name = name;
            return sprite;
        }
        catch (ArgumentException ex)
        {
            EngineConsole.LogError($"Sprite \"{name}\": {ex.Message}");
            return null;
        }
    }

    static EngineObject? DefaultAudioClip(string name, byte[] d)
    {
        var span = d.AsSpan();
        if (span.Length >= 12 && span[..4].SequenceEqual("RIFF"u8) && span.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            int channels = 0, rate = 0, bits = 16;
            long dataBytes = 0;
            for (long pos = 12; pos + 8 <= span.Length;)
            {
                // A chunk size near the top of the range must not wrap the position round.
                int at = (int)pos;
                int size = BinaryPrimitives.ReadInt32LittleEndian(span.Slice(at + 4, 4));
                if (size < 0) break;
                if (span.Slice(at, 4).SequenceEqual("fmt "u8) && pos + 24 <= span.Length)
                {
                    channels = BinaryPrimitives.ReadInt16LittleEndian(span.Slice(at + 10, 2));
                    rate = BinaryPrimitives.ReadInt32LittleEndian(span.Slice(at + 12, 4));
                    bits = BinaryPrimitives.ReadInt16LittleEndian(span.Slice(at + 22, 2));
                }
                else if (span.Slice(at, 4).SequenceEqual("data"u8)) dataBytes = Math.Min(size, span.Length - pos - 8);
                pos += 8L + size + (size & 1);
            }
            int frameBytes = Math.Max(1, channels * Math.Max(1, bits / 8));
            if (channels > 0 && rate > 0) return new Audio.AudioClip(name, dataBytes / frameBytes / (float)rate, channels, rate, d);
        }
        else if (span.Length >= 58 && span[..4].SequenceEqual("OggS"u8) && span.Slice(29, 6).SequenceEqual("vorbis"u8))
        {
            int channels = span[39];
            int rate = BinaryPrimitives.ReadInt32LittleEndian(span.Slice(40, 4));
            long granule = 0;
            int last = span.LastIndexOf("OggS"u8);
            if (last >= 0 && last + 14 <= span.Length) granule = BinaryPrimitives.ReadInt64LittleEndian(span.Slice(last + 6, 8));
            if (channels > 0 && rate > 0) return new Audio.AudioClip(name, Math.Max(0, granule) / (float)rate, channels, rate, d);
        }
        else if (Audio.AudioClip.FileTypeOf(d) is ".mp3" or ".flac" && Audio.AudioClip.FromBytes(name, d) is { } decoded)
            return decoded;
        // A clip whose header cannot be read is kept with no length; the mixer reports it when it is played.
        return new Audio.AudioClip(name, 0, 2, 44100, d);
    }

    static EngineObject? DefaultMaterial(string name, MaterialData data, EngineObject? texture)
    {
        var shader = Rendering.Shader.Find(data.Shader) ?? Rendering.Shader.Create(data.Shader);
        var m = new Rendering.Material(shader) { Name = name };
        if (data.Color is { } c) m.Color = new Color(c[0], c[1], c[2], c[3]);
        if (texture is Rendering.Texture t) m.MainTexture = t;
        return m;
    }
}
