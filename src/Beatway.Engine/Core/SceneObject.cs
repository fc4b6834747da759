namespace Beatway.Engine;

/// <summary>
/// A node of the scene: name, tag, active flag, a transform with parent and children, and components.
/// It belongs to one engine; constructing one without an explicit engine uses the parent's engine or
/// the engine running on this thread.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> components = new(4);
    private bool activeSelf = true;

    public SceneObject(string name, SceneObject? parent = null)
        : this(parent?.Engine ?? EngineCore.Current, name, parent) { }

    public SceneObject(EngineCore engine, string name, SceneObject? parent = null)
    {
        Engine = engine;
        Name = name;
        Transform = new Transform(this);
        Id = engine.NextObjectId();
        if (parent != null) Transform.SetParent(parent.Transform, false);
        ActiveInHierarchy = activeSelf && (parent == null || parent.ActiveInHierarchy);
        engine.RegisterObject(this);
    }

    public EngineCore Engine { get; }
    public int Id { get; }
    public string Name { get; set; }
    private string tag = "Untagged";

    public string Tag
    {
        get => tag;
        set
        {
            value ??= "Untagged";
            if (value == tag) return;
            Engine.TagChanged(this, tag, value);
            tag = value;
        }
    }
    public Transform Transform { get; }
    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy { get; private set; }
    public bool IsDestroyed { get; internal set; }
    public bool IsKeptAlive { get; internal set; }

    /// <summary>The template that takes this clone back when it is destroyed, if it pools its clones.</summary>
    internal Template? PoolOwner;

    /// <summary>Put away by its template, waiting to be cloned again.</summary>
    internal bool InPool;

    /// <summary>Carries a <see cref="Canvas"/>: what lies below is a screen layer.</summary>
    internal bool HoldsCanvas;

    public IReadOnlyList<Component> Components => components;

    public SceneObject? Parent => Transform.Parent?.SceneObject;
    public int ChildCount => Transform.ChildCount;
    public SceneObject GetChild(int index) => Transform.GetChild(index).SceneObject;

    public SceneObject Root
    {
        get
        {
            var t = Transform;
            while (t.Parent != null) t = t.Parent;
            return t.SceneObject;
        }
    }

    public void SetActive(bool value)
    {
        if (IsDestroyed || activeSelf == value) return;
        activeSelf = value;
        RefreshActive();
    }

    internal void OnParentChanged() => RefreshActive();

    private void RefreshActive()
    {
        bool now = activeSelf && (Parent == null || Parent.ActiveInHierarchy);
        if (now == ActiveInHierarchy) return;
        ActiveInHierarchy = now;
        // Components first, so behaviours woken by activation see their own bodies and colliders active.
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is not Behaviour) c.ActiveChanged(now);
        }
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is Behaviour) c.ActiveChanged(now);
        }
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).SceneObject.RefreshActive();
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponent(c);
        return c;
    }

    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed)
        {
            Engine.LogLine($"{Name}: cannot add {typeof(T).Name} to a destroyed object");
            return component;
        }
        component.Bind(this);
        components.Add(component);
        component.Attached();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t) results.Add(t);
    }

    /// <summary>The first component of type T on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < ChildCount; i++)
        {
            var found = GetChild(i).GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        for (int i = 0; i < ChildCount; i++) GetChild(i).GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>The first component of type T on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Marks the object (a root) to survive scene loads.</summary>
    public void KeepAlive() => Engine.KeepAlive(this);

    internal void MarkDestroyedTree(List<SceneObject> collected)
    {
        if (IsDestroyed) return;
        collected.Add(this);
        IsDestroyed = true;
        for (int i = 0; i < ChildCount; i++) GetChild(i).MarkDestroyedTree(collected);
    }

    internal void DetachComponents()
    {
        for (int i = 0; i < components.Count; i++)
        {
            try { components[i].Detached(); }
            catch (Exception e) { Engine.ReportException(this, e); }
        }
    }

    public override string ToString() => Name;
}
