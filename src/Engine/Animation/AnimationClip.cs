using System.Reflection;

namespace Engine;

/// <summary>A handler of a clip event as it fires.</summary>
public delegate void AnimationEventHandler(AnimationEvent e);

/// <summary>A call a clip makes at a time: the message sent to the animated object's behaviours.</summary>
public sealed class AnimationEvent
{
    public float Time { get; set; }
    public string FunctionName { get; set; } = "";
    public string StringParameter { get; set; } = "";
    public float FloatParameter { get; set; }
    public int IntParameter { get; set; }
    public EngineObject? ObjectReferenceParameter { get; set; }
    /// <summary>The state that fired it (set when it fires).</summary>
    public AnimationState? AnimationState { get; internal set; }
}

/// <summary>
/// Keyframe curves of a legacy animation, each bound to a place: a child path below the animated
/// object ("" for the object itself), a component ("Transform" or a component's type name) and a
/// property ("localPosition.x", "localScale.y", "localEulerAngles.z", or a number field or property
/// of the component, such as "Alpha"), and the events at their times.
/// </summary>
public sealed class AnimationClip : DataAsset
{
    internal sealed record Binding(string Path, string Component, string Property, AnimationCurve Curve);

    readonly List<Binding> _curves = new();
    readonly List<AnimationEvent> _events = new();

    public float FrameRate { get; set; } = 60;
    public WrapMode WrapMode { get; set; }
    public bool Legacy { get; set; } = true;
    /// <summary>The time of the last key of any curve (or of the last event).</summary>
    public float Length
    {
        get
        {
            float end = 0;
            foreach (var b in _curves) if (b.Curve.length > 0) end = MathF.Max(end, b.Curve.GetKey(b.Curve.length - 1).time);
            foreach (var e in _events) end = MathF.Max(end, e.Time);
            return end;
        }
    }

    public AnimationEvent[] Events => _events.ToArray();
    /// <summary>The events in time order (kept so as they are added).</summary>
    internal IReadOnlyList<AnimationEvent> SortedEvents => _events;
    /// <summary>Changes whenever the curves do, so a player knows its resolved places are stale.</summary>
    internal int Version { get; private set; }
    public int CurveCount => _curves.Count;
    internal IReadOnlyList<Binding> Curves => _curves;

    public void SetCurve(string relativePath, string component, string property, AnimationCurve? curve)
    {
        Version++;
        _curves.RemoveAll(b => b.Path == relativePath && b.Component == component && b.Property == property);
        if (curve != null) _curves.Add(new Binding(relativePath ?? "", component, property, curve));
    }

    public void SetCurve(string relativePath, Type type, string property, AnimationCurve? curve) => SetCurve(relativePath, type.Name, property, curve);

    public void ClearCurves() { _curves.Clear(); Version++; }

    public void AddEvent(AnimationEvent e)
    {
        int i = _events.FindIndex(x => x.Time > e.Time);
        _events.Insert(i < 0 ? _events.Count : i, e);
    }

    /// <summary>An event calling functionName at time, with a text parameter.</summary>
    public AnimationEvent AddEvent(float time, string functionName, string stringParameter = "")
    {
        var e = new AnimationEvent { Time = time, FunctionName = functionName, StringParameter = stringParameter };
        AddEvent(e);
        return e;
    }

    /// <summary>Puts the object in the pose of this clip at a time (no blending, no events).</summary>
    public void SampleAnimation(SceneObject target, float time)
    {
        foreach (var b in _curves)
            if (Resolve(target.Transform, b) is { } place) place.Write(b.Curve.Evaluate(time));
    }

    /// <summary>Where a curve's value goes on an object: a writer of one number.</summary>
    internal sealed class Place(Func<float> read, Action<float> write)
    {
        public float Read() => read();
        public void Write(float v) => write(v);
    }

    internal static Place? Resolve(Transform root, Binding b)
    {
        var node = string.IsNullOrEmpty(b.Path) ? root : root.Find(b.Path);
        if (node == null) return null;
        if (b.Component == "Transform" || b.Component == nameof(Engine.Transform))
        {
            int dot = b.Property.LastIndexOf('.');
            if (dot < 0) return null;
            string what = b.Property[..dot].TrimStart('m', '_').ToLowerInvariant();
            int axis = b.Property[(dot + 1)..] switch { "x" => 0, "y" => 1, "z" => 2, _ => -1 };
            if (axis < 0) return null;
            return what switch
            {
                "localposition" => new Place(() => BodyCollisions.Get(node.LocalPosition, axis), v => { var p = node.LocalPosition; BodyCollisions.Set(ref p, axis, v); node.LocalPosition = p; }),
                "localscale" => new Place(() => BodyCollisions.Get(node.LocalScale, axis), v => { var p = node.LocalScale; BodyCollisions.Set(ref p, axis, v); node.LocalScale = p; }),
                "localeulerangles" or "localrotation" => new Place(() => BodyCollisions.Get(node.LocalEulerAngles, axis), v => { var p = node.LocalEulerAngles; BodyCollisions.Set(ref p, axis, v); node.LocalEulerAngles = p; }),
                _ => null,
            };
        }
        var comp = node.SceneObject.GetComponent(b.Component);
        if (comp == null) return null;
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase;
        if (comp.GetType().GetProperty(b.Property, flags) is { CanRead: true, CanWrite: true } p && IsNumber(p.PropertyType))
            return new Place(() => Convert.ToSingle(p.GetValue(comp)), v => p.SetValue(comp, Convert.ChangeType(v, p.PropertyType)));
        if (comp.GetType().GetField(b.Property, flags) is { IsInitOnly: false } f && IsNumber(f.FieldType))
            return new Place(() => Convert.ToSingle(f.GetValue(comp)), v => f.SetValue(comp, Convert.ChangeType(v, f.FieldType)));
        return null;
    }

    static bool IsNumber(Type t) => t == typeof(float) || t == typeof(double) || t == typeof(int);
}
