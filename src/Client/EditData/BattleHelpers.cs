using Engine;

namespace Character;

/// <summary>Forwards cross-fades to the animator of its own object.</summary>
public class AnimatorCtrl : Behaviour
{
    public Animator? animator;

    protected internal override void Start() => animator = GetComponent<Animator>();

    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer, float normalizedTimeOffset)
    {
        if (animator is null) throw new NullReferenceException("AnimatorCtrl on " + SceneObject.Name + " has no animator");
        animator.CrossFade(stateName, normalizedTransitionDuration, layer, normalizedTimeOffset);
    }
}

/// <summary>
/// A seeded random source for battle logic, so that two runs with the same seed draw the same
/// numbers: the runtime's seeded generator (Knuth's subtractive method).
/// </summary>
public static class BattleRandom
{
    public const int m_defaultSeed = 1000;

    private static System.Random m_random = new(m_defaultSeed);

    /// <summary>Restarts the sequence from a seed.</summary>
    public static void SetSeed(int seed) => m_random = new System.Random(seed);

    /// <summary><paramref name="_start"/> when the range is empty (no draw), else the next draw in [_start, _end).</summary>
    public static int Random(int _start, int _end) => _start >= _end ? _start : m_random.Next(_start, _end);
}
