namespace Beatway.Game;

/// <summary>Builds models out of primitives.</summary>
public static class Shapes
{
    /// <summary>A child object drawing one primitive.</summary>
    public static SceneObject Part(SceneObject parent, string name, MeshShape shape, Vector3 localPosition, Vector3 size,
        Color color, float emission = 0f, Vector3? localEuler = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = localPosition;
        o.Transform.LocalScale = size;
        if (localEuler.HasValue) o.Transform.LocalEulerAngles = localEuler.Value;
        var mesh = o.AddComponent<MeshRenderer>();
        mesh.Shape = shape;
        mesh.Color = color;
        mesh.Emission = emission;
        return o;
    }

    public static SceneObject Box(SceneObject parent, string name, Vector3 at, Vector3 size, Color color, float emission = 0f) =>
        Part(parent, name, MeshShape.Box, at, size, color, emission);

    /// <summary>An empty child at unit scale, to carry parts drawn with <see cref="Mesh"/>.</summary>
    public static SceneObject Group(SceneObject parent, string name, Vector3 localPosition, Vector3? localEuler = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = localPosition;
        if (localEuler.HasValue) o.Transform.LocalEulerAngles = localEuler.Value;
        return o;
    }

    /// <summary>One more primitive drawn by <paramref name="obj"/> itself, at <paramref name="at"/> in its
    /// space: parts that never move apart share their object, which costs less than a child each.</summary>
    public static MeshRenderer Mesh(SceneObject obj, MeshShape shape, Vector3 at, Vector3 size, Color color, float emission = 0f)
    {
        var mesh = obj.AddComponent<MeshRenderer>();
        mesh.Shape = shape;
        mesh.Center = at;
        mesh.Size = size;
        mesh.Color = color;
        mesh.Emission = emission;
        return mesh;
    }

    public static MeshRenderer Block(SceneObject obj, Vector3 at, Vector3 size, Color color, float emission = 0f) =>
        Mesh(obj, MeshShape.Box, at, size, color, emission);

    /// <summary>A pair of wheels on one axle across x, as one cylinder turned to roll along z whose middle
    /// hides inside the body; hub caps glow on both ends.</summary>
    public static SceneObject Axle(SceneObject parent, float z, float y, float track, float diameter, float width, Color hub)
    {
        var axle = Part(parent, "axle", MeshShape.Cylinder, new Vector3(0f, y, z), Vector3.One, Palette.Tyre, 0f, new Vector3(0, 0, 90));
        var tyre = axle.GetComponent<MeshRenderer>()!;
        tyre.Size = new Vector3(diameter, track + width, diameter);
        // The axle's local y runs across the car once turned.
        float end = 0.5f * (track + width) + 0.02f;
        Mesh(axle, MeshShape.Cylinder, new Vector3(0f, end, 0f), new Vector3(diameter * 0.55f, 0.06f, diameter * 0.55f), hub, 1f);
        Mesh(axle, MeshShape.Cylinder, new Vector3(0f, -end, 0f), new Vector3(diameter * 0.55f, 0.06f, diameter * 0.55f), hub, 1f);
        return axle;
    }
}
