namespace Engine;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> treats its vector.</summary>
public enum ForceMode
{
    /// <summary>A force over the fixed step (mass counts).</summary>
    Force = 0,
    /// <summary>An acceleration over the fixed step (mass does not count).</summary>
    Acceleration = 5,
    /// <summary>A push at once (mass counts).</summary>
    Impulse = 1,
    /// <summary>A change of velocity at once.</summary>
    VelocityChange = 2,
}

/// <summary>A handler of a body meeting a collider.</summary>
public delegate void CollisionHandler(Collision collision);

/// <summary>A handler of a body that fell asleep.</summary>
public delegate void SleepHandler(Rigidbody body);

/// <summary>A handler of a body entering or leaving a trigger collider.</summary>
public delegate void TriggerHandler(Collider other);

/// <summary>A body meeting a collider in a fixed step, as the "OnCollisionEnter" message hands it over.</summary>
public sealed class Collision
{
    internal Collision(Collider collider, Vector3 relativeVelocity, Vector3 point, Vector3 normal)
    {
        Collider = collider;
        RelativeVelocity = relativeVelocity;
        Point = point;
        Normal = normal;
    }

    public Collider Collider { get; }
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    public Vector3 RelativeVelocity { get; }
    /// <summary>Where the body was when it met the collider, and the face's normal (towards the body).</summary>
    public Vector3 Point { get; }
    public Vector3 Normal { get; }
}

/// <summary>
/// A body the fixed step moves: gravity, drag, forces and impulses change its velocity, and it
/// stops against the faces of the colliders it meets (its own colliders give its size). A
/// kinematic body moves only by <see cref="MovePosition"/>. A body that stays slower than the sleep
/// threshold for half a second sleeps until a force, a new velocity or <see cref="WakeUp"/>.
/// </summary>
public class Rigidbody : Behaviour
{
    const int StepsToSleep = 25;

    /// <summary>The acceleration of every body that uses gravity.</summary>
    public static Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    static Rigidbody() => EngineLoop.ResetHandlers += () => Gravity = new Vector3(0, -9.81f, 0);

    Vector3 _velocity, _force, _pendingPosition;
    bool _hasPending, _sleeping;
    int _slowSteps;
    float _mass = 1;
    readonly List<Collider> _met = new(), _lastMet = new();

    public float Mass { get => _mass; set => _mass = value > 1e-7f ? value : 1e-7f; }
    public Vector3 Velocity { get => _velocity; set { _velocity = value; WakeUp(); } }
    public Vector3 AngularVelocity { get; set; }
    public float Drag { get; set; }
    public float AngularDrag { get; set; } = 0.05f;
    public bool UseGravity { get; set; } = true;
    public bool IsKinematic { get; set; }
    public bool DetectCollisions { get; set; } = true;
    public bool FreezeRotation { get; set; }
    public float SleepThreshold { get; set; } = 0.005f;
    public Vector3 Position { get => Transform.Position; set { Transform.Position = value; WakeUp(); } }
    public Quaternion Rotation { get => Transform.Rotation; set => Transform.Rotation = value; }
    /// <summary>The body's box in the world: its colliders' bounds, or a point at its place.</summary>
    public Bounds WorldBounds
    {
        get
        {
            Bounds? b = null;
            // the registered colliders of this object (read without making a list: it runs every fixed step)
            for (int ri = 0; ri < Collider.Registered.Count; ri++)
            {
                var c = Collider.Registered[ri];
                if (!ReferenceEquals(c.SceneObject, SceneObject) || !c.IsEnabledAndActive || c.IsTrigger || c is CharacterController) continue;
                if (b is { } x) { x.Encapsulate(c.Bounds); b = x; } else b = c.Bounds;
            }
            return b ?? new Bounds(Transform.Position, Vector3.Zero);
        }
    }

    /// <summary>The colliders met in the last fixed step.</summary>
    public int ContactCount => _met.Count;

    /// <summary>Raised once per collider the body starts touching (after the "OnCollisionEnter" message).</summary>
    public event CollisionHandler? CollisionEnter;
    /// <summary>Raised when the body's box starts or stops overlapping a trigger collider.</summary>
    public event TriggerHandler? TriggerEnter, TriggerExit;
    /// <summary>Raised when the body falls asleep by itself (resting slower than the threshold).</summary>
    public event SleepHandler? FellAsleep;

    public bool IsSleeping() => _sleeping;
    public void Sleep() { _sleeping = true; _velocity = Vector3.Zero; AngularVelocity = Vector3.Zero; }
    public void WakeUp() { _sleeping = false; _slowSteps = 0; }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: _force += force; break;
            case ForceMode.Acceleration: _force += force * _mass; break;
            case ForceMode.Impulse: _velocity += force * (1 / _mass); break;
            case ForceMode.VelocityChange: _velocity += force; break;
        }
        WakeUp();
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>A push at once: the same as <c>AddForce(impulse, ForceMode.Impulse)</c>.</summary>
    public void AddImpulse(Vector3 impulse) => AddForce(impulse, ForceMode.Impulse);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        float scale = mode is ForceMode.Force or ForceMode.Impulse ? 1 / _mass : 1;
        float dt = mode is ForceMode.Force or ForceMode.Acceleration ? Time.FixedDeltaTime : 1;
        AngularVelocity += torque * (scale * dt);
        WakeUp();
    }

    /// <summary>Where a kinematic body goes at the next fixed step (a dynamic one is placed there at once).</summary>
    public void MovePosition(Vector3 position)
    {
        if (IsKinematic) { _pendingPosition = position; _hasPending = true; }
        else Position = position;
    }

    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;

    /// <summary>The velocity of the body at a world point (linear only).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => _velocity + Vector3.Cross(AngularVelocity, worldPoint - Transform.Position);

    protected internal override void FixedUpdate() => Step(Time.FixedDeltaTime);

    /// <summary>One fixed step of dt seconds.</summary>
    internal void Step(float dt)
    {
        _lastMet.Clear();
        _lastMet.AddRange(_met);
        _met.Clear();
        if (IsKinematic)
        {
            if (_hasPending) { Transform.Position = _pendingPosition; _hasPending = false; }
            _force = Vector3.Zero;
            return;
        }
        if (_sleeping) { _force = Vector3.Zero; return; }
        if (UseGravity) _velocity += Gravity * dt;
        _velocity += _force * (dt / _mass);
        _force = Vector3.Zero;
        if (Drag > 0) _velocity *= 1 / (1 + Drag * dt);
        if (AngularDrag > 0) AngularVelocity *= 1 / (1 + AngularDrag * dt);
        if (!FreezeRotation && AngularVelocity.SqrMagnitude > 0)
            Transform.Rotation = Quaternion.Euler(AngularVelocity * (dt * 180 / MathF.PI)) * Transform.Rotation;

        var box = WorldBounds;
        var offset = Transform.Position - box.Center;
        var before = _velocity;
        var blocked = DetectCollisions ? BodyCollisions.Move(SceneObject, ref box, _velocity * dt, _met) : Vector3.Zero;
        if (!DetectCollisions) box.Center += _velocity * dt;
        for (int a = 0; a < 3; a++)
            if (BodyCollisions.Get(blocked, a) != 0) BodyCollisions.Set(ref _velocity, a, 0);
        Transform.Position = box.Center + offset;
        foreach (var other in _met)
        {
            if (_lastMet.Contains(other)) continue; // still touching: entered before
            var normal = Vector3.Zero;
            for (int a = 0; a < 3; a++) BodyCollisions.Set(ref normal, a, -BodyCollisions.Get(blocked, a));
            var collision = new Collision(other, before, box.Center, normal.Normalized);
            SceneObject.SendMessage("OnCollisionEnter", collision);
            Raise(CollisionEnter, collision);
        }

        Triggers(box);
        bool resting = _met.Count > 0 || !UseGravity;
        if (_velocity.SqrMagnitude < SleepThreshold && resting) { if (++_slowSteps >= StepsToSleep) { Sleep(); try { FellAsleep?.Invoke(this); } catch (Exception e) { EngineConsole.LogException(e); } } }
        else _slowSteps = 0;
    }

    readonly List<Collider> _inTriggers = new();

    void Triggers(Bounds box)
    {
        var all = Collider.Registered;
        for (int i = all.Count - 1; i >= 0; i--)
        {
            if (i >= all.Count) continue; // a message removed colliders
            var c = all[i];
            if (!c.IsTrigger || !c.IsEnabledAndActive || ReferenceEquals(c.SceneObject, SceneObject)) continue;
            bool inside = box.Intersects(c.Bounds);
            if (inside && !_inTriggers.Contains(c)) { _inTriggers.Add(c); SceneObject.SendMessage("OnTriggerEnter", c); Raise(TriggerEnter, c); }
            else if (!inside && _inTriggers.Remove(c)) { SceneObject.SendMessage("OnTriggerExit", c); Raise(TriggerExit, c); }
        }
    }

    static void Raise(CollisionHandler? h, Collision c)
    {
        try { h?.Invoke(c); } catch (Exception e) { EngineConsole.LogException(e); }
    }

    static void Raise(TriggerHandler? h, Collider c)
    {
        try { h?.Invoke(c); } catch (Exception e) { EngineConsole.LogException(e); }
    }
}
