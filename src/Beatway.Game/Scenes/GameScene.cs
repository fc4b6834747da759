namespace Beatway.Game;

/// <summary>
/// The game scene (build index 2), built in code. Objects are made in the order their behaviours must run,
/// <see cref="BehaviourOrder"/>, which the build checks.
/// </summary>
public static class GameScene
{
    /// <summary>
    /// The order in which the scene's behaviours are made, and so run each step. The world slides before
    /// the controller takes the first tap: the other way round the world would slide one frame ahead of the
    /// song on the ride's first frame, and every beat would arrive 1/60 s early. The controller keeps the
    /// song clock before anything reads it; the spawner lays from the world the controller set up; the
    /// vehicle steers and the hazards chase it before the cameras follow it; the screens come last, showing
    /// what the frame made.
    /// </summary>
    public static readonly IReadOnlyList<Type> BehaviourOrder = new[]
    {
        typeof(EnvironmentMove), typeof(GameController), typeof(ArrayBeat), typeof(BeatController),
        typeof(Player), typeof(PlayerController), typeof(LaneSteering), typeof(Police), typeof(Truck), typeof(HangRao),
        typeof(ResetGround), typeof(SmoothCamera), typeof(CamScripts), typeof(CameraShake),
        typeof(PointWithBeat), typeof(UIGamePlayController),
    };

    /// <summary>Fails, naming <see cref="BehaviourOrder"/>, when the first behaviours of those types in
    /// <paramref name="behaviours"/> (in creation order) stand in another order. Types that are absent are
    /// not checked.</summary>
    public static void CheckBehaviourOrder(IEnumerable<Behaviour> behaviours)
    {
        int reached = -1;
        Type? last = null;
        var seen = new HashSet<Type>();
        foreach (var b in behaviours)
        {
            if (b.IsDestroyed || !seen.Add(b.GetType())) continue;
            int at = IndexOf(b.GetType());
            if (at < 0) continue;
            if (at < reached)
                throw new InvalidOperationException("The game scene's behaviours must be made in this order: "
                    + string.Join(", ", BehaviourOrder.Select(t => t.Name)) + "; " + b.GetType().Name
                    + " was made after " + last!.Name);
            reached = at;
            last = b.GetType();
        }
    }

    private static int IndexOf(Type t)
    {
        for (int i = 0; i < BehaviourOrder.Count; i++)
            if (BehaviourOrder[i] == t) return i;
        return -1;
    }

    /// <summary>Every picture the ride shows, its screens and panels included, for a loading screen to
    /// have ready before the first ride.</summary>
    public static IEnumerable<Sprite> Pictures()
    {
        for (int i = 0; i < Backgrounds.Count; i++) yield return UISprites.Backdrop(i);
        // The progress bar of the ride and the one of the result panel.
        foreach (var (w, h) in new[] { (GameUI.HudBarWidth, GameUI.HudBarHeight), (GameUI.ResultBarWidth, GameUI.ResultBarHeight) })
        {
            yield return UISprites.BarTrack(w, h);
            yield return UISprites.BarFill(w, h);
        }
        yield return UISprites.StarMarkLit;
        yield return UISprites.StarMarkUnlit;
        yield return UISprites.StarBig;
        yield return UISprites.StarBigDim;
        yield return UISprites.IconPause;
        yield return UISprites.IconPlay;
        yield return UISprites.IconHome;
        yield return UISprites.IconReplay;
        yield return UISprites.IconShare;
        yield return UISprites.IconVideo;
        yield return UISprites.VideoButton;
        yield return UISprites.CountdownRing;
        yield return UISprites.Panel;
        yield return UISprites.Card;
        yield return UISprites.CardHot;
        yield return UISprites.RowFree;
        yield return UISprites.Disc;
        yield return UISprites.Orb;
        yield return UISprites.Halo;
        yield return UISprites.Ring;
        yield return UISprites.White; // the result panel's chart of the ride
        // The calibration's marker, in the settings the pause menu opens.
        yield return UISprites.Circle;
    }

    public const int RoadSegments = 15;
    public const float SegmentLength = 100f;
    public const float RecyclerZ = -40f;
    public const float FarClip = 600f;

    // World units from the camera: the fog thickens from here to its end, which lies just short of the
    // skies (SkyZ) seen from either camera.
    private const float FogStart = 180f;
    private const float FogEnd = 560f;
    private const float SkyZ = 540f;

    // The follow camera: behind and above the vehicle, tilted so that the vehicle sits in the lower
    // third of a portrait window and the horizon a quarter down from the top.
    private static readonly Vector3 FollowAt = new(0f, 24f, -34f);
    private const float FollowPitch = 17f;
    private const float FollowFieldOfView = 66f;

    // The overview camera keeps the pitch its shake ends on (30 degrees) and does not follow: it stands
    // high and sees wide enough to keep the vehicle in a portrait picture on any lane, low in the
    // picture, under the prompts of the screens.
    private static readonly Vector3 OverviewAt = new(0f, 54f, -36f);
    private const float OverviewFieldOfView = 78f;

    // The vehicle's damping, per second: a released drag or key leaves it coasting less than a unit and
    // below 1 unit per second within about 0.15 s; steering then reaches a fifth of the speed the drag asks
    // for (its lerp closes a fifth of the gap per step, against the damping of 0.8 per step).
    public const float VehicleDamping = 40f;

    // Nothing comes nearer the cameras than this, and a nearer plane would waste the depth buffer's
    // precision on the road's far end.
    private const float NearClip = 1f;

    public static void Build(EngineCore e, GameSetup setup)
    {
        GameScenes.BuildPersistent(e, setup);
        // The road melts into the fog before it reaches the skies, whose lowest band is the fog colour.
        e.Rendering.Settings = new RenderSettings
        {
            Fog = true,
            FogColor = Palette.Fog,
            FogStart = FogStart,
            FogEnd = FogEnd,
            Ambient = new Color(0.42f, 0.38f, 0.55f),
        };

        var pulse = new BeatPulse();
        var world = BuildWorld(e, pulse);
        var gcObj = new SceneObject(e, "GameController");
        var gc = gcObj.AddComponent<GameController>();
        var rideAudio = gcObj.AddComponent<AudioSource>();
        rideAudio.Group = AudioGroup.Music;
        gc.Environment = world.Root;
        gc.FinnishLine = world.Finish;
        gc.Ground = new SceneObject?[] { world.Segments[0], world.Segments[1] };
        gc.PosXCar = (float[])Road.TrafficLanes.Clone();
        gc.CountCar = setup.Traffic ? 10 : 0;

        new SceneObject(e, "ArrayBeat").AddComponent<ArrayBeat>();
        var spawner = new SceneObject(e, "BeatController").AddComponent<BeatController>();
        spawner.ObjBeat = BeatTemplate(pulse);

        var vehicle = BuildVehicle(e, gc, pulse);
        gc.Player = vehicle;
        gc.Car = new Template?[] { CarTemplate(0), CarTemplate(1) };

        BuildHazards(e, gc, vehicle, setup.Hazards);
        BuildZones(e);
        BuildCameras(e, gc, vehicle);
        BuildBackgrounds(e, gc);

        gc.AnItem = Effects.HitFlash();
        gc.Explosion = Effects.Explosion();
        gc.VachamPolice = Effects.Sparks();

        GameUI.Build(e, gc, setup.Replays);
        pulse.Source = gc.PointText?.GetComponent<PointWithBeat>();
        CheckBehaviourOrder(e.Behaviours);
    }

    private sealed record World(SceneObject Root, SceneObject[] Segments, SceneObject Finish);

    private static World BuildWorld(EngineCore e, BeatPulse pulse)
    {
        var root = new SceneObject(e, "Environment");
        root.AddComponent<EnvironmentMove>();
        root.AddComponent<VisualOffsetFollower>();
        var segments = new SceneObject[RoadSegments];
        var lines = new List<MeshRenderer>(RoadSegments * 10);
        for (int i = 0; i < RoadSegments; i++)
        {
            var seg = new SceneObject(e, "Road" + i, root) { Tag = Tags.Ground };
            seg.Transform.LocalPosition = new Vector3(0, 0, -SegmentLength / 2f + i * SegmentLength);
            Models.RoadSurface(seg, i, lines);
            var box = seg.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Center = new Vector3(0, -1f, 0);
            box.Size = new Vector3(60f, 1f, SegmentLength);
            segments[i] = seg;
        }
        FlashOnTheBeat(root, lines.ToArray(), pulse);
        var finish = new SceneObject(e, ObjectNames.FinishLine, root);
        Models.FinishLine(finish);
        var line = finish.AddComponent<BoxCollider>();
        line.IsTrigger = true;
        line.Center = new Vector3(0, 4f, 0);
        line.Size = new Vector3(64f, 8f, 4f);

        // A floor under everything keeps falling bodies on the road.
        var floor = new SceneObject(e, "Floor");
        var f = floor.AddComponent<BoxCollider>();
        f.Center = new Vector3(0, -1f, 600f);
        f.Size = new Vector3(300f, 2f, 2400f);
        return new World(root, segments, finish);
    }

    // The lane dashes and kerbs of the whole road brighten towards white on each beat of the song,
    // driven by one clip that leaves them alone while the flash stands still; they stay at rest while
    // the player asks for less flashing.
    private static void FlashOnTheBeat(SceneObject root, MeshRenderer[] lines, BeatPulse pulse)
    {
        var rest = new Color[lines.Length];
        for (int i = 0; i < lines.Length; i++) rest[i] = lines[i].Color;
        float shown = 0f;
        root.AddComponent<AnimationController>().AddState("Flash", 1f, (_, _) =>
        {
            float k = RideComfort.ReduceFlashing(root.Engine) ? 0f : 0.55f * pulse.Now;
            if (MathF.Abs(k - shown) < 0.004f) return;
            shown = k;
            for (int i = 0; i < lines.Length; i++) lines[i].Color = Color.Lerp(rest[i], Color.White, k);
        }, loop: true);
    }

    private static Template BeatTemplate(BeatPulse pulse) => new("Beat", e =>
    {
        var beat = new SceneObject(e, "Beat") { Tag = Tags.Beat };
        var box = beat.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(5f, 5f, 5f);
        var look = new SceneObject(e, "look", beat);
        var gem = Models.BeatPickup(look).Transform;
        // The gem turns, throbs with the song's beat and swells as it closes on the vehicle, so each
        // pickup flares as its own beat arrives.
        var anim = look.AddComponent<AnimationController>();
        anim.AddState("Spin", 1.6f, (o, t) =>
        {
            o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, t / 1.6f * MathF.Tau);
            float near = MathX.Clamp01(1f - (o.Transform.Position.Z - 5f) / 90f);
            gem.LocalScale = Vector3.One * (1f + 0.25f * pulse.Now + 0.2f * near * near);
        }, loop: true);
        beat.AddComponent<ColourBlindLook>();
        return beat;
    });

    private static SceneObject BuildVehicle(EngineCore e, GameController gc, BeatPulse pulse)
    {
        var vehicle = new SceneObject(e, ObjectNames.Player);
        var body = vehicle.AddComponent<RigidBody>();
        body.Drag = VehicleDamping;
        var box = vehicle.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 1.5f, 0);
        box.Size = new Vector3(6f, 3f, 10f);

        var models = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            var model = new SceneObject(e, ObjectNames.Player + (i + 1), vehicle);
            var shell = new SceneObject(e, "shell", model);
            Models.Vehicle(shell, i);
            var anim = model.AddComponent<AnimationController>();
            var bob = shell.Transform;
            anim.AddState("Drive", 0.5f, (_, t) => bob.LocalPosition = new Vector3(0, 0.08f * MathF.Sin(t / 0.5f * MathF.Tau), 0), loop: true);
            anim.AddState(AnimStates.Win, 1.2f, (_, t) =>
            {
                float k = MathX.Clamp01(t / 1.2f);
                bob.LocalPosition = new Vector3(0, 2.5f * MathF.Sin(k * MathF.PI), 0);
                bob.LocalEulerAngles = new Vector3(0, 360f * TweenSystem.Evaluate(Ease.OutQuad, k), 0);
            }, next: "Drive");
            anim.AddTransition(AnimStates.RePlay, "Drive");
            models[i] = model;
        }

        var nose = new SceneObject(e, "Muixe", vehicle);
        nose.Transform.LocalPosition = new Vector3(0, 0, 5f);

        var player = vehicle.AddComponent<Player>();
        player.Player1 = models[0];
        player.Player2 = models[1];
        player.Player3 = models[2];
        player.Muixe = nose;
        var steering = vehicle.AddComponent<PlayerController>();
        steering.limitLeft = -Road.VehicleLimit;
        steering.limitRight = Road.VehicleLimit;
        vehicle.AddComponent<LaneSteering>();

        var glow = new SceneObject(e, "EffDuoiXe_AnBeat", vehicle);
        var pool = Effects.BeatGlow(glow).Transform;
        glow.AddComponent<AnimationController>().AddState("Glow", 1f,
            (_, _) => pool.LocalScale = Vector3.One * (1f + 0.25f * pulse.Now), loop: true);
        gc.EffDuoiXe_AnBeat = glow;
        var fast = new SceneObject(e, "Eff_Fast", vehicle);
        fast.Transform.LocalPosition = new Vector3(0, 6f, 70f);
        Effects.SpeedLines(fast);
        fast.SetActive(false);
        gc.Eff_Fast = fast;
        var slow = new SceneObject(e, "Eff_Slow", vehicle);
        slow.Transform.LocalPosition = new Vector3(0, 6f, 40f);
        Effects.SlowMotes(slow);
        slow.SetActive(false);
        gc.Eff_Slow = slow;
        return vehicle;
    }

    private static Template CarTemplate(int variant) => new("Car" + variant, e =>
    {
        var car = new SceneObject(e, "Car" + variant) { Tag = Tags.Car };
        var box = car.AddComponent<BoxCollider>();
        // The box reaches a little below the car's origin, so a car rests just above the road and the
        // sideways rays cast from its origin pass through its neighbours rather than along their edges.
        box.Center = new Vector3(0, 1.9f, 0);
        box.Size = new Vector3(6f, 4f, 10f);
        var body = car.AddComponent<RigidBody>();
        body.Drag = 1f;
        var sensor = new SceneObject(e, "sensor", car);
        var s = sensor.AddComponent<BoxCollider>();
        s.IsTrigger = true;
        s.Center = new Vector3(0, 2f, 0);
        s.Size = new Vector3(5.5f, 3.8f, 9.5f);

        var look = new SceneObject(e, "body", car);
        Models.TrafficCar(look, variant);
        var anim = car.AddComponent<AnimationController>();
        var shown = look.Transform;
        anim.AddState(AnimStates.RunLowercase, 0.6f, (_, t) => shown.LocalPosition = new Vector3(0, 0.06f * MathF.Sin(t / 0.6f * MathF.Tau), 0), loop: true);
        anim.AddState(AnimStates.Run, 0.6f, (_, t) => shown.LocalPosition = new Vector3(0, 0.06f * MathF.Sin(t / 0.6f * MathF.Tau), 0), loop: true);
        anim.AddState(AnimStates.Die, 1.0f, (_, t) =>
        {
            float k = TweenSystem.Evaluate(Ease.OutQuad, MathX.Clamp01(t / 1.0f));
            shown.LocalEulerAngles = new Vector3(-12f * k, 20f * k, 38f * k);
            shown.LocalPosition = new Vector3(0, 2.2f * MathF.Sin(k * MathF.PI), 0);
        });

        var controller = car.AddComponent<CarController>();
        if (variant == 1)
        {
            controller.Speed = 40f;
            controller.SpeedNguocChieu = 70f;
        }
        var same = new SceneObject(e, "EffCungChieu", car);
        same.Transform.LocalPosition = new Vector3(0, 1f, -5.5f);
        Effects.Exhaust(same);
        var oncoming = new SceneObject(e, "EffNguocChieu", car);
        Effects.Beams(oncoming);
        controller.EffCungChieu = same;
        controller.EffNguocChieu = oncoming;
        return car;
    });

    private static void BuildHazards(EngineCore e, GameController gc, SceneObject vehicle, bool hazards)
    {
        BuildPolice(e, gc, vehicle);
        BuildTruck(e, gc);
        BuildFence(e, gc);
        if (!hazards) gc.HazardsEnabled = false;
    }

    /// <summary>The police car, whose light bar strobes, and the two points it aims for beside the vehicle.</summary>
    private static void BuildPolice(EngineCore e, GameController gc, SceneObject vehicle)
    {
        // The two points it aims for follow the vehicle; placed before the police chases them each frame.
        var right = new SceneObject(e, "PoliceTargetRight");
        var left = new SceneObject(e, "PoliceTargetLeft");
        gc.TargetForPolice = new SceneObject?[] { right, left };
        var targets = right.AddComponent<PoliceTargets>();
        targets.vehicle = vehicle.Transform;
        targets.right = right.Transform;
        targets.left = left.Transform;

        var police = new SceneObject(e, "Police");
        // A free body, so the vehicle can shoulder it aside rather than be pinned against traffic by it.
        var pbody = police.AddComponent<RigidBody>();
        pbody.UseGravity = false;
        pbody.Drag = 8f;
        var pbox = police.AddComponent<BoxCollider>();
        pbox.Center = new Vector3(0, 1.5f, 0);
        // A little narrower than a car, so riding in the gap between two lanes it clears the traffic on
        // both (touching would count as a contact, and make it back off).
        pbox.Size = new Vector3(5.8f, 3f, 10f);
        var plook = new SceneObject(e, "body", police);
        Models.PoliceCar(plook);
        // The light bar strobes: two quick red flashes, then two blue, twice a second; with less flashing
        // asked for, both halves burn steadily.
        var sirenRed = plook.Transform.Find(ObjectNames.SirenRed)!.SceneObject;
        var sirenBlue = plook.Transform.Find(ObjectNames.SirenBlue)!.SceneObject;
        police.AddComponent<AnimationController>().AddState(AnimStates.RunLowercase, 0.5f, (_, t) =>
        {
            bool steady = RideComfort.ReduceFlashing(police.Engine);
            bool red = steady || t < 0.08f || (t >= 0.12f && t < 0.2f);
            bool blue = steady || (t >= 0.25f && t < 0.33f) || (t >= 0.37f && t < 0.45f);
            sirenRed.SetActive(red);
            sirenBlue.SetActive(blue);
        }, loop: true);
        police.AddComponent<Police>();
        gc.PoliceCar = police;
        targets.police = police.Transform;
    }

    /// <summary>The truck, waiting far down the road until it is sent.</summary>
    private static void BuildTruck(EngineCore e, GameController gc)
    {
        var truck = new SceneObject(e, ObjectNames.Truck);
        truck.AddComponent<RigidBody>().Drag = 1f;
        var tbox = truck.AddComponent<BoxCollider>();
        tbox.Center = new Vector3(0, 4f, 0);
        tbox.Size = new Vector3(8f, 8f, 20f);
        var bumper = new SceneObject(e, "bumper", truck);
        var bbox = bumper.AddComponent<BoxCollider>();
        bbox.IsTrigger = true;
        bbox.Center = new Vector3(0, 3f, 12f);
        bbox.Size = new Vector3(9f, 6f, 6f);
        var tlook = new SceneObject(e, "body", truck);
        Models.Truck(tlook);
        ColourBlindLook.Watch(truck);
        truck.AddComponent<Truck>();
        truck.Transform.Position = new Vector3(6f, 0, 900f);
        gc.ObjTruck = truck;
    }

    /// <summary>The fence, hidden until it rises from the road.</summary>
    private static void BuildFence(EngineCore e, GameController gc)
    {
        var fence = new SceneObject(e, ObjectNames.HangRao);
        fence.AddComponent<RigidBody>().IsKinematic = true;
        var fbox = fence.AddComponent<BoxCollider>();
        fbox.IsTrigger = true;
        fbox.Center = new Vector3(0, 2f, 0);
        fbox.Size = new Vector3(12f, 4f, 1.5f);
        var part = new SceneObject(e, "fence", fence);
        var fenceLook = new SceneObject(e, "look", part);
        Models.Fence(fenceLook);
        ColourBlindLook.Watch(fence);
        var fanim = part.AddComponent<AnimationController>();
        fanim.AddState(AnimStates.IdleLowercase, 1f, null);
        var rising = fenceLook.Transform;
        fanim.AddState(AnimStates.XuatHien, 0.6f, (_, t) => rising.LocalPosition =
            new Vector3(0, -4f * (1f - TweenSystem.Evaluate(Ease.OutBack, MathX.Clamp01(t / 0.6f))), 0));
        fence.AddComponent<HangRao>();
        fence.Transform.Position = new Vector3(0, 0, 2000f);
        fence.SetActive(false);
        gc.HangRao = fence;
    }

    private static void BuildZones(EngineCore e)
    {
        // The sweepers compare positions when a contact begins, so each box's own position lies ahead of
        // its volume by more than the longest passing object's half length (the truck's 10): a car, the
        // truck or the fence first touching the volume is then already behind the box's position.
        Zone(e, ObjectNames.BoxResetGround, new Vector3(0, 5f, RecyclerZ), new Vector3(140f, 40f, 10f), recycler: true, behind: 25f);
        Zone(e, "BoxClearNear", new Vector3(0, 5f, -20f), new Vector3(140f, 40f, 4f), recycler: true, behind: 15f);
        Zone(e, "BoxClearFar", new Vector3(0, 5f, 300f), new Vector3(140f, 40f, 4f), recycler: true, behind: 15f);
        Zone(e, ObjectNames.ChangeLine, new Vector3(0, 2f, 380f), new Vector3(64f, 6f, 6f));
        Zone(e, ObjectNames.ChangeLine, new Vector3(0, 2f, 220f), new Vector3(64f, 6f, 6f));
        Zone(e, ObjectNames.EventPolice, new Vector3(0, 2f, -46f), new Vector3(64f, 8f, 8f));
        Zone(e, ObjectNames.EventTruckOnScreen, new Vector3(0, 4f, 430f), new Vector3(64f, 12f, 6f));
        Zone(e, ObjectNames.EventTruck, new Vector3(0, 4f, 300f), new Vector3(64f, 12f, 6f));
    }

    private static void Zone(EngineCore e, string name, Vector3 at, Vector3 size, bool recycler = false, float behind = 0f)
    {
        var zone = new SceneObject(e, name);
        zone.Transform.Position = at;
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        box.Center = new Vector3(0f, 0f, -behind);
        if (!recycler) return;
        // The recycler needs a body to meet pickups and road segments, which have none.
        var body = zone.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        zone.AddComponent<ResetGround>();
    }

    private static void BuildCameras(EngineCore e, GameController gc, SceneObject vehicle)
    {
        var rig = new SceneObject(e, "CamObj");
        var follow = new SceneObject(e, "CamPlayer", rig) { Tag = Tags.MainCamera };
        follow.Transform.Position = FollowAt;
        follow.Transform.EulerAngles = new Vector3(FollowPitch, 0, 0);
        var cam = follow.AddComponent<Camera>();
        cam.FieldOfView = FollowFieldOfView;
        cam.NearClip = NearClip;
        cam.FarClip = FarClip;
        cam.Background = Palette.Fog;
        follow.AddComponent<SmoothCamera>().lookAt = vehicle.Transform;
        follow.AddComponent<CamScripts>();
        var shake = follow.AddComponent<AnimationController>();
        shake.AddState(AnimStates.Idle, 1f, null);
        shake.AddState(AnimStates.ShakeCam, 0.5f, (o, t) =>
        {
            var p = o.Transform.LocalPosition;
            o.Transform.LocalPosition = new Vector3(p.X, FollowAt.Y + 0.7f * MathF.Sin(t * 70f), p.Z);
        }, loop: true);
        shake.AddTransition(AnimStates.ToIdle, AnimStates.Idle, AnimStates.ShakeCam);
        gc.CamPlayer = follow;

        var overview = new SceneObject(e, "CamDie", rig) { Tag = Tags.MainCamera };
        overview.Transform.Position = OverviewAt;
        overview.Transform.EulerAngles = new Vector3(30f, 0, 0);
        var ocam = overview.AddComponent<Camera>();
        ocam.FieldOfView = OverviewFieldOfView;
        ocam.NearClip = NearClip;
        ocam.FarClip = FarClip;
        ocam.Background = Palette.Fog;
        overview.AddComponent<CameraShake>();
        gc.CamDie = overview;
    }

    private static void BuildBackgrounds(EngineCore e, GameController gc)
    {
        var root = new SceneObject(e, "Backgrounds");
        for (int i = 0; i < Backgrounds.Count; i++)
        {
            var bg = new SceneObject(e, "Bg" + i, root);
            // The horizon of each picture at road level; the first lies nearest and on top, and each
            // fade uncovers the next.
            bg.Transform.Position = new Vector3(0, Backgrounds.Top - Backgrounds.Height / 2f, SkyZ + i * 2f);
            var sprite = bg.AddComponent<WorldSprite>();
            sprite.Sprite = Backgrounds.Picture(i);
            sprite.Size = new Vector2(Backgrounds.Width, Backgrounds.Height);
            sprite.Order = Backgrounds.Count - 1 - i;
            gc.BgArray[i] = sprite;
        }
    }
}
