namespace Beatway.Game;

/// <summary>
/// The game scene (build index 2), built in code. Objects are made in the order their behaviours must run:
/// the moving world first (so it slides before the controller's first tap in a frame), then the
/// controller, the beat queues and spawner, the vehicle, traffic and hazards, the cameras, the screens.
/// </summary>
public static class GameScene
{
    /// <summary>World x of the traffic lanes: the right pair drives the player's way, the left pair comes
    /// the other way, the last lane rides the centre line.</summary>
    public static readonly float[] TrafficLanes = { 6f, 18f, -6f, -18f, 0f };

    public const int RoadSegments = 15;
    public const float SegmentLength = 100f;
    public const float RecyclerZ = -40f;
    public const float FarClip = 600f;

    public static void Build(Engine e, GameSetup setup)
    {
        GameScenes.BuildPersistent(e, setup);
        e.Rendering.Settings = new RenderSettings
        {
            Fog = true,
            FogColor = Palette.Fog,
            FogStart = 220f,
            FogEnd = 560f,
            Ambient = new Color(0.42f, 0.38f, 0.55f),
        };

        var world = BuildWorld(e);
        var gcObj = new SceneObject(e, "GameController");
        var gc = gcObj.AddComponent<GameController>();
        var rideAudio = gcObj.AddComponent<AudioSource>();
        rideAudio.Group = AudioGroup.Music;
        gc.Environment = world.Root;
        gc.FinnishLine = world.Finish;
        gc.Ground = new SceneObject?[] { world.Segments[0], world.Segments[1] };
        gc.PosXCar = (float[])TrafficLanes.Clone();
        gc.CountCar = setup.Traffic ? 10 : 0;

        new SceneObject(e, "ArrayBeat").AddComponent<ArrayBeat>();
        var spawner = new SceneObject(e, "BeatController").AddComponent<BeatController>();
        spawner.ObjBeat = BeatTemplate();

        var vehicle = BuildVehicle(e, gc);
        gc.Player = vehicle;
        gc.Car = new Template?[] { CarTemplate(0), CarTemplate(1) };

        BuildHazards(e, gc, setup.Hazards);
        BuildZones(e);
        BuildCameras(e, gc, vehicle);
        BuildBackgrounds(e, gc);

        gc.AnItem = Effects.HitFlash();
        gc.Explosion = Effects.Explosion();
        gc.VachamPolice = Effects.Sparks();

        GameUi.Build(e, gc);
    }

    private sealed record World(SceneObject Root, SceneObject[] Segments, SceneObject Finish);

    private static World BuildWorld(Engine e)
    {
        var root = new SceneObject(e, "Environment");
        root.AddComponent<EnvironmentMove>();
        var segments = new SceneObject[RoadSegments];
        for (int i = 0; i < RoadSegments; i++)
        {
            var seg = new SceneObject(e, "Road" + i, root) { Tag = "Ground" };
            seg.Transform.LocalPosition = new Vector3(0, 0, -SegmentLength / 2f + i * SegmentLength);
            Models.RoadSurface(seg);
            var box = seg.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Center = new Vector3(0, -1f, 0);
            box.Size = new Vector3(60f, 1f, SegmentLength);
            segments[i] = seg;
        }
        var finish = new SceneObject(e, "finishline", root);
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

    private static Template BeatTemplate() => new("Beat", e =>
    {
        var beat = new SceneObject(e, "Beat") { Tag = "beat" };
        var box = beat.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(5f, 5f, 5f);
        var look = new SceneObject(e, "look", beat);
        Models.BeatPickup(look);
        var anim = look.AddComponent<AnimationController>();
        anim.AddState("Spin", 0.8f, (o, t) => o.Transform.LocalEulerAngles = new Vector3(0, t / 0.8f * 360f, 0), loop: true);
        return beat;
    });

    private static SceneObject BuildVehicle(Engine e, GameController gc)
    {
        var vehicle = new SceneObject(e, "Player");
        var body = vehicle.AddComponent<RigidBody>();
        body.Drag = 2f;
        var box = vehicle.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 1.5f, 0);
        box.Size = new Vector3(6f, 3f, 10f);

        var models = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            var model = new SceneObject(e, "Player" + (i + 1), vehicle);
            var shell = new SceneObject(e, "shell", model);
            Models.Vehicle(shell, i);
            var anim = model.AddComponent<AnimationController>();
            anim.AddState("Drive", 0.5f, (o, t) => o.GetChild(0).Transform.LocalPosition = new Vector3(0, 0.08f * MathF.Sin(t / 0.5f * MathF.Tau), 0), loop: true);
            anim.AddState("Win", 1.2f, (o, t) =>
            {
                float k = MathX.Clamp01(t / 1.2f);
                o.GetChild(0).Transform.LocalPosition = new Vector3(0, 2.5f * MathF.Sin(k * MathF.PI), 0);
                o.GetChild(0).Transform.LocalEulerAngles = new Vector3(0, 360f * TweenSystem.Evaluate(Ease.OutQuad, k), 0);
            }, next: "Drive");
            anim.AddTransition("RePlay", "Drive");
            models[i] = model;
        }

        var nose = new SceneObject(e, "Muixe", vehicle);
        nose.Transform.LocalPosition = new Vector3(0, 0, 5f);

        var player = vehicle.AddComponent<Player>();
        player.Player1 = models[0];
        player.Player2 = models[1];
        player.Player3 = models[2];
        player.Muixe = nose;
        vehicle.AddComponent<PlayerController>();

        var glow = new SceneObject(e, "EffDuoiXe_AnBeat", vehicle);
        Effects.BeatGlow(glow);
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
        var car = new SceneObject(e, "Car" + variant) { Tag = "Car" };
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
        anim.AddState("run", 0.6f, (o, t) => o.GetChild(1).Transform.LocalPosition = new Vector3(0, 0.06f * MathF.Sin(t / 0.6f * MathF.Tau), 0), loop: true);
        anim.AddState("Run", 0.6f, (o, t) => o.GetChild(1).Transform.LocalPosition = new Vector3(0, 0.06f * MathF.Sin(t / 0.6f * MathF.Tau), 0), loop: true);
        anim.AddState("die", 1.0f, (o, t) =>
        {
            float k = MathX.Clamp01(t / 1.0f);
            o.GetChild(1).Transform.LocalEulerAngles = new Vector3(0, 0, 35f * k);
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

    private static void BuildHazards(Engine e, GameController gc, bool hazards)
    {
        var police = new SceneObject(e, "Police");
        // A free body, so the vehicle can shoulder it aside rather than be pinned against traffic by it.
        var pbody = police.AddComponent<RigidBody>();
        pbody.UseGravity = false;
        pbody.Drag = 8f;
        var pbox = police.AddComponent<BoxCollider>();
        pbox.Center = new Vector3(0, 1.5f, 0);
        pbox.Size = new Vector3(6f, 3f, 10f);
        var plook = new SceneObject(e, "body", police);
        Models.PoliceCar(plook);
        police.AddComponent<AnimationController>().AddState("run", 0.4f, (o, t) =>
        {
            bool red = t < 0.2f;
            o.GetChild(0).Transform.Find("sirenRed")!.SceneObject.SetActive(red);
            o.GetChild(0).Transform.Find("sirenBlue")!.SceneObject.SetActive(!red);
        }, loop: true);
        police.AddComponent<Police>();
        gc.PoliceCar = police;
        var right = new SceneObject(e, "PoliceTargetRight");
        right.Transform.Position = new Vector3(12f, 0, 0);
        var left = new SceneObject(e, "PoliceTargetLeft");
        left.Transform.Position = new Vector3(-12f, 0, 0);
        gc.TargetForPolice = new SceneObject?[] { right, left };

        var truck = new SceneObject(e, "Truck");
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
        truck.AddComponent<Truck>();
        truck.Transform.Position = new Vector3(6f, 0, 900f);
        gc.ObjTruck = truck;

        var fence = new SceneObject(e, "HangRao");
        fence.AddComponent<RigidBody>().IsKinematic = true;
        var fbox = fence.AddComponent<BoxCollider>();
        fbox.IsTrigger = true;
        fbox.Center = new Vector3(0, 2f, 0);
        fbox.Size = new Vector3(12f, 4f, 1.5f);
        var part = new SceneObject(e, "fence", fence);
        var fenceLook = new SceneObject(e, "look", part);
        Models.Fence(fenceLook);
        var fanim = part.AddComponent<AnimationController>();
        fanim.AddState("idle", 1f, null);
        fanim.AddState("xuat_hien", 0.6f, (o, t) => o.GetChild(0).Transform.LocalPosition =
            new Vector3(0, -4f * (1f - TweenSystem.Evaluate(Ease.OutBack, MathX.Clamp01(t / 0.6f))), 0));
        fence.AddComponent<HangRao>();
        fence.Transform.Position = new Vector3(0, 0, 2000f);
        fence.SetActive(false);
        gc.HangRao = fence;

        if (!hazards) gc.HazardsEnabled = false;
    }

    private static void BuildZones(Engine e)
    {
        // The sweepers compare positions when a contact begins, so each box's own position lies ahead of
        // its volume by more than the longest passing object's half length (the truck's 10): a car, the
        // truck or the fence first touching the volume is then already behind the box's position.
        Zone(e, "BoxResetGround", new Vector3(0, 5f, RecyclerZ), new Vector3(140f, 40f, 10f), recycler: true, behind: 25f);
        Zone(e, "BoxClearNear", new Vector3(0, 5f, -20f), new Vector3(140f, 40f, 4f), recycler: true, behind: 15f);
        Zone(e, "BoxClearFar", new Vector3(0, 5f, 300f), new Vector3(140f, 40f, 4f), recycler: true, behind: 15f);
        Zone(e, "ChangeLine", new Vector3(0, 2f, 380f), new Vector3(64f, 6f, 6f));
        Zone(e, "ChangeLine", new Vector3(0, 2f, 220f), new Vector3(64f, 6f, 6f));
        Zone(e, "EventPolice", new Vector3(0, 2f, -46f), new Vector3(64f, 8f, 8f));
        Zone(e, "EventTruckOnScreen", new Vector3(0, 4f, 430f), new Vector3(64f, 12f, 6f));
        Zone(e, "EventTruck", new Vector3(0, 4f, 300f), new Vector3(64f, 12f, 6f));
    }

    private static void Zone(Engine e, string name, Vector3 at, Vector3 size, bool recycler = false, float behind = 0f)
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

    private static void BuildCameras(Engine e, GameController gc, SceneObject vehicle)
    {
        var rig = new SceneObject(e, "CamObj");
        var follow = new SceneObject(e, "CamPlayer", rig) { Tag = "MainCamera" };
        follow.Transform.Position = new Vector3(0, 21f, -34f);
        follow.Transform.EulerAngles = new Vector3(24f, 0, 0);
        var cam = follow.AddComponent<Camera>();
        cam.FieldOfView = 62f;
        cam.FarClip = FarClip;
        cam.Background = Palette.Sky;
        follow.AddComponent<SmoothCamera>().lookAt = vehicle.Transform;
        follow.AddComponent<CamScripts>();
        var shake = follow.AddComponent<AnimationController>();
        shake.AddState("Idle", 1f, null);
        shake.AddState("ShakeCam", 0.5f, (o, t) =>
        {
            var p = o.Transform.LocalPosition;
            o.Transform.LocalPosition = new Vector3(p.X, 21f + 0.7f * MathF.Sin(t * 70f), p.Z);
        }, loop: true);
        shake.AddTransition("ToIdle", "Idle", "ShakeCam");
        gc.CamPlayer = follow;

        var overview = new SceneObject(e, "CamDie", rig) { Tag = "MainCamera" };
        overview.Transform.Position = new Vector3(0, 42f, -52f);
        overview.Transform.EulerAngles = new Vector3(30f, 0, 0);
        var ocam = overview.AddComponent<Camera>();
        ocam.FieldOfView = 62f;
        ocam.FarClip = FarClip;
        ocam.Background = Palette.Sky;
        overview.AddComponent<CameraShake>();
        gc.CamDie = overview;
    }

    private static void BuildBackgrounds(Engine e, GameController gc)
    {
        var root = new SceneObject(e, "Backgrounds");
        for (int i = 0; i < 4; i++)
        {
            var bg = new SceneObject(e, "Bg" + i, root);
            bg.Transform.Position = new Vector3(0, 150f, 540f + i * 2f);
            var sprite = bg.AddComponent<WorldSprite>();
            sprite.Sprite = Backgrounds.Picture(i);
            sprite.Size = new Vector3(1600f, 800f, 0f).AsVector2();
            // The first picture lies on top; each fade uncovers the next.
            sprite.Order = 3 - i;
            gc.BgArray[i] = sprite;
        }
    }

    private static Vector2 AsVector2(this Vector3 v) => new(v.X, v.Y);
}
