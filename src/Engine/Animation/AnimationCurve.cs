namespace Engine;

/// <summary>What a clip or curve does past its end.</summary>
public enum WrapMode { Default = 0, Once = 1, Clamp = 1, Loop = 2, PingPong = 4, ClampForever = 8 }

/// <summary>One key of a curve: its time, value and the slopes on either side.</summary>
public struct Keyframe
{
    public float Time, Value, InTangent, OutTangent;

    public Keyframe(float time, float value) { Time = time; Value = value; InTangent = OutTangent = 0; }
    public Keyframe(float time, float value, float inTangent, float outTangent) { Time = time; Value = value; InTangent = inTangent; OutTangent = outTangent; }
}

/// <summary>A value over time through its keys (cubic Hermite between keys), wrapped before and after them.</summary>
public sealed class AnimationCurve
{
    readonly List<Keyframe> _keys = new();

    public AnimationCurve() { }
    public AnimationCurve(params Keyframe[] keys) { foreach (var k in keys) AddKey(k); }

    public WrapMode PreWrapMode { get; set; } = WrapMode.ClampForever;
    public WrapMode PostWrapMode { get; set; } = WrapMode.ClampForever;
    public int Length => _keys.Count;
    public Keyframe[] Keys => _keys.ToArray();
    public Keyframe GetKey(int index) => _keys[index];

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        float slope = timeEnd == timeStart ? 0 : (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0, slope), new Keyframe(timeEnd, valueEnd, slope, 0));
    }

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    /// <summary>Adds a key in time order (a key at the same time is replaced); its index.</summary>
    public int AddKey(Keyframe key)
    {
        int i = _keys.FindIndex(k => k.Time >= key.Time);
        if (i >= 0 && _keys[i].Time == key.Time) { _keys[i] = key; return i; }
        if (i < 0) i = _keys.Count;
        _keys.Insert(i, key);
        return i;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));
    public void RemoveKey(int index) => _keys.RemoveAt(index);

    public float Evaluate(float time)
    {
        int n = _keys.Count;
        if (n == 0) return 0;
        if (n == 1) return _keys[0].Value;
        float start = _keys[0].Time, end = _keys[n - 1].Time;
        if (time < start) time = Wrap(time, start, end, PreWrapMode);
        else if (time > end) time = Wrap(time, start, end, PostWrapMode);
        int i = 1;
        while (i < n - 1 && _keys[i].Time < time) i++;
        Keyframe a = _keys[i - 1], b = _keys[i];
        float dt = b.Time - a.Time;
        if (dt <= 0) return b.Value;
        float t = Mathx.Clamp01((time - a.Time) / dt), t2 = t * t, t3 = t2 * t;
        float h00 = 2 * t3 - 3 * t2 + 1, h10 = t3 - 2 * t2 + t, h01 = -2 * t3 + 3 * t2, h11 = t3 - t2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    /// <summary>A time brought into [start, end] by a wrap mode.</summary>
    internal static float Wrap(float time, float start, float end, WrapMode mode)
    {
        float length = end - start;
        if (length <= 0) return start;
        switch (mode)
        {
            case WrapMode.Loop:
                float r = (time - start) % length;
                return start + (r < 0 ? r + length : r);
            case WrapMode.PingPong:
                float p = (time - start) % (2 * length);
                if (p < 0) p += 2 * length;
                return start + (p <= length ? p : 2 * length - p);
            default:
                return Math.Clamp(time, start, end);
        }
    }
}
