/*
 * Ties a part to its owning object through `_owner`, set by Attach, and forwards tag, lookups and
 * messages to that object. Destruction runs the behaviour callbacks first and only then takes the
 * part off its owner.
 */
namespace Engine;

/// <summary>A part attached to a scene object.</summary>
public class Component : EngineObject
{
    internal SceneObject? _owner;

    internal void Attach(SceneObject owner) => _owner = owner;

    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");
    public Transform Transform => SceneObject._transform;

    public override string Name
    {
        // Unlike the forwarding members, which throw without an owner, the name reads as empty and
        // a write is ignored.
        get => _owner?.Name ?? "";
        set { if (_owner is not null) _owner.Name = value; }
    }

    public string Tag { get => SceneObject.Tag; set => SceneObject.Tag = value; }
    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public Component? GetComponent(Type type) => SceneObject.GetComponent(type);
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public T[] GetComponentsInParent<T>() where T : class => SceneObject.GetComponentsInParent<T>();
    public T GetOrAddComponent<T>() where T : Component, new() => SceneObject.GetOrAddComponent<T>();
    public void SendMessage(string method, object? arg = null) => SceneObject.SendMessage(method, arg);

    /// <summary>
    /// The disable and destroy callbacks run before RemoveComponent, so they can still reach the
    /// owner and its other components. FinishDestroy already marks a behaviour destroyed; the last
    /// line does it for other components.
    /// </summary>
    internal override void DestroyNow()
    {
        if (_destroyed) return;
        if (this is Behaviour b)
        {
            Activation.BeginDestroy(b);
            Activation.FinishDestroy(b);
        }
        _owner?.RemoveComponent(this);
        _destroyed = true;
    }
}
