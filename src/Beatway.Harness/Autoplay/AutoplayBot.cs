namespace Beatway.Harness;

/// <summary>
/// Plays a ride through the engine's input, as a player would: taps to start, then keeps a finger down and
/// drags it sideways to steer onto each coming beat, easing off as the vehicle arrives. It reads the road
/// as a player reads the screen: where the beats are, and which lanes cars, the truck or a solid fence will
/// sweep in the next moments; a beat that cannot be reached safely is let go. Call
/// <see cref="BeforeFrame"/> before each engine frame.
/// </summary>
public sealed class AutoplayBot
{
    private static readonly float[] lanes = { -18f, -6f, 6f, 18f };
    // Places to wait in when no beat can be taken: the lanes, between them, and the farthest the vehicle
    // reaches either side (set from its limits each frame).
    private readonly float[] spots = { -23f, -18f, -12f, -6f, 0f, 6f, 12f, 18f, 23f };
    private const float VehicleHalfWidth = 3f;
    private const float VehicleHalfLength = 5f;

    // Seconds to get clear of a lane after taking its beat.
    private const float LeaveTime = 0.6f;

    private readonly EngineCore engine;
    private readonly List<SceneObject> cars = new(16);

    // The box and controller of each car, by its place in the list of cars: the same cars come back every
    // frame, so their parts are looked up only when a place holds another car.
    private readonly List<(SceneObject? Car, BoxCollider? Box, CarController? Controller)> carParts = new(16);
    private readonly List<Hazard> hazards = new(16);
    private Vector2 finger;
    private bool down;
    private int tapFrames;

    private readonly record struct Hazard(float XMin, float XMax, float Enter, float Leave);

    public AutoplayBot(EngineCore engine) => this.engine = engine;

    /// <summary>How strongly the bot closes the gap to its target lane, per second.</summary>
    public float Gain { get; set; } = 10f;

    /// <summary>Whether the bot keeps clear of traffic and hazards.</summary>
    public bool Avoid { get; set; } = true;

    /// <summary>The world x the bot steers for this frame.</summary>
    public float TargetX { get; private set; }

    public void BeforeFrame()
    {
        var input = engine.Input;
        var gc = GameController.instance;
        var vehicle = gc.LivesIn(engine) ? gc.Player : null;
        if (vehicle == null || gc == null)
        {
            Release(input);
            return;
        }
        if (!GameController.Play)
        {
            // Before the first tap the clock stands at 0: tap once to start the ride.
            if (GameController.timeScale == 0f && gc.CanvasStartGame != null && gc.CanvasStartGame.ActiveSelf) Tap(input);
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
        var steering = PlayerController.instance;
        if (steering != null)
        {
            spots[0] = steering.limitLeft - 3.5f;
            spots[^1] = steering.limitRight + 3.5f;
        }
        if (Avoid) ReadHazards(gc); else hazards.Clear();
        TargetX = ChooseTarget(x);
        var body = vehicle.GetComponent<RigidBody>();
        float velocity = body?.Velocity.X ?? 0f;
        float error = TargetX - x;
        float dx = 0f;
        if (MathF.Abs(error) > 1.2f || MathF.Abs(velocity) > 25f)
        {
            // One reference pixel of drag in a frame asks for 14 units per second (0.02 s × 700); the
            // steering's lerp (a fifth per step) against the body's damping reaches only part of that.
            float step = engine.Time.FixedDeltaTime;
            float reached = 0.2f / (0.2f + MathF.Max(0f, body?.Drag ?? 0f) * step);
            float wanted = MathX.Clamp(error * Gain, -320f, 320f) / reached;
            dx = MathF.Round(wanted / 14f);
            if (MathF.Abs(dx) < 2f) dx = MathF.Abs(error) > 1.2f ? 2f * MathF.Sign(error) : 0f;
            dx *= input.ReferenceScale;
        }
        finger.X += dx;
        input.SetPointer(true, finger);
    }

    /// <summary>Every solid thing coming down the road, as the stretch of x it covers and the seconds from
    /// now during which running into it would crash the vehicle (it is ahead and overlapping along z).</summary>
    private void ReadHazards(GameController gc)
    {
        hazards.Clear();
        cars.Clear();
        engine.FindAllWithTag(Tags.Car, cars);
        for (int i = 0; i < cars.Count; i++)
        {
            var car = cars[i];
            if (i == carParts.Count) carParts.Add(default);
            if (carParts[i].Car != car) carParts[i] = (car, car.GetComponent<BoxCollider>(), car.GetComponent<CarController>());
            var (_, box, controller) = carParts[i];
            if (box == null || box.IsTrigger || controller == null) continue;
            float speed = car.Transform.Position.X >= 0f ? controller.Speed : controller.SpeedNguocChieu;
            // An oncoming car changing lanes jumps 50 units nearer in half a second.
            if (controller.changeLine) speed += 100f;
            Add(box.Bounds, speed);
        }
        if (gc.ObjTruck != null && gc.ObjTruck.ActiveSelf)
        {
            var box = gc.ObjTruck.GetComponent<BoxCollider>();
            var truck = gc.ObjTruck.GetComponent<Truck>();
            if (box != null) Add(box.Bounds, MathF.Max(truck?.Speed ?? 120f, 150f), anyContact: true);
        }
        if (gc.PoliceCar != null && gc.PoliceCar.ActiveSelf)
        {
            // The police never crashes the vehicle, but riding alongside it walls off its side of the road.
            var box = gc.PoliceCar.GetComponent<BoxCollider>();
            if (box != null && MathF.Abs(box.Bounds.Center.Z) < 14f)
                hazards.Add(new Hazard(box.Bounds.Min.X - VehicleHalfWidth - 0.5f, box.Bounds.Max.X + VehicleHalfWidth + 0.5f, -1f, 0.6f));
        }
        if (gc.HangRao != null && gc.HangRao.ActiveSelf)
        {
            var box = gc.HangRao.GetComponent<BoxCollider>();
            if (box != null && !box.IsTrigger) Add(box.Bounds, BeatController.V, anyContact: true);
        }
    }

    /// <summary>A car crashes the vehicle only when run into from behind; the truck and the fence on any
    /// touch, until they are past.</summary>
    private void Add(Bounds b, float closing, bool anyContact = false)
    {
        if (closing <= 0f) return;
        float ahead = b.Center.Z;
        float until = anyContact ? b.Max.Z + VehicleHalfLength + 0.6f : ahead - 4f;
        if (until < 0f) return;
        float enter = (b.Min.Z - VehicleHalfLength - 0.6f) / closing;
        float leave = until / closing;
        const float margin = 1.2f;
        hazards.Add(new Hazard(b.Min.X - VehicleHalfWidth - margin, b.Max.X + VehicleHalfWidth + margin, enter - 0.12f, leave + 0.12f));
    }

    /// <summary>Whether the vehicle may stand at <paramref name="x"/> from <paramref name="from"/> to
    /// <paramref name="to"/> seconds from now.</summary>
    private bool Free(float x, float from, float to)
    {
        foreach (var h in hazards)
            if (x > h.XMin && x < h.XMax && h.Leave > from && h.Enter < to) return false;
        return true;
    }

    /// <summary>Seconds the vehicle may stay at <paramref name="x"/> before something reaches it.</summary>
    private float FreeFor(float x)
    {
        float t = 10f;
        foreach (var h in hazards)
            if (x > h.XMin && x < h.XMax && h.Leave > 0f) t = MathF.Min(t, MathF.Max(0f, h.Enter));
        return t;
    }

    /// <summary>Whether the whole sweep from <paramref name="from"/> to <paramref name="to"/> and the stay at
    /// the end stay clear of everything for <paramref name="seconds"/>.</summary>
    private bool PathFree(float from, float to, float seconds)
    {
        float lo = MathF.Min(from, to), hi = MathF.Max(from, to);
        foreach (var h in hazards)
            if (h.XMax > lo && h.XMin < hi && h.Leave > 0f && h.Enter < seconds) return false;
        return Free(to, 0f, seconds);
    }

    private float ChooseTarget(float x)
    {
        var spawner = BeatController.instance;
        var nose = Player.instance?.Muixe;
        if (spawner == null || nose == null) return x;
        float noseZ = nose.Transform.Position.Z;
        float v = MathF.Max(BeatController.V, 1f);

        // The next beats ahead, nearest first (at most three are weighed).
        Span<float> zs = stackalloc float[3];
        Span<float> xs = stackalloc float[3];
        int n = 0;
        foreach (var beat in spawner.lstObjBeat)
        {
            if (!beat.ActiveInHierarchy) continue;
            float z = beat.Transform.Position.Z;
            if (z < noseZ - 2f) continue;
            int i = n < 3 ? n++ : 3;
            if (i == 3)
            {
                if (z >= zs[2]) continue;
                i = 2;
            }
            zs[i] = z;
            xs[i] = beat.Transform.Position.X;
            for (int j = i; j > 0 && zs[j] < zs[j - 1]; j--)
            {
                (zs[j], zs[j - 1]) = (zs[j - 1], zs[j]);
                (xs[j], xs[j - 1]) = (xs[j - 1], xs[j]);
            }
        }
        if (hazards.Count == 0) return n > 0 ? xs[0] : x;

        for (int i = 0; i < n; i++)
        {
            float arrive = (zs[i] - noseZ) / v;
            float travel = MathF.Abs(xs[i] - x) / 70f + 0.15f;
            if (travel > arrive + 0.05f && MathF.Abs(xs[i] - x) > 2f) continue;
            if (Free(xs[i], 0f, arrive + LeaveTime) && PathFree(x, xs[i], travel)) return xs[i];
        }

        // No beat can be taken safely: hold still if that is safe, else make for the spot that stays clear
        // the longest (a lane, or a road edge), the nearest on a tie.
        if (FreeFor(x) >= 1.5f) return x;
        float best = x, bestScore = float.MinValue;
        for (int pass = 0; pass < 2 && bestScore == float.MinValue; pass++)
        {
            foreach (var spot in spots)
            {
                float travel = MathF.Abs(spot - x) / 70f + 0.15f;
                if (pass == 0 && !PathFree(x, spot, travel)) continue;
                float score = MathF.Min(FreeFor(spot), 3f) - 0.05f * MathF.Abs(spot - x) / 12f;
                if (score > bestScore)
                {
                    bestScore = score;
                    best = spot;
                }
            }
        }
        return best;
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
