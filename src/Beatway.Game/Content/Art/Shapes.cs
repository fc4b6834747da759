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

    /// <summary>A wheel: a cylinder turned to roll along z.</summary>
    public static SceneObject Wheel(SceneObject parent, string name, Vector3 at, float diameter, float width) =>
        Part(parent, name, MeshShape.Cylinder, at, new Vector3(diameter, width, diameter), Palette.Tyre, 0f, new Vector3(0, 0, 90));
}
