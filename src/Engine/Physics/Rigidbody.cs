using System.Numerics;

namespace Duoform.Engine;

/// <summary>
/// Puts the object under physics. A dynamic body falls, collides and writes its pose back to the
/// transform after each physics step; a kinematic one follows its transform (or
/// <see cref="MovePosition"/>) and pushes dynamic bodies without being pushed. Kinematic can be
/// switched at any time. Colliders on this object and on children without their own body move with it.
/// Forces in <see cref="ForceMode.Force"/> and <see cref="ForceMode.Acceleration"/> act over the
/// next physics step; impulses and velocity changes act at once.
/// </summary>
public sealed class Rigidbody : Component
{
    [SerializeField] private float mass = 1f;
    [SerializeField] private float drag;
    [SerializeField] private float angularDrag = 0.05f;
    [SerializeField] private bool useGravity = true;
    [SerializeField] private bool isKinematic;
    [SerializeField] private bool freezeRotation;

    internal RigidbodyState State;

    /// <summary>Mass in kilograms (positive).</summary>
    public float Mass
    {
        get => mass;
        set
        {
            float v = float.IsFinite(value) && value > 0f ? value : mass;
            if (v != value) Log.Warning($"Rigidbody on '{Name}': mass {value} is not positive; keeping {mass}.");
            mass = MathF.Max(v, 1e-4f);
            State.Body?.ApplySettings();
        }
    }

    /// <summary>Linear drag: the fraction of speed lost per second, roughly.</summary>
    public float Drag { get => drag; set { drag = MathF.Max(0f, Collider.Finite(value, drag)); State.Body?.ApplySettings(); } }

    public float AngularDrag { get => angularDrag; set { angularDrag = MathF.Max(0f, Collider.Finite(value, angularDrag)); State.Body?.ApplySettings(); } }

    /// <summary>Whether gravity pulls the body. Switching it wakes a sleeping body (a hovering hero falls at once).</summary>
    public bool UseGravity
    {
        get => useGravity;
        set
        {
            if (useGravity == value) return;
            useGravity = value;
            State.Body?.ApplySettings();
            State.Body?.WakeUp();
        }
    }

    /// <summary>A kinematic body follows its transform and ignores forces. Switchable at any time.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            State.Body?.ApplySettings();
        }
    }

    /// <summary>Physics never turns the body (code still may).</summary>
    public bool FreezeRotation { get => freezeRotation; set { if (freezeRotation == value) return; freezeRotation = value; State.Body?.ApplySettings(); } }

    public Vector3 Velocity
    {
        get => State.Body is { } b ? b.Velocity : State.StoredVelocity;
        set
        {
            value = Collider.Finite(value);
            if (State.Body is { } b) b.Velocity = value; else State.StoredVelocity = value;
        }
    }

    /// <summary>Angular velocity in radians per second about the world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => State.Body is { } b ? b.AngularVelocity : State.StoredAngularVelocity;
        set
        {
            value = Collider.Finite(value);
            if (State.Body is { } b) b.AngularVelocity = value; else State.StoredAngularVelocity = value;
        }
    }

    /// <summary>The body's position in the physics world (the transform's once written back).</summary>
    public Vector3 Position
    {
        get => State.Body is { } b ? b.Position : Transform.Position;
        set { value = Collider.Finite(value); Transform.Position = value; State.Body?.Teleport(); }
    }

    public Quaternion Rotation
    {
        get => State.Body is { } b ? b.Rotation : Transform.Rotation;
        set { Transform.Rotation = value; State.Body?.Teleport(); }
    }

    /// <summary>World-space centre of mass.</summary>
    public Vector3 WorldCenterOfMass => Position;

    /// <summary>True while the physics world lets the body sleep (it wakes on contact, force or move).</summary>
    public bool IsSleeping => State.Body is { } b && b.IsSleeping;

    /// <summary>
    /// Keeps the body awake for about a second. A body kept awake that lies still that long costs
    /// no solve: the world lets it rest until something touches, pushes or moves it, while it still
    /// counts as awake here.
    /// </summary>
    public void WakeUp() => State.Body?.KeepAwake();

    public void Sleep() => State.Body?.Sleep();

    /// <summary>
    /// Moves the body to <paramref name="position"/>: a kinematic body travels there during the next
    /// step (pushing what is in the way); a dynamic one is placed there.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        position = Collider.Finite(position);
        if (State.Body is { } b) b.MoveTo(position, null);
        else Transform.Position = position;
    }

    /// <summary>Turns the body to <paramref name="rotation"/>, like <see cref="MovePosition"/>.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (State.Body is { } b) b.MoveTo(null, rotation);
        else Transform.Rotation = rotation;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        force = Collider.Finite(force);
        if (isKinematic || force == Vector3.Zero) return;
        switch (mode)
        {
            case ForceMode.Force: State.PendingAcceleration += force / mass; break;
            case ForceMode.Acceleration: State.PendingAcceleration += force; break;
            case ForceMode.Impulse: Velocity += force / mass; break;
            case ForceMode.VelocityChange: Velocity += force; break;
        }
        State.Body?.WakeUp();
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, Rotation), mode);

    /// <summary>Adds a torque about the world axes (radians, like <see cref="AngularVelocity"/>).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        torque = Collider.Finite(torque);
        if (isKinematic || freezeRotation || torque == Vector3.Zero) return;
        switch (mode)
        {
            case ForceMode.Force: State.PendingAngularAcceleration += State.Body?.InverseInertiaTimes(torque) ?? torque / mass; break;
            case ForceMode.Acceleration: State.PendingAngularAcceleration += torque; break;
            case ForceMode.Impulse: AngularVelocity += State.Body?.InverseInertiaTimes(torque) ?? torque / mass; break;
            case ForceMode.VelocityChange: AngularVelocity += torque; break;
        }
        State.Body?.WakeUp();
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, Rotation), mode);

    /// <summary>Adds a force at a world point: the linear part plus the torque about the body's centre.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - Position, force), mode);
    }

    /// <summary>
    /// Pushes the body away from an explosion at <paramref name="explosionPosition"/>. The push falls off
    /// linearly from full at the centre to nothing at <paramref name="explosionRadius"/> (0 = no falloff,
    /// unlimited reach), measured to the nearest point of the body's colliders. The direction is taken
    /// from a centre lowered by <paramref name="upwardsModifier"/>, which throws bodies upwards.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(explosionForce) || !float.IsFinite(explosionRadius) || !float.IsFinite(upwardsModifier)) return;
        explosionPosition = Collider.Finite(explosionPosition);
        var target = State.Body?.ClosestPoint(explosionPosition) ?? Position;
        float distance = Vector3.Distance(target, explosionPosition);
        float falloff = 1f;
        if (explosionRadius > 0f)
        {
            if (distance > explosionRadius) return;
            falloff = 1f - distance / explosionRadius;
        }
        var from = explosionPosition - new Vector3(0f, upwardsModifier, 0f);
        var dir = Position - from;
        float len = dir.Length();
        dir = len > 1e-5f ? dir / len : Vector3.UnitY;
        AddForce(dir * (explosionForce * falloff), mode);
    }

    /// <summary>The velocity of the body's material at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - Position);

    protected internal override void OnEnable() => PhysicsWorld.Instance.AddRigidbody(this);

    protected internal override void OnDisable() => PhysicsWorld.Instance.RemoveRigidbody(this);
}
