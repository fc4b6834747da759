using System.Numerics;

namespace Beatway.Engine;

public enum ForceMode
{
    /// <summary>Continuous force in newtons over one physics step (mass matters).</summary>
    Force,
    /// <summary>Instant change of momentum (mass matters).</summary>
    Impulse,
    /// <summary>Instant change of velocity (mass ignored).</summary>
    VelocityChange,
    /// <summary>Continuous acceleration over one physics step (mass ignored).</summary>
    Acceleration,
}

/// <summary>
/// Makes its object a moving body. A non-kinematic body integrates its velocity each physics step (gravity,
/// forces, linear damping) and is kept out of solid colliders; a kinematic body is moved only by code and
/// pushes dynamic bodies out of its way. Rotation is never simulated. The colliders of the object and of its
/// children belong to the body.
/// </summary>
public sealed class RigidBody : Component
{
    internal Vector3 PendingForce;      // newtons, applied over the next step
    internal Vector3 PendingAccel;      // units/s², applied over the next step
    internal Vector3 StepVelocity;      // velocity before this step's contacts were resolved
    internal int Index = -1;
    internal int FirstEntry = -1;       // the physics step's first collider of this body

    // The mass forces divide by, kept above zero (kg).
    internal float SafeMass => Mass > 1e-6f ? Mass : 1e-6f;

    /// <summary>World units per second.</summary>
    public Vector3 Velocity { get; set; }
    public bool IsKinematic { get; set; }
    public float Mass { get; set; } = 1f;

    /// <summary>Linear damping per second: each step the velocity is multiplied by 1 / (1 + Drag·dt).</summary>
    public float Drag { get; set; }
    public bool UseGravity { get; set; } = true;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(force.X) || !float.IsFinite(force.Y) || !float.IsFinite(force.Z)) return;
        float mass = SafeMass;
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force; break;
            case ForceMode.Acceleration: PendingAccel += force; break;
            case ForceMode.Impulse: if (!IsKinematic) Velocity += force / mass; break;
            case ForceMode.VelocityChange: if (!IsKinematic) Velocity += force; break;
        }
    }

    internal void ClearPending()
    {
        PendingForce = Vector3.Zero;
        PendingAccel = Vector3.Zero;
    }

    internal override void Attached() => Engine.Physics.Register(this);
    // An inactive body is simply skipped by the step; its colliders report their own change.
    internal override void Detached() => Engine.Physics.Unregister(this);
}
