/*
 * Turns a tween's linear progress into an eased fraction, picked by a numeric curve code.
 * Tween.Advance and Tween.Seek call EaseFunctions.Evaluate with the time fraction and hand the
 * result to Apply, which interpolates with it. Evaluate keeps no state, but it reads
 * Tweens.DefaultEase on each call with an unset code, so changing that default also bends tweens
 * already running. The back and elastic curves leave the 0..1 range on the way, so whatever
 * consumes the fraction has to cope with that.
 */
namespace Engine.Tweening;

/// <summary>Easing curves by code: 0 unset (the global default), 1 linear, then in/out/in-out triples.</summary>
public enum Ease
{
    Unset = 0, Linear = 1,
    InSine = 2, OutSine = 3, InOutSine = 4,
    InQuad = 5, OutQuad = 6, InOutQuad = 7,
    InCubic = 8, OutCubic = 9, InOutCubic = 10,
    InQuart = 11, OutQuart = 12, InOutQuart = 13,
    InQuint = 14, OutQuint = 15, InOutQuint = 16,
    InExpo = 17, OutExpo = 18, InOutExpo = 19,
    InCirc = 20, OutCirc = 21, InOutCirc = 22,
    InElastic = 23, OutElastic = 24, InOutElastic = 25,
    InBack = 26, OutBack = 27, InOutBack = 28,
    InBounce = 29, OutBounce = 30, InOutBounce = 31,
    /// <summary>Internal: the value stays at the start until the end.</summary>
    InternalZero = 32,
    /// <summary>Internal: a custom curve.</summary>
    InternalCustom = 33,
}

/// <summary>
/// Restart replays the same range, Yoyo runs every second loop backwards, and Incremental shifts
/// start and end by their difference after each loop.
/// </summary>
public enum LoopType { Restart = 0, Yoyo = 1, Incremental = 2 }

public static class EaseFunctions
{
    /// <summary>
    /// C3 is C1 + 1 so that the in-back curve ends at C3 - C1 = 1; changing one without the other
    /// breaks that end point.
    /// </summary>
    const float C1 = 1.70158f, C2 = C1 * 1.525f, C3 = C1 + 1, C4 = 2 * MathF.PI / 3, C5 = 2 * MathF.PI / 4.5f;

    /// <summary>The eased fraction for t in 0..1 (Unset reads the tween library's default).</summary>
    public static float Evaluate(Ease e, float t)
    {
        // A default that is itself Unset falls back to OutQuad, so the switch below is not reached
        // with Unset.
        if (e == Ease.Unset) e = Tweens.DefaultEase == Ease.Unset ? Ease.OutQuad : Tweens.DefaultEase;
        // The clamp also keeps the square roots of the circular curves from going negative.
        t = Math.Clamp(t, 0f, 1f);
        switch (e)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1 - MathF.Cos(t * MathF.PI / 2);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            // The in-out curves join two halves at 0.5: here t = 0.25 gives 0.125, t = 0.75 gives
            // 0.875, and both branches meet at 0.5.
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1 - MathF.Pow(1 - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: return 1 - MathF.Pow(1 - t, 4);
            case Ease.InOutQuart: return t < 0.5f ? 8 * t * t * t * t : 1 - MathF.Pow(-2 * t + 2, 4) / 2;
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: return 1 - MathF.Pow(1 - t, 5);
            case Ease.InOutQuint: return t < 0.5f ? 16 * t * t * t * t * t : 1 - MathF.Pow(-2 * t + 2, 5) / 2;
            // The power alone would give 2^-10, about 0.001, at t = 0, so the end point is
            // returned exactly.
            case Ease.InExpo: return t == 0 ? 0 : MathF.Pow(2, 10 * t - 10);
            case Ease.OutExpo: return t == 1 ? 1 : 1 - MathF.Pow(2, -10 * t);
            case Ease.InOutExpo: return t == 0 ? 0 : t == 1 ? 1 : t < 0.5f ? MathF.Pow(2, 20 * t - 10) / 2 : (2 - MathF.Pow(2, -20 * t + 10)) / 2;
            case Ease.InCirc: return 1 - MathF.Sqrt(1 - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1 - (t - 1) * (t - 1));
            case Ease.InOutCirc: return t < 0.5f ? (1 - MathF.Sqrt(1 - 4 * t * t)) / 2 : (MathF.Sqrt(1 - MathF.Pow(-2 * t + 2, 2)) + 1) / 2;
            case Ease.InElastic: return t == 0 ? 0 : t == 1 ? 1 : -MathF.Pow(2, 10 * t - 10) * MathF.Sin((t * 10 - 10.75f) * C4);
            case Ease.OutElastic: return t == 0 ? 0 : t == 1 ? 1 : MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * C4) + 1;
            case Ease.InOutElastic:
                return t == 0 ? 0 : t == 1 ? 1 : t < 0.5f
                    ? -(MathF.Pow(2, 20 * t - 10) * MathF.Sin((20 * t - 11.125f) * C5)) / 2
                    : MathF.Pow(2, -20 * t + 10) * MathF.Sin((20 * t - 11.125f) * C5) / 2 + 1;
            // Dips below the start first: t = 0.5 gives about -0.088.
            case Ease.InBack: return C3 * t * t * t - C1 * t * t;
            case Ease.OutBack: return 1 + C3 * MathF.Pow(t - 1, 3) + C1 * MathF.Pow(t - 1, 2);
            case Ease.InOutBack:
                return t < 0.5f ? MathF.Pow(2 * t, 2) * ((C2 + 1) * 2 * t - C2) / 2 : (MathF.Pow(2 * t - 2, 2) * ((C2 + 1) * (t * 2 - 2) + C2) + 2) / 2;
            // The in form is the out form mirrored in time and value.
            case Ease.InBounce: return 1 - OutBounce(1 - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1 - OutBounce(1 - 2 * t)) / 2 : (1 + OutBounce(2 * t - 1)) / 2;
            case Ease.InternalZero: return t >= 1 ? 1 : 0;
            // A code without a case of its own comes out linear.
            default: return t;
        }
    }

    static float OutBounce(float t)
    {
        // n1 is d1 squared, so each parabola reaches 1 where it meets its neighbour, for example
        // 7.5625 * (1 / 2.75)^2 = 1. The later arcs are shifted to their own low point and raised
        // to 0.75, 0.9375 and 0.984375; the tests must stay in ascending order.
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1 / d1) return n1 * t * t;
        if (t < 2 / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1; return n1 * t * t + 0.984375f;
    }
}
