namespace Engine.Tweening;

/// <summary>Reads the value a tween changes.</summary>
public delegate T TweenGetter<T>();

/// <summary>Writes the value a tween changes.</summary>
public delegate void TweenSetter<T>(T value);

/// <summary>A tween's start, update, loop, completion or kill callback.</summary>
public delegate void TweenCallback();

/// <summary>Settings to give several tweens at once (<see cref="TweenExtensions.SetAs"/>).</summary>
public sealed class TweenParams
{
    public Ease Ease { get; set; } = Ease.Unset;
    public int Loops { get; set; } = 1;
    public LoopType LoopType { get; set; }
    public float Delay { get; set; }
    public bool IgnoreTimeScale { get; set; }
    public object? Id { get; set; }
    public TweenCallback? OnComplete { get; set; }

    public TweenParams SetEase(Ease ease) { Ease = ease; return this; }
    public TweenParams SetLoops(int loops, LoopType type = LoopType.Restart) { Loops = loops; LoopType = type; return this; }
    public TweenParams SetDelay(float seconds) { Delay = seconds; return this; }
    public TweenParams SetUpdate(bool ignoreTimeScale) { IgnoreTimeScale = ignoreTimeScale; return this; }
    public TweenParams SetId(object id) { Id = id; return this; }

    /// <summary>Gives a tween these settings.</summary>
    public Tween ApplyTo(Tween t)
    {
        t.SetEase(Ease).SetLoops(Loops, LoopType).SetDelay(Delay).SetUpdate(IgnoreTimeScale);
        if (Id != null) t.SetId(Id);
        if (OnComplete != null) t.OnComplete(OnComplete);
        return t;
    }
}

public static class TweenExtensions
{
    public static Tween SetAs(this Tween t, TweenParams p) => p.ApplyTo(t);
}

/// <summary>
/// Tweens one after another (and joined ones beside the one before), with pauses and callbacks at
/// their places: the sequence runs them by its own clock, so the tweens it holds no longer run alone.
/// Its ease, loops and delay apply to the whole.
/// </summary>
public sealed class Sequence : Tween
{
    readonly List<(float At, Tween? Tween, TweenCallback? Call)> _items = new();
    readonly HashSet<int> _called = new();
    float _lastStart;

    public Sequence() : base(0) { }

    public static Sequence Create() => new();

    /// <summary>Adds a tween after everything so far.</summary>
    public Sequence Append(Tween t)
    {
        Adopt(t);
        _lastStart = Duration;
        _items.Add((Duration, t, null));
        Duration += t.Delay + t.Duration;
        return this;
    }

    /// <summary>Adds a tween that starts with the one appended last.</summary>
    public Sequence Join(Tween t)
    {
        Adopt(t);
        _items.Add((_lastStart, t, null));
        Duration = MathF.Max(Duration, _lastStart + t.Delay + t.Duration);
        return this;
    }

    public Sequence AppendInterval(float seconds) { Duration += MathF.Max(0, seconds); return this; }
    public Sequence AppendCallback(TweenCallback call) { _items.Add((Duration, null, call)); return this; }
    public Sequence Insert(float at, Tween t)
    {
        Adopt(t);
        _items.Add((at, t, null));
        Duration = MathF.Max(Duration, at + t.Delay + t.Duration);
        return this;
    }

    public int Count => _items.Count;

    static void Adopt(Tween t) => Tweens.Adopt(t);

    protected override void Begin() { }

    protected override void Apply(float easedFraction, int loopIndex)
    {
        float time = easedFraction * Duration;
        if (time <= 0) _called.Clear();
        for (int i = 0; i < _items.Count; i++)
        {
            var (at, tween, call) = _items[i];
            if (call != null)
            {
                if (time >= at && _called.Add(i))
                {
                    try { call(); } catch (Exception e) { EngineConsole.LogException(e); }
                }
                continue;
            }
            if (time >= at) tween!.Seek(time - at);
        }
    }
}
