/*
 * Turns the quads held in a MeshInfo into one UI mesh drawn with a single atlas material.
 * Assigning MeshInfo marks the graphic dirty, and OnPopulateMesh then reads the vertices and UVs
 * four at a time. The material is built from the sprite asset on first use and cached.
 */
using Engine;
using Engine.Rendering;
using Engine.UI;
using GameEngine.Inline;

/// <summary>Draws the inline sprites of one atlas for every text that uses it, as one mesh.</summary>
public class SpriteGraphic : MaskableGraphic
{
    public const string _defaultShader = "Hidden/UI/Emoji";

    public SpriteAsset? m_spriteAsset;
    [NonCloned] Material? _material;
    [NonCloned] MeshInfo? _meshInfo;

    public override Texture MainTexture => m_spriteAsset?.TexSource is { IsDestroyed: false } t ? t : Texture2D.WhiteTexture;
    public Texture mainTexture => MainTexture;

    public override Material Material
    {
        get
        {
            // The asset's settings are copied only here, so its Speed and Column must be set
            // before the first read. Without an asset nothing is cached and the base material is
            // returned.
            if (_material is null && m_spriteAsset is not null)
            {
                _material = new Material(Shader.Find(_defaultShader) ?? Shader.Create(_defaultShader));
                if (m_spriteAsset.IsStatic) _material.DisableKeyword("EMOJI_ANIMATION");
                else
                {
                    _material.EnableKeyword("EMOJI_ANIMATION");
                    _material.SetFloat("_CellAmount", m_spriteAsset.Column);
                    _material.SetFloat("_Speed", m_spriteAsset.Speed);
                }
                _material.MainTexture = m_spriteAsset.TexSource;
            }
            return _material ?? base.Material;
        }
        set => base.Material = value;
    }

    public Material? material => m_spriteAsset is null && _material is null ? null : Material;

    public MeshInfo? MeshInfo
    {
        get => _meshInfo;
        set
        {
            // Null keeps the current record but empties its lists, so the next rebuild draws
            // nothing.
            if (value is not null) _meshInfo = value;
            else _meshInfo?.Reset();
            SetAllDirty();
        }
    }

    protected internal override void OnPopulateMesh(UIVertexList vh)
    {
        vh.Clear();
        if (_meshInfo?.Vertices is not { } verts || _meshInfo.UVs is not { } uvs) return;
        Color32 c = Color;
        Span<UIVertex> quad = stackalloc UIVertex[4];
        for (int i = 0; i < verts.Count && i < uvs.Count; i++)
        {
            // The buffer is reused and emitted at every fourth vertex; 10 vertices give two quads
            // and the last two are not drawn.
            quad[i % 4] = new UIVertex(verts[i], c, uvs[i]);
            if (i % 4 == 3) vh.AddUIVertexQuad(quad);
        }
    }
}
