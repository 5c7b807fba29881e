/*
 * Turns a material into the GL program and uniform values that the next draws use. SetMaterial
 * gets a Program from ProgramOf, which compiles on a cache miss, binds it if it differs from
 * _program, and lets Upload send the values. DrawSceneMesh, Blit and DrawQuads then draw with
 * whatever is bound, so SetMaterial has to come before them. Since raylib collects vertices in a
 * batch, a change of shader or uniform must flush that batch first, or waiting vertices would be
 * drawn with the new state.
 */
using System.Runtime.CompilerServices;
using Engine.Rendering;
using Raylib_cs;
using RShader = Raylib_cs.Shader;
using EShader = Engine.Rendering.Shader;
using Material = Engine.Rendering.Material;

namespace Engine.Window;

/// <summary>
/// The content's shaders in the window: each shader (and set of keywords) is compiled on first use; one
/// that does not compile, or names a property without a uniform, is reported once with the compiler's
/// message and draws with raylib's default shader. Uniforms are uploaded only when a value changed, so
/// draws with one shader and equal values stay in one batch.
/// </summary>
public sealed partial class WindowBackend : IShaderDrawing
{
    /// <summary>
    /// One compiled variant of a shader and what its uniforms hold now. The arrays run parallel to
    /// Source.Properties, index for index; they stay empty when IsDefault is set, and Upload is
    /// skipped then.
    /// </summary>
    private sealed class Program
    {
        public RShader Shader;
        public bool IsDefault;
        public ShaderSource? Source;
        public int SourceVersion;
        public int[] Locs = Array.Empty<int>();
        public Vector4[] Last = Array.Empty<Vector4>();
        public object?[] LastArray = Array.Empty<object?>();
        public int[] LastArrayVersion = Array.Empty<int>();
        public bool HasSamplers;
    }

    private readonly Dictionary<(EShader, string), Program> _programs = new();
    private Program? _defaultProgram;
    /// <summary>
    /// The program last given to Rlgl.SetShader; null means unknown and makes SetMaterial bind
    /// again.
    /// </summary>
    private Program? _program;
    private Material? _boundMaterial;
    private PropertyBlock? _boundBlock;
    private int _boundVersion = -1, _boundGlobals = -1;
    private bool _flushAfterDraw;

    private unsafe Program DefaultProgram => _defaultProgram ??= new Program
    {
        Shader = new RShader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() },
        IsDefault = true,
    };

    public unsafe void SetMaterial(Material? material, PropertyBlock? block = null)
    {
        // No version of a block is compared here, so a call with one goes on to Upload. So does
        // the call after a material with extra samplers, whose slots raylib has dropped by then.
        if (ReferenceEquals(material, _boundMaterial) && ReferenceEquals(block, _boundBlock) && block is null
            && (material is null || (material.Version == _boundVersion && EShader.GlobalsVersion == _boundGlobals)) && !_flushAfterDraw)
            return;
        _boundMaterial = material; _boundBlock = block;
        _boundVersion = material?.Version ?? -1; _boundGlobals = EShader.GlobalsVersion;
        Program p = material is null ? DefaultProgram : ProgramOf(material);
        if (!ReferenceEquals(p, _program))
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetShader(p.Shader.Id, p.Shader.Locs);
            _program = p;
        }
        // Cleared before Upload, which sets it again if this material binds a texture of its own.
        _flushAfterDraw = false;
        if (!p.IsDefault) Upload(p, material!, block);
    }

    /// <summary>
    /// A cached program counts only while the shader's source object and version are both
    /// unchanged; otherwise a new one replaces it under the same key.
    /// </summary>
    private Program ProgramOf(Material material)
    {
        EShader shader = material.Shader;
        var key = (shader, material.KeywordKey);
        if (_programs.TryGetValue(key, out Program? p) && p.SourceVersion == shader.SourceVersion && ReferenceEquals(p.Source, shader.Source)) return p;
        p = Compile(shader, material.SortedKeywords);
        _programs[key] = p;
        return p;
    }

    private Program Compile(EShader shader, string[] keywords)
    {
        ShaderSource? src = shader.Source;
        // The fallback records source and version too, so ProgramOf accepts it from the cache and
        // a broken variant is not compiled and logged again until its source changes.
        var fallback = new Program { Shader = DefaultProgram.Shader, IsDefault = true, Source = src, SourceVersion = shader.SourceVersion };
        if (src is null) return fallback; // a name without code: the default shader, as designed
        if (src.Problem is not null)
        {
            EngineConsole.LogError($"Shader \"{shader.Name}\" cannot be used ({src.Problem}); it draws with the default shader.");
            return fallback;
        }
        string vs = ShaderSource.WithKeywords(src.Vertex, keywords), fs = ShaderSource.WithKeywords(src.Fragment, keywords);
        // The trial build is here for its log; raylib builds the program that draws from the same
        // two texts below.
        if (GlNative.CheckProgram(vs, fs) is { } error)
        {
            EngineConsole.LogError($"Shader \"{shader.Name}\" does not compile; it draws with the default shader. {error}");
            return fallback;
        }
        Rlgl.DrawRenderBatchActive();
        RShader rs = Raylib.LoadShaderFromMemory(vs, fs);
        // raylib answers a failed load with its default shader's id, so that counts as a failure
        // just as 0 does.
        if (rs.Id == 0 || rs.Id == Rlgl.GetShaderIdDefault())
        {
            EngineConsole.LogError($"Shader \"{shader.Name}\" could not be loaded; it draws with the default shader.");
            return fallback;
        }
        int n = src.Properties.Count;
        var p = new Program
        {
            Shader = rs, Source = src, SourceVersion = shader.SourceVersion,
            Locs = new int[n], Last = new Vector4[n], LastArray = new object?[n], LastArrayVersion = new int[n],
        };
        for (int i = 0; i < n; i++)
        {
            ShaderProperty prop = src.Properties[i];
            // A uniform the linked program lacks gives -1, and Upload skips it.
            p.Locs[i] = Raylib.GetShaderLocation(rs, prop.Name == "_MainTex" ? ShaderSource.MainTextureUniform : prop.Name);
            p.Last[i] = new Vector4(float.NaN, 0, 0, 0); // nothing uploaded yet
            if (prop.Kind == UniformKind.Texture && prop.Name != "_MainTex") p.HasSamplers = true;
        }
        // the current shader changed under raylib's feet while loading: bind it again when next needed
        _program = null;
        return p;
    }

    /// <summary>
    /// The first value that is not null wins: block, then material, then global. If all are null,
    /// Upload takes the property's default for a plain value.
    /// </summary>
    private static object? ValueOf(int id, Material material, PropertyBlock? block) =>
        block?.Value(id) ?? material.Value(id) ?? EShader.Global(id);

    private void Upload(Program p, Material material, PropertyBlock? block)
    {
        var props = p.Source!.Properties;
        // One flush before the first change is enough, as no vertices are added during Upload. If
        // nothing changed there is none, and the batch keeps growing.
        bool flushed = false;
        for (int i = 0; i < props.Count; i++)
        {
            int loc = p.Locs[i];
            ShaderProperty prop = props[i];
            if (loc < 0 || prop.Name == "_MainTex") continue;
            object? v = ValueOf(prop.Id, material, block);
            if (prop.Kind == UniformKind.Texture)
            {
                // A value that is not a texture, or has no entry in _textures, samples raylib's
                // default texture instead.
                uint tex = v is Texture t && TexEntryOf(RenderPipeline.TextureOf(this, t)) is { } e ? e.Texture.Id : Rlgl.GetTextureIdDefault();
                if (!flushed) { Rlgl.DrawRenderBatchActive(); flushed = true; }
                Rlgl.SetUniformSampler(loc, tex);
                _flushAfterDraw = true;
                continue;
            }
            if (prop.ArrayLength > 0)
            {
                if (v is not Vector4[] arr || arr.Length == 0) continue;
                // The same array is sent again only once the globals version has moved; elements
                // changed in place do not show before that.
                if (ReferenceEquals(p.LastArray[i], arr) && p.LastArrayVersion[i] == _boundGlobals) continue;
                if (!flushed) { Rlgl.DrawRenderBatchActive(); flushed = true; }
                p.LastArray[i] = arr; p.LastArrayVersion[i] = _boundGlobals;
                // With an ArrayLength of 16, an array of 20 sends 16 elements; an array of 3 sends
                // 3 and leaves the others as they were.
                Raylib.SetShaderValueV(p.Shader, loc, new Span<Vector4>(arr, 0, Math.Min(arr.Length, prop.ArrayLength)), ShaderUniformDataType.Vec4, Math.Min(arr.Length, prop.ArrayLength));
                continue;
            }
            Vector4 value = v is null ? prop.Default : AsVector(v);
            if (value == p.Last[i]) continue;
            if (!flushed) { Rlgl.DrawRenderBatchActive(); flushed = true; }
            p.Last[i] = value;
            switch (prop.Kind)
            {
                case UniformKind.Int: Raylib.SetShaderValue(p.Shader, loc, (int)value.X, ShaderUniformDataType.Int); break;
                case UniformKind.Float: Raylib.SetShaderValue(p.Shader, loc, value.X, ShaderUniformDataType.Float); break;
                case UniformKind.Vector2: Raylib.SetShaderValue(p.Shader, loc, new System.Numerics.Vector2(value.X, value.Y), ShaderUniformDataType.Vec2); break;
                case UniformKind.Vector3: Raylib.SetShaderValue(p.Shader, loc, new System.Numerics.Vector3(value.X, value.Y, value.Z), ShaderUniformDataType.Vec3); break;
                default: Raylib.SetShaderValue(p.Shader, loc, new System.Numerics.Vector4(value.X, value.Y, value.Z, value.W), ShaderUniformDataType.Vec4); break;
            }
        }
    }

    private TexEntry? TexEntryOf(TextureId id) => _textures.TryGetValue(id.Value, out TexEntry? e) ? e : null;

    /// <summary>
    /// Pads a value with zeros so that scalars and vectors share one comparison: 0.5 becomes (0.5,
    /// 0, 0, 0). An unlisted type gives zeros, not the property's default.
    /// </summary>
    private static Vector4 AsVector(object v) => v switch
    {
        StrongBox<float> f => new Vector4(f.Value, 0, 0, 0),
        float f => new Vector4(f, 0, 0, 0),
        StrongBox<int> i => new Vector4(i.Value, 0, 0, 0),
        int i => new Vector4(i, 0, 0, 0),
        StrongBox<Color> c => new Vector4(c.Value.R, c.Value.G, c.Value.B, c.Value.A),
        Color c => new Vector4(c.R, c.G, c.B, c.A),
        StrongBox<Vector4> x => x.Value,
        Vector4 x => x,
        _ => default,
    };

    /// <summary>Called after each draw: draws needing extra samplers go out at once (raylib forgets its sampler slots at every flush).</summary>
    private void AfterDraw()
    {
        if (!_flushAfterDraw) return;
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// Normals count only when there is one per vertex; otherwise each triangle gets its face
    /// normal. Indices after the last full triple are ignored: 7 indices give two triangles.
    /// </summary>
    public void DrawSceneMesh(TextureId texture, ReadOnlySpan<DrawVertex> worldVertices, ReadOnlySpan<Vector3> worldNormals, ReadOnlySpan<int> indices)
    {
        uint texId = Rlgl.GetTextureIdDefault();
        bool flipped = false;
        if (_textures.TryGetValue(texture.Value, out TexEntry? e)) { texId = e.Texture.Id; flipped = e.Flipped; }
        Rlgl.SetTexture(texId);
        Rlgl.Begin(4); // triangles
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            // The cast turns a negative index into a huge one, so one comparison covers both ends.
            // A bad index drops its whole triangle.
            if ((uint)a >= (uint)worldVertices.Length || (uint)b >= (uint)worldVertices.Length || (uint)c >= (uint)worldVertices.Length) continue;
            Vector3 face = default;
            if (worldNormals.Length != worldVertices.Length)
                face = Vector3.Cross(worldVertices[b].Position - worldVertices[a].Position, worldVertices[c].Position - worldVertices[a].Position).Normalized;
            // Room for three is checked before the first vertex, so a full batch is flushed
            // between triangles, not inside one.
            Rlgl.CheckRenderBatchLimit(3);
            for (int k = 0; k < 3; k++)
            {
                int index = indices[i + k];
                DrawVertex v = worldVertices[index];
                Vector3 n = worldNormals.Length == worldVertices.Length ? worldNormals[index] : face;
                Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
                Rlgl.TexCoord2f(v.Uv.X, flipped ? v.Uv.Y : 1f - v.Uv.Y);
                Rlgl.Normal3f(n.X, n.Y, -n.Z);
                Rlgl.Vertex3f(v.Position.X, v.Position.Y, -v.Position.Z);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        AfterDraw();
    }

    /// <summary>
    /// Covers the whole target with the source, using the current shader. EmitVertex flips y: on a
    /// 600 high target the corner (0, 600) with v = 1 lands at y = 0, with v = 0 if the texture is
    /// not stored flipped.
    /// </summary>
    public void Blit(TextureId source)
    {
        float w = TargetWidth, h = TargetHeight;
        var white = new Color32(255, 255, 255, 255);
        Span<DrawVertex> quad = stackalloc DrawVertex[4]
        {
            new(new Vector3(0, 0, 0), white, new Vector2(0, 0)),
            new(new Vector3(0, h, 0), white, new Vector2(0, 1)),
            new(new Vector3(w, h, 0), white, new Vector2(1, 1)),
            new(new Vector3(w, 0, 0), white, new Vector2(1, 0)),
        };
        DrawQuads(source, quad);
        // DrawQuads may leave the quad in the batch; this draws it before the caller can change
        // the target or the source.
        Rlgl.DrawRenderBatchActive();
    }
}
