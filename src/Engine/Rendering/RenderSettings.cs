/*
 * Holds scene-wide lighting, fog, flare and reflection values as static state. Setters store what
 * they are given without range checks. SceneLights.Publish reads the ambient light and its
 * intensity from here, so a change to either shows at the next publish.
 */
namespace Engine.Rendering;

public enum AmbientMode { Skybox = 0, Trilight = 1, Flat = 3, Custom = 4 }
public enum FogMode { Linear = 1, Exponential = 2, ExponentialSquared = 3 }

/// <summary>The scene's global render settings record.</summary>
public static class RenderSettings
{
    /// <summary>
    /// Runs before the first access to a member, so nobody reads unset values; it also hooks
    /// Defaults to the engine reset.
    /// </summary>
    static RenderSettings() { Defaults(); EngineLoop.ResetHandlers += Defaults; }

    public static Material? Skybox { get; set; }
    public static Light? Sun { get; set; }
    public static AmbientMode AmbientMode { get; set; }
    public static Color AmbientLight { get; set; }
    public static Color AmbientSkyColor { get; set; }
    public static Color AmbientEquatorColor { get; set; }
    public static Color AmbientGroundColor { get; set; }
    /// <summary>
    /// SceneLights scales AmbientLight's red, green and blue by this: the default 0.2 times 1
    /// publishes 0.2.
    /// </summary>
    public static float AmbientIntensity { get; set; }
    public static bool Fog { get; set; }
    public static Color FogColor { get; set; }
    public static FogMode FogMode { get; set; }
    public static float FogDensity { get; set; }
    public static float FogStartDistance { get; set; }
    public static float FogEndDistance { get; set; }
    public static float FlareFadeSpeed { get; set; }
    public static float FlareStrength { get; set; }
    public static float HaloStrength { get; set; }
    public static float ReflectionIntensity { get; set; }

    /// <summary>
    /// Must assign every property, since static state that is left out would survive a reset.
    /// </summary>
    static void Defaults()
    {
        Skybox = null; Sun = null;
        AmbientMode = AmbientMode.Skybox;
        AmbientLight = new(0.2f, 0.2f, 0.2f, 1);
        AmbientSkyColor = new(0.212f, 0.227f, 0.259f, 1);
        AmbientEquatorColor = new(0.114f, 0.125f, 0.133f, 1);
        AmbientGroundColor = new(0.047f, 0.043f, 0.035f, 1);
        AmbientIntensity = 1;
        Fog = false; FogColor = new(0.5f, 0.5f, 0.5f, 1); FogMode = FogMode.ExponentialSquared; FogDensity = 0.01f;
        FogStartDistance = 0; FogEndDistance = 300;
        FlareFadeSpeed = 3; FlareStrength = 1; HaloStrength = 0.5f; ReflectionIntensity = 1;
    }
}
