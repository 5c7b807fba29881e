namespace Engine.Rendering;

/// <summary>
/// Shaders by name. The drawing backends know a shader only by its name and the material values;
/// every name the client uses is registered up front.
/// </summary>
public sealed class Shader : EngineObject
{
    static readonly Dictionary<string, Shader> s_byName = new(StringComparer.Ordinal);
    static readonly Dictionary<string, int> s_ids = new(StringComparer.Ordinal);
    static readonly Dictionary<int, object> s_globals = new();

    public static readonly string[] BuiltInNames =
    {
        "UI/Default", "Unlit/UI-Default_Gray", "Hidden/UI/Emoji", "Custom/Enable", "Painter/PaintMain", "Q7/Diffuse",
        "Unlit/Texture", "Unlit/Color", "Standard", "Sprites/Default", "Hidden/BlitCopy",
    };

    public int RenderQueue { get; set; } = 3000;

    Shader(string name) { Name = name; }

    static Shader()
    {
        RegisterBuiltIns();
        EngineLoop.ResetHandlers += () =>
        {
            s_globals.Clear();
            // Back to the built-in registry: shaders registered since go, destroyed built-ins come back.
            foreach (var n in s_byName.Keys.Where(k => Array.IndexOf(BuiltInNames, k) < 0).ToList()) s_byName.Remove(n);
            RegisterBuiltIns();
        };
    }

    static void RegisterBuiltIns()
    {
        foreach (var n in BuiltInNames)
            if (!s_byName.TryGetValue(n, out var s) || s.IsDestroyed)
                s_byName[n] = new Shader(n) { RenderQueue = n.StartsWith("UI/") || n.Contains("UI") ? 3000 : 2000 };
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

    public static void SetGlobalFloat(string name, float v) => s_globals[PropertyToID(name)] = v;
    public static void SetGlobalInt(string name, int v) => s_globals[PropertyToID(name)] = v;
    public static void SetGlobalVector(string name, Vector4 v) => s_globals[PropertyToID(name)] = v;
    public static void SetGlobalColor(string name, Color v) => s_globals[PropertyToID(name)] = v;
    /// <summary>Stores a copy of the array (into the one stored before when it has the same length, so republishing allocates nothing).</summary>
    public static void SetGlobalVectorArray(string name, Vector4[] v)
    {
        int id = PropertyToID(name);
        if (s_globals.TryGetValue(id, out var old) && old is Vector4[] kept && kept.Length == v.Length) v.CopyTo(kept, 0);
        else s_globals[id] = (Vector4[])v.Clone();
    }
    public static void SetGlobalVectorArray(string name, List<Vector4> v) => s_globals[PropertyToID(name)] = v.ToArray();
    public static float GetGlobalFloat(string name) => s_globals.TryGetValue(PropertyToID(name), out var v) && v is float f ? f : 0;
    public static int GetGlobalInt(string name) => s_globals.TryGetValue(PropertyToID(name), out var v) && v is int i ? i : 0;
    public static Vector4 GetGlobalVector(string name) => s_globals.TryGetValue(PropertyToID(name), out var v) && v is Vector4 x ? x : default;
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
        foreach (var kv in source._props) _props[kv.Key] = kv.Value;
        foreach (var k in source._keywords) _keywords.Add(k);
        _queue = source._queue; HideFlags = source.HideFlags;
    }

    /// <summary>Render queue; −1 reads the shader's.</summary>
    public int RenderQueue { get => _queue < 0 ? Shader.RenderQueue : _queue; set { _queue = value; Version++; } }

    public Texture? MainTexture { get => GetTexture(MainTexId); set => SetTexture(MainTexId, value); }
    public Color Color { get => GetColor(ColorId); set => SetColor(ColorId, value); }

    void Set(int id, object? v) { if (v is null) _props.Remove(id); else _props[id] = v; Version++; }
    T Get<T>(int id, T dflt) => _props.TryGetValue(id, out var v) && v is T t ? t : dflt;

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
    public void SetTexture(string name, Texture? t) => Set(Shader.PropertyToID(name), t);
    public void SetTexture(int id, Texture? t) => Set(id, t);
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));
    public Texture? GetTexture(int id) => _props.TryGetValue(id, out var v) && v is Texture t && !t.IsDestroyed ? t : null;

    public void EnableKeyword(string k) { if (_keywords.Add(k)) Version++; }
    public void DisableKeyword(string k) { if (_keywords.Remove(k)) Version++; }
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
    internal void CopyFrom(PropertyBlock o) { _v.Clear(); foreach (var kv in o._v) _v[kv.Key] = kv.Value; }
}
