/*
 * Holds the lightmap array and mode as static state, which the handler added by the static
 * constructor returns to empty and NonDirectional on an engine reset.
 */
namespace Engine.Rendering;

public enum LightmapsMode { NonDirectional = 0, CombinedDirectional = 1 }

public static class LightmapSettings
{
    static LightmapSettings() => EngineLoop.ResetHandlers += Reset;

    public static LightmapData[] Lightmaps { get; set; } = Array.Empty<LightmapData>();
    public static LightmapsMode LightmapsMode { get; set; } = LightmapsMode.NonDirectional;
    internal static void Reset() { Lightmaps = Array.Empty<LightmapData>(); LightmapsMode = LightmapsMode.NonDirectional; }
}
