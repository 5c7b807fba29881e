namespace Engine.Skeletal;

/// <summary>What happened to a track: it began, finished one pass, or ended (replaced or cleared).</summary>
public enum SkeletonTrackEvent { Start = 0, Complete = 1, End = 2 }

/// <summary>A handler of a track's events.</summary>
public delegate void TrackEventHandler(SkeletonTrack track, SkeletonTrackEvent kind);

/// <summary>One named animation of a skeleton: curves per bone ("x", "y", "rotation", "scaleX", "scaleY").</summary>
public sealed class SkeletalAnimation
{
    internal readonly List<(string Bone, string Property, AnimationCurve Curve)> Curves = new();

    public SkeletalAnimation(string name) => Name = name;

    public string Name { get; }
    public float Duration { get; set; }

    /// <summary>Adds a curve of one bone property; the duration grows to its last key.</summary>
    public void AddCurve(string bone, string property, AnimationCurve curve)
    {
        Curves.RemoveAll(c => c.Bone == bone && c.Property == property);
        Curves.Add((bone, property, curve));
        if (curve.length > 0) Duration = MathF.Max(Duration, curve.GetKey(curve.length - 1).time);
    }

    /// <summary>Poses the bones at a time; bones found by name are kept in the player's table.</summary>
    internal void Apply(Transform root, float time, float alpha, Dictionary<string, Transform?> bones)
    {
        foreach (var (bone, property, curve) in Curves)
        {
            if (!bones.TryGetValue(bone, out var node) || node == null || node.IsDestroyed)
            {
                node = root.Name == bone ? root : root.Find(bone) ?? FindDeep(root, bone);
                if (node != null) bones[bone] = node;
            }
            if (node == null) continue;
            float v = curve.Evaluate(time);
            switch (property)
            {
                case "x": node.LocalPosition = new Vector3(Mix(node.LocalPosition.X, v, alpha), node.LocalPosition.Y, node.LocalPosition.Z); break;
                case "y": node.LocalPosition = new Vector3(node.LocalPosition.X, Mix(node.LocalPosition.Y, v, alpha), node.LocalPosition.Z); break;
                case "rotation": node.LocalEulerAngles = new Vector3(0, 0, Mix(node.LocalEulerAngles.Z, v, alpha)); break;
                case "scaleX": node.LocalScale = new Vector3(Mix(node.LocalScale.X, v, alpha), node.LocalScale.Y, node.LocalScale.Z); break;
                case "scaleY": node.LocalScale = new Vector3(node.LocalScale.X, Mix(node.LocalScale.Y, v, alpha), node.LocalScale.Z); break;
            }
        }
    }

    static float Mix(float from, float to, float alpha) => alpha >= 1 ? to : from + (to - from) * alpha;

    static Transform? FindDeep(Transform t, string name)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (c.Name == name) return c;
            if (FindDeep(c, name) is { } found) return found;
        }
        return null;
    }
}

/// <summary>A skeleton's animations by name, and how long two of them mix when one follows the other.</summary>
public sealed class SkeletonData
{
    readonly Dictionary<string, SkeletalAnimation> _animations = new(StringComparer.Ordinal);
    readonly Dictionary<(string, string), float> _mixes = new();

    public float DefaultMix { get; set; }
    public string[] AnimationNames => _animations.Keys.ToArray();

    public SkeletalAnimation AddAnimation(string name)
    {
        var a = new SkeletalAnimation(name);
        _animations[name] = a;
        return a;
    }

    public SkeletalAnimation? FindAnimation(string name) => _animations.GetValueOrDefault(name);
    public void SetMix(string from, string to, float duration) => _mixes[(from, to)] = duration;
    public float GetMix(string from, string to) => _mixes.TryGetValue((from, to), out float d) ? d : DefaultMix;
}

/// <summary>An animation playing on one track of a skeleton.</summary>
public sealed class SkeletonTrack
{
    internal SkeletonTrack(int index, SkeletalAnimation animation, bool loop, float delay)
    {
        TrackIndex = index;
        Animation = animation;
        Loop = loop;
        Delay = delay;
    }

    public int TrackIndex { get; }
    public SkeletalAnimation Animation { get; }
    public string AnimationName => Animation.Name;
    public bool Loop { get; set; }
    public float Delay { get; set; }
    public float TimeScale { get; set; } = 1;
    /// <summary>Seconds played (past the delay).</summary>
    public float TrackTime { get; set; }
    public float MixDuration { get; internal set; }
    public float MixTime { get; internal set; }
    public bool IsComplete => !Loop && TrackTime >= Animation.Duration;
    public float AnimationTime => Animation.Duration <= 0 ? 0 : Loop ? TrackTime % Animation.Duration : MathF.Min(TrackTime, Animation.Duration);
    internal bool Started, Ended, CompleteSent;
    internal SkeletonTrack? Next;
}

/// <summary>
/// Plays named animations of a <see cref="SkeletonData"/> on a skeleton of transforms (the bones are
/// the objects of those names below <see cref="Skeleton"/>, or below this object), one animation per
/// track, mixing into a new one over the data's mix time, queued ones following when the current one
/// completes. <see cref="TrackEvent"/> tells of each track's start, completion and end.
/// </summary>
public sealed class SkeletonAnimation : Behaviour
{
    readonly List<SkeletonTrack?> _tracks = new();
    readonly Dictionary<string, Transform?> _bones = new(StringComparer.Ordinal);
    Transform? _skeleton;

    public SkeletonData? Data { get; set; }
    public Transform? Skeleton { get => _skeleton; set { _skeleton = value; _bones.Clear(); } }
    public float TimeScale { get; set; } = 1;
    public bool Loop { get; set; } = true;

    public event TrackEventHandler? TrackEvent;

    /// <summary>The animation on track 0; setting it plays that one (with <see cref="Loop"/>).</summary>
    public string? AnimationName
    {
        get => GetCurrent(0)?.AnimationName;
        set { if (string.IsNullOrEmpty(value)) ClearTrack(0); else SetAnimation(0, value, Loop); }
    }

    public SkeletonTrack? GetCurrent(int track) => track >= 0 && track < _tracks.Count ? _tracks[track] : null;

    /// <summary>Plays an animation on a track now, mixing from the one there (which ends).</summary>
    public SkeletonTrack SetAnimation(int track, string name, bool loop)
    {
        var animation = Find(name);
        while (_tracks.Count <= track) _tracks.Add(null);
        var old = _tracks[track];
        var entry = new SkeletonTrack(track, animation, loop, 0);
        if (old != null)
        {
            entry.MixDuration = Data!.GetMix(old.AnimationName, name);
            End(old);
        }
        _tracks[track] = entry;
        return entry;
    }

    /// <summary>Queues an animation after the track's current one (which it follows once it completes, after the delay).</summary>
    public SkeletonTrack AddAnimation(int track, string name, bool loop, float delay)
    {
        var current = GetCurrent(track);
        if (current == null) return SetAnimation(track, name, loop).WithDelay(delay);
        var last = current;
        while (last.Next != null) last = last.Next;
        var entry = new SkeletonTrack(track, Find(name), loop, delay) { MixDuration = Data!.GetMix(last.AnimationName, name) };
        last.Next = entry;
        return entry;
    }

    public void ClearTrack(int track)
    {
        if (GetCurrent(track) is { } t) { End(t); _tracks[track] = null; }
    }

    public void ClearTracks()
    {
        for (int i = 0; i < _tracks.Count; i++) ClearTrack(i);
    }

    SkeletalAnimation Find(string name)
    {
        if (Data == null) throw new InvalidOperationException("the skeleton has no data");
        return Data.FindAnimation(name) ?? throw new ArgumentException("no animation " + name + " in the skeleton's data");
    }

    void Raise(SkeletonTrack t, SkeletonTrackEvent kind)
    {
        try { TrackEvent?.Invoke(t, kind); }
        catch (Exception e) { EngineConsole.LogException(e); }
    }

    void End(SkeletonTrack t)
    {
        if (t.Ended) return;
        t.Ended = true;
        Raise(t, SkeletonTrackEvent.End);
    }

    protected internal override void Update() => Advance(Time.DeltaTime);

    /// <summary>One frame of dt seconds on every track, then the pose.</summary>
    public void Advance(float dt)
    {
        var root = Skeleton ?? Transform;
        for (int i = 0; i < _tracks.Count; i++)
        {
            var t = _tracks[i];
            if (t == null) continue;
            float step = dt * TimeScale * t.TimeScale;
            if (t.Delay > 0) { t.Delay -= step; if (t.Delay > 0) continue; step = -t.Delay; t.Delay = 0; }
            if (!t.Started) { t.Started = true; Raise(t, SkeletonTrackEvent.Start); }
            float before = t.TrackTime;
            t.TrackTime += step;
            t.MixTime += step;
            float d = t.Animation.Duration;
            if (d > 0 && (t.Loop ? (int)(t.TrackTime / d) > (int)(before / d) : t.TrackTime >= d && !t.CompleteSent))
            {
                t.CompleteSent = !t.Loop;
                Raise(t, SkeletonTrackEvent.Complete);
            }
            float alpha = t.MixDuration > 0 ? Math.Clamp(t.MixTime / t.MixDuration, 0, 1) : 1;
            t.Animation.Apply(root, t.AnimationTime, alpha, _bones);
            if (t.Next != null && (t.IsComplete || t.Loop && d > 0 && t.TrackTime >= d))
            {
                var next = t.Next;
                End(t);
                _tracks[i] = next;
            }
        }
    }
}

internal static class SkeletonTrackExtensions
{
    internal static SkeletonTrack WithDelay(this SkeletonTrack t, float delay) { t.Delay = delay; return t; }
}
