namespace Engine.Rendering;

/// <summary>
/// The scene's lights as shaders read them, published as shader globals once per frame before the
/// cameras draw: "_LightCount" (up to <see cref="Max"/>), "_LightPosition" (xyz the position of a point or
/// spot light with w 1, or the direction a directional light shines in with w 0), "_LightColor" (colour
/// times intensity, w the range) and "_AmbientColor" (the render settings' ambient light times its
/// intensity); and the clock as "_Time" (t / 20, t, 2t, 3t in game seconds). A scene without lights
/// is drawn unlit. Backends without shaders shade lit materials per vertex with <see cref="Shade"/>.
/// </summary>
public static class SceneLights
{
    public const int Max = 4;

    static readonly int CountId = Shader.PropertyToID("_LightCount"), PositionId = Shader.PropertyToID("_LightPosition"),
        ColorId = Shader.PropertyToID("_LightColor"), AmbientId = Shader.PropertyToID("_AmbientColor"), TimeId = Shader.PropertyToID("_Time");
    static readonly Vector4[] s_positions = new Vector4[Max], s_colors = new Vector4[Max];
    static Vector4 s_ambient;

    /// <summary>Lights published for the frame being drawn.</summary>
    public static int Count { get; private set; }

    internal static void Publish()
    {
        int n = 0;
        var lights = Light.Registered;
        for (int i = 0; i < lights.Count && n < Max; i++)
        {
            var l = lights[i];
            if (!l.IsEnabledAndActive || l.Intensity <= 0) continue;
            if (l.Type == LightType.Directional) { var f = l.Transform.Forward; s_positions[n] = new Vector4(f.X, f.Y, f.Z, 0); }
            else { var p = l.Transform.Position; s_positions[n] = new Vector4(p.X, p.Y, p.Z, 1); }
            s_colors[n] = new Vector4(l.Color.R * l.Intensity, l.Color.G * l.Intensity, l.Color.B * l.Intensity, l.Range);
            n++;
        }
        for (int i = n; i < Max; i++) { s_positions[i] = default; s_colors[i] = default; }
        Count = n;
        var a = RenderSettings.AmbientLight;
        float k = RenderSettings.AmbientIntensity;
        s_ambient = new Vector4(a.R * k, a.G * k, a.B * k, 1);
        Shader.SetGlobalInt(CountId, n);
        Shader.SetGlobalVectorArray(PositionId, s_positions);
        Shader.SetGlobalVectorArray(ColorId, s_colors);
        Shader.SetGlobalVector(AmbientId, s_ambient);
        float t = Time.TimeSinceStart;
        Shader.SetGlobalVector(TimeId, new Vector4(t / 20, t, t * 2, t * 3));
    }

    /// <summary>A colour lit at a world point with a world normal, as "lighting.glsl" lights it.</summary>
    public static Color32 Shade(Color32 c, Vector3 worldPos, Vector3 normal)
    {
        if (Count <= 0) return c;
        float r = s_ambient.X, g = s_ambient.Y, b = s_ambient.Z;
        for (int i = 0; i < Count; i++)
        {
            Vector4 p = s_positions[i], col = s_colors[i];
            Vector3 toLight;
            float atten = 1;
            if (p.W < 0.5f) toLight = -new Vector3(p.X, p.Y, p.Z).Normalized;
            else
            {
                Vector3 d = new Vector3(p.X, p.Y, p.Z) - worldPos;
                float dist = d.Magnitude;
                toLight = d / MathF.Max(dist, 1e-4f);
                float q = Math.Clamp(1 - dist / MathF.Max(col.W, 1e-4f), 0, 1);
                atten = q * q;
            }
            float lambert = MathF.Max(Vector3.Dot(normal, toLight), 0) * atten;
            r += col.X * lambert; g += col.Y * lambert; b += col.Z * lambert;
        }
        static byte Mul(byte v, float k) => (byte)Math.Clamp(v * k + 0.5f, 0, 255);
        return new Color32(Mul(c.R, r), Mul(c.G, g), Mul(c.B, b), c.A);
    }
}
