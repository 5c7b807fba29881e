using Engine;
using Engine.Rendering;

/// <summary>One atlas of inline sprites: the texture and its named groups of animation frames.</summary>
public class SpriteAsset : DataAsset
{
    public int Id;
    public bool IsStatic;
    public Texture2D? TexSource;
    public int Row;
    public int Column;
    public float Speed = 10;
    public List<SpriteInforGroup> ListSpriteGroup = new();
}
