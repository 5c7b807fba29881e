namespace Engine.Rendering;

/// <summary>A texture created by a drawing backend (0 is none).</summary>
public readonly record struct TextureId(int Value)
{
    public bool IsNone => Value == 0;
}

/// <summary>A font loaded by a drawing backend (0 is the backend's default font).</summary>
public readonly record struct FontId(int Value);

/// <summary>An off-screen target of a drawing backend (0 is the screen).</summary>
public readonly record struct RenderTargetId(int Value)
{
    public static RenderTargetId Screen => default;
    public bool IsScreen => Value == 0;
}

/// <summary>One vertex of a triangle list: position in target pixels (y up; z ignored), colour, texture coordinate.</summary>
public struct DrawVertex
{
    public Vector3 Position;
    public Color32 Color;
    public Vector2 Uv;

    public DrawVertex(Vector3 position, Color32 color, Vector2 uv) { Position = position; Color = color; Uv = uv; }
}

/// <summary>
/// Where frames are drawn. Coordinates are pixels of the current target with the origin at the
/// bottom-left and y running up; texture rows are given top row first (as decoded images are);
/// texture coordinates have (0, 0) at the bottom-left of the image. A backend that shows a window
/// flips y once, inside itself.
/// </summary>
public interface IDrawBackend
{
    /// <summary>Size of the screen in pixels.</summary>
    int Width { get; }
    int Height { get; }

    /// <summary>Starts a frame: the screen target is cleared with the colour.</summary>
    void BeginFrame(Color clear);

    /// <summary>Ends the frame; the screen now holds what was drawn (readable until the next frame begins).</summary>
    void EndFrame();

    /// <summary>Clears the current target.</summary>
    void Clear(Color color);

    void FillRect(Rect rect, Color color);

    TextureId CreateTexture(int width, int height, ReadOnlySpan<byte> rgba);
    void UpdateTexture(TextureId texture, ReadOnlySpan<byte> rgba);
    void DestroyTexture(TextureId texture);

    /// <summary>Draws the source rectangle (texture pixels, y up from the bottom-left of the image) into the destination, tinted.</summary>
    void DrawTexture(TextureId texture, Rect source, Rect destination, Color tint);

    /// <summary>Textured, coloured triangles (texture none: colour only); three indices per triangle.</summary>
    void DrawTriangles(TextureId texture, ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices);

    /// <summary>Loads a TrueType font file; the default font when it cannot be read.</summary>
    FontId LoadFont(string path, int baseSize = 32);

    /// <summary>Draws one line of text; <paramref name="topLeft"/> is the top-left corner of its line box.</summary>
    void DrawText(FontId font, string text, Vector2 topLeft, float size, Color color);

    /// <summary>Width and height of one line of text.</summary>
    Vector2 MeasureText(FontId font, string text, float size);

    /// <summary>Limits drawing to a rectangle of the current target until <see cref="PopClip"/>.</summary>
    void PushClip(Rect rect);
    void PopClip();

    RenderTargetId CreateRenderTarget(int width, int height);
    void DestroyRenderTarget(RenderTargetId target);
    /// <summary>Draws into a render target (or the screen) from now on.</summary>
    void SetRenderTarget(RenderTargetId target);
    /// <summary>The texture that holds a render target's pixels.</summary>
    TextureId GetRenderTargetTexture(RenderTargetId target);

    /// <summary>
    /// RGBA pixels of a rectangle of the last finished frame (or of a render target), rows from the
    /// bottom up (row 0 is the rectangle's bottom row).
    /// </summary>
    byte[] ReadPixels(Rect area, RenderTargetId target = default);

    /// <summary>Saves the last finished frame as a PNG file.</summary>
    void SaveScreenshot(string path);
}
