using System.Numerics;

namespace Beatway.Runtime;

/// <summary>
/// A named builder that makes a fresh object tree for each clone (no deep copy of a live object, so clones
/// never share state). The new behaviours of a clone are all created before the clone is returned.
/// </summary>
public sealed class Template
{
    private readonly Func<Engine, SceneObject> build;

    public Template(string name, Func<Engine, SceneObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    public SceneObject Clone(Transform? parent = null) => Clone(null, null, parent);

    public SceneObject Clone(Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Clone((Vector3?)position, rotation, parent);

    private SceneObject Clone(Vector3? position, Quaternion? rotation, Transform? parent)
    {
        var engine = parent?.SceneObject.Engine ?? Engine.Current;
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
        return root;
    }

    public override string ToString() => Name;
}
