using System.Globalization;
using System.Text.RegularExpressions;

namespace Engine.Rendering;

/// <summary>The GLSL type of a shader property's uniform.</summary>
public enum UniformKind { Float, Int, Vector2, Vector3, Vector4, Texture }

/// <summary>One property of a shader: its uniform's name and type, array length (0: no array) and default value.</summary>
public sealed record ShaderProperty(string Name, int Id, UniformKind Kind, int ArrayLength, Vector4 Default);

/// <summary>
/// A shader as content: GLSL 330 vertex and fragment code with the names of the properties that materials
/// and globals fill in. The text form is a header of "// name:", "// properties:" and "// lit:" lines,
/// then "@vertex" and "@fragment" sections. Each property is a uniform of the code ("_Color=1,1,1,1" gives a
/// default; textures other than the main one take samplers); the main texture is the sampler "texture0".
/// "// also:" lists more names for the same code; "#include \"file.glsl\"" takes in a shared piece of
/// code shipped with the engine; a lit shader reads the light uniforms of "lighting.glsl".
/// Keywords a material enables are defined ("#define KEYWORD") right after the "#version" line.
/// </summary>
public sealed class ShaderSource
{
    public const string MainTextureUniform = "texture0";

    /// <summary>The light uniforms a lit shader gets filled in (published by the render pipeline).</summary>
    public static readonly string[] LightProperties = { "_LightCount", "_LightPosition", "_LightColor", "_AmbientColor" };

    static readonly Regex s_include = new(@"^[ \t]*#include[ \t]+""([\w.-]+)""[ \t]*$", RegexOptions.Multiline | RegexOptions.CultureInvariant);
    static Dictionary<string, string>? s_chunks;

    static readonly Regex s_uniform = new(@"uniform\s+(float|int|vec2|vec3|vec4|sampler2D)\s+(\w+)\s*(?:\[\s*(\d+)\s*\])?\s*;", RegexOptions.CultureInvariant);

    public required string Name { get; init; }
    /// <summary>Further names the same code is registered under.</summary>
    public IReadOnlyList<string> Aliases { get; init; } = Array.Empty<string>();
    public required string Vertex { get; init; }
    public required string Fragment { get; init; }
    /// <summary>Shaded by the scene's lights (its code reads the light uniforms).</summary>
    public bool Lit { get; init; }
    public required IReadOnlyList<ShaderProperty> Properties { get; init; }
    /// <summary>What is wrong with the text (a property without a uniform, a missing section), or null.</summary>
    public string? Problem { get; init; }

    /// <summary>Whether a text is a shader source (rather than a bare shader name).</summary>
    public static bool LooksLikeSource(string text) => text.Contains("@vertex", StringComparison.Ordinal) && text.Contains("@fragment", StringComparison.Ordinal);

    /// <summary>
    /// Reads the text form. A property that names no uniform of the code makes the source unusable: its
    /// <see cref="Problem"/> says which, and backends draw with their default shader instead.
    /// </summary>
    public static ShaderSource Parse(string text, string? fallbackName = null)
    {
        string name = fallbackName ?? "";
        bool lit = false;
        var aliases = new List<string>();
        var declared = new List<(string Name, string? Default)>();
        int v = text.IndexOf("@vertex", StringComparison.Ordinal), f = text.IndexOf("@fragment", StringComparison.Ordinal);
        string header = text[..Math.Max(0, Math.Min(v < 0 ? text.Length : v, f < 0 ? text.Length : f))];
        foreach (string raw in header.Split('\n'))
        {
            string line = raw.Trim();
            if (!line.StartsWith("//", StringComparison.Ordinal)) continue;
            line = line[2..].Trim();
            if (Value(line, "name:") is { } n) name = n;
            else if (Value(line, "lit:") is { } l) lit = l is "yes" or "true";
            else if (Value(line, "also:") is { } a) aliases.AddRange(a.Split(' ', StringSplitOptions.RemoveEmptyEntries));
            else if (Value(line, "properties:") is { } p)
                foreach (string item in p.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                {
                    int eq = item.IndexOf('=');
                    declared.Add(eq < 0 ? (item, null) : (item[..eq], item[(eq + 1)..]));
                }
        }
        if (v < 0 || f < 0)
            return new ShaderSource { Name = name, Vertex = "", Fragment = "", Properties = Array.Empty<ShaderProperty>(), Problem = "it needs an @vertex and an @fragment section" };
        string? missing = null;
        string vertex = Includes(v < f ? text[(v + 7)..f] : text[(v + 7)..], ref missing);
        string fragment = Includes(v < f ? text[(f + 9)..] : text[(f + 9)..v], ref missing);
        if (lit) foreach (string lp in LightProperties) declared.Add((lp, null));
        var uniforms = new Dictionary<string, (UniformKind Kind, int Length)>(StringComparer.Ordinal);
        foreach (string code in new[] { vertex, fragment })
            foreach (Match m in s_uniform.Matches(code))
                uniforms[m.Groups[2].Value] = (KindOf(m.Groups[1].Value), m.Groups[3].Success ? int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture) : 0);
        var props = new List<ShaderProperty>();
        string? problem = missing is null ? null : $"it includes \"{missing}\", which is not shipped";
        foreach (var (pname, dflt) in declared)
        {
            string uniform = pname == "_MainTex" ? MainTextureUniform : pname;
            if (!uniforms.TryGetValue(uniform, out var u)) { problem ??= $"the property \"{pname}\" has no uniform in the code"; continue; }
            props.Add(new ShaderProperty(pname, Shader.PropertyToID(pname), u.Kind, u.Length, ParseDefault(dflt)));
        }
        return new ShaderSource { Name = name, Vertex = vertex.Trim() + "\n", Fragment = fragment.Trim() + "\n", Lit = lit, Properties = props, Problem = problem, Aliases = aliases };
    }

    static string Includes(string code, ref string? missing)
    {
        var chunks = Chunks();
        string? miss = null;
        string result = code;
        for (int depth = 0; depth < 4 && s_include.IsMatch(result); depth++) // included pieces may include others
            result = s_include.Replace(result, m =>
            {
                if (chunks.TryGetValue(m.Groups[1].Value, out var c)) return c;
                miss ??= m.Groups[1].Value;
                return "";
            });
        missing ??= miss;
        return result;
    }

    /// <summary>The shared pieces of GLSL shipped inside the engine ("*.glsl" beside the shader files), by file name.</summary>
    static Dictionary<string, string> Chunks()
    {
        if (s_chunks is not null) return s_chunks;
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        var asm = typeof(ShaderSource).Assembly;
        foreach (string res in asm.GetManifestResourceNames())
        {
            if (!res.StartsWith("shaders/", StringComparison.Ordinal) || !res.EndsWith(".glsl", StringComparison.Ordinal)) continue;
            using var r = new StreamReader(asm.GetManifestResourceStream(res)!);
            map[res["shaders/".Length..]] = r.ReadToEnd();
        }
        return s_chunks = map;
    }

    static string? Value(string line, string key) => line.StartsWith(key, StringComparison.Ordinal) ? line[key.Length..].Trim() : null;

    static UniformKind KindOf(string glsl) => glsl switch
    {
        "float" => UniformKind.Float, "int" => UniformKind.Int, "vec2" => UniformKind.Vector2,
        "vec3" => UniformKind.Vector3, "vec4" => UniformKind.Vector4, _ => UniformKind.Texture,
    };

    static Vector4 ParseDefault(string? text)
    {
        if (string.IsNullOrEmpty(text)) return default;
        var parts = text.Split(',');
        float P(int i) => i < parts.Length && float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) ? x : 0;
        return new Vector4(P(0), P(1), P(2), P(3));
    }

    /// <summary>The code of one stage with the keywords defined after its "#version" line.</summary>
    public static string WithKeywords(string code, IReadOnlyList<string> keywords)
    {
        if (keywords.Count == 0) return code;
        var defines = string.Concat(keywords.Select(k => "#define " + k + "\n"));
        int at = code.IndexOf("#version", StringComparison.Ordinal);
        if (at < 0) return defines + code;
        int eol = code.IndexOf('\n', at);
        return eol < 0 ? code + "\n" + defines : code[..(eol + 1)] + defines + code[(eol + 1)..];
    }
}
