/*
 * Animates values over time, from a start captured late to a given end. Constructing a Tween
 * enters it in the static list of Tweens, and the first one hooks Tweens.Tick into the frame loop.
 * Tick calls Advance on each tween, which has Begin capture the start and Apply write the eased
 * value, and completes the finished ones in a second pass. Tweener and PathTweener supply Begin
 * and Apply, while TweenShortcuts builds them around engine objects and sets the target. A tween
 * taken out of the list by Adopt is driven through Seek instead, so settings belong right after
 * creation, before the first tick.
 */
using Engine.UI;

namespace Engine.Tweening;

public enum RotateMode { Fast = 0, FastBeyond360 = 1, WorldAxisAdd = 2, LocalAxisAdd = 3 }
public enum PathType { Linear = 0, CatmullRom = 1 }
public enum PathMode { Ignore = 0, Full3D = 1, TopDown2D = 2, Sidescroller2D = 3 }

/// <summary>
/// A running tween (the handle callers keep). Tweens advance in the frame's Tweens phase by the
/// frame delta (scaled unless set to ignore the time scale); the first advance comes in the first
/// Tweens phase after the tween was made, with that frame's delta. A tween captures its start value
/// at that first advance. Callbacks: update after each advance; step-complete after each loop;
/// complete once, after the last loop (after every tween of the tick was advanced); kill whenever it
/// stops, completed or not. A tween whose target engine object was destroyed is killed without
/// completing.
/// </summary>
public abstract class Tween
{
    internal float Elapsed;       // time in the current loop, delay excluded
    /// <summary>
    /// While this is above zero Advance only counts it down; the start value is not read yet.
    /// </summary>
    internal float DelayLeft;
    /// <summary>
    /// Its parity gives the direction of a yoyo loop, and its value gives the shift of an
    /// incremental one.
    /// </summary>
    internal int CompletedLoops;
    /// <summary>
    /// Started means Advance or Seek has captured the start value. Done is final: a tween marked so
    /// is skipped by Tick and swept from the list at its end.
    /// </summary>
    internal bool Started, Done;
    /// <summary>
    /// One slot per event: setting a callback again replaces the earlier one.
    /// </summary>
    TweenCallback? _onStart, _onUpdate, _onStepComplete, _onComplete, _onKill;

    public float Duration { get; protected set; }
    /// <summary>
    /// Kept as Unset until evaluation, when the global default is looked up.
    /// </summary>
    public Ease Ease { get; private set; } = Ease.Unset;
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    public float Delay { get; private set; }
    public bool IgnoreTimeScale { get; private set; }
    /// <summary>
    /// Serves the lifetime check and lookups by Tweens.Kill and IsTweening; what gets written is
    /// decided by the setter alone.
    /// </summary>
    public object? Target { get; private set; }
    /// <summary>
    /// Stays true for a paused tween, and during the completion callback too.
    /// </summary>
    public bool IsActive => !Done;
    public bool IsPlaying { get; private set; } = true;
    /// <summary>
    /// Set before the completion callback runs, so the callback already sees true.
    /// </summary>
    public bool IsComplete { get; private set; }
    public int CompletedLoopCount => CompletedLoops;
    public object? Id { get; set; }

    /// <summary>
    /// Registers before the derived constructor has stored its getter and setter. That works
    /// because Add only puts the reference in a list and does not advance the tween.
    /// </summary>
    protected Tween(float duration) { Duration = MathF.Max(0, duration); Tweens.Add(this); }

    public Tween SetEase(Ease e) { Ease = e; return this; }
    /// <summary>Loop count (−1 for ever) and type.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart) { Loops = loops == 0 ? 1 : loops; LoopType = type; return this; }
    /// <summary>
    /// Restarts the countdown as well, so calling it on a running tween holds it for that time
    /// before it goes on.
    /// </summary>
    public Tween SetDelay(float seconds) { Delay = DelayLeft = MathF.Max(0, seconds); return this; }
    public Tween SetUpdate(bool ignoreTimeScale) { IgnoreTimeScale = ignoreTimeScale; return this; }
    public Tween SetTarget(object? target) { Target = target; return this; }
    public Tween SetId(object id) { Id = id; return this; }
    public Tween OnStart(TweenCallback a) { _onStart = a; return this; }
    public Tween OnUpdate(TweenCallback a) { _onUpdate = a; return this; }
    public Tween OnStepComplete(TweenCallback a) { _onStepComplete = a; return this; }
    public Tween OnComplete(TweenCallback a) { _onComplete = a; return this; }
    public Tween OnKill(TweenCallback a) { _onKill = a; return this; }
    /// <summary>
    /// Advance returns early while paused, so neither the delay nor the loop time moves on.
    /// </summary>
    public Tween Pause() { IsPlaying = false; return this; }
    public Tween Play() { IsPlaying = true; return this; }

    /// <summary>Stop the tween; with <paramref name="complete"/> it jumps to its end and completes first.</summary>
    public void Kill(bool complete = false)
    {
        // Makes a repeated Kill do nothing, including one made from inside the kill callback.
        if (Done) return;
        if (complete)
        {
            // A tween that was not advanced yet has no start value, and a path has no samples to
            // write from.
            if (!Started) Begin();
            // An endless tween finishes the loop it is in: with 3 loops done it counts 4 and
            // applies loop index 3. A finite one jumps to its last loop.
            CompletedLoops = Loops < 0 ? CompletedLoops + 1 : Loops;
            Apply(FinalFraction(), CompletedLoops - 1);
            IsComplete = true;
            Safe(_onComplete);
        }
        // Done is set before the callback so that the guard above already holds there. The tween
        // stays in the list of Tweens until the next sweep.
        Done = true;
        Safe(_onKill);
    }

    /// <summary>Jump to the end at once and complete.</summary>
    public void Complete() => Kill(true);

    /// <summary>
    /// A yoyo with an even loop count ends back at its start: 2 loops give 0, 3 loops give 1. An
    /// endless one counts as ending at 1.
    /// </summary>
    float FinalFraction() => LoopType == LoopType.Yoyo && Loops > 0 && Loops % 2 == 0 ? 0 : 1;

    static void Safe(TweenCallback? a)
    {
        // An exception from a callback is logged rather than thrown on, so it does not cut short
        // the tick for the remaining tweens.
        if (a is null) return;
        try { a(); } catch (Exception e) { EngineConsole.LogException(e); }
    }

    /// <summary>Capture the start value from the target.</summary>
    protected abstract void Begin();

    /// <summary>Apply the eased fraction of the current loop (loopIndex counts completed loops, for incremental loops).</summary>
    protected abstract void Apply(float easedFraction, int loopIndex);

    /// <summary>
    /// A missing target, or one that is not an engine object, does not count as gone.
    /// </summary>
    internal bool TargetGone => Target is EngineObject eo && !EngineObject.IsAlive(eo);

    /// <summary>Advance by dt; true when it completed in this step.</summary>
    internal bool Advance(float dt)
    {
        if (Done || !IsPlaying) return false;
        if (DelayLeft > 0)
        {
            DelayLeft -= dt;
            if (DelayLeft > 0) return false;
            // The part of the step beyond the delay goes into the animation: with 0.1 left and a
            // step of 0.25, the tween starts 0.15 in.
            dt = -DelayLeft;
            DelayLeft = 0;
        }
        // Runs after the delay, so changes made to the value during the delay are part of the
        // captured start.
        if (!Started) { Started = true; Begin(); Safe(_onStart); }
        Elapsed += dt;
        bool completed = false;
        // One long step may finish several loops. An endless tween of duration 1 with Elapsed at
        // 2.5 completes two loops here and then applies 0.5 of the third.
        while (true)
        {
            if (Duration <= 0 || Elapsed >= Duration)
            {
                // Carries the surplus time into the next loop, so looping does not drift with the
                // frame rate.
                Elapsed = Duration <= 0 ? 0 : Elapsed - Duration;
                CompletedLoops++;
                // A negative loop count fails the first test, so no loop is the last.
                bool last = Loops > 0 && CompletedLoops >= Loops;
                // The counter was just raised, so an even count means a backward pass ended, back
                // at the start value.
                float f = LoopType == LoopType.Yoyo && (CompletedLoops % 2 == 0) ? 0 : 1;
                // Each finished loop is written at its exact end before the next one begins; the
                // index is that of the loop just finished.
                Apply(EaseFunctions.Evaluate(Ease, f), CompletedLoops - 1);
                if (last) { completed = true; break; }
                Safe(_onStepComplete);
                // Limits a zero-duration tween to one loop per step; an endless one would
                // otherwise spin here forever.
                if (Duration <= 0) break;
                continue;
            }
            float t = Elapsed / Duration;
            bool backwards = LoopType == LoopType.Yoyo && (CompletedLoops % 2 == 1);
            // A backward pass retraces the same curve: with InQuad, a quarter of the way back
            // evaluates 0.75 and gives 0.5625.
            Apply(EaseFunctions.Evaluate(Ease, backwards ? 1 - t : t), CompletedLoops);
            break;
        }
        // Comes once per step, however many loops that step finished.
        Safe(_onUpdate);
        // The last loop's step-complete waits until after the update callback. Done stays false
        // here, since Tick finishes the tween through FinishCompleted.
        if (completed) { Safe(_onStepComplete); IsComplete = true; }
        return completed;
    }

    internal void FinishCompleted()
    {
        Safe(_onComplete);
        Done = true;
        Safe(_onKill);
    }

    /// <summary>Puts a tween held by a sequence at a time of its own (its delay first), as one pass.</summary>
    internal void Seek(float time)
    {
        // The first seek captures the start value even when the time still lies within the delay.
        if (!Started) { Started = true; Begin(); Safe(_onStart); }
        // The time counts from the start of the delay: delay 0.5, duration 2 and time 1.5 give t =
        // 0.5. Loops, Elapsed and the paused state play no part.
        float t = Duration <= 0 ? 1 : Mathx.Clamp01((time - Delay) / Duration);
        if (time < Delay) return;
        Apply(EaseFunctions.Evaluate(Ease, t), 0);
        Safe(_onUpdate);
        // The flag keeps later seeks past the end from completing again. Done is not set, so
        // ending the tween is left to its owner.
        if (t >= 1 && !IsComplete) { IsComplete = true; Safe(_onComplete); }
    }

    /// <summary>
    /// Skips the final value and the completion callback, but the kill callback still runs.
    /// </summary>
    internal void KillSilently() { if (Done) return; Done = true; Safe(_onKill); }
}

/// <summary>A tween of a value of T through a getter and a setter.</summary>
public sealed class Tweener<T> : Tween
{
    /// <summary>
    /// Null for a tween that was given its start value directly.
    /// </summary>
    readonly TweenGetter<T>? _get;
    readonly TweenSetter<T> _set;
    readonly Func<T, T, float, T> _lerp;
    /// <summary>
    /// Null for types without incremental loops; such a tween repeats its plain range instead.
    /// </summary>
    readonly Func<T, T, T>? _add, _sub;
    T _start, _end;
    readonly bool _hasFrom;

    /// <summary>
    /// hasFrom is passed separately because a start equal to the type's default, such as 0, cannot
    /// be told from a missing one.
    /// </summary>
    internal Tweener(TweenGetter<T>? get, TweenSetter<T> set, T? from, bool hasFrom, T end, float duration, Func<T, T, float, T> lerp, Func<T, T, T>? add = null, Func<T, T, T>? sub = null)
        : base(duration)
    {
        _get = get; _set = set; _end = end; _lerp = lerp; _add = add; _sub = sub;
        _start = from!; _hasFrom = hasFrom;
    }

    public T StartValue => _start;
    public T EndValue => _end;

    protected override void Begin()
    {
        if (!_hasFrom && _get is not null) _start = _get();
    }

    protected override void Apply(float f, int loopIndex)
    {
        // Works on copies, so the captured start and the end stay as they are for the next loop.
        T a = _start, b = _end;
        if (LoopType == LoopType.Incremental && loopIndex > 0 && _add is not null && _sub is not null)
        {
            var diff = _sub(_end, _start);
            // Shifts by repeated addition because only add and subtract are known for T: start 0,
            // end 10 and loop index 2 give the range 20 to 30.
            for (int i = 0; i < loopIndex; i++) { a = _add(a, diff); b = _add(b, diff); }
        }
        // The fraction is passed on unclamped so that back and elastic curves can overshoot.
        _set(_lerp(a, b, f));
    }

    /// <summary>Change the end value (the start stays).</summary>
    public Tweener<T> ChangeEndValue(T end) { _end = end; return this; }
}

/// <summary>A tween along a path of points (linear or Catmull-Rom), evenly by length.</summary>
public sealed class PathTweener : Tween
{
    readonly TweenGetter<Vector3> _get;
    readonly TweenSetter<Vector3> _set;
    /// <summary>
    /// A clone, so later changes to the caller's array do not bend the path.
    /// </summary>
    readonly Vector3[] _waypoints;
    readonly PathType _type;
    readonly int _resolution;
    readonly PathMode _mode;
    List<Vector3> _samples = new();
    /// <summary>
    /// Runs parallel to _samples: entry i is the distance along the path from the start to sample
    /// i. It begins at 0 and does not decrease, which the binary search in Apply relies on.
    /// </summary>
    List<float> _lengths = new();

    internal PathTweener(TweenGetter<Vector3> get, TweenSetter<Vector3> set, Vector3[] waypoints, float duration, PathType type, PathMode mode, int resolution) : base(duration)
    {
        _get = get; _set = set; _waypoints = (Vector3[])waypoints.Clone(); _type = type; _mode = mode; _resolution = Math.Max(1, resolution);
    }

    /// <summary>
    /// Empty until the tween begins, because the first sample is the position read at that moment.
    /// </summary>
    public IReadOnlyList<Vector3> Samples => _samples;

    protected override void Begin()
    {
        var pts = new List<Vector3> { _get() };
        pts.AddRange(_waypoints);
        _samples = new List<Vector3>();
        // With fewer than three points there is nothing to curve, so the points themselves serve
        // as samples.
        if (_type == PathType.Linear || pts.Count < 3)
            _samples.AddRange(pts);
        else
        {
            for (int i = 0; i < pts.Count - 1; i++)
            {
                // The outer neighbours are clamped at the ends of the path, so the first and last
                // segments use their own end point twice.
                var p0 = pts[Math.Max(0, i - 1)]; var p1 = pts[i]; var p2 = pts[i + 1]; var p3 = pts[Math.Min(pts.Count - 1, i + 2)];
                // Stops short of t = 1, since that point is the first sample of the next segment;
                // the very last point is added after the loops. Four points at resolution 10 give
                // 3 * 10 + 1 = 31 samples.
                for (int k = 0; k < _resolution; k++)
                {
                    float t = k / (float)_resolution;
                    _samples.Add(CatmullRom(p0, p1, p2, p3, t));
                }
            }
            _samples.Add(pts[^1]);
        }
        _lengths = new List<float> { 0 };
        for (int i = 1; i < _samples.Count; i++) _lengths.Add(_lengths[^1] + Vector3.Distance(_samples[i - 1], _samples[i]));
    }

    /// <summary>
    /// Passes through the inner points: t = 0 gives p1 and t = 1 gives p2, while p0 and p3 only
    /// shape the tangents.
    /// </summary>
    internal static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return (p1 * 2 + (p2 - p0) * t + (p0 * 2 - p1 * 5 + p2 * 4 - p3) * t2 + (p1 * 3 - p0 - p2 * 3 + p3) * t3) * 0.5f;
    }

    /// <summary>
    /// Ignores loopIndex, so incremental loops travel the same path again.
    /// </summary>
    protected override void Apply(float f, int loopIndex)
    {
        if (_samples.Count == 0) return;
        float total = _lengths[^1];
        // All points coincide, or there is only the start, so there is no distance to travel.
        if (total <= 0) { _set(_samples[^1]); return; }
        // Distance, not sample index, is eased, which keeps the speed even across segments of
        // unequal length. The clamp holds overshooting curves at the path's ends.
        float d = Mathx.Clamp01(f) * total;
        int i = _lengths.BinarySearch(d);
        if (i >= 0) { _set(_samples[i]); return; }
        // Without an exact hit the search returns the complement of the next larger entry. With
        // lengths 0, 2, 6 and d = 3, i becomes 2 and u is (3 - 2) / 4 = 0.25. As entry 0 is 0, i
        // is at least 1 here.
        i = ~i;
        if (i >= _samples.Count) { _set(_samples[^1]); return; }
        float seg = _lengths[i] - _lengths[i - 1];
        float u = seg > 0 ? (d - _lengths[i - 1]) / seg : 0;
        _set(Vector3.LerpUnclamped(_samples[i - 1], _samples[i], u));
    }
}

/// <summary>The tween engine: every tween, ticked once per frame in the Tweens phase.</summary>
public static class Tweens
{
    /// <summary>
    /// May still hold tweens that are done, until the next sweep removes them.
    /// </summary>
    static readonly List<Tween> s_active = new();
    static readonly List<Tween> s_completed = new();
    static bool s_hooked;

    /// <summary>The ease of tweens that do not set one (code 0); out-quad by default.</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    public static int ActiveCount => s_active.Count(t => !t.Done);

    /// <summary>A tween a sequence takes over: it stops running alone.</summary>
    internal static void Adopt(Tween t) => s_active.Remove(t);

    internal static void Add(Tween t)
    {
        // The hook is added once, with the first tween. A reset empties the lists without running
        // kill callbacks and leaves s_hooked set.
        if (!s_hooked)
        {
            s_hooked = true;
            EngineLoop.AddHook(FramePhase.Tweens, Tick);
            EngineLoop.ResetHandlers += () => { s_active.Clear(); s_completed.Clear(); DefaultEase = Ease.OutQuad; };
        }
        s_active.Add(t);
    }

    /// <summary>One tick: advance every tween (update callbacks), then the completion callbacks.</summary>
    public static void Tick()
    {
        // A snapshot, because callbacks may create or kill tweens during the pass; a tween created
        // now first advances in the next tick.
        var list = s_active.ToArray();
        s_completed.Clear();
        foreach (var t in list)
        {
            // An earlier callback in this same tick may have killed it.
            if (t.Done) continue;
            // Checked before advancing, so that the setter does not write to a destroyed object.
            if (t.TargetGone) { t.KillSilently(); continue; }
            float dt = t.IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
            if (t.Advance(dt)) s_completed.Add(t);
        }
        // Completion callbacks run after the whole pass, so they see this tick's values of the
        // other tweens. The Done test drops a tween that another completion callback has just
        // killed.
        foreach (var t in s_completed.ToArray()) if (!t.Done) t.FinishCompleted();
        s_active.RemoveAll(t => t.Done);
    }

    /// <summary>Kill every tween without completing it.</summary>
    public static int KillAll(bool complete = false)
    {
        // The snapshot lets kill callbacks add tweens; those are not killed by this call.
        var list = s_active.ToArray();
        foreach (var t in list) t.Kill(complete);
        s_active.RemoveAll(t => t.Done);
        return list.Length;
    }

    /// <summary>Kill the tweens of one target (without completing them by default).</summary>
    public static int Kill(object target, bool complete = false)
    {
        int n = 0;
        // Matches the target by reference or the id by equality, so the same call also kills by
        // id.
        foreach (var t in s_active.ToArray())
            if (ReferenceEquals(t.Target, target) || Equals(t.Id, target)) { t.Kill(complete); n++; }
        s_active.RemoveAll(t => t.Done);
        return n;
    }

    /// <summary>
    /// Looks at the target only, not the id, and counts paused tweens.
    /// </summary>
    public static bool IsTweening(object target) => s_active.Any(t => !t.Done && ReferenceEquals(t.Target, target));

    /// <summary>Kill everything and reset the engine's state (the pools included).</summary>
    public static void Clear(bool destroy = false)
    {
        // Kill callbacks run first; clearing afterwards also drops tweens those callbacks created.
        // DefaultEase keeps its value.
        KillAll();
        s_active.Clear();
        s_completed.Clear();
    }

    /// <summary>
    /// Deliberately without a clamp: fractions outside 0..1 extrapolate, as overshooting curves
    /// need.
    /// </summary>
    static float Lf(float a, float b, float t) => a + (b - a) * t;
    static Vector2 Lv2(Vector2 a, Vector2 b, float t) => new(Lf(a.X, b.X, t), Lf(a.Y, b.Y, t));
    static Vector3 Lv3(Vector3 a, Vector3 b, float t) => Vector3.LerpUnclamped(a, b, t);
    static Color Lc(Color a, Color b, float t) => new(Lf(a.R, b.R, t), Lf(a.G, b.G, t), Lf(a.B, b.B, t), Lf(a.A, b.A, t));

    /// <summary>
    /// The default and false arguments mean no start was given, so the getter supplies it when the
    /// tween begins.
    /// </summary>
    public static Tweener<float> To(TweenGetter<float> get, TweenSetter<float> set, float end, float duration) =>
        new(get, set, default, false, end, duration, Lf, (a, b) => a + b, (a, b) => a - b);

    /// <summary>A float tween through a setter alone, from a start value.</summary>
    public static Tweener<float> To(TweenSetter<float> set, float from, float to, float duration) =>
        new(null, set, from, true, to, duration, Lf, (a, b) => a + b, (a, b) => a - b);

    public static Tweener<Vector2> To(TweenGetter<Vector2> get, TweenSetter<Vector2> set, Vector2 end, float duration) =>
        new(get, set, default, false, end, duration, Lv2, (a, b) => a + b, (a, b) => a - b);

    public static Tweener<Vector3> To(TweenGetter<Vector3> get, TweenSetter<Vector3> set, Vector3 end, float duration) =>
        new(get, set, default, false, end, duration, Lv3, (a, b) => a + b, (a, b) => a - b);

    /// <summary>
    /// Passes no add or subtract, so incremental loops do not shift a colour.
    /// </summary>
    public static Tweener<Color> To(TweenGetter<Color> get, TweenSetter<Color> set, Color end, float duration) =>
        new(get, set, default, false, end, duration, Lc);

    public static Tweener<Quaternion> To(TweenGetter<Quaternion> get, TweenSetter<Quaternion> set, Quaternion end, float duration) =>
        new(get, set, default, false, end, duration, (a, b, t) => Quaternion.SlerpUnclamped(a, b, t));

    public static Tweener<double> To(TweenGetter<double> get, TweenSetter<double> set, double end, float duration) =>
        new(get, set, default, false, end, duration, (a, b, t) => a + (b - a) * t, (a, b) => a + b, (a, b) => a - b);

    /// <summary>Whole-number tweens step through the values in between, rounded to the nearest.</summary>
    public static Tweener<int> To(TweenGetter<int> get, TweenSetter<int> set, int end, float duration) =>
        new(get, set, default, false, end, duration, (a, b, t) => (int)MathF.Round(a + (b - a) * t), (a, b) => a + b, (a, b) => a - b);

    /// <summary>
    /// The cast to double comes before the subtraction, so a falling range goes negative instead of
    /// wrapping: from 10 to 4, halfway gives 10 - 3 = 7.
    /// </summary>
    public static Tweener<uint> To(TweenGetter<uint> get, TweenSetter<uint> set, uint end, float duration) =>
        new(get, set, default, false, end, duration, (a, b, t) => (uint)Math.Round(a + ((double)b - a) * t), (a, b) => a + b, (a, b) => a - b);

    public static Tweener<long> To(TweenGetter<long> get, TweenSetter<long> set, long end, float duration) =>
        new(get, set, default, false, end, duration, (a, b, t) => (long)Math.Round(a + ((double)b - a) * t), (a, b) => a + b, (a, b) => a - b);

    public static Tweener<ulong> To(TweenGetter<ulong> get, TweenSetter<ulong> set, ulong end, float duration) =>
        new(get, set, default, false, end, duration, (a, b, t) => (ulong)Math.Round(a + ((double)b - a) * t), (a, b) => a + b, (a, b) => a - b);

    public static Tweener<Vector4> To(TweenGetter<Vector4> get, TweenSetter<Vector4> set, Vector4 end, float duration) =>
        new(get, set, default, false, end, duration, (a, b, t) => new Vector4(Lf(a.X, b.X, t), Lf(a.Y, b.Y, t), Lf(a.Z, b.Z, t), Lf(a.W, b.W, t)));

    public static Tweener<Rect> To(TweenGetter<Rect> get, TweenSetter<Rect> set, Rect end, float duration) =>
        new(get, set, default, false, end, duration, (a, b, t) => new Rect(Lf(a.X, b.X, t), Lf(a.Y, b.Y, t), Lf(a.Width, b.Width, t), Lf(a.Height, b.Height, t)));

    /// <summary>A text typed out: the end text's first characters by the fraction, over what was there before.</summary>
    public static Tweener<string> To(TweenGetter<string> get, TweenSetter<string> set, string end, float duration) =>
        new(get, set, default, false, end, duration, TypeOut);

    static string TypeOut(string from, string to, float t)
    {
        // Null texts count as empty, for the start as well as the end.
        from ??= "";
        to ??= "";
        // The clamp keeps n within the text when a curve overshoots. From "abcd" to "WXYZ" at 0.5,
        // n is 2 and the result is "WXcd".
        int n = (int)MathF.Round(to.Length * Mathx.Clamp01(t));
        return to[..n] + (n < from.Length ? from[n..] : "");
    }

    public static PathTweener Path(TweenGetter<Vector3> get, TweenSetter<Vector3> set, Vector3[] waypoints, float duration, PathType type = PathType.CatmullRom, PathMode mode = PathMode.Full3D, int resolution = 10) =>
        new(get, set, waypoints, duration, type, mode, resolution);
}

/// <summary>One-call tweens of engine objects; each tween's target is the object it changes.</summary>
public static class TweenShortcuts
{
    /// <summary>
    /// Rounding touches only what is written. The position is read once, at the beginning, so
    /// rounding errors do not add up.
    /// </summary>
    public static Tween TweenAnchorPos(this UITransform t, Vector2 end, float duration, bool snapping = false) =>
        Tweens.To(() => t.AnchoredPosition, v => t.AnchoredPosition = snapping ? new Vector2(MathF.Round(v.X), MathF.Round(v.Y)) : v, end, duration).SetTarget(t);

    /// <summary>
    /// Setting the target lets the tween end when the transform is destroyed, and lets Tweens.Kill
    /// find it by the transform.
    /// </summary>
    public static Tween TweenScale(this Transform t, Vector3 end, float duration) =>
        Tweens.To(() => t.LocalScale, v => t.LocalScale = v, end, duration).SetTarget(t);

    public static Tween TweenScale(this Transform t, float end, float duration) => t.TweenScale(new Vector3(end, end, end), duration);

    public static Tween TweenMove(this Transform t, Vector3 end, float duration) =>
        Tweens.To(() => t.Position, v => t.Position = v, end, duration).SetTarget(t);

    public static Tween TweenLocalMove(this Transform t, Vector3 end, float duration) =>
        Tweens.To(() => t.LocalPosition, v => t.LocalPosition = v, end, duration).SetTarget(t);

    /// <summary>
    /// Reads the position afresh for each write and replaces one axis, so tweens of the other axes
    /// can run at the same time.
    /// </summary>
    public static Tween TweenMoveX(this Transform t, float end, float duration) =>
        Tweens.To(() => t.Position.X, v => { var p = t.Position; t.Position = new Vector3(v, p.Y, p.Z); }, end, duration).SetTarget(t);
    public static Tween TweenMoveY(this Transform t, float end, float duration) =>
        Tweens.To(() => t.Position.Y, v => { var p = t.Position; t.Position = new Vector3(p.X, v, p.Z); }, end, duration).SetTarget(t);
    public static Tween TweenMoveZ(this Transform t, float end, float duration) =>
        Tweens.To(() => t.Position.Z, v => { var p = t.Position; t.Position = new Vector3(p.X, p.Y, v); }, end, duration).SetTarget(t);
    public static Tween TweenLocalMoveX(this Transform t, float end, float duration) =>
        Tweens.To(() => t.LocalPosition.X, v => { var p = t.LocalPosition; t.LocalPosition = new Vector3(v, p.Y, p.Z); }, end, duration).SetTarget(t);
    public static Tween TweenLocalMoveY(this Transform t, float end, float duration) =>
        Tweens.To(() => t.LocalPosition.Y, v => { var p = t.LocalPosition; t.LocalPosition = new Vector3(p.X, v, p.Z); }, end, duration).SetTarget(t);
    public static Tween TweenLocalMoveZ(this Transform t, float end, float duration) =>
        Tweens.To(() => t.LocalPosition.Z, v => { var p = t.LocalPosition; t.LocalPosition = new Vector3(p.X, p.Y, v); }, end, duration).SetTarget(t);

    /// <summary>World rotation to Euler angles; the fast mode takes the shortest way.</summary>
    public static Tween TweenRotate(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast)
    {
        if (mode == RotateMode.FastBeyond360)
        {
            var startE = Vector3.Zero;
            // Tweens a fraction from 0 to 1 and mixes the angles in the setter; the getter
            // captures the starting angles as a side effect when the tween begins. Mixing plain
            // angles keeps full turns: 0 to 720 passes 360 halfway.
            return Tweens.To(() => { startE = t.EulerAngles; return 0f; }, f => t.EulerAngles = Vector3.LerpUnclamped(startE, euler, f), 1f, duration).SetTarget(t);
        }
        // A quaternion holds an orientation and no count of turns, so an end of 360 degrees equals
        // 0 here.
        return Tweens.To(() => t.Rotation, q => t.Rotation = q, Quaternion.Euler(euler), duration).SetTarget(t);
    }

    public static Tween TweenLocalRotate(this Transform t, Vector3 euler, float duration) =>
        Tweens.To(() => t.LocalRotation, q => t.LocalRotation = q, Quaternion.Euler(euler), duration).SetTarget(t);

    public static Tween TweenColor(this Graphic g, Color end, float duration) =>
        Tweens.To(() => g.Color, c => g.Color = c, end, duration).SetTarget(g);

    /// <summary>Alpha of a graphic (its colour channels stay).</summary>
    public static Tween TweenFade(this Graphic g, float alpha, float duration) =>
        Tweens.To(() => g.Color.A, a => { var c = g.Color; c.A = a; g.Color = c; }, alpha, duration).SetTarget(g);

    public static Tween TweenFade(this CanvasGroup g, float alpha, float duration) =>
        Tweens.To(() => g.Alpha, a => g.Alpha = a, alpha, duration).SetTarget(g);

    public static PathTweener TweenLocalPath(this Transform t, Vector3[] waypoints, float duration, PathType type = PathType.CatmullRom, PathMode mode = PathMode.Full3D, int resolution = 10)
    {
        var p = Tweens.Path(() => t.LocalPosition, v => t.LocalPosition = v, waypoints, duration, type, mode, resolution);
        // Called as its own statement because SetTarget returns the base Tween, while callers get
        // the PathTweener.
        p.SetTarget(t);
        return p;
    }

    public static PathTweener TweenPath(this Transform t, Vector3[] waypoints, float duration, PathType type = PathType.CatmullRom, PathMode mode = PathMode.Full3D, int resolution = 10)
    {
        // Works in world space, so the waypoints are world positions, and the path starts from
        // wherever the transform is when the tween begins.
        var p = Tweens.Path(() => t.Position, v => t.Position = v, waypoints, duration, type, mode, resolution);
        p.SetTarget(t);
        return p;
    }
}
