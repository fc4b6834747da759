using System.Numerics;

namespace Beatway.Engine;

/// <summary>
/// A named builder that makes a fresh object tree for each clone (no deep copy of a live object, so clones
/// never share state). The new behaviours of a clone are all created before the clone is returned.
/// A tree without behaviours (an effect: meshes, particles) is pooled: destroying a clone puts it away
/// inactive, and a later clone takes it back with its pose reset and its effects restarted, so effects
/// spawned on every beat make no garbage.
/// </summary>
public sealed class Template
{
    private readonly Func<EngineCore, SceneObject> build;
    private readonly Stack<SceneObject> free = new();
    private bool? poolable;
    private Vector3 builtScale = Vector3.One;
    private Quaternion builtRotation = Quaternion.Identity;

    public Template(string name, Func<EngineCore, SceneObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    public SceneObject Clone(Transform? parent = null) => Clone(null, null, parent);

    public SceneObject Clone(Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Clone((Vector3?)position, rotation, parent);

    /// <summary>Clones kept for reuse.</summary>
    public int Pooled => free.Count;

    /// <summary>
    /// Builds clones, inactive, until <paramref name="count"/> wait in the pool, so that a burst of clones in
    /// the middle of play (explosions, flashes) takes them rather than building new ones. Only trees without
    /// behaviours are pooled: for a template whose tree has behaviours nothing is kept, and the trial tree is
    /// removed at the end of the frame without any of its behaviours having been created.
    /// </summary>
    public void Reserve(int count, EngineCore? engine = null)
    {
        engine ??= EngineCore.Current;
        while (poolable != false && free.Count < count)
        {
            engine.BeginCreation();
            SceneObject root;
            try
            {
                root = build(engine);
                // Switched off before the batch closes, so nothing in it wakes: its behaviours are not
                // created and its effects do not play.
                root.SetActive(false);
            }
            finally
            {
                engine.EndCreation();
            }
            Learn(root);
            if (poolable == true)
            {
                root.PoolOwner = this;
                Recycle(root);
            }
            else engine.Destroy(root);
        }
    }

    private SceneObject Clone(Vector3? position, Quaternion? rotation, Transform? parent)
    {
        var engine = parent?.SceneObject.Engine ?? EngineCore.Current;
        while (free.Count > 0)
        {
            var reused = free.Pop();
            if (!reused.LivesIn(engine)) continue;
            reused.InPool = false;
            var t = reused.Transform;
            t.SetParent(parent, false);
            t.LocalPosition = Vector3.Zero;
            t.LocalRotation = builtRotation;
            t.LocalScale = builtScale;
            if (position.HasValue) t.Position = position.Value;
            if (rotation.HasValue) t.Rotation = rotation.Value;
            reused.SetActive(true);
            return reused;
        }
        engine.BeginCreation();
        SceneObject root;
        try
        {
            root = build(engine);
            if (parent != null) root.Transform.SetParent(parent, false);
            if (position.HasValue) root.Transform.Position = position.Value;
            if (rotation.HasValue) root.Transform.Rotation = rotation.Value;
        }
        finally
        {
            engine.EndCreation();
        }
        Learn(root);
        if (poolable == true) root.PoolOwner = this;
        return root;
    }

    // The first tree built tells whether clones are pooled and the scale a reused clone gets back.
    private void Learn(SceneObject root)
    {
        if (poolable != null) return;
        poolable = !HasBehaviours(root);
        builtScale = root.Transform.LocalScale;
        builtRotation = Quaternion.Identity;
    }

    /// <summary>Takes back a destroyed clone, inactive and detached, for a later clone.</summary>
    internal void Recycle(SceneObject root)
    {
        root.SetActive(false);
        root.Transform.SetParent(null, false);
        root.InPool = true;
        free.Push(root);
    }

    private static bool HasBehaviours(SceneObject o)
    {
        foreach (var c in o.Components)
            if (c is Behaviour) return true;
        for (int i = 0; i < o.ChildCount; i++)
            if (HasBehaviours(o.GetChild(i))) return true;
        return false;
    }

    public override string ToString() => Name;
}
