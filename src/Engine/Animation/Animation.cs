namespace Engine;

/// <summary>
/// The legacy animation player: named states over clips, advanced each frame (after the behaviours'
/// updates) by their speed, faded by their weights, sampled onto the object's transforms and
/// component fields (a place several states drive gets their weighted mean), with each clip's events
/// sent as messages when the state's time passes them. A clip that plays once stops at its end.
/// </summary>
public class Animation : Behaviour
{
    readonly List<AnimationState> _states = new();
    // what each frame's pose needs, kept between frames: the place each curve drives (resolved once per
    // clip version) and the weighted sums per place
    readonly Dictionary<AnimationClip.Binding, (int Version, AnimationClip.Place? Place)> _places = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<(string, string, string), (AnimationClip.Place Place, float Value, float Weight)> _sums = new();

    /// <summary>The clip <see cref="Play()"/> plays and the one started when the player starts.</summary>
    public AnimationClip? Clip { get; set; }
    public bool PlayAutomatically { get; set; } = true;
    public WrapMode WrapMode { get; set; }
    public bool AnimatePhysics { get; set; }
    public bool IsPlaying => _states.Any(s => s.Enabled);
    public int GetClipCount() => _states.Count;

    /// <summary>Fired for every clip event as it is sent (after the message).</summary>
    public event AnimationEventHandler? EventFired;
    /// <summary>Raised when a state stops at the end of a clip that plays once.</summary>
    public event AnimationStateHandler? StateFinished;

    public AnimationState? GetState(string name) => _states.FirstOrDefault(s => s.Name == name);
    public AnimationState? this[string name] => GetState(name);
    public AnimationState[] States => _states.ToArray();

    public void AddClip(AnimationClip clip, string newName)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _states.RemoveAll(s => s.Name == newName);
        _states.Add(new AnimationState(this, clip, newName) { WrapMode = clip.WrapMode == WrapMode.Default ? WrapMode : clip.WrapMode });
        Clip ??= clip;
    }

    public void RemoveClip(string name) => _states.RemoveAll(s => s.Name == name);
    public void RemoveClip(AnimationClip clip) => _states.RemoveAll(s => s.Clip == clip);
    public bool IsPlayingClip(string name) => GetState(name)?.Enabled == true;

    public bool Play() => Clip != null && Play(StateOf(Clip).Name, PlayMode.StopSameLayer);
    public bool Play(string name) => Play(name, PlayMode.StopSameLayer);

    /// <summary>Plays a state at full weight from its start, stopping the others of its layer (or all).</summary>
    public bool Play(string name, PlayMode mode)
    {
        var state = GetState(name);
        if (state == null) return false;
        foreach (var s in _states)
            if (s != state && (mode == PlayMode.StopAll || s.Layer == state.Layer)) s.Stop();
        if (!state.Enabled) state.Time = 0;
        state.Enabled = true;
        state.Weight = 1;
        state._fading = false;
        return true;
    }

    public void CrossFade(string name) => CrossFade(name, 0.3f, PlayMode.StopSameLayer);
    public void CrossFade(string name, float fadeLength) => CrossFade(name, fadeLength, PlayMode.StopSameLayer);

    /// <summary>
    /// Fades a state in to full weight over fadeLength seconds while the others of its layer (or all)
    /// fade out and stop; weights that summed to one keep summing to one through the fade.
    /// </summary>
    public void CrossFade(string name, float fadeLength, PlayMode mode)
    {
        var state = GetState(name);
        if (state == null) return;
        if (!state.Enabled) { state.Time = 0; state.Weight = 0; }
        state.Enabled = true;
        state.FadeTo(1, fadeLength, false);
        foreach (var s in _states)
            if (s != state && s.Enabled && (mode == PlayMode.StopAll || s.Layer == state.Layer)) s.FadeTo(0, fadeLength, true);
    }

    /// <summary>Fades a state towards a weight without touching the others.</summary>
    public void Blend(string name, float targetWeight = 1, float fadeLength = 0.3f)
    {
        var state = GetState(name);
        if (state == null) return;
        state.Enabled = true;
        state.FadeTo(targetWeight, fadeLength, false);
    }

    public void Stop() { foreach (var s in _states) s.Stop(); }
    public void Stop(string name) => GetState(name)?.Stop();
    public void Rewind() { foreach (var s in _states) s.Time = 0; }
    public void Rewind(string name) { if (GetState(name) is { } s) s.Time = 0; }

    /// <summary>Writes the pose of the playing states now, without advancing them.</summary>
    public void Sample() => Apply();

    AnimationState StateOf(AnimationClip clip)
    {
        var s = _states.FirstOrDefault(x => x.Clip == clip);
        if (s == null) { AddClip(clip, clip.Name.Length > 0 ? clip.Name : "clip"); s = _states[^1]; }
        return s;
    }

    protected internal override void Start()
    {
        if (PlayAutomatically && Clip != null && !IsPlaying) Play();
    }

    protected internal override void LateUpdate() => Advance(Time.DeltaTime);

    /// <summary>One frame of dt seconds: fades, times and events, then the pose.</summary>
    public void Advance(float dt)
    {
        for (int i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (!s.Enabled) continue;
            if (s._fading)
            {
                s._fadeElapsed += dt;
                float k = Math.Clamp(s._fadeElapsed / s._fadeLength, 0, 1);
                s.Weight = s._fadeFrom + (s._fadeTo - s._fadeFrom) * k;
                if (k >= 1)
                {
                    s._fading = false;
                    if (s._stopAfterFade && s.Weight <= 0) { s.Stop(); continue; }
                }
            }
            float before = s.Time;
            s.Time = before + dt * s.Speed;
            FireEvents(s, before, s.Time);
            if (s.WrapMode is WrapMode.Once or WrapMode.Default && s.Time >= s.Length && s.Speed > 0)
            {
                s.Time = s.Length;
                Apply();
                s.Stop();
                try { StateFinished?.Invoke(s); } catch (Exception e) { EngineConsole.LogException(e); }
            }
        }
        Apply();
    }

    void FireEvents(AnimationState s, float from, float to)
    {
        float length = s.Length;
        var events = s.Clip.SortedEvents;
        if (to <= from || events.Count == 0) return;
        bool wraps = s.WrapMode is WrapMode.Loop or WrapMode.PingPong && length > 0;
        for (int k = 0; k < events.Count; k++)
        {
            var e = events[k];
            // every pass of the event's time in (from, to], counting the clip's loops
            int first = wraps ? (int)MathF.Floor((from - e.Time) / length) + 1 : 0;
            int last = wraps ? (int)MathF.Floor((to - e.Time) / length) : 0;
            int passes = wraps ? Math.Max(0, last - first + 1) : (e.Time > from && e.Time <= to ? 1 : 0);
            for (int i = 0; i < passes; i++)
            {
                e.AnimationState = s;
                SceneObject.SendMessage(e.FunctionName, e);
                try { EventFired?.Invoke(e); } catch (Exception x) { EngineConsole.LogException(x); }
            }
        }
    }

    void Apply()
    {
        var sums = _sums;
        sums.Clear();
        foreach (var s in _states)
        {
            if (!s.Enabled || s.Weight <= 0) continue;
            float t = s.SampleTime;
            var curves = s.Clip.Curves;
            for (int i = 0; i < curves.Count; i++)
            {
                var b = curves[i];
                var key = (b.Path, b.Component, b.Property);
                if (!sums.TryGetValue(key, out var acc))
                {
                    if (!_places.TryGetValue(b, out var known) || known.Version != s.Clip.Version)
                        _places[b] = known = (s.Clip.Version, AnimationClip.Resolve(Transform, b));
                    if (known.Place == null) continue;
                    acc = (known.Place, 0, 0);
                }
                sums[key] = (acc.Place, acc.Value + b.Curve.Evaluate(t) * s.Weight, acc.Weight + s.Weight);
            }
        }
        foreach (var (place, value, weight) in sums.Values)
            if (weight > 0) place.Write(value / weight);
    }
}
