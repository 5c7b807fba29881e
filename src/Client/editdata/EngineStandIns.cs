namespace Engine;

// The engine layer has no animation curves or animators yet; the editor records need only what is
// below (keys to store and export, a cross-fade to forward). They belong to the engine layer.

/// <summary>How the weights of a curve key are used.</summary>
public enum WeightedMode { None = 0, In = 1, Out = 2, Both = 3 }

/// <summary>One key of an animation curve.</summary>
public struct Keyframe
{
    public float time, value, inTangent, outTangent, inWeight, outWeight;
    public WeightedMode weightedMode;

    public Keyframe(float time, float value, float inTangent = 0, float outTangent = 0, float inWeight = 0, float outWeight = 0,
        WeightedMode weightedMode = WeightedMode.None)
    {
        this.time = time; this.value = value; this.inTangent = inTangent; this.outTangent = outTangent;
        this.inWeight = inWeight; this.outWeight = outWeight; this.weightedMode = weightedMode;
    }
}

/// <summary>An animation curve: its keys in time order as given.</summary>
public sealed class AnimationCurve
{
    private readonly List<Keyframe> _keys = new();

    public AnimationCurve() { }
    public AnimationCurve(params Keyframe[] keys) => _keys.AddRange(keys);

    public Keyframe[] keys { get => _keys.ToArray(); set { _keys.Clear(); _keys.AddRange(value ?? []); } }
    public int length => _keys.Count;
    public Keyframe this[int index] => _keys[index];
    public int AddKey(Keyframe key) { _keys.Add(key); return _keys.Count - 1; }
}

/// <summary>The animator attachment: records the cross-fades it is asked for.</summary>
public sealed class Animator : Component
{
    public readonly record struct CrossFadeCall(string StateName, float NormalizedTransitionDuration, int Layer, float NormalizedTimeOffset);

    public List<CrossFadeCall> CrossFades { get; } = new();

    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity) =>
        CrossFades.Add(new(stateName, normalizedTransitionDuration, layer, normalizedTimeOffset));
}
