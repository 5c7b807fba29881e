using System.Runtime.CompilerServices;

namespace Engine.Rendering;

/// <summary>
/// Shaders by name. A shader carries its GLSL source (<see cref="ShaderSource"/>) when the content has one:
/// the built-in names take theirs from the shader files shipped with the engine, and content bundles may
/// bring more (or replace one) by name. Backends that run shaders compile the source; the others draw
/// by the material values alone. A shader without a usable source draws with the backend's default.
/// </summary>
public sealed class Shader : EngineObject
{
    static readonly Dictionary<string, Shader> s_byName = new(StringComparer.Ordinal);
    static readonly Dictionary<string, int> s_ids = new(StringComparer.Ordinal);
    static readonly Dictionary<int, object> s_globals = new();
    static Dictionary<string, ShaderSource>? s_shipped;

    public static readonly string[] BuiltInNames =
    {
        "UI/Default", "Unlit/UI-Default_Gray", "Hidden/UI/Emoji", "Custom/Enable", "Painter/PaintMain", "Q7/Diffuse",
        "Unlit/Texture", "Unlit/Color", "Standard", "Sprites/Default", "Hidden/BlitCopy",
        "Hidden/PostOutline", "Hidden/OutlineMask", "Q7/Grass", "Hidden/PaintStamp",
    };

    public int RenderQueue { get; set; } = 3000;

    /// <summary>The GLSL of this shader, or null when it has none (backends use their default).</summary>
    public ShaderSource? Source { get; private set; }

    /// <summary>Grows whenever the source is replaced, so that backends compile it again.</summary>
    public int SourceVersion { get; private set; }

    /// <summary>Grows on every change of a global value, so that backends know when to upload them again.</summary>
    internal static int GlobalsVersion { get; private set; }

    Shader(string name) { Name = name; Source = Shipped().GetValueOrDefault(name); }

    /// <summary>The shader sources shipped inside the engine (the content's "res/shaders" files), by name.</summary>
    static Dictionary<string, ShaderSource> Shipped()
    {
        if (s_shipped is not null) return s_shipped;
        var map = new Dictionary<string, ShaderSource>(StringComparer.Ordinal);
        var asm = typeof(Shader).Assembly;
        foreach (string res in asm.GetManifestResourceNames())
        {
            if (!res.EndsWith(".shader", StringComparison.Ordinal)) continue;
            using var s = asm.GetManifestResourceStream(res)!;
            using var r = new StreamReader(s);
            var src = ShaderSource.Parse(r.ReadToEnd());
            if (src.Name.Length > 0) map[src.Name] = src;
            foreach (string alias in src.Aliases) map[alias] = src;
        }
        return s_shipped = map;
    }

    /// <summary>Gives a shader (found or made by the source's name) this source; returns it.</summary>
    public static Shader Register(ShaderSource source)
    {
        var s = Create(source.Name);
        s.Source = source;
        s.SourceVersion++;
        foreach (string alias in source.Aliases) { var a = Create(alias); a.Source = source; a.SourceVersion++; }
        return s;
    }

    /// <summary>
    /// The shader of a content asset: its text is either a bare shader name or a shader source, which
    /// registers (or replaces) the source under its name.
    /// </summary>
    public static Shader FromContent(string text)
    {
        if (!ShaderSource.LooksLikeSource(text)) return Find(text) ?? Create(text);
        var src = ShaderSource.Parse(text);
        if (src.Problem is not null) EngineConsole.LogError($"Shader \"{src.Name}\": {src.Problem}; it draws with the default shader.");
        return Register(src);
    }

    static Shader()
    {
        RegisterBuiltIns();
        EngineLoop.ResetHandlers += () =>
        {
            s_globals.Clear();
            GlobalsVersion++;
            // Back to the built-in registry: shaders registered since go, destroyed built-ins come back.
            foreach (var n in s_byName.Keys.Where(k => Array.IndexOf(BuiltInNames, k) < 0).ToList()) s_byName.Remove(n);
            RegisterBuiltIns();
        };
    }

    static void RegisterBuiltIns()
    {
        foreach (var n in BuiltInNames)
        {
            if (!s_byName.TryGetValue(n, out var s) || s.IsDestroyed)
                s_byName[n] = new Shader(n) { RenderQueue = n.StartsWith("UI/") || n.Contains("UI") ? 3000 : 2000 };
            else if (!ReferenceEquals(s.Source, Shipped().GetValueOrDefault(n)))
            {
                s.Source = Shipped().GetValueOrDefault(n);
                s.SourceVersion++;
            }
        }
    }

    /// <summary>The shader of that name, or null when none is registered.</summary>
    public static Shader? Find(string name) => s_byName.TryGetValue(name, out var s) && !s.IsDestroyed ? s : null;

    /// <summary>Register a shader name (content may bring its own); returns the existing one when present.</summary>
    public static Shader Create(string name)
    {
        if (Find(name) is { } s) return s;
        return s_byName[name] = new Shader(name);
    }

    public static int PropertyToID(string name)
    {
        lock (s_ids)
        {
            if (!s_ids.TryGetValue(name, out int id)) s_ids[name] = id = s_ids.Count + 1;
            return id;
        }
    }

    public static void SetGlobalFloat(string name, float v) => SetGlobal(PropertyToID(name), v);
    public static void SetGlobalInt(string name, int v) => SetGlobal(PropertyToID(name), v);
    public static void SetGlobalVector(string name, Vector4 v) => SetGlobal(PropertyToID(name), v);
    public static void SetGlobalColor(string name, Color v) => SetGlobal(PropertyToID(name), v);

    /// <summary>Stores a value type without boxing it anew when the same kind of value was stored before.</summary>
    static void SetGlobal<T>(int id, T v) where T : struct
    {
        GlobalsVersion++;
        if (s_globals.TryGetValue(id, out var old) && old is StrongBox<T> box) box.Value = v;
        else s_globals[id] = new StrongBox<T>(v);
    }

    /// <summary>Stores a copy of the array (into the one stored before when it has the same length, so republishing allocates nothing).</summary>
    public static void SetGlobalVectorArray(string name, Vector4[] v) => SetGlobalVectorArray(PropertyToID(name), v);
    internal static void SetGlobalVectorArray(int id, ReadOnlySpan<Vector4> v)
    {
        GlobalsVersion++;
        if (s_globals.TryGetValue(id, out var old) && old is Vector4[] kept && kept.Length == v.Length) v.CopyTo(kept);
        else s_globals[id] = v.ToArray();
    }
    public static void SetGlobalVectorArray(string name, List<Vector4> v) => SetGlobalVectorArray(PropertyToID(name), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(v));
    internal static void SetGlobalInt(int id, int v) => SetGlobal(id, v);
    /// <summary>A texture for every shader that reads it (null removes it).</summary>
    public static void SetGlobalTexture(string name, Texture? t) => SetGlobalTexture(PropertyToID(name), t);
    internal static void SetGlobalTexture(int id, Texture? t)
    {
        if (t is null ? !s_globals.Remove(id) : s_globals.TryGetValue(id, out var old) && ReferenceEquals(old, t)) return;
        if (t is not null) s_globals[id] = t;
        GlobalsVersion++;
    }
    internal static void SetGlobalVector(int id, Vector4 v) => SetGlobal(id, v);

    /// <summary>A global value by property id: a float, int, vector or colour box, or a vector array.</summary>
    internal static object? Global(int id) => s_globals.TryGetValue(id, out var v) ? v : null;
    public static float GetGlobalFloat(string name) => s_globals.TryGetValue(PropertyToID(name), out var v) && v is StrongBox<float> f ? f.Value : 0;
    public static int GetGlobalInt(string name) => s_globals.TryGetValue(PropertyToID(name), out var v) && v is StrongBox<int> i ? i.Value : 0;
    public static Vector4 GetGlobalVector(string name) => s_globals.TryGetValue(PropertyToID(name), out var v) && v is StrongBox<Vector4> x ? x.Value : default;
    public static Vector4[] GetGlobalVectorArray(string name) => s_globals.TryGetValue(PropertyToID(name), out var v) && v is Vector4[] a ? a : Array.Empty<Vector4>();
}

[Flags]
public enum HideFlags { None = 0, HideInHierarchy = 1, HideInInspector = 2, DontSaveInEditor = 4, NotEditable = 8, DontSaveInBuild = 16, DontUnloadUnusedAsset = 32, DontSave = 52, HideAndDontSave = 61 }

/// <summary>A shader with property values (colours, floats, integers, vectors, textures) and keywords.</summary>
public class Material : EngineObject
{
    readonly Dictionary<int, object> _props = new();
    readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    int _queue = -1;
    static readonly int MainTexId = Shader.PropertyToID("_MainTex"), ColorId = Shader.PropertyToID("_Color");

    public Shader Shader { get; set; }
    public HideFlags HideFlags { get; set; }
    /// <summary>Grows on every change, so that cached draw batches can tell a changed material.</summary>
    public int Version { get; private set; }

    public Material(Shader shader) { Shader = shader ?? throw new ArgumentNullException(nameof(shader)); Name = shader.Name; }

    public Material(Material source)
    {
        Shader = source.Shader; Name = source.Name;
        foreach (var kv in source._props) _props[kv.Key] = kv.Value is IStrongBox b ? Rebox(b) : kv.Value;
        foreach (var k in source._keywords) _keywords.Add(k);
        _queue = source._queue; HideFlags = source.HideFlags;
    }

    static object Rebox(IStrongBox b) => b switch
    {
        StrongBox<float> f => new StrongBox<float>(f.Value),
        StrongBox<int> i => new StrongBox<int>(i.Value),
        StrongBox<Color> c => new StrongBox<Color>(c.Value),
        StrongBox<Vector4> v => new StrongBox<Vector4>(v.Value),
        _ => b,
    };

    /// <summary>Render queue; −1 reads the shader's.</summary>
    public int RenderQueue { get => _queue < 0 ? Shader.RenderQueue : _queue; set { _queue = value; Version++; } }

    public Texture? MainTexture { get => GetTexture(MainTexId); set => SetTexture(MainTexId, value); }
    public Color Color { get => GetColor(ColorId); set => SetColor(ColorId, value); }

    // Values are kept in boxes of their own that later sets of the same kind write into, so that a
    // material changed every frame (an image effect's values) allocates nothing.
    void Set<T>(int id, T v) where T : struct
    {
        if (_props.TryGetValue(id, out var old) && old is StrongBox<T> box) { if (EqualityComparer<T>.Default.Equals(box.Value, v)) return; box.Value = v; }
        else _props[id] = new StrongBox<T>(v);
        Version++;
    }
    void SetRef(int id, Texture? t)
    {
        if (t is null) { if (_props.Remove(id)) Version++; return; }
        if (_props.TryGetValue(id, out var old) && ReferenceEquals(old, t)) return;
        _props[id] = t;
        Version++;
    }
    T Get<T>(int id, T dflt) where T : struct => _props.TryGetValue(id, out var v) && v is StrongBox<T> t ? t.Value : dflt;

    public bool HasProperty(string name) => _props.ContainsKey(Shader.PropertyToID(name));
    public void SetColor(string name, Color c) => Set(Shader.PropertyToID(name), c);
    public void SetColor(int id, Color c) => Set(id, c);
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));
    public Color GetColor(int id) => Get(id, id == ColorId ? Color.White : default(Color));
    public void SetFloat(string name, float v) => Set(Shader.PropertyToID(name), v);
    public void SetFloat(int id, float v) => Set(id, v);
    public float GetFloat(string name) => Get(Shader.PropertyToID(name), 0f);
    public float GetFloat(int id) => Get(id, 0f);
    public void SetInt(string name, int v) => Set(Shader.PropertyToID(name), v);
    public void SetInt(int id, int v) => Set(id, v);
    public int GetInt(string name) => Get(Shader.PropertyToID(name), 0);
    public void SetVector(string name, Vector4 v) => Set(Shader.PropertyToID(name), v);
    public void SetVector(int id, Vector4 v) => Set(id, v);
    public Vector4 GetVector(string name) => Get(Shader.PropertyToID(name), default(Vector4));
    public void SetTexture(string name, Texture? t) => SetRef(Shader.PropertyToID(name), t);
    public void SetTexture(int id, Texture? t) => SetRef(id, t);
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));
    public Texture? GetTexture(int id) => _props.TryGetValue(id, out var v) && v is Texture t && !t.IsDestroyed ? t : null;

    public void EnableKeyword(string k) { if (_keywords.Add(k)) { Version++; _keywordList = null; _keywordKey = null; } }
    public void DisableKeyword(string k) { if (_keywords.Remove(k)) { Version++; _keywordList = null; _keywordKey = null; } }

    string[]? _keywordList;
    string? _keywordKey;
    /// <summary>The enabled keywords as one text (a backend's key for a shader variant), kept until they change.</summary>
    internal string KeywordKey => _keywordKey ??= string.Join(' ', SortedKeywords);
    /// <summary>The enabled keywords in ordinal order, kept until they change (backends pick a shader variant by them).</summary>
    internal string[] SortedKeywords => _keywordList ??= _keywords.Order(StringComparer.Ordinal).ToArray();

    /// <summary>A property value by id (a boxed float, int, vector or colour, or a texture), or null.</summary>
    internal object? Value(int id) => _props.TryGetValue(id, out var v) ? v : null;
    public bool IsKeywordEnabled(string k) => _keywords.Contains(k);
    public string[] ShaderKeywords => _keywords.OrderBy(k => k, StringComparer.Ordinal).ToArray();
}

/// <summary>Per-renderer overrides of material values, shared by many renderers.</summary>
public sealed class PropertyBlock
{
    readonly Dictionary<int, object> _v = new();
    public bool IsEmpty => _v.Count == 0;
    public void Clear() => _v.Clear();
    public void SetFloat(string name, float v) => _v[Shader.PropertyToID(name)] = v;
    public void SetFloat(int id, float v) => _v[id] = v;
    public void SetInt(string name, int v) => _v[Shader.PropertyToID(name)] = v;
    public void SetInt(int id, int v) => _v[id] = v;
    public void SetColor(string name, Color v) => _v[Shader.PropertyToID(name)] = v;
    public void SetColor(int id, Color v) => _v[id] = v;
    public void SetVector(string name, Vector4 v) => _v[Shader.PropertyToID(name)] = v;
    public void SetTexture(string name, Texture v) => _v[Shader.PropertyToID(name)] = v;
    public float GetFloat(string name) => _v.TryGetValue(Shader.PropertyToID(name), out var x) && x is float f ? f : 0;
    public float GetFloat(int id) => _v.TryGetValue(id, out var x) && x is float f ? f : 0;
    public int GetInt(string name) => _v.TryGetValue(Shader.PropertyToID(name), out var x) && x is int i ? i : 0;
    public Color GetColor(string name) => _v.TryGetValue(Shader.PropertyToID(name), out var x) && x is Color c ? c : default;
    public Color GetColor(int id) => _v.TryGetValue(id, out var x) && x is Color c ? c : default;
    public Vector4 GetVector(string name) => _v.TryGetValue(Shader.PropertyToID(name), out var x) && x is Vector4 c ? c : default;
    /// <summary>A value by property id (a boxed float, int, colour or vector, or a texture), or null.</summary>
    internal object? Value(int id) => _v.TryGetValue(id, out var x) ? x : null;
    internal void CopyFrom(PropertyBlock o) { _v.Clear(); foreach (var kv in o._v) _v[kv.Key] = kv.Value; }
}
