namespace Engine.Rendering;

/// <summary>
/// The paint layer of "Painter/PaintMain" surfaces, on backends that run shaders: when the published paint
/// points ("_PaintDataArray" below "_PaintDataArrayCount") or the paintable surfaces' ground rectangle
/// change, every point is stamped again, in order, into a render texture over that rectangle (ink in
/// red, erase marks blended back to none), before the cameras draw; the surfaces' shader reads it as the
/// global "_PaintTex" with "_PaintRect". So the ink costs each drawn pixel one texture read, whatever the
/// number of points.
/// </summary>
internal static class PaintLayer
{
    public const int Size = 1024;
    const string SurfaceShader = "Painter/PaintMain";

    static readonly int ArrayId = Shader.PropertyToID("_PaintDataArray"), CountId = Shader.PropertyToID("_PaintDataArrayCount"),
        TexId = Shader.PropertyToID("_PaintTex"), RectId = Shader.PropertyToID("_PaintRect");
    static readonly Vector4[] s_drawn = new Vector4[1023];
    static int s_drawnCount = -1;
    static Rect s_drawnRect;
    static RenderTexture? s_layer;
    static Material? s_stamp;
    static DrawVertex[] s_quads = Array.Empty<DrawVertex>();

    internal static void Reset() { s_drawnCount = -1; s_layer = null; s_stamp = null; }

    public static void Update(IDrawBackend dev)
    {
        if (dev is not IShaderDrawing shaders) return;
        int count = Shader.Global(CountId) is System.Runtime.CompilerServices.StrongBox<int> c ? c.Value : 0;
        var points = Shader.Global(ArrayId) as Vector4[];
        if (count <= 0 || points is null) { s_drawnCount = 0; return; }
        count = Math.Min(count, Math.Min(points.Length, s_drawn.Length));
        if (!SurfaceRect(out Rect rect)) return;
        if (s_layer is null || s_layer.IsDestroyed) { s_layer = new RenderTexture(Size, Size, 0) { Name = "Paint layer" }; s_drawnCount = -1; }
        if (count == s_drawnCount && rect == s_drawnRect && points.AsSpan(0, count).SequenceEqual(s_drawn.AsSpan(0, count))) return;
        points.AsSpan(0, count).CopyTo(s_drawn);
        s_drawnCount = count;
        s_drawnRect = rect;

        if (s_quads.Length < count * 4) s_quads = new DrawVertex[Math.Max(count * 4, s_quads.Length * 2)];
        float sx = Size / rect.Width, sz = Size / rect.Height;
        for (int i = 0; i < count; i++)
        {
            Vector4 p = points[i];
            int code = (int)p.W;
            float r = MathF.Max(code / 6400, 0.5f);
            bool erase = (code & 4) != 0;
            var col = erase ? new Color32(0, 0, 0, 255) : new Color32(255, 255, 255, 255);
            float cx = (p.X - rect.X) * sx, cy = (p.Z - rect.Y) * sz, rx = r * sx, ry = r * sz;
            s_quads[i * 4] = new DrawVertex(new Vector3(cx - rx, cy - ry, 0), col, new Vector2(0, 0));
            s_quads[i * 4 + 1] = new DrawVertex(new Vector3(cx - rx, cy + ry, 0), col, new Vector2(0, 1));
            s_quads[i * 4 + 2] = new DrawVertex(new Vector3(cx + rx, cy + ry, 0), col, new Vector2(1, 1));
            s_quads[i * 4 + 3] = new DrawVertex(new Vector3(cx + rx, cy - ry, 0), col, new Vector2(1, 0));
        }
        var before = RenderPipeline.CurrentTarget;
        RenderPipeline.SetTargetOf(dev, s_layer);
        dev.Clear(new Color(0, 0, 0, 0));
        shaders.SetMaterial(s_stamp ??= new Material(Shader.Find("Hidden/PaintStamp") ?? Shader.Create("Hidden/PaintStamp")));
        if (dev is IQuadDrawing quads) quads.DrawQuads(default, s_quads.AsSpan(0, count * 4));
        shaders.SetMaterial(null);
        RenderPipeline.SetTarget(dev, before);
        Shader.SetGlobalTexture(TexId, s_layer);
        Shader.SetGlobalVector(RectId, new Vector4(rect.X, rect.Y, 1 / rect.Width, 1 / rect.Height));
    }

    /// <summary>The ground rectangle (x and z) of every enabled renderer drawn with the paint surface shader.</summary>
    static bool SurfaceRect(out Rect rect)
    {
        bool any = false;
        float x0 = 0, z0 = 0, x1 = 0, z1 = 0;
        var all = Renderer.Registered;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (!r.IsEnabledAndActive || r.SharedMaterial?.Shader.Name != SurfaceShader) continue;
            Bounds b = r.Bounds;
            if (!any) { x0 = b.Min.X; z0 = b.Min.Z; x1 = b.Max.X; z1 = b.Max.Z; any = true; }
            else { x0 = MathF.Min(x0, b.Min.X); z0 = MathF.Min(z0, b.Min.Z); x1 = MathF.Max(x1, b.Max.X); z1 = MathF.Max(z1, b.Max.Z); }
        }
        rect = new Rect(x0, z0, MathF.Max(x1 - x0, 0.01f), MathF.Max(z1 - z0, 0.01f));
        return any;
    }
}
