namespace Beatway.Game;

/// <summary>Follows a target sideways and along the road at a fixed distance and height.</summary>
public class SmoothCamera : Behaviour
{
    public Transform? lookAt;
    public float smoothSpeed;
    public Vector3 offSet;
    public float deltaZ;
    public float y;

    protected override void OnStart()
    {
        smoothSpeed = 0.3f;
        if (lookAt != null) deltaZ = lookAt.Position.Z - Transform.Position.Z;
    }

    protected override void OnLateFrame()
    {
        if (lookAt == null || lookAt.SceneObject.IsDestroyed) return;
        var t = lookAt.Position;
        Transform.Position = new Vector3(t.X, Transform.Position.Y, t.Z - deltaZ);
    }
}
