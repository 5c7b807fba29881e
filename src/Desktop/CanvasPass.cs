using Engine;
using Engine.Rendering;

namespace Desktop;

/// <summary>
/// Draws the UI's cameras and canvases inside the window's frame: a pass of the frame's draw pipeline runs
/// the render pipeline onto the same backend. The render pipeline's own frame hook, which runs outside
/// that frame, only reaches the backend's resource calls (textures, fonts, targets); its drawing is dropped.
/// </summary>
public static class CanvasPass
{
    public const int Order = 1000;
    static readonly Bridge Shared = new();
    static bool _installed;

    static CanvasPass() => EngineLoop.ResetHandlers += () => _installed = false;

    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        RenderPipeline.Backend = Shared;
        DrawPipeline.AddPass(Order, Draw);
    }

    static void Draw(IDrawBackend frame)
    {
        Shared.Active = true;
        try { RenderPipeline.RenderFrame(); }
        finally { Shared.Active = false; }
    }

    sealed class Bridge : IDrawBackend
    {
        public bool Active;
        static IDrawBackend? Inner => DrawPipeline.Backend;
        bool Drawing => Active && Inner != null;

        public int Width => Inner?.Width ?? Screen.Width;
        public int Height => Inner?.Height ?? Screen.Height;
        public void BeginFrame(Color clear) { }
        public void EndFrame() { }
        public void Clear(Color color) { if (Drawing) Inner!.Clear(color); }
        public void FillRect(Rect rect, Color color) { if (Drawing) Inner!.FillRect(rect, color); }
        public TextureId CreateTexture(int width, int height, ReadOnlySpan<byte> rgba) => Inner?.CreateTexture(width, height, rgba) ?? default;
        public void UpdateTexture(TextureId texture, ReadOnlySpan<byte> rgba) => Inner?.UpdateTexture(texture, rgba);
        public void DestroyTexture(TextureId texture) => Inner?.DestroyTexture(texture);
        public void DrawTexture(TextureId texture, Rect source, Rect destination, Color tint) { if (Drawing) Inner!.DrawTexture(texture, source, destination, tint); }
        public void DrawTriangles(TextureId texture, ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices) { if (Drawing) Inner!.DrawTriangles(texture, vertices, indices); }
        public FontId LoadFont(string path, int baseSize = 32) => Inner?.LoadFont(path, baseSize) ?? default;
        public void DrawText(FontId font, string text, Vector2 topLeft, float size, Color color) { if (Drawing) Inner!.DrawText(font, text, topLeft, size, color); }
        public Vector2 MeasureText(FontId font, string text, float size) => Inner?.MeasureText(font, text, size) ?? default;
        public void PushClip(Rect rect) { if (Drawing) Inner!.PushClip(rect); }
        public void PopClip() { if (Drawing) Inner!.PopClip(); }
        public RenderTargetId CreateRenderTarget(int width, int height) => Inner?.CreateRenderTarget(width, height) ?? default;
        public void DestroyRenderTarget(RenderTargetId target) => Inner?.DestroyRenderTarget(target);
        public void SetRenderTarget(RenderTargetId target) { if (Drawing) Inner!.SetRenderTarget(target); }
        public TextureId GetRenderTargetTexture(RenderTargetId target) => Inner?.GetRenderTargetTexture(target) ?? default;
        public byte[] ReadPixels(Rect area, RenderTargetId target = default) => Inner?.ReadPixels(area, target) ?? [];
        public void SaveScreenshot(string path) => Inner?.SaveScreenshot(path);
    }
}
