/*
 * Pairs the optional colour and direction textures of one lightmap.
 */
namespace Engine.Rendering;

public sealed class LightmapData
{
    public Texture2D? LightmapColor { get; set; }
    public Texture2D? LightmapDir { get; set; }
}
