namespace Beatway.Game;

/// <summary>
/// Lane-snap steering, for players who would rather step than drag: while the input is in lane-snap mode,
/// each press of a steering key (or the d-pad) moves the vehicle exactly one beat lane left or right, at
/// most <see cref="laneSpeed"/> sideways, and it comes to rest on the lane. The lanes are the beats' own:
/// every <see cref="Road.BeatLaneWidth"/> from the road's centre, within its bounds. A drag with the mouse
/// or the stick takes over from a step under way.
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

    /// <summary>The lane being driven to, counted from the road's centre (negative to the left); null at rest.</summary>
    public int? TargetLane => moving ? targetLane : null;

    protected override void OnStart() => rig = GetComponent<RigidBody>();

    protected override void OnPhysicsStep()
    {
        if (!Input.LaneSnap || !GameController.Play || PlayerController.Move_win || GameController.die_Player || Input.TouchCount > 0)
        {
            moving = false;
            return;
        }
        float x = Transform.Position.X;
        // A press arrives once a frame; the frame's further physics steps see the same input.
        if (Input.LaneStep != 0 && takenFrame != Time.FrameCount)
        {
            takenFrame = Time.FrameCount;
            int from = moving ? targetLane : (int)MathF.Round(x / Road.BeatLaneWidth);
            targetLane = Math.Clamp(from + Input.LaneStep, OuterLane(-1), OuterLane(1));
            moving = true;
        }
        if (!moving || rig == null) return;

        float goal = targetLane * Road.BeatLaneWidth;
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

    /// <summary>The outermost lane on one side (-1 left, 1 right) that lies within the road's bounds.</summary>
    private static int OuterLane(int side)
    {
        var pc = PlayerController.instance;
        float bound = side < 0 ? -(pc?.limitLeft ?? -Road.HalfWidth) : pc?.limitRight ?? Road.HalfWidth;
        return side * (int)MathF.Floor(MathF.Max(0f, bound) / Road.BeatLaneWidth + 1e-4f);
    }
}
