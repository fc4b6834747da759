namespace Beatway.Game;

/// <summary>The low-poly models of the ride. Each builds its visible parts under a given object, with the
/// object's origin on the road surface at the model's centre, facing +z. Parts that never move apart are
/// drawn by one object (see <see cref="Shapes.Mesh"/>), so a model costs few scene objects.</summary>
public static class Models
{
    /// <summary>The three player vehicles, taking turns from ride to ride: 6 wide, 10 long.</summary>
    public static void Vehicle(SceneObject model, int variant)
    {
        switch (variant)
        {
            case 0: Coupe(model); break;
            case 1: Muscle(model); break;
            default: Wedge(model); break;
        }
    }

    // A low pink sports coupe: long bonnet, cabin set back, a wing on struts, a full-width light bar.
    private static void Coupe(SceneObject m)
    {
        var paint = Color.FromHex(0xFF2F6D);
        var trim = Color.FromHex(0x2A0A1C);
        Shapes.Block(m, new Vector3(0, 0.95f, 0.2f), new Vector3(5.8f, 1.1f, 9.4f), paint, 0.12f);
        Shapes.Block(m, new Vector3(0, 1.6f, 2.6f), new Vector3(5.2f, 0.35f, 3.6f), paint, 0.12f);
        Shapes.Block(m, new Vector3(0, 2.05f, -1.0f), new Vector3(4.6f, 0.95f, 3.8f), Palette.Glass, 0.05f);
        Shapes.Block(m, new Vector3(0, 2.55f, -1.2f), new Vector3(4.4f, 0.12f, 3.0f), paint, 0.1f);
        Shapes.Block(m, new Vector3(0, 0.45f, 0.2f), new Vector3(6.0f, 0.3f, 9.8f), trim);
        // Wing and its struts.
        Shapes.Block(m, new Vector3(0, 2.35f, -4.4f), new Vector3(6.0f, 0.18f, 1.1f), paint, 0.15f);
        Shapes.Block(m, new Vector3(-1.8f, 1.85f, -4.4f), new Vector3(0.2f, 0.9f, 0.5f), trim);
        Shapes.Block(m, new Vector3(1.8f, 1.85f, -4.4f), new Vector3(0.2f, 0.9f, 0.5f), trim);
        // Lights: a bar across the tail, slim eyes in front, a neon line along each flank.
        Shapes.Block(m, new Vector3(0, 1.25f, -4.53f), new Vector3(5.4f, 0.28f, 0.12f), Palette.TailLight, 1f);
        Shapes.Block(m, new Vector3(-2.0f, 1.05f, 4.93f), new Vector3(1.3f, 0.25f, 0.1f), Palette.Headlight, 1f);
        Shapes.Block(m, new Vector3(2.0f, 1.05f, 4.93f), new Vector3(1.3f, 0.25f, 0.1f), Palette.Headlight, 1f);
        Shapes.Block(m, new Vector3(-2.93f, 0.75f, 0.2f), new Vector3(0.06f, 0.12f, 8.6f), Palette.LaneGlow, 1f);
        Shapes.Block(m, new Vector3(2.93f, 0.75f, 0.2f), new Vector3(0.06f, 0.12f, 8.6f), Palette.LaneGlow, 1f);
        Underglow(m, paint);
        Shapes.Axle(m, 3.1f, 0.8f, 5.6f, 1.6f, 0.8f, Palette.LaneGlow);
        Shapes.Axle(m, -3.1f, 0.8f, 5.6f, 1.7f, 0.9f, Palette.LaneGlow);
    }

    // A cyan muscle car: tall square body, twin racing stripes, a bonnet scoop, round-ish tail lamps.
    private static void Muscle(SceneObject m)
    {
        var paint = Color.FromHex(0x19D3F0);
        var stripe = Color.FromHex(0xF4F1FF);
        Shapes.Block(m, new Vector3(0, 1.2f, 0), new Vector3(5.8f, 1.5f, 9.6f), paint, 0.1f);
        Shapes.Block(m, new Vector3(0, 2.5f, -0.8f), new Vector3(5.0f, 1.2f, 4.6f), Palette.Glass, 0.05f);
        Shapes.Block(m, new Vector3(0, 3.15f, -0.8f), new Vector3(5.1f, 0.14f, 4.4f), paint, 0.1f);
        Shapes.Block(m, new Vector3(0, 2.1f, 2.7f), new Vector3(1.6f, 0.45f, 1.8f), Color.FromHex(0x0B2A33), 0.05f);
        Shapes.Block(m, new Vector3(-0.7f, 1.97f, 0), new Vector3(0.6f, 0.04f, 9.7f), stripe, 0.2f);
        Shapes.Block(m, new Vector3(0.7f, 1.97f, 0), new Vector3(0.6f, 0.04f, 9.7f), stripe, 0.2f);
        Shapes.Block(m, new Vector3(0, 0.5f, 0), new Vector3(6.0f, 0.35f, 9.9f), Color.FromHex(0x062129));
        Shapes.Block(m, new Vector3(-1.9f, 1.45f, -4.83f), new Vector3(1.4f, 0.5f, 0.1f), Palette.TailLight, 1f);
        Shapes.Block(m, new Vector3(1.9f, 1.45f, -4.83f), new Vector3(1.4f, 0.5f, 0.1f), Palette.TailLight, 1f);
        Shapes.Block(m, new Vector3(0, 1.45f, -4.82f), new Vector3(1.6f, 0.3f, 0.08f), Color.FromHex(0x12343D), 0.1f);
        Shapes.Block(m, new Vector3(-2.1f, 1.3f, 4.83f), new Vector3(0.9f, 0.6f, 0.1f), Palette.Headlight, 1f);
        Shapes.Block(m, new Vector3(2.1f, 1.3f, 4.83f), new Vector3(0.9f, 0.6f, 0.1f), Palette.Headlight, 1f);
        Underglow(m, paint);
        Shapes.Axle(m, 3.1f, 0.9f, 5.6f, 1.8f, 0.9f, Palette.EdgeGlow);
        Shapes.Axle(m, -3.1f, 0.9f, 5.6f, 1.9f, 1.0f, Palette.EdgeGlow);
    }

    // A violet wedge racer: a low body whose nose slopes to the road, a bubble canopy, a tall fin.
    private static void Wedge(SceneObject m)
    {
        var paint = Color.FromHex(0xA35CFF);
        var dark = Color.FromHex(0x1A0B33);
        Shapes.Block(m, new Vector3(0, 0.9f, -1.0f), new Vector3(6.0f, 1.0f, 7.4f), paint, 0.12f);
        var nose = Shapes.Part(m, "nose", MeshShape.Box, new Vector3(0, 0.85f, 3.3f), new Vector3(5.6f, 0.7f, 3.6f), paint, 0.12f, new Vector3(9f, 0, 0));
        Shapes.Block(nose, new Vector3(0, 0.2f, 0.47f), new Vector3(0.8f, 0.15f, 0.05f), Palette.Headlight, 1f);
        Shapes.Block(m, new Vector3(0, 0.4f, 0.2f), new Vector3(6.2f, 0.3f, 10f), dark);
        var canopy = Shapes.Part(m, "canopy", MeshShape.Box, new Vector3(0, 1.65f, -0.9f), new Vector3(3.6f, 0.8f, 3.8f), Color.FromHex(0x2A3D5C), 0.12f, new Vector3(-6f, 0, 0));
        Shapes.Mesh(canopy, MeshShape.Box, new Vector3(0, 0.52f, 0), new Vector3(0.7f, 0.06f, 1.02f), paint, 0.2f);
        Shapes.Block(m, new Vector3(0, 2.3f, -4.0f), new Vector3(0.25f, 1.8f, 1.8f), paint, 0.15f);
        Shapes.Block(m, new Vector3(0, 3.15f, -4.3f), new Vector3(0.3f, 0.12f, 1.2f), Palette.EdgeGlow, 1f);
        Shapes.Block(m, new Vector3(-2.2f, 1.0f, -4.73f), new Vector3(1.4f, 0.35f, 0.1f), Palette.TailLight, 1f);
        Shapes.Block(m, new Vector3(2.2f, 1.0f, -4.73f), new Vector3(1.4f, 0.35f, 0.1f), Palette.TailLight, 1f);
        Shapes.Block(m, new Vector3(0, 1.0f, -4.74f), new Vector3(2.0f, 0.2f, 0.08f), Palette.EdgeGlow, 1f);
        Shapes.Block(m, new Vector3(-3.03f, 0.9f, -1.0f), new Vector3(0.06f, 0.14f, 7.0f), Palette.EdgeGlow, 1f);
        Shapes.Block(m, new Vector3(3.03f, 0.9f, -1.0f), new Vector3(0.06f, 0.14f, 7.0f), Palette.EdgeGlow, 1f);
        Underglow(m, paint);
        Shapes.Axle(m, 3.2f, 0.75f, 5.8f, 1.5f, 0.8f, Palette.EdgeGlow);
        Shapes.Axle(m, -3.1f, 0.8f, 5.8f, 1.6f, 1.0f, Palette.EdgeGlow);
    }

    // The neon pool a car throws on the road under itself.
    private static void Underglow(SceneObject m, Color color) =>
        Shapes.Block(m, new Vector3(0, 0.04f, 0), new Vector3(4.6f, 0.04f, 8f), color, 1f);

    /// <summary>Traffic: 6 wide, 4 high, 10 long. Variant 0 a yellow cab with its roof sign, 1 a tall
    /// delivery van with a glowing band along its sides.</summary>
    public static void TrafficCar(SceneObject body, int variant)
    {
        if (variant == 0)
        {
            var paint = Color.FromHex(0xFFC21A);
            Shapes.Block(body, new Vector3(0, 1.2f, 0), new Vector3(5.8f, 1.5f, 9.8f), paint, 0.08f);
            Shapes.Block(body, new Vector3(0, 2.55f, -0.4f), new Vector3(5.0f, 1.2f, 5.0f), Palette.Glass, 0.05f);
            Shapes.Block(body, new Vector3(0, 3.2f, -0.4f), new Vector3(5.1f, 0.12f, 4.8f), paint, 0.08f);
            Shapes.Block(body, new Vector3(0, 3.55f, -0.4f), new Vector3(2.2f, 0.6f, 0.9f), Color.FromHex(0xFFF6C8), 1f);
            // A chequered belt along each side.
            Shapes.Block(body, new Vector3(-2.92f, 1.5f, 0), new Vector3(0.06f, 0.4f, 9.2f), Color.FromHex(0x1A1A1A));
            Shapes.Block(body, new Vector3(2.92f, 1.5f, 0), new Vector3(0.06f, 0.4f, 9.2f), Color.FromHex(0x1A1A1A));
            Shapes.Block(body, new Vector3(0, 0.5f, 0), new Vector3(6.0f, 0.35f, 10f), Color.FromHex(0x221A08));
            Lights(body, 1.35f, 4.95f, 2.0f, 1.2f);
        }
        else
        {
            var paint = Color.FromHex(0xE8ECF5);
            Shapes.Block(body, new Vector3(0, 2.1f, -0.6f), new Vector3(5.9f, 3.4f, 8.6f), paint, 0.06f);
            Shapes.Block(body, new Vector3(0, 1.5f, 4.2f), new Vector3(5.9f, 2.2f, 1.6f), paint, 0.06f);
            Shapes.Block(body, new Vector3(0, 2.9f, 4.05f), new Vector3(5.2f, 1.0f, 1.4f), Palette.Glass, 0.05f);
            Shapes.Block(body, new Vector3(-2.97f, 2.3f, -0.6f), new Vector3(0.06f, 0.5f, 8.2f), Color.FromHex(0x2FE6A0), 1f);
            Shapes.Block(body, new Vector3(2.97f, 2.3f, -0.6f), new Vector3(0.06f, 0.5f, 8.2f), Color.FromHex(0x2FE6A0), 1f);
            Shapes.Block(body, new Vector3(0, 3.9f, 3.6f), new Vector3(3.0f, 0.25f, 0.4f), Color.FromHex(0xFFB000), 1f);
            Shapes.Block(body, new Vector3(0, 0.55f, 0), new Vector3(6.0f, 0.4f, 10f), Color.FromHex(0x1C2230));
            Lights(body, 1.1f, 4.98f, 2.1f, 1.4f);
        }
        Shapes.Axle(body, 3.2f, 0.8f, 5.7f, 1.6f, 0.8f, Color.FromHex(0x8890A8));
        Shapes.Axle(body, -3.2f, 0.8f, 5.7f, 1.6f, 0.8f, Color.FromHex(0x8890A8));
    }

    // Head lamps at the front and tail lamps at the back, a pair each.
    private static void Lights(SceneObject body, float y, float z, float x, float width)
    {
        Shapes.Block(body, new Vector3(-x, y, z), new Vector3(width, 0.4f, 0.1f), Palette.Headlight, 1f);
        Shapes.Block(body, new Vector3(x, y, z), new Vector3(width, 0.4f, 0.1f), Palette.Headlight, 1f);
        Shapes.Block(body, new Vector3(-x, y, -z), new Vector3(width, 0.4f, 0.1f), Palette.TailLight, 1f);
        Shapes.Block(body, new Vector3(x, y, -z), new Vector3(width, 0.4f, 0.1f), Palette.TailLight, 1f);
    }

    /// <summary>The police car: black with a white roof and doors and a blue band; the light bar's two halves are
    /// children named "sirenRed" and "sirenBlue", which its animation flashes in turn.</summary>
    public static void PoliceCar(SceneObject body)
    {
        Shapes.Block(body, new Vector3(0, 1.2f, 0), new Vector3(5.8f, 1.5f, 9.8f), Color.FromHex(0x0E0F1A), 0.06f);
        Shapes.Block(body, new Vector3(0, 1.25f, -0.4f), new Vector3(5.86f, 1.2f, 4.2f), Color.FromHex(0xF2F4FF), 0.08f);
        Shapes.Block(body, new Vector3(0, 1.05f, 0), new Vector3(5.9f, 0.25f, 9.6f), Palette.SirenBlue, 0.8f);
        Shapes.Block(body, new Vector3(0, 2.55f, -0.4f), new Vector3(5.0f, 1.2f, 4.6f), Palette.Glass, 0.05f);
        Shapes.Block(body, new Vector3(0, 3.2f, -0.4f), new Vector3(5.1f, 0.12f, 4.4f), Color.FromHex(0xF2F4FF), 0.1f);
        Shapes.Block(body, new Vector3(0, 3.35f, -0.4f), new Vector3(4.4f, 0.2f, 1.0f), Color.FromHex(0x222433));
        Shapes.Block(body, new Vector3(0, 0.5f, 0), new Vector3(6.0f, 0.35f, 10f), Color.FromHex(0x05050A));
        Lights(body, 1.4f, 4.95f, 2.0f, 1.3f);
        Siren(body, ObjectNames.SirenRed, -1.15f, Palette.Siren);
        Siren(body, ObjectNames.SirenBlue, 1.15f, Palette.SirenBlue);
        Shapes.Axle(body, 3.2f, 0.8f, 5.7f, 1.6f, 0.8f, Color.FromHex(0xC8D0FF));
        Shapes.Axle(body, -3.2f, 0.8f, 5.7f, 1.6f, 0.8f, Color.FromHex(0xC8D0FF));
    }

    // One half of the light bar, and the pool of its colour it throws on the road around the car.
    private static void Siren(SceneObject body, string name, float x, Color color)
    {
        var siren = Shapes.Group(body, name, new Vector3(x, 3.6f, -0.4f));
        Shapes.Block(siren, Vector3.Zero, new Vector3(2.0f, 0.45f, 0.9f), color, 1f);
        Shapes.Mesh(siren, MeshShape.Cylinder, new Vector3(-x, -3.55f, 0.4f), new Vector3(15f, 0.04f, 17f), color.WithAlpha(0.22f), 1f);
    }

    /// <summary>The truck: 8 wide, 8 high, 20 long, facing +z (it is turned round to come at the
    /// player). An orange cab with a chrome grille and a row of lamps over its windscreen, a silver
    /// trailer with amber marker lamps down its sides.</summary>
    public static void Truck(SceneObject body)
    {
        Shapes.Block(body, new Vector3(0, 3.4f, 7.6f), new Vector3(7.8f, 5.2f, 4.8f), Palette.Truck, 0.1f);
        Shapes.Block(body, new Vector3(0, 4.6f, 10.05f), new Vector3(6.8f, 1.9f, 0.1f), Palette.Glass, 0.1f);
        Shapes.Block(body, new Vector3(0, 2.0f, 10.05f), new Vector3(4.2f, 1.8f, 0.12f), Color.FromHex(0x9AA3B8), 0.25f);
        for (int i = 0; i < 4; i++)
            Shapes.Block(body, new Vector3(0, 1.35f + i * 0.45f, 10.12f), new Vector3(4.0f, 0.1f, 0.05f), Color.FromHex(0x1A1D26));
        Shapes.Block(body, new Vector3(-3.0f, 1.9f, 10.08f), new Vector3(1.3f, 0.7f, 0.1f), Palette.Headlight, 1f);
        Shapes.Block(body, new Vector3(3.0f, 1.9f, 10.08f), new Vector3(1.3f, 0.7f, 0.1f), Palette.Headlight, 1f);
        Shapes.Block(body, new Vector3(0, 6.15f, 9.6f), new Vector3(5.6f, 0.3f, 0.4f), Color.FromHex(0xFFB000), 1f);
        Shapes.Block(body, new Vector3(0, 0.9f, 10.2f), new Vector3(7.9f, 0.6f, 0.5f), Color.FromHex(0x3A3F4D), 0.1f);
        Shapes.Block(body, new Vector3(0, 4.3f, -2.4f), new Vector3(7.8f, 7.4f, 14.6f), Color.FromHex(0xAAB3C6), 0.05f);
        Shapes.Block(body, new Vector3(-3.93f, 2.2f, -2.4f), new Vector3(0.06f, 0.35f, 14.2f), Palette.Truck, 0.9f);
        Shapes.Block(body, new Vector3(3.93f, 2.2f, -2.4f), new Vector3(0.06f, 0.35f, 14.2f), Palette.Truck, 0.9f);
        foreach (float z in new[] { -8.5f, -4.5f, -0.5f, 3.5f })
        {
            Shapes.Block(body, new Vector3(-3.95f, 7.6f, z), new Vector3(0.1f, 0.35f, 0.5f), Color.FromHex(0xFFB000), 1f);
            Shapes.Block(body, new Vector3(3.95f, 7.6f, z), new Vector3(0.1f, 0.35f, 0.5f), Color.FromHex(0xFFB000), 1f);
        }
        Shapes.Block(body, new Vector3(-2.6f, 1.6f, -9.75f), new Vector3(1.6f, 0.5f, 0.1f), Palette.TailLight, 1f);
        Shapes.Block(body, new Vector3(2.6f, 1.6f, -9.75f), new Vector3(1.6f, 0.5f, 0.1f), Palette.TailLight, 1f);
        foreach (float z in new[] { 7.5f, -4f, -8f })
            Shapes.Axle(body, z, 1.1f, 7.4f, 2.2f, 1.0f, Color.FromHex(0x9AA3B8));
    }

    /// <summary>The fence's visible part: a road block 12 wide and 4 high of orange and white chevron
    /// boards between two posts, an orange rail and an amber beacon on each post.</summary>
    public static void Fence(SceneObject look)
    {
        for (int i = 0; i < 6; i++)
        {
            float x = -5f + i * 2f;
            Shapes.Block(look, new Vector3(x, 1.9f, 0), new Vector3(2f, 1.6f, 0.4f), i % 2 == 0 ? Palette.Fence : Color.FromHex(0xF5F5F5), i % 2 == 0 ? 0.6f : 0.25f);
        }
        Shapes.Block(look, new Vector3(0, 3.2f, 0), new Vector3(12.4f, 0.45f, 0.5f), Palette.Fence, 1f);
        Shapes.Block(look, new Vector3(0, 0.6f, 0), new Vector3(12.4f, 0.3f, 0.5f), Color.FromHex(0x2A2A33));
        Shapes.Block(look, new Vector3(-6.1f, 1.8f, 0), new Vector3(0.5f, 3.6f, 0.6f), Color.FromHex(0x2A2A33));
        Shapes.Block(look, new Vector3(6.1f, 1.8f, 0), new Vector3(0.5f, 3.6f, 0.6f), Color.FromHex(0x2A2A33));
        Shapes.Mesh(look, MeshShape.Sphere, new Vector3(-6.1f, 4.0f, 0), new Vector3(0.9f, 0.9f, 0.9f), Color.FromHex(0xFFB000), 1f);
        Shapes.Mesh(look, MeshShape.Sphere, new Vector3(6.1f, 4.0f, 0), new Vector3(0.9f, 0.9f, 0.9f), Color.FromHex(0xFFB000), 1f);
    }

    /// <summary>A beat pickup, centred on the object 5 units over the road: a tilted glowing cube (the
    /// gem, a child so that it can pulse), a disc of light on the road beneath and a faint column of
    /// light joining them, which shows a pickup's lane from far off.</summary>
    public static SceneObject BeatPickup(SceneObject look)
    {
        Shapes.Mesh(look, MeshShape.Cylinder, new Vector3(0, -4.95f, 0), new Vector3(3.2f, 0.05f, 3.2f), Palette.Beat, 1f);
        Shapes.Mesh(look, MeshShape.Cylinder, new Vector3(0, -4.96f, 0), new Vector3(11f, 0.04f, 11f), Palette.Beat.WithAlpha(0.3f), 1f);
        Shapes.Mesh(look, MeshShape.Cylinder, new Vector3(0, -2.5f, 0), new Vector3(1.2f, 5f, 1.2f), Palette.Beat.WithAlpha(0.45f), 1f);
        // Two cubes crossed into a star, so the gem sparkles as it turns.
        var gem = Shapes.Group(look, "gem", Vector3.Zero, new Vector3(45f, 0f, 35f));
        Shapes.Block(gem, Vector3.Zero, new Vector3(2.9f, 2.9f, 2.9f), Palette.Beat, 1f);
        var facet = Shapes.Group(gem, "facet", Vector3.Zero, new Vector3(0f, 45f, 45f));
        Shapes.Block(facet, Vector3.Zero, new Vector3(2.5f, 2.5f, 2.5f), Palette.BeatCore, 0.95f);
        return gem;
    }

    /// <summary>One road segment, 100 long: dark asphalt 60 wide over a wide dark plain, dashed lines on
    /// the four beat lanes, glowing kerbs and low walls at the edges, a neon grid across the plain, a
    /// neon pylon on each side and a block of flats off to one side; the segment's index varies the
    /// block. All drawn by the segment's first child, whose first mesh is the asphalt; the lane dashes
    /// and kerbs (the parts that flash on the beat) are added to <paramref name="beatLines"/>.</summary>
    public static SceneObject RoadSurface(SceneObject segment, int index, List<MeshRenderer> beatLines)
    {
        var surface = new SceneObject("surface", segment);
        Shapes.Block(surface, new Vector3(0, -0.25f, 0), new Vector3(60f, 0.5f, 100f), Palette.Asphalt);
        Shapes.Block(surface, new Vector3(0, -0.5f, 0), new Vector3(900f, 0.5f, 100f), Palette.Shoulder);
        foreach (var x in new[] { -18f, -6f, 6f, 18f })
            for (int dash = 0; dash < 2; dash++)
                beatLines.Add(Shapes.Block(surface, new Vector3(x, 0.02f, -25f + dash * 50f), new Vector3(0.45f, 0.06f, 22f), Palette.LaneGlow, 1f));
        foreach (var side in new[] { -1f, 1f })
        {
            beatLines.Add(Shapes.Block(surface, new Vector3(side * 29.6f, 0.2f, 0), new Vector3(0.8f, 0.4f, 100f), Palette.EdgeGlow, 1f));
            Shapes.Block(surface, new Vector3(side * 30.6f, 0.9f, 0), new Vector3(0.6f, 1.8f, 100f), Color.FromHex(0x231A36), 0.05f);
            Shapes.Block(surface, new Vector3(side * 30.6f, 1.85f, 0), new Vector3(0.7f, 0.12f, 100f), Palette.LaneGlow, 0.7f);
        }
        // The grid: lines along the plain on both sides, and across it every 50 units (hidden under the road).
        foreach (var x in new[] { -90f, -55f, 55f, 90f })
            Shapes.Block(surface, new Vector3(x, -0.23f, 0), new Vector3(0.5f, 0.04f, 100f), Palette.Grid, 1f);
        for (int i = 0; i < 2; i++)
            Shapes.Block(surface, new Vector3(0, -0.23f, -25f + i * 50f), new Vector3(400f, 0.04f, 0.5f), Palette.Grid, 1f);
        // Neon pylons, one each side, half a segment apart.
        foreach (var (x, z, glow) in new[] { (-38f, -25f, Palette.EdgeGlow), (38f, 25f, Palette.LaneGlow) })
        {
            Shapes.Block(surface, new Vector3(x, 6f, z), new Vector3(1f, 12f, 1f), Color.FromHex(0x1E1730), 0.05f);
            Shapes.Block(surface, new Vector3(x, 15f, z), new Vector3(0.7f, 6f, 0.7f), glow, 1f);
        }
        // A block of flats off to one side, with a neon band across its face.
        var rng = new RandomSource(7 + index * 13);
        float bx = (index % 2 == 0 ? -1f : 1f) * rng.Range(72f, 115f);
        float bw = rng.Range(16f, 30f), bh = rng.Range(14f, 42f), bz = rng.Range(-30f, 30f);
        var band = index % 3 == 0 ? Palette.EdgeGlow : index % 3 == 1 ? Palette.LaneGlow : Color.FromHex(0xB66BFF);
        Shapes.Block(surface, new Vector3(bx, bh / 2f, bz), new Vector3(bw, bh, 20f), Color.FromHex(0x120D1E), 0.04f);
        Shapes.Block(surface, new Vector3(bx, bh * rng.Range(0.55f, 0.85f), bz - 10.1f), new Vector3(bw * 0.9f, 0.7f, 0.1f), band, 1f);
        Shapes.Block(surface, new Vector3(bx, bh + 0.15f, bz), new Vector3(bw + 0.3f, 0.3f, 20.3f), band, 0.6f);
        return surface;
    }

    /// <summary>The finish line: a chequered strip across the road under a glowing green arch with a
    /// chequered banner.</summary>
    public static void FinishLine(SceneObject finish)
    {
        Shapes.Block(finish, new Vector3(0, 0.03f, 0), new Vector3(60f, 0.06f, 4f), Color.FromHex(0x0A0A0A));
        for (int i = 0; i < 6; i++)
            Shapes.Block(finish, new Vector3(-25f + i * 10f, 0.05f, 0), new Vector3(5f, 0.06f, 4f), Color.White, 0.8f);
        Shapes.Block(finish, new Vector3(-31f, 8f, 0), new Vector3(1.2f, 16f, 1.2f), Palette.Finish, 1f);
        Shapes.Block(finish, new Vector3(31f, 8f, 0), new Vector3(1.2f, 16f, 1.2f), Palette.Finish, 1f);
        Shapes.Block(finish, new Vector3(0, 16.6f, 0), new Vector3(63f, 0.5f, 0.6f), Palette.Finish, 1f);
        Shapes.Block(finish, new Vector3(0, 14.6f, 0), new Vector3(60f, 3.4f, 0.4f), Color.FromHex(0x0A0A0A));
        for (int i = 0; i < 10; i++)
        {
            Shapes.Block(finish, new Vector3(-27f + i * 6f, 15.45f, -0.25f), new Vector3(3f, 1.7f, 0.06f), Color.White, 0.8f);
            Shapes.Block(finish, new Vector3(-24f + i * 6f, 13.75f, -0.25f), new Vector3(3f, 1.7f, 0.06f), Color.White, 0.8f);
        }
    }
}
