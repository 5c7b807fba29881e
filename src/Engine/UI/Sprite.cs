using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A rectangle of a texture with a pivot and nine-slice borders. Rect and pivot are in texture
/// pixels (pivot measured from the rect's bottom-left); border is left, bottom, right, top in pixels.
/// </summary>
public sealed class Sprite : EngineObject
{
    public Texture2D Texture { get; }
    public Rect Rect { get; }
    public Rect TextureRect => Rect;
    public Vector2 TextureRectOffset => Vector2.Zero;
    public Vector2 Pivot { get; }
    public Vector4 Border { get; }
    public float PixelsPerUnit { get; }
    public bool Packed { get; internal set; }

    Sprite(Texture2D tex, Rect rect, Vector2 pivotPixels, float ppu, Vector4 border)
    {
        Texture = tex; Rect = rect; Pivot = pivotPixels; PixelsPerUnit = ppu; Border = border;
        Name = tex.Name;
    }

    /// <summary>Make a sprite; the pivot is given normalised (0..1 of the rect).</summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100, uint extrude = 0, Vector4 border = default)
    {
        if (texture is null) throw new ArgumentNullException(nameof(texture));
        if (rect.X < 0 || rect.Y < 0 || rect.X + rect.Width > texture.Width + 0.001f || rect.Y + rect.Height > texture.Height + 0.001f)
            throw new ArgumentException($"sprite rect {rect} lies outside the {texture.Width}x{texture.Height} texture");
        return new Sprite(texture, rect, new Vector2(pivot.X * rect.Width, pivot.Y * rect.Height), pixelsPerUnit <= 0 ? 100 : pixelsPerUnit, border);
    }

    /// <summary>Texture coordinates of the rect: left, bottom, right, top.</summary>
    public Vector4 OuterUV => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, (Rect.X + Rect.Width) / Texture.Width, (Rect.Y + Rect.Height) / Texture.Height);

    /// <summary>Texture coordinates inside the borders: left, bottom, right, top.</summary>
    public Vector4 InnerUV => new((Rect.X + Border.X) / Texture.Width, (Rect.Y + Border.Y) / Texture.Height,
        (Rect.X + Rect.Width - Border.Z) / Texture.Width, (Rect.Y + Rect.Height - Border.W) / Texture.Height);

    public Bounds Bounds => new(new Vector3((Rect.Width / 2 - Pivot.X) / PixelsPerUnit, (Rect.Height / 2 - Pivot.Y) / PixelsPerUnit, 0),
        new Vector3(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit, 0));
}

/// <summary>Sprites packed together, found by name.</summary>
public sealed class SpriteAtlas : EngineObject
{
    readonly List<Sprite> _sprites = new();
    public SpriteAtlas(string name, IEnumerable<Sprite> sprites) { Name = name; _sprites.AddRange(sprites); foreach (var s in _sprites) s.Packed = true; }
    public int SpriteCount => _sprites.Count;
    public Sprite? GetSprite(string name) => _sprites.FirstOrDefault(s => s.Name == name && !s.IsDestroyed);
    public int GetSprites(Sprite[] into) { int n = Math.Min(into.Length, _sprites.Count); for (int i = 0; i < n; i++) into[i] = _sprites[i]; return n; }
    public Sprite[] GetSprites() => _sprites.ToArray();
    public bool CanBindTo(Sprite s) => _sprites.Contains(s);
}
