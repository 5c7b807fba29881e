namespace Engine;

/// <summary>Which sides of a character controller touched something in its last move.</summary>
[Flags]
public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }

/// <summary>A handler of what a controller's move met.</summary>
public delegate void ControllerHitHandler(ControllerColliderHit hit);

/// <summary>A handler of a controller landing on ground (true) or leaving it (false).</summary>
public delegate void GroundedHandler(CharacterController controller, bool grounded);

/// <summary>What a controller's move met, as the "OnControllerColliderHit" message hands it over.</summary>
public sealed class ControllerColliderHit
{
    internal ControllerColliderHit(CharacterController controller, Collider collider, Vector3 normal, Vector3 moveDirection, float moveLength)
    {
        Controller = controller;
        Collider = collider;
        Normal = normal;
        MoveDirection = moveDirection;
        MoveLength = moveLength;
    }

    public CharacterController Controller { get; }
    public Collider Collider { get; }
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    public Vector3 Normal { get; }
    public Vector3 MoveDirection { get; }
    public float MoveLength { get; }
    public Vector3 Point => Controller.Transform.Position;
}

/// <summary>
/// An upright capsule moved by the script, not by forces: <see cref="Move"/> slides it along what it
/// meets, climbs steps up to <see cref="StepOffset"/>, and refuses ground steeper than
/// <see cref="SlopeLimit"/> (measured by a ray down from its centre); <see cref="SimpleMove"/> takes
/// a speed, ignores its height and adds gravity. Its box for collisions is its capsule's bounds.
/// </summary>
public class CharacterController : Collider
{
    Vector3 _fallVelocity;
    readonly List<Collider> _met = new(), _stepMet = new();

    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2;
    /// <summary>Highest step, in metres, the controller climbs.</summary>
    public float StepOffset { get; set; } = 0.3f;
    /// <summary>Steepest ground, in degrees, the controller stands and walks on.</summary>
    public float SlopeLimit { get; set; } = 45;
    public float SkinWidth { get; set; } = 0.08f;
    public float MinMoveDistance { get; set; } = 0.001f;
    public bool IsGrounded { get; private set; }
    public CollisionFlags CollisionFlags { get; private set; }
    public Vector3 Velocity { get; private set; }

    /// <summary>Raised for each collider a move met (after the "OnControllerColliderHit" message).</summary>
    public event ControllerHitHandler? ColliderHit;
    /// <summary>Raised when a move lands the controller on ground or takes it off.</summary>
    public event GroundedHandler? GroundedChanged;

    public override Bounds Bounds
    {
        get
        {
            var s = Transform.LossyScale;
            float r = Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
            float h = MathF.Max(Height * MathF.Abs(s.Y), 2 * r);
            return new Bounds(Transform.TransformPoint(Center), new Vector3(2 * r, h, 2 * r));
        }
    }

    internal override bool Intersect(Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        var b = Bounds;
        float r = b.Extents.X, half = MathF.Max(0, b.Extents.Y - r);
        distance = float.MaxValue; normal = default; bool any = false;
        for (int i = 0; i <= 8; i++)
        {
            var c = b.Center + new Vector3(0, -half + 2 * half * i / 8f, 0);
            if (SphereCollider.SphereHit(ray, c, r, maxDistance, out float d, out var n) && d < distance) { distance = d; normal = n; any = true; }
        }
        return any;
    }

    /// <summary>Moves by motion (metres), sliding along what it meets; the sides that touched.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        var start = Transform.Position;
        var flags = CollisionFlags.None;
        if (motion.Magnitude >= MinMoveDistance)
        {
            var box = Bounds;
            var offset = Transform.Position - box.Center;
            var met = _met;
            met.Clear();
            var horizontal = new Vector3(motion.X, 0, motion.Z);
            var before = box;
            var blocked = BodyCollisions.Move(SceneObject, ref box, horizontal, met);
            if ((blocked.X != 0 || blocked.Z != 0) && IsGrounded && TryStep(before, horizontal, out var stepped))
                box = stepped;
            else if (blocked.X != 0 || blocked.Z != 0) flags |= CollisionFlags.Sides;
            var vertical = BodyCollisions.Move(SceneObject, ref box, new Vector3(0, motion.Y, 0), met);
            if (vertical.Y < 0) flags |= CollisionFlags.Below;
            if (vertical.Y > 0) flags |= CollisionFlags.Above;
            Transform.Position = box.Center + offset;
            foreach (var c in met)
            {
                var hit = new ControllerColliderHit(this, c, -motion.Normalized, motion.Normalized, motion.Magnitude);
                SceneObject.SendMessage("OnControllerColliderHit", hit);
                try { ColliderHit?.Invoke(hit); } catch (Exception e) { EngineConsole.LogException(e); }
            }
        }
        if ((flags & CollisionFlags.Below) == 0 && BodyCollisions.GroundBelow(SceneObject, Bounds, SkinWidth) != null) flags |= CollisionFlags.Below;
        if ((flags & CollisionFlags.Below) != 0 && TooSteep()) flags &= ~CollisionFlags.Below;
        CollisionFlags = flags;
        bool was = IsGrounded;
        IsGrounded = (flags & CollisionFlags.Below) != 0;
        if (was != IsGrounded)
            try { GroundedChanged?.Invoke(this, IsGrounded); } catch (Exception e) { EngineConsole.LogException(e); }
        float dt = Time.DeltaTime;
        Velocity = dt > 0 ? (Transform.Position - start) * (1 / dt) : Vector3.Zero;
        return flags;
    }

    /// <summary>Moves at speed (metres a second, its height ignored) for this frame, falling by gravity; whether it stands on ground after.</summary>
    public bool SimpleMove(Vector3 speed)
    {
        float dt = Time.DeltaTime;
        _fallVelocity = IsGrounded ? Vector3.Zero : _fallVelocity + Rigidbody.Gravity * dt;
        // on the ground it is pressed down by its skin, which sets it on the surface below
        var down = IsGrounded ? new Vector3(0, -SkinWidth, 0) : _fallVelocity * dt;
        Move(new Vector3(speed.X, 0, speed.Z) * dt + down);
        if (IsGrounded) _fallVelocity = Vector3.Zero;
        return IsGrounded;
    }

    // the blocked horizontal move tried again from up to a step higher, then set down on the step
    bool TryStep(Bounds from, Vector3 horizontal, out Bounds result)
    {
        result = from;
        var up = from;
        var met = _stepMet;
        met.Clear();
        var lifted = BodyCollisions.Move(SceneObject, ref up, new Vector3(0, StepOffset, 0), met);
        if (lifted.Y != 0) return false;
        var across = BodyCollisions.Move(SceneObject, ref up, horizontal, met);
        if (across.X != 0 || across.Z != 0) return false;
        BodyCollisions.Move(SceneObject, ref up, new Vector3(0, -StepOffset, 0), met);
        if (BodyCollisions.Blocked(SceneObject, up)) return false;
        result = up;
        return true;
    }

    bool TooSteep()
    {
        var b = Bounds;
        var ray = new Ray(b.Center, Vector3.Down);
        RayHit? nearest = null;
        for (int ri = 0; ri < Collider.Registered.Count; ri++)
        {
            var c = Collider.Registered[ri];
            if (c == this || c.IsTrigger || ReferenceEquals(c.SceneObject, SceneObject)) continue;
            if (c.Raycast(ray, out var hit, b.Extents.Y + SkinWidth + 0.5f) && (nearest == null || hit.Distance < nearest.Value.Distance)) nearest = hit;
        }
        return nearest is { } n && Vector3.Angle(n.Normal, Vector3.Up) > SlopeLimit + 0.01f;
    }
}
