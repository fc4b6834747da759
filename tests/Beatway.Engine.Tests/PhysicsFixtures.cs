using System.Numerics;

namespace Beatway.Engine.Tests;

public enum BodyKind { None, Kinematic, Dynamic }

/// <summary>Small scenes of boxes for the physics tests: a world without gravity unless a test wants it.</summary>
internal static class PhysicsScene
{
    public const float Step = 0.02f;

    public static EngineCore NewEngine(bool gravity = false)
    {
        var engine = new EngineCore();
        if (!gravity) engine.Physics.Gravity = Vector3.Zero;
        return engine;
    }

    public static SceneObject Box(EngineCore engine, string name, Vector3 position, Vector3? size = null,
        bool trigger = false, BodyKind body = BodyKind.None, SceneObject? parent = null)
    {
        var obj = new SceneObject(engine, name, parent);
        obj.Transform.Position = position;
        var collider = obj.AddComponent<BoxCollider>();
        collider.Size = size ?? Vector3.One;
        collider.IsTrigger = trigger;
        if (body != BodyKind.None) obj.AddComponent<RigidBody>().IsKinematic = body == BodyKind.Kinematic;
        return obj;
    }

    public static ContactRecorder Record(SceneObject obj) => obj.AddComponent<ContactRecorder>();

    public static void Run(EngineCore engine, int frames)
    {
        for (int i = 0; i < frames; i++) engine.Frame(Step);
    }
}

/// <summary>Writes every contact it hears as "TriggerBegin other", "CollisionEnd other" and so on.</summary>
internal sealed class ContactRecorder : Behaviour
{
    public List<string> Events { get; } = new();

    /// <summary>Runs after the event is recorded, to let a test act from inside a handler.</summary>
    public Action<string, BoxCollider>? Then { get; set; }

    public int Count(string evt) => Events.Count(e => e == evt);

    protected internal override void OnTriggerBegin(BoxCollider other) => Add("TriggerBegin", other);
    protected internal override void OnTriggerEnd(BoxCollider other) => Add("TriggerEnd", other);
    protected internal override void OnCollisionBegin(Collision collision) => Add("CollisionBegin", collision.Collider);
    protected internal override void OnCollisionEnd(Collision collision) => Add("CollisionEnd", collision.Collider);

    private void Add(string kind, BoxCollider other)
    {
        Events.Add($"{kind} {other.Name}");
        Then?.Invoke(kind, other);
    }
}

/// <summary>Counts contacts without allocating, for the allocation check.</summary>
internal sealed class ContactCounter : Behaviour
{
    public int Begins;
    public int Ends;

    protected internal override void OnTriggerBegin(BoxCollider other) => Begins++;
    protected internal override void OnTriggerEnd(BoxCollider other) => Ends++;
    protected internal override void OnCollisionBegin(Collision collision) => Begins++;
    protected internal override void OnCollisionEnd(Collision collision) => Ends++;
}

/// <summary>Throws from every contact handler.</summary>
internal sealed class ThrowingHandler : Behaviour
{
    protected internal override void OnTriggerBegin(BoxCollider other) => throw new InvalidOperationException("handler failed");
    protected internal override void OnCollisionBegin(Collision collision) => throw new InvalidOperationException("handler failed");
}

/// <summary>Swings its kinematic body along x each physics step, in and out of whatever stands beside it.</summary>
internal sealed class Swinger : Behaviour
{
    public float Amplitude = 3f;  // world units
    private int step;

    protected internal override void OnPhysicsStep()
    {
        step++;
        var p = Transform.Position;
        Transform.Position = new Vector3((step / 5 % 2 == 0 ? 1f : -1f) * Amplitude, p.Y, p.Z);
    }
}
