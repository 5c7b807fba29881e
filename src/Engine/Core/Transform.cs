/*
 * Stores a node's placement relative to its parent and links it into a tree of parents and ordered
 * children. World position, rotation, scale and matrices are not cached: reading one walks up the
 * parent chain, and setting a world value converts it to a local one first. SetParent carries a
 * node between parents or to the scene's roots, keeping child lists, root lists, template flags
 * and active state in step. Subclasses follow changes through the virtual hooks, which the local
 * setters and the hierarchy methods call.
 */
namespace Engine;

public enum Space { World, Self }

/// <summary>
/// Placement of a scene object: local position, rotation and scale relative to the parent, and the
/// ordered children. UI code subclasses it (see <see cref="SceneObject.UseTransform{T}"/>).
/// </summary>
public class Transform : Component
{
    internal Transform? _parent;
    internal readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // ---- hierarchy ----

    public Transform? Parent { get => _parent; set => SetParent(value, true); }
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public IReadOnlyList<Transform> Children => _children;

    /// <summary>
    /// A node counts as a child of itself here, and SetParent relies on that to refuse a node as
    /// its own parent.
    /// </summary>
    public bool IsChildOf(Transform? other)
    {
        if (other is null) return false;
        for (Transform? t = this; t is not null; t = t._parent) if (ReferenceEquals(t, other)) return true;
        return false;
    }

    /// <summary>Moves the node under a parent (null: a root of its scene), keeping world or local placement.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (_destroyed) return;
        // A destroyed parent is treated as null, so the node becomes a root instead of joining a
        // dead branch.
        if (parent is not null && parent._destroyed) parent = null;
        if (ReferenceEquals(parent, _parent)) return;
        if (parent is not null && parent.IsChildOf(this))
        {
            EngineConsole.LogError($"Cannot make \"{parent.Name}\" the parent of its own ancestor \"{Name}\".");
            return;
        }
        // The hook runs before the world placement is read, so whatever it changes is part of what
        // gets kept.
        OnBeforeParentChange();
        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        // World values depend on the parent chain and must be read while the old parent is still
        // linked.
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }

        SceneObject so = SceneObject;
        Transform? old = _parent;
        // Root follows _parent, so the scene has to be looked up before the link is cut. It is the
        // scene the node is listed in if it ends up as a root.
        Scenes.Scene? homeScene = Root.SceneObject._scene;
        if (old is not null) old._children.Remove(this);
        else Scenes.SceneManager.RemoveRoot(so);

        _parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            // The moved subtree takes on the new parent's template state.
            SetTemplateFlag(so, parent.SceneObject._isTemplate);
        }
        else
        {
            // A template outside a scene gets no entry in a root list.
            if (so._isTemplate && homeScene is null) { /* stays a template root */ }
            else Scenes.SceneManager.AddRoot(so, homeScene);
        }

        if (worldPositionStays)
        {
            // With _parent already switched, these setters turn the saved world values into local
            // ones under the new parent. Scale has no world setter, so it is divided out per axis:
            // a world scale of 2 under a parent scale of 4 becomes 0.5.
            Position = wp;
            Rotation = wr;
            Vector3 ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }

        // Both parents are told only once links and placement are settled, so their hooks see the
        // final tree.
        old?.NotifyChildrenChanged();
        parent?.NotifyChildrenChanged();
        OnParentChanged(worldPositionStays);
        // A template that becomes a root is refreshed with an inactive parent state, any other
        // root with an active one.
        bool parentActive = parent is null ? !so._isTemplate : parent.SceneObject._activeInHierarchy;
        Activation.Refresh(so, parentActive);
    }

    private static void SetTemplateFlag(SceneObject so, bool template)
    {
        // Stops at a node that already has the wanted flag, which relies on a subtree sharing one
        // template state.
        if (so._isTemplate == template) return;
        so._isTemplate = template;
        foreach (Transform c in so._transform._children) SetTemplateFlag(c.SceneObject, template);
    }

    /// <summary>
    /// A parent flattened to zero on an axis gives a local scale of 0 there instead of infinity or
    /// NaN.
    /// </summary>
    private static float Div(float a, float b) => b == 0f ? 0f : a / b;

    public void DetachChildren()
    {
        // Iterates over a copy because each SetParent call removes the child from _children.
        foreach (Transform c in _children.ToArray()) c.SetParent(null, true);
    }

    /// <summary>A descendant by relative path ("a/b/c"), inactive ones included; null when absent.</summary>
    public Transform? Find(string path)
    {
        if (path is null) return null;
        Transform? t = this;
        // Empty parts are dropped, so "a//b" equals "a/b" and "" returns this node. Each step
        // takes the first child with that name and does not go back to try a later sibling with
        // the same name.
        foreach (string part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (Transform c in t!._children)
                if (c.SceneObject.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>
    /// A root asks its scene for the index and gets 0 when it has no scene.
    /// </summary>
    public int GetSiblingIndex() => _parent is null ? (Root.SceneObject._scene?.IndexOfRoot(SceneObject) ?? 0) : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            Root.SceneObject._scene?.MoveRoot(SceneObject, index);
            return;
        }
        List<Transform> list = _parent._children;
        // Removal comes first, so the index refers to the list without this node and Count is a
        // valid insert position. For children A, B, C, moving A to 2 leaves B, C and inserts at
        // the end: B, C, A.
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        _parent.NotifyChildrenChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    internal void NotifyChildrenChanged()
    {
        // An exception in a subclass hook is logged here so that the caller, such as SetParent,
        // can finish its remaining steps.
        try { OnChildrenChanged(); } catch (Exception e) { EngineConsole.LogException(e); }
    }

    /// <summary>Runs before this node moves to another parent, while the old one still holds it.</summary>
    protected internal virtual void OnBeforeParentChange() { }

    /// <summary>Runs after this node's parent changed, with its world placement kept or its local one.</summary>
    protected internal virtual void OnParentChanged(bool worldPositionStays) { }

    /// <summary>Runs after a child was added, removed or reordered.</summary>
    protected internal virtual void OnChildrenChanged() { }

    /// <summary>Runs on a transform that has just replaced another one through UseTransform.</summary>
    protected internal virtual void OnTransformReplaced() { }

    /// <summary>Runs after the local position, rotation or scale changed.</summary>
    protected virtual void OnPlacementChanged() { }

    /// <summary>
    /// Hands this node's scene object, placement, parent slot and children over to t, then retires
    /// this instance. Neither the parent nor the children are notified.
    /// </summary>
    internal void MoveInto(Transform t)
    {
        SceneObject so = SceneObject;
        t.Attach(so);
        t._localPosition = _localPosition;
        t._localRotation = _localRotation;
        t._localScale = _localScale;
        t._parent = _parent;
        if (_parent is not null)
        {
            // Overwriting the same slot keeps the sibling order, which a remove and add would
            // lose.
            int i = _parent._children.IndexOf(this);
            _parent._children[i] = t;
        }
        foreach (Transform c in _children) { c._parent = t; t._children.Add(c); }
        _children.Clear();
        _parent = null;
        // From here on SetParent on the old instance does nothing.
        _destroyed = true;
    }

    /// <summary>
    /// Writes the fields directly, so OnPlacementChanged is not raised.
    /// </summary>
    internal void CopyPlacementFrom(Transform o)
    {
        _localPosition = o._localPosition;
        _localRotation = o._localRotation;
        _localScale = o._localScale;
    }

    // ---- placement ----

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; OnPlacementChanged(); } }
    /// <summary>
    /// Normalizing on each write keeps rounding errors from building up when rotations are
    /// multiplied again and again.
    /// </summary>
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = value.Normalized; OnPlacementChanged(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; OnPlacementChanged(); } }

    public Vector3 LocalEulerAngles { get => _localRotation.EulerAngles; set => LocalRotation = Quaternion.Euler(value); }

    public Vector3 Position
    {
        get => _parent is null ? _localPosition : _parent.TransformPoint(_localPosition);
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : _parent.Rotation * _localRotation;
        // World rotation is parent * local, so local is the parent's inverse * world, in that
        // order.
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles { get => Rotation.EulerAngles; set => Rotation = Quaternion.Euler(value); }

    /// <summary>World scale as the product of local scales (exact without rotated, non-uniform parents).</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : Vector3.Scale(_parent.LossyScale, _localScale);

    public Vector3 Forward { get => Rotation * Vector3.Forward; set => Rotation = Quaternion.LookRotation(value); }
    public Vector3 Right { get => Rotation * Vector3.Right; set => Rotation = Quaternion.FromToRotation(Vector3.Right, value); }
    public Vector3 Up { get => Rotation * Vector3.Up; set => Rotation = Quaternion.FromToRotation(Vector3.Up, value); }

    public Matrix4x4 LocalMatrix => Matrix4x4.TRS(_localPosition, _localRotation, _localScale);
    /// <summary>
    /// The parent's matrix stands on the left, so a point passes through the local placement first
    /// and then through each ancestor. The cost of a read grows with the depth of the node.
    /// </summary>
    public Matrix4x4 LocalToWorldMatrix => _parent is null ? LocalMatrix : _parent.LocalToWorldMatrix * LocalMatrix;
    public Matrix4x4 WorldToLocalMatrix => LocalToWorldMatrix.Inverse;

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation) { Position = position; Rotation = rotation; }
    /// <summary>
    /// The position goes straight to its field, so the hook runs once, from the rotation setter,
    /// with both new values in place.
    /// </summary>
    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation) { _localPosition = position; LocalRotation = rotation; }

    public Vector3 TransformPoint(Vector3 p) => LocalToWorldMatrix.MultiplyPoint3x4(p);
    public Vector3 TransformPoint(float x, float y, float z) => TransformPoint(new Vector3(x, y, z));
    public Vector3 InverseTransformPoint(Vector3 p) => WorldToLocalMatrix.MultiplyPoint3x4(p);
    /// <summary>
    /// Directions are only rotated and keep their length; TransformVector also applies scale.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Rotation * d;
    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(Rotation) * d;
    public Vector3 TransformVector(Vector3 v) => LocalToWorldMatrix.MultiplyVector(v);
    public Vector3 InverseTransformVector(Vector3 v) => WorldToLocalMatrix.MultiplyVector(v);

    /// <summary>
    /// In Self space the offset is turned by the node's world rotation but not scaled, so distances
    /// stay in world units.
    /// </summary>
    public void Translate(Vector3 v, Space relativeTo = Space.Self) =>
        Position += relativeTo == Space.World ? v : TransformDirection(v);
    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 euler, Space relativeTo = Space.Self)
    {
        Quaternion q = Quaternion.Euler(euler);
        // Multiplying on the right turns about the node's own axes, on the left about the world
        // axes.
        if (relativeTo == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self) LocalRotation = _localRotation * Quaternion.AngleAxis(degrees, axis);
        else Rotation = Quaternion.AngleAxis(degrees, axis) * Rotation;
    }

    /// <summary>Rotates about a world point and world axis, moving and turning the node.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        Quaternion q = Quaternion.AngleAxis(degrees, axis);
        // Turns the offset from the point and adds it back. A node at (2,0,0) turned 180 degrees
        // about Up around (1,0,0) has offset (1,0,0), which becomes (-1,0,0), so it lands on
        // (0,0,0).
        Position = point + q * (Position - point);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.Up);
    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        Vector3 d = worldPosition - Position;
        // With the target at the node's own position there is no direction to face, so the
        // rotation stays as it is.
        if (d.SqrMagnitude > 0f) Rotation = Quaternion.LookRotation(d, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.Up);
}
