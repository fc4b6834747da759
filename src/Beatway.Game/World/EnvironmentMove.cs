namespace Beatway.Game;

/// <summary>Slides the world root towards the vehicle at the world speed while the ride runs.</summary>
public class EnvironmentMove : Behaviour
{
    /// <summary>Frame number of the world's last move.</summary>
    public static int LastMoveFrame { get; private set; } = -1;

    protected override void OnFrame()
    {
        if (!GameController.Play) return;
        Transform.Position += new Vector3(0f, 0f, -BeatController.V * Time.DeltaTime);
        LastMoveFrame = Time.FrameCount;
    }
}
