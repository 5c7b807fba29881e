/*
 * Describes a scene light as plain settings and keeps a static list of the enabled ones, exposed
 * read-only through Registered. OnEnable adds a light once, and OnDisable or OnDestroy takes it
 * out, so readers of the list need not look for disabled lights.
 */
namespace Engine.Rendering;

public enum LightType { Spot = 0, Directional = 1, Point = 2, Area = 3 }
public enum LightShadows { None = 0, Hard = 1, Soft = 2 }
public enum LightRenderMode { Auto = 0, ForcePixel = 1, ForceVertex = 2 }

/// <summary>A light of the scene: directional lights shine along their forward axis, point (and spot) lights from their position within their range.</summary>
public class Light : Behaviour
{
    static readonly List<Light> s_all = new();
    internal static IReadOnlyList<Light> Registered => s_all;
    protected internal override void OnEnable() { if (!s_all.Contains(this)) s_all.Add(this); }
    protected internal override void OnDisable() => s_all.Remove(this);
    protected internal override void OnDestroy() => s_all.Remove(this);
    /// <summary>
    /// Only empties the list; a light that stays enabled returns at its next OnEnable.
    /// </summary>
    internal static void ResetAll() => s_all.Clear();

    public LightType Type { get; set; } = LightType.Point;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1;
    public float Range { get; set; } = 10;
    public float SpotAngle { get; set; } = 30;
    public LightShadows Shadows { get; set; }
    public float ShadowStrength { get; set; } = 1;
    public LightRenderMode RenderMode { get; set; }
    /// <summary>
    /// -1 sets every layer bit.
    /// </summary>
    public int CullingMask { get; set; } = -1;
}
