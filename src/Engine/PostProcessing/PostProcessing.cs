namespace Engine.PostProcessing;

/// <summary>One effect's settings in a profile; off until enabled.</summary>
public abstract class PostProcessEffectSettings
{
    public bool Enabled { get; set; }
    public abstract string EffectName { get; }
}

public sealed class Bloom : PostProcessEffectSettings
{
    public override string EffectName => "Bloom";
    public float Intensity { get; set; }
    public float Threshold { get; set; } = 1;
    public Color Tint { get; set; } = Color.White;
}

public sealed class ColorGrading : PostProcessEffectSettings
{
    public override string EffectName => "ColorGrading";
    public float Saturation { get; set; }
    public float Contrast { get; set; }
    public float PostExposure { get; set; }
    public Color ColorFilter { get; set; } = Color.White;
}

public sealed class Vignette : PostProcessEffectSettings
{
    public override string EffectName => "Vignette";
    public float Intensity { get; set; }
    public float Smoothness { get; set; } = 0.2f;
    public Color Color { get; set; } = Color.Black;
}

/// <summary>A set of effect settings, one per kind, that volumes share.</summary>
public sealed class PostProcessProfile : DataAsset
{
    readonly List<PostProcessEffectSettings> _settings = new();

    public PostProcessEffectSettings[] Settings => _settings.ToArray();

    /// <summary>The settings of an effect by its name ("Bloom", "ColorGrading", "Vignette"), added when missing.</summary>
    public PostProcessEffectSettings AddSettings(string effect)
    {
        if (GetSetting(effect) is { } have) return have;
        PostProcessEffectSettings s = effect switch
        {
            "Bloom" => new Bloom(),
            "ColorGrading" => new ColorGrading(),
            "Vignette" => new Vignette(),
            _ => throw new ArgumentException("no post-processing effect " + effect),
        };
        _settings.Add(s);
        return s;
    }

    public PostProcessEffectSettings? GetSetting(string effect) => _settings.FirstOrDefault(s => s.EffectName == effect);
    public bool HasSettings(string effect) => GetSetting(effect) != null;
    public void RemoveSettings(string effect) => _settings.RemoveAll(s => s.EffectName == effect);
}

/// <summary>
/// Where a profile applies: everywhere (global) or inside the box of this object's colliders, by its
/// weight and priority. The stand-in records the settings and answers which volume wins at a point;
/// the image is drawn without the effects.
/// </summary>
public sealed class PostProcessVolume : Behaviour
{
    /// <summary>A handler of a volume given another profile.</summary>
    public delegate void ProfileChangedHandler(PostProcessVolume volume);

    static readonly List<PostProcessVolume> s_all = new();
    PostProcessProfile? _profile;

    public PostProcessProfile? Profile
    {
        get => _profile;
        set
        {
            if (ReferenceEquals(_profile, value)) return;
            _profile = value;
            try { ProfileChanged?.Invoke(this); } catch (Exception e) { EngineConsole.LogException(e); }
        }
    }

    public event ProfileChangedHandler? ProfileChanged;
    public bool IsGlobal { get; set; }
    public float Weight { get; set; } = 1;
    public float Priority { get; set; }
    public float BlendDistance { get; set; }

    protected internal override void OnEnable() { if (!s_all.Contains(this)) s_all.Add(this); }
    protected internal override void OnDisable() => s_all.Remove(this);
    protected internal override void OnDestroy() => s_all.Remove(this);

    /// <summary>The enabled volume with the highest priority that covers a point, or null.</summary>
    public static PostProcessVolume? Winning(Vector3 point) => s_all
        .Where(v => v.Weight > 0 && v.Profile != null && (v.IsGlobal || v.Covers(point)))
        .OrderByDescending(v => v.Priority).FirstOrDefault();

    bool Covers(Vector3 point)
    {
        foreach (var c in SceneObject.GetComponents<Collider>())
        {
            var b = c.Bounds;
            b.Expand(BlendDistance * 2);
            if (b.Contains(point)) return true;
        }
        return false;
    }
}
