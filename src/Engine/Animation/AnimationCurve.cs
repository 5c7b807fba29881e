namespace Engine;

/// <summary>What a clip or curve does past its end.</summary>
public enum WrapMode { Default = 0, Once = 1, Clamp = 1, Loop = 2, PingPong = 4, ClampForever = 8 }

/// <summary>How the weights of a curve key are used (kept with the key; evaluation uses the tangents alone).</summary>
public enum WeightedMode { None = 0, In = 1, Out = 2, Both = 3 }

/// <summary>One key of a curve: its time, value and the slopes on either side.</summary>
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

/// <summary>A value over time through its keys (cubic Hermite between keys), wrapped before and after them.</summary>
public sealed class AnimationCurve
{
    readonly List<Keyframe> _keys = new();

    public AnimationCurve() { }
    /// <summary>A curve of these keys, in the order given (which should be time order).</summary>
    public AnimationCurve(params Keyframe[] keys) => _keys.AddRange(keys);

    public WrapMode preWrapMode { get; set; } = WrapMode.ClampForever;
    public WrapMode postWrapMode { get; set; } = WrapMode.ClampForever;
    public int length => _keys.Count;
    public Keyframe[] keys { get => _keys.ToArray(); set { _keys.Clear(); _keys.AddRange(value ?? []); } }
    public Keyframe this[int index] => _keys[index];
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
        int i = _keys.FindIndex(k => k.time >= key.time);
        if (i >= 0 && _keys[i].time == key.time) { _keys[i] = key; return i; }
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
        if (n == 1) return _keys[0].value;
        float start = _keys[0].time, end = _keys[n - 1].time;
        if (time < start) time = Wrap(time, start, end, preWrapMode);
        else if (time > end) time = Wrap(time, start, end, postWrapMode);
        int i = 1;
        while (i < n - 1 && _keys[i].time < time) i++;
        Keyframe a = _keys[i - 1], b = _keys[i];
        float dt = b.time - a.time;
        if (dt <= 0) return b.value;
        float t = Mathx.Clamp01((time - a.time) / dt), t2 = t * t, t3 = t2 * t;
        float h00 = 2 * t3 - 3 * t2 + 1, h10 = t3 - 2 * t2 + t, h01 = -2 * t3 + 3 * t2, h11 = t3 - t2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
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
