namespace Beatway.Runtime;

/// <summary>Anything attached to a scene object: behaviours and the engine's own parts (bodies, colliders,
/// sources, widgets). Engine parts register themselves with the subsystem that drives them.</summary>
public abstract class Component
{
    private SceneObject? owner;

    public SceneObject SceneObject => owner ?? throw new InvalidOperationException("The component is not attached.");
    public Transform Transform => SceneObject.Transform;
    public Engine Engine => SceneObject.Engine;
    public string Name => SceneObject.Name;
    public string Tag => SceneObject.Tag;
    public bool IsDestroyed => owner == null || owner.IsDestroyed;

    internal void Bind(SceneObject obj) => owner = obj;

    /// <summary>Called once, right after the component joined its object.</summary>
    internal virtual void Attached() { }

    /// <summary>Called when the object's active-in-hierarchy state changes.</summary>
    internal virtual void ActiveChanged(bool active) { }

    /// <summary>Called once when the object is destroyed.</summary>
    internal virtual void Detached() { }

    public T? GetComponent<T>() where T : class => owner?.GetComponent<T>();

    public override string ToString() => $"{GetType().Name} on {owner?.Name ?? "(detached)"}";
}
