namespace Engine;

/// <summary>Whether a new clip stops the others of its layer or all of them.</summary>
public enum PlayMode { StopSameLayer = 0, StopAll = 4 }

/// <summary>A handler of a state that started or finished playing.</summary>
public delegate void AnimationStateHandler(AnimationState state);

/// <summary>
/// One clip in an animation player: where it is (time), how fast it runs, how much it counts
/// (weight), whether it runs (enabled) and what it does past its end.
/// </summary>
public sealed class AnimationState
{
    internal float _fadeFrom, _fadeTo, _fadeLength, _fadeElapsed;
    internal bool _fading, _stopAfterFade;
    float _time;

    internal AnimationState(Animation owner, AnimationClip clip, string name)
    {
        Owner = owner;
        Clip = clip;
        Name = name;
        WrapMode = clip.WrapMode;
    }

    public Animation Owner { get; }
    public AnimationClip Clip { get; }
    public string Name { get; }
    public bool Enabled { get; set; }
    public float Weight { get; set; }
    public float Speed { get; set; } = 1;
    public int Layer { get; set; }
    public WrapMode WrapMode { get; set; }
    public float Length => Clip.Length;
    public float Time { get => _time; set => _time = value; }
    public float NormalizedTime { get => Length > 0 ? _time / Length : 0; set => _time = value * Length; }
    public float NormalizedSpeed { get => Length > 0 ? Speed / Length : 0; set => Speed = value * Length; }
    /// <summary>The time sampled: the state's time brought into the clip by its wrap mode.</summary>
    public float SampleTime => WrapMode is WrapMode.Loop or WrapMode.PingPong ? AnimationCurve.Wrap(_time, 0, Length, WrapMode) : Math.Clamp(_time, 0, Length);

    internal void FadeTo(float target, float length, bool stopAfter)
    {
        _fadeFrom = Weight;
        _fadeTo = target;
        _fadeLength = length;
        _fadeElapsed = 0;
        _fading = length > 0;
        _stopAfterFade = stopAfter;
        if (!_fading) { Weight = target; if (stopAfter && target <= 0) Stop(); }
    }

    internal void Stop()
    {
        Enabled = false;
        Weight = 0;
        _fading = false;
        _time = 0;
    }
}
