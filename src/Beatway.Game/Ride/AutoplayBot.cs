namespace Beatway.Game;

/// <summary>
/// Plays a ride through the engine's input, as a player would: taps to start, then keeps a finger down and
/// drags it sideways to steer onto each coming beat, easing off as the vehicle arrives. Call
/// <see cref="BeforeFrame"/> before each engine frame.
/// </summary>
public sealed class AutoplayBot
{
    private readonly Engine engine;
    private Vector2 finger;
    private bool down;
    private int tapFrames;

    public AutoplayBot(Engine engine) => this.engine = engine;

    /// <summary>How strongly the bot closes the gap to its target lane, per second.</summary>
    public float Gain { get; set; } = 10f;

    /// <summary>The world x the bot steers for this frame.</summary>
    public float TargetX { get; private set; }

    public void BeforeFrame()
    {
        var input = engine.Input;
        var gc = GameController.instance;
        var vehicle = gc.IsAlive() && gc.Engine == engine ? gc.Player : null;
        if (vehicle == null)
        {
            Release(input);
            return;
        }
        if (!GameController.Play)
        {
            // Before the first tap the clock stands at 0: tap once to start the ride.
            if (GameController.timeScale == 0f && gc!.CanvasStartGame != null && gc.CanvasStartGame.ActiveSelf) Tap(input);
            else Release(input);
            return;
        }
        if (!down)
        {
            finger = new Vector2(input.ScreenWidth * 0.5f, input.ScreenHeight * 0.75f);
            down = true;
            input.SetPointer(true, finger);
            return;
        }

        float x = vehicle.Transform.Position.X;
        TargetX = ChooseTarget(x);
        float velocity = vehicle.GetComponent<RigidBody>()?.Velocity.X ?? 0f;
        float error = TargetX - x;
        float dx = 0f;
        if (MathF.Abs(error) > 1.2f || MathF.Abs(velocity) > 25f)
        {
            // One pixel of drag in a frame asks for 14 units per second (0.02 s × 700).
            float wanted = MathX.Clamp(error * Gain, -320f, 320f);
            dx = MathF.Round(wanted / 14f);
            if (MathF.Abs(dx) < 2f) dx = MathF.Abs(error) > 1.2f ? 2f * MathF.Sign(error) : 0f;
        }
        finger.X += dx;
        input.SetPointer(true, finger);
    }

    private float ChooseTarget(float x)
    {
        var spawner = BeatController.instance;
        var nose = Player.instance?.Muixe;
        if (spawner == null || nose == null) return x;
        float noseZ = nose.Transform.Position.Z;
        SceneObject? next = null;
        float best = float.MaxValue;
        foreach (var beat in spawner.lstObjBeat)
        {
            if (!beat.ActiveInHierarchy) continue;
            float z = beat.Transform.Position.Z;
            if (z < noseZ - 2f || z >= best) continue;
            best = z;
            next = beat;
        }
        return next?.Transform.Position.X ?? x;
    }

    private void Tap(InputState input)
    {
        var centre = new Vector2(input.ScreenWidth * 0.5f, input.ScreenHeight * 0.75f);
        // Press for one frame, release for one.
        bool press = tapFrames++ % 2 == 0;
        input.SetPointer(press, centre);
        down = false;
    }

    private void Release(InputState input)
    {
        if (down) input.SetPointer(false, finger);
        down = false;
    }
}
