using Engine;
using Engine.Rendering;

/// <summary>Overrides the quality shadow distance while it lives, and puts the earlier value back.</summary>
public class QualitySettingsModifier : Behaviour
{
    float _previousShadowDistance;
    public float shadowDistance;

    protected internal override void Start()
    {
        _previousShadowDistance = QualitySettings.ShadowDistance;
        QualitySettings.ShadowDistance = shadowDistance;
    }

    protected internal override void OnDestroy() => QualitySettings.ShadowDistance = _previousShadowDistance;
}
