using System.Numerics;

namespace Beatway.Engine;

/// <summary>An axis-aligned box (the world bounds of the rotated box) that touches other colliders.
/// A trigger reports overlaps and blocks nothing; a solid collider blocks non-kinematic bodies.</summary>
public sealed class BoxCollider : Component
{
    private bool enabled = true;

    internal int Index = -1;
    internal int Serial;       // renewed whenever the collider goes live or dies, so old contacts are told apart
    internal int StepIndex = -1;

    /// <summary>Local centre of the box, before the transform's scale.</summary>
    public Vector3 Center { get; set; }

    /// <summary>Local size of the box, before the transform's scale.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    public bool IsTrigger { get; set; }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (!IsDestroyed) Engine.Physics.ColliderActiveChanged(this, value && SceneObject.ActiveInHierarchy);
        }
    }

    public bool IsLive => enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    /// <summary>World-space bounds.</summary>
    public Bounds Bounds => Bounds.OfBox(Transform, Center, Size);

    /// <summary>The body this collider moves with: on its own object or the nearest ancestor.</summary>
    public RigidBody? AttachedBody
    {
        get
        {
            // Looked up again only after bodies came or went or objects changed parents anywhere.
            var physics = Engine.Physics;
            if (bodySeenAt != physics.HierarchyVersion)
            {
                body = SceneObject.GetComponentInParent<RigidBody>();
                bodySeenAt = physics.HierarchyVersion;
            }
            return body;
        }
    }

    private RigidBody? body;
    private int bodySeenAt = -1;

    internal override void Attached() => Engine.Physics.Register(this);
    internal override void ActiveChanged(bool active) => Engine.Physics.ColliderActiveChanged(this, active && enabled);
    internal override void Detached() => Engine.Physics.Unregister(this);
}

/// <summary>What a collision handler is told about the other side. Valid only during the call.</summary>
public sealed class Collision
{
    public BoxCollider Collider { get; internal set; } = null!;
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    public RigidBody? Body { get; internal set; }

    /// <summary>Velocity of the other side relative to this one, at the moment of contact.</summary>
    public Vector3 RelativeVelocity { get; internal set; }
}

public struct RaycastHit
{
    public BoxCollider Collider;
    public Vector3 Point;
    public float Distance;
    public readonly Transform Transform => Collider.Transform;
    public readonly SceneObject SceneObject => Collider.SceneObject;
}
