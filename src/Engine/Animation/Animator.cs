namespace Engine;

// The editor records need only what is below (a cross-fade to forward).

/// <summary>The animator attachment: records the cross-fades it is asked for.</summary>
public sealed class Animator : Component
{
    public readonly record struct CrossFadeCall(string StateName, float NormalizedTransitionDuration, int Layer, float NormalizedTimeOffset);

    public List<CrossFadeCall> CrossFades { get; } = new();

    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity) =>
        CrossFades.Add(new(stateName, normalizedTransitionDuration, layer, normalizedTimeOffset));
}
