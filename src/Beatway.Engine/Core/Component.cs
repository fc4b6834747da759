namespace Beatway.Engine;

/// <summary>Anything attached to a scene object: behaviours and the engine's own parts (bodies, colliders,
/// sources, widgets). Engine parts register themselves with the subsystem that drives them.</summary>
public abstract class Component
{
    private SceneObject? owner;

    // The owner's transform and engine never change, and behaviours reach them all the time.
    private Transform? transform;
    private EngineCore? engine;

    public SceneObject SceneObject => owner ?? throw NotAttached();
    public Transform Transform => transform ?? throw NotAttached();
    public EngineCore Engine => engine ?? throw NotAttached();
    public string Name => SceneObject.Name;
    public string Tag => SceneObject.Tag;
    public bool IsDestroyed => owner == null || owner.IsDestroyed;

    /// <summary>The engine of the object this is attached to, or null before it is attached (a widget's
    /// settings may be given before it joins its object).</summary>
    internal EngineCore? EngineIfAttached => engine;

    internal void Bind(SceneObject obj)
    {
        owner = obj;
        transform = obj.Transform;
        engine = obj.Engine;
    }

    private static InvalidOperationException NotAttached() => new("The component is not attached.");

    /// <summary>Called once, right after the component joined its object.</summary>
    internal virtual void Attached() { }

    /// <summary>Called when the object's active-in-hierarchy state changes.</summary>
    internal virtual void ActiveChanged(bool active) { }

    /// <summary>Called once when the object is destroyed.</summary>
    internal virtual void Detached() { }

    public T? GetComponent<T>() where T : class => owner?.GetComponent<T>();

    public override string ToString() => $"{GetType().Name} on {owner?.Name ?? "(detached)"}";
}

public static class ComponentExtensions
{
    /// <summary>Not null and not destroyed: what "the object exists" means for a reference kept in a
    /// class-wide field across scene loads.</summary>
    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this Component? component) =>
        component != null && !component.IsDestroyed;

    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this SceneObject? obj) =>
        obj != null && !obj.IsDestroyed;

    /// <summary>Alive and part of <paramref name="engine"/>. Class-wide references are process-wide, so
    /// whoever runs one engine among several (a host, a test, a screen across scene loads) checks this
    /// before using one.</summary>
    public static bool LivesIn([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this Component? component, EngineCore engine) =>
        component.IsAlive() && component.Engine == engine;

    /// <inheritdoc cref="LivesIn(Component?, EngineCore)"/>
    public static bool LivesIn([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this SceneObject? obj, EngineCore engine) =>
        obj.IsAlive() && obj.Engine == engine;
}
