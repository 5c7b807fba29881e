using Engine;
using Engine.Rendering;
using Engine.UI;
using GameEngine.Inline;

/// <summary>
/// Builds an inline-sprite atlas from sprites of a content bundle and hands it to the
/// <see cref="InlineManager"/> on the same object when it wakes (the content format has no kind for the
/// atlas asset itself). Each sprite becomes a one-frame group under the tag of the same position.
/// </summary>
public class SpriteAssetSource : Behaviour
{
    public int Id;
    public Sprite[] Sprites = Array.Empty<Sprite>();
    public string[] Tags = Array.Empty<string>();
    public float Width = 1;
    /// <summary>Frames per atlas row: more than one makes the atlas animated (each sprite steps through the cells to its right).</summary>
    public int Column = 1;
    public float Speed = 10;

    protected internal override void Awake()
    {
        var asset = DataAsset.Create<SpriteAsset>();
        asset.Id = Id;
        asset.IsStatic = Column <= 1;
        asset.Column = Math.Max(1, Column);
        asset.Row = 1;
        asset.Speed = Speed;
        for (int i = 0; i < Sprites.Length && i < Tags.Length; i++)
        {
            var s = Sprites[i];
            if (s is null) continue;
            asset.TexSource ??= s.Texture;
            var uv = s.OuterUV;
            asset.ListSpriteGroup.Add(new SpriteInforGroup
            {
                Tag = Tags[i],
                Width = Width,
                // in the order of a text quad's corners: top-left, top-right, bottom-right, bottom-left
                ListSpriteInfor = { new SpriteInfor { Id = i, Rect = s.Rect, Uv = [new(uv.X, uv.W), new(uv.Z, uv.W), new(uv.Z, uv.Y), new(uv.X, uv.Y)] } },
            });
        }
        GetComponent<InlineManager>()?.AddGraphicAsset(asset);
    }
}
