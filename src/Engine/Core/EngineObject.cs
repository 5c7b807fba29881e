using Engine.Scenes;

namespace Engine;

/// <summary>
/// Base of every scene object, component and data asset. A destroyed object compares equal to null
/// (and to every other destroyed object) through <c>==</c>, <c>!=</c> and <see cref="Equals(object?)"/>;
/// use <see cref="ReferenceEquals"/> or <see cref="ReferenceEqualityComparer"/> where identity matters.
/// </summary>
public abstract class EngineObject
{
    private static int s_nextId;
    internal bool _destroyed;
    private string _name = "";

    protected EngineObject() { InstanceId = Interlocked.Increment(ref s_nextId); }

    public virtual string Name { get => _name; set => _name = value ?? ""; }
    public int InstanceId { get; }
    public bool IsDestroyed => _destroyed;

    public static bool IsAlive(EngineObject? o) => o is not null && !o._destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool an = a is null || a._destroyed, bn = b is null || b._destroyed;
        if (an || bn) return an && bn;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);
    public static implicit operator bool(EngineObject? o) => IsAlive(o);

    public override bool Equals(object? obj)
    {
        if (obj is null) return _destroyed;
        return obj is EngineObject o && this == o;
    }

    public override int GetHashCode() => InstanceId;
    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Destroys the object at the destroy phase of this frame (or the first frame after the delay).</summary>
    public static void Destroy(EngineObject? o, float delay = 0f)
    {
        if (o is null || o._destroyed) return;
        MainThread.CheckAccess("Destroy");
        if (o is Transform t)
        {
            EngineConsole.LogError($"Cannot destroy the transform of \"{t.Name}\"; destroy its scene object instead.");
            return;
        }
        World.ScheduleDestroy(o, delay);
    }

    /// <summary>Destroys the object now: disable, then destroy callbacks, then null.</summary>
    public static void DestroyImmediate(EngineObject? o)
    {
        if (o is null || o._destroyed) return;
        MainThread.CheckAccess("DestroyImmediate");
        if (o is Transform t)
        {
            EngineConsole.LogError($"Cannot destroy the transform of \"{t.Name}\"; destroy its scene object instead.");
            return;
        }
        o.DestroyNow();
    }

    internal virtual void DestroyNow() => _destroyed = true;

    /// <summary>
    /// Deep copy of a scene object (or of the object a component is on) with children, components and
    /// their field values. With a parent the clone keeps the original's local placement (or its world
    /// placement when <paramref name="worldPositionStays"/>); without one it is a root of the active
    /// scene at the original's world placement. The clone's root is named "&lt;name&gt;(Clone)"; its
    /// behaviours get their creation callbacks inside this call. A data asset is copied field by field.
    /// </summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original._destroyed) throw new ArgumentException("The object to clone is destroyed.", nameof(original));
        return Cloner.Clone(original, parent, worldPositionStays);
    }

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject
    {
        T clone = Instantiate(original, parent, false);
        Transform? t = clone switch { SceneObject so => so.Transform, Component c => c.Transform, _ => null };
        if (t is not null) { t.Position = position; t.Rotation = rotation; }
        return clone;
    }

    /// <summary>Keeps the root of the object's tree (and so the whole tree) across scene replacements. Idempotent.</summary>
    public static void KeepAcrossLoads(EngineObject? o)
    {
        SceneObject? so = o switch { SceneObject s => s, Component c => c.SceneObject, _ => null };
        if (so is null || so._destroyed) return;
        SceneManager.MoveToKeepScene(so.Transform.Root.SceneObject);
    }
}

/// <summary>Engine objects that live outside the scene (records, settings).</summary>
public abstract class DataAsset : EngineObject
{
    public static T Create<T>() where T : DataAsset, new()
    {
        var a = new T();
        a.Name = "";
        a.OnCreated();
        return a;
    }

    public static DataAsset Create(Type type)
    {
        if (!typeof(DataAsset).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete data asset type.", nameof(type));
        var a = (DataAsset)Activator.CreateInstance(type)!;
        a.OnCreated();
        return a;
    }

    /// <summary>Runs once when the asset is created through <see cref="Create{T}"/>.</summary>
    protected virtual void OnCreated() { }

    /// <summary>Runs when the asset is destroyed.</summary>
    protected virtual void OnDestroyed() { }

    internal override void DestroyNow()
    {
        if (_destroyed) return;
        try { OnDestroyed(); } catch (Exception e) { EngineConsole.LogException(e); }
        _destroyed = true;
    }
}

/// <summary>Marks a field that cloning leaves at the clone's own initial value.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonClonedAttribute : Attribute { }
