/*
 * Holds process-wide quality values, which a reset handler restores to their defaults.
 */
namespace Engine.Rendering;

public static class QualitySettings
{
    /// <summary>
    /// These values repeat the initialisers below; change both together.
    /// </summary>
    static QualitySettings() => EngineLoop.ResetHandlers += () => { ShadowDistance = 150; VSyncCount = 1; AntiAliasing = 0; QualityLevel = 2; };

    public static float ShadowDistance { get; set; } = 150;
    public static int VSyncCount { get; set; } = 1;
    public static int AntiAliasing { get; set; }
    public static int QualityLevel { get; set; } = 2;
}
