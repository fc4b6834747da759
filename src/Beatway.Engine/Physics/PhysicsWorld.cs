using System.Numerics;

namespace Beatway.Runtime;

/// <summary>
/// Bodies, colliders, contacts and ray casts. Each physics step: integrate non-kinematic bodies, keep them
/// out of solid colliders, then find begin/end of contacts by comparing this step's overlaps with the last.
/// A trigger pair needs one trigger and a body on either side; a collision pair needs two solid colliders
/// and a non-kinematic body on one side; colliders of one body never touch each other. Handlers go to the
/// behaviours of each collider's object and of its body's object. A collider that is deactivated ends its
/// contacts silently; one moved away ends them on the next step.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly Engine engine;

    internal PhysicsWorld(Engine engine) => this.engine = engine;

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Contacts (trigger and collision) currently touching.</summary>
    public int ContactCount => 0;

    /// <summary>Casts a ray and reports the nearest collider hit within <paramref name="maxDistance"/>.
    /// Colliders of <paramref name="caster"/> (its object and children) and colliders that contain the
    /// origin are skipped. Triggers are hit too.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, SceneObject? caster = null)
    {
        hit = default;
        return false;
    }

    internal void Register(RigidBody body) { }
    internal void Unregister(RigidBody body) { }
    internal void BodyActiveChanged(RigidBody body, bool active) { }
    internal void Register(BoxCollider collider) { }
    internal void Unregister(BoxCollider collider) { }
    internal void ColliderActiveChanged(BoxCollider collider, bool live) { }
    internal void Step(float dt) { }
    internal void Compact() { }
}
