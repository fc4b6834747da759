namespace Beatway.Game;

/// <summary>
/// Lane-snap steering, for players who would rather step than drag: while the input is in lane-snap mode,
/// each press of a steering key (or the d-pad) moves the vehicle exactly one beat lane left or right, at
/// most <see cref="laneSpeed"/> sideways, and it comes to rest on the lane. The lanes are the beats' own:
/// <see cref="Road.FirstBeatLane"/> and every <see cref="Road.BeatLaneWidth"/> from it, within the road's
/// bounds. From between two lanes (the start, at the centre) a press goes to the next lane that way. A drag
/// with the mouse or the stick takes over from a step under way.
/// </summary>
public class LaneSteering : Behaviour
{
    /// <summary>World units per second at most while changing lane (a lane takes about a tenth of a second).</summary>
    public float laneSpeed = 140f;

    // Beyond this the vehicle is still on its way, world units.
    private const float Arrived = 1e-3f;

    private RigidBody? rig;
    private int targetLane;
    private bool moving;
    private int takenFrame = -1;

    /// <summary>The world x of the lane being driven to; null at rest.</summary>
    public float? TargetX => moving ? LaneX(targetLane) : null;

    private static float LaneX(int lane) => Road.FirstBeatLane + lane * Road.BeatLaneWidth;

    protected override void OnStart() => rig = GetComponent<RigidBody>();

    protected override void OnPhysicsStep()
    {
        if (!Input.LaneSnap || !GameController.Play || PlayerController.Move_win || GameController.die_Player || Input.TouchCount > 0)
        {
            moving = false;
            return;
        }
        float x = Transform.Position.X;
        TakePress(x);
        if (!moving || rig == null) return;

        float goal = LaneX(targetLane);
        float dx = goal - x;
        var v = rig.Velocity;
        if (MathF.Abs(dx) <= Arrived)
        {
            rig.Velocity = new Vector3(0f, v.Y, v.Z);
            Transform.Position = new Vector3(goal, Transform.Position.Y, Transform.Position.Z);
            moving = false;
            return;
        }
        // The speed that lands on the lane in this step, the body's damping undone, within the lane speed.
        float dt = Time.FixedDeltaTime;
        float landing = dx / dt * (1f + MathF.Max(0f, rig.Drag) * dt);
        rig.Velocity = new Vector3(MathX.Clamp(landing, -laneSpeed, laneSpeed), v.Y, v.Z);
    }

    // A frame without a physics step (frames shorter than a step) still takes its press.
    protected override void OnFrame()
    {
        if (Input.LaneSnap && GameController.Play && Input.TouchCount == 0) TakePress(Transform.Position.X);
    }

    /// <summary>A press arrives for one frame; the frame's physics steps and its frame step see it alike, and
    /// the first of them takes it.</summary>
    private void TakePress(float x)
    {
        if (Input.LaneStep == 0 || takenFrame == Time.FrameCount) return;
        takenFrame = Time.FrameCount;
        targetLane = Math.Clamp(NextLane(x, Input.LaneStep), LowestLane(), HighestLane());
        moving = true;
    }

    /// <summary>The lane one step that way: from the lane being driven to, or from where the vehicle is
    /// (on a lane, the next; between two, the nearer one that way).</summary>
    private int NextLane(float x, int step)
    {
        if (moving) return targetLane + step;
        float at = (x - Road.FirstBeatLane) / Road.BeatLaneWidth;
        int on = (int)MathF.Round(at);
        if (MathF.Abs(at - on) * Road.BeatLaneWidth <= 0.5f) return on + step;
        return step > 0 ? (int)MathF.Ceiling(at) : (int)MathF.Floor(at);
    }

    private static int LowestLane() =>
        (int)MathF.Ceiling(((PlayerController.instance?.limitLeft ?? -Road.HalfWidth) - Road.FirstBeatLane) / Road.BeatLaneWidth - 1e-4f);

    private static int HighestLane() =>
        (int)MathF.Floor(((PlayerController.instance?.limitRight ?? Road.HalfWidth) - Road.FirstBeatLane) / Road.BeatLaneWidth + 1e-4f);
}
