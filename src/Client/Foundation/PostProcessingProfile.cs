/*
 * Groups four mutable settings objects under one profile; callers change a group in place, so all
 * holders of that profile see the new values.
 */
namespace Client.Platform;

/// <summary>The post-processing stack's profile as the scene helpers hand it out (settings records only; nothing renders them).</summary>
public sealed class PostProcessingProfile
{
    /// <summary>
    /// Each group is created with its profile, so none starts out null.
    /// </summary>
    public DepthOfFieldSettings depthOfField = new();
    public BloomSettings bloom = new();
    public ColorGradingSettings colorGrading = new();
    public VignetteSettings vignette = new();
}

public sealed class DepthOfFieldSettings
{
    /// <summary>
    /// Starts false, as in the other groups, so a new profile has its effects switched off.
    /// </summary>
    public bool enabled;
    public float focusDistance = 10f;
    public float aperture = 5.6f;
    public float focalLength = 50f;
}

public sealed class BloomSettings
{
    public bool enabled;
    public float intensity;
    public float threshold = 1f;
}

public sealed class ColorGradingSettings
{
    public bool enabled;
    public float temperature;
    public float saturation;
    public float contrast;
}

public sealed class VignetteSettings
{
    public bool enabled;
    public float intensity;
    public float smoothness = 0.2f;
}
