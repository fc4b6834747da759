/*
 * Records the camera's local pose and its Z gap to the player once in OnStart, then decides in
 * every late frame: while GameController.Play is set the recorded rotation is written back,
 * otherwise only the pitch is limited. resetCamRot restores rotation and position together, so it
 * needs OnStart to have run.
 */
namespace Beatway.Game;

/// <summary>Keeps a camera's start pose while the ride runs, and its pitch within [32, 37] otherwise.</summary>
public class CamScripts : Behaviour
{
    public static CamScripts? instance;
    public Quaternion thisRotation;
    public Vector3 thislocalPosition;
    public SceneObject? player;
    public static float deltaZ;
    public float smoothValue = 0.125f;
    public Vector3 offset;
    public float oldPlayerTransformX;
    public Vector3 target;

    protected override void OnCreate() => instance = this;

    protected override void OnStart()
    {
        offset = Vector3.Zero;
        player = GameController.instance?.Player;
        deltaZ = (player?.Transform.Position.Z ?? 0f) - Transform.Position.Z;
        thisRotation = Transform.LocalRotation;
        thislocalPosition = Transform.LocalPosition;
    }

    protected override void OnLateFrame()
    {
        if (GameController.Play)
        {
            Transform.LocalRotation = thisRotation;
            return;
        }
        var e = Transform.EulerAngles;
        // Yaw and roll pass through; a pitch of 50 becomes 37 and one of 10 becomes 32.
        Transform.EulerAngles = new Vector3(MathX.Clamp(e.X, 32f, 37f), e.Y, e.Z);
    }

    public void resetCamRot()
    {
        Transform.LocalRotation = thisRotation;
        Transform.LocalPosition = thislocalPosition;
    }
}
