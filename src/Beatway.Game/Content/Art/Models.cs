namespace Beatway.Game;

/// <summary>The low-poly models of the ride. Each builds its visible parts under a given object, with the
/// object's origin on the road surface at the model's centre.</summary>
public static class Models
{
    /// <summary>The three player vehicles, taking turns from ride to ride: 6 wide, 10 long.</summary>
    public static void Vehicle(SceneObject model, int variant)
    {
        var body = variant switch
        {
            0 => Color.FromHex(0xFF2F6D),
            1 => Color.FromHex(0x2FE6FF),
            _ => Color.FromHex(0xB66BFF),
        };
        switch (variant)
        {
            case 0: // a low sports coupe
                Shapes.Box(model, "body", new Vector3(0, 1.1f, 0), new Vector3(5.8f, 1.4f, 9.6f), body, 0.15f);
                Shapes.Box(model, "cabin", new Vector3(0, 2.2f, -0.8f), new Vector3(4.6f, 1.0f, 4.2f), Palette.Glass, 0.05f);
                Shapes.Box(model, "spoiler", new Vector3(0, 2.3f, -4.5f), new Vector3(5.6f, 0.25f, 1.0f), body, 0.2f);
                break;
            case 1: // a rounded hatchback
                Shapes.Box(model, "body", new Vector3(0, 1.2f, 0), new Vector3(5.6f, 1.6f, 9.0f), body, 0.15f);
                Shapes.Box(model, "cabin", new Vector3(0, 2.6f, -0.6f), new Vector3(5.0f, 1.4f, 5.6f), Palette.Glass, 0.05f);
                Shapes.Part(model, "roof", MeshShape.Sphere, new Vector3(0, 3.2f, -0.6f), new Vector3(4.6f, 0.6f, 5.0f), body, 0.1f);
                break;
            default: // a wedge racer
                Shapes.Box(model, "body", new Vector3(0, 0.9f, 0.3f), new Vector3(6.0f, 1.0f, 10.0f), body, 0.15f);
                Shapes.Box(model, "nose", new Vector3(0, 0.7f, 4.2f), new Vector3(4.0f, 0.6f, 2.4f), body, 0.25f);
                Shapes.Box(model, "cabin", new Vector3(0, 1.8f, -1.2f), new Vector3(3.4f, 0.9f, 3.6f), Palette.Glass, 0.05f);
                Shapes.Box(model, "fin", new Vector3(0, 2.4f, -4.2f), new Vector3(0.3f, 1.4f, 1.4f), body, 0.3f);
                break;
        }
        foreach (var (x, z) in new[] { (-2.9f, 3.2f), (2.9f, 3.2f), (-2.9f, -3.2f), (2.9f, -3.2f) })
            Shapes.Wheel(model, "wheel", new Vector3(x, 0.8f, z), 1.6f, 0.8f);
        Shapes.Box(model, "tail", new Vector3(0, 1.3f, -4.85f), new Vector3(5.2f, 0.3f, 0.15f), Palette.TailLight, 1f);
        Shapes.Box(model, "underglow", new Vector3(0, 0.05f, 0), new Vector3(5.0f, 0.05f, 8.5f), body, 1f);
    }

    /// <summary>Traffic: 6 wide, 4 high, 10 long. Variant 0 a saloon, 1 a van.</summary>
    public static void TrafficCar(SceneObject model, int variant)
    {
        var paint = variant == 0 ? Color.FromHex(0x3DDC84) : Color.FromHex(0xF5F5F5);
        if (variant == 0)
        {
            Shapes.Box(model, "body", new Vector3(0, 1.2f, 0), new Vector3(5.8f, 1.6f, 9.8f), paint, 0.08f);
            Shapes.Box(model, "cabin", new Vector3(0, 2.7f, -0.5f), new Vector3(5.0f, 1.4f, 5.0f), Palette.Glass, 0.05f);
        }
        else
        {
            Shapes.Box(model, "body", new Vector3(0, 2.0f, 0), new Vector3(5.9f, 3.6f, 9.8f), paint, 0.08f);
            Shapes.Box(model, "window", new Vector3(0, 2.9f, 4.5f), new Vector3(5.0f, 1.2f, 0.9f), Palette.Glass, 0.05f);
        }
        foreach (var (x, z) in new[] { (-2.9f, 3.2f), (2.9f, 3.2f), (-2.9f, -3.2f), (2.9f, -3.2f) })
            Shapes.Wheel(model, "wheel", new Vector3(x, 0.8f, z), 1.6f, 0.8f);
        Shapes.Box(model, "lights", new Vector3(0, 1.4f, 4.95f), new Vector3(5.0f, 0.35f, 0.1f), Palette.Headlight, 1f);
        Shapes.Box(model, "tail", new Vector3(0, 1.4f, -4.95f), new Vector3(5.0f, 0.35f, 0.1f), Palette.TailLight, 1f);
    }

    public static void PoliceCar(SceneObject model)
    {
        Shapes.Box(model, "body", new Vector3(0, 1.2f, 0), new Vector3(5.8f, 1.6f, 9.8f), Palette.Police, 0.1f);
        Shapes.Box(model, "cabin", new Vector3(0, 2.6f, -0.4f), new Vector3(5.0f, 1.2f, 4.6f), Palette.Glass, 0.05f);
        Shapes.Box(model, "sirenRed", new Vector3(-1.2f, 3.4f, -0.4f), new Vector3(2.0f, 0.5f, 1.0f), Palette.Siren, 1f);
        Shapes.Box(model, "sirenBlue", new Vector3(1.2f, 3.4f, -0.4f), new Vector3(2.0f, 0.5f, 1.0f), Palette.SirenBlue, 1f);
        foreach (var (x, z) in new[] { (-2.9f, 3.2f), (2.9f, 3.2f), (-2.9f, -3.2f), (2.9f, -3.2f) })
            Shapes.Wheel(model, "wheel", new Vector3(x, 0.8f, z), 1.6f, 0.8f);
    }

    /// <summary>The truck: 8 wide, 8 high, 20 long, facing +z (it is turned round to come at the player).</summary>
    public static void Truck(SceneObject model)
    {
        Shapes.Box(model, "cab", new Vector3(0, 3.2f, 7.5f), new Vector3(7.8f, 5.4f, 5.0f), Palette.Truck, 0.1f);
        Shapes.Box(model, "windscreen", new Vector3(0, 4.4f, 10.05f), new Vector3(6.6f, 2.0f, 0.1f), Palette.Glass, 0.1f);
        Shapes.Box(model, "trailer", new Vector3(0, 4.2f, -2.5f), new Vector3(7.8f, 7.6f, 14.5f), Color.FromHex(0x8E9AAF), 0.05f);
        Shapes.Box(model, "lights", new Vector3(0, 1.6f, 10.05f), new Vector3(7.0f, 0.6f, 0.1f), Palette.Headlight, 1f);
        foreach (var z in new[] { 7.5f, -4f, -8f })
            foreach (var x in new[] { -3.8f, 3.8f })
                Shapes.Wheel(model, "wheel", new Vector3(x, 1.1f, z), 2.2f, 1.0f);
    }

    /// <summary>The fence's visible part: 12 wide, 4 high.</summary>
    public static void Fence(SceneObject part)
    {
        Shapes.Box(part, "rail", new Vector3(0, 3.2f, 0), new Vector3(12f, 0.6f, 0.6f), Palette.Fence, 0.6f);
        Shapes.Box(part, "board", new Vector3(0, 1.9f, 0), new Vector3(12f, 1.6f, 0.4f), Color.FromHex(0xFFFFFF), 0.3f);
        foreach (var x in new[] { -5.5f, 0f, 5.5f })
            Shapes.Box(part, "post", new Vector3(x, 1.6f, 0), new Vector3(0.5f, 3.2f, 0.5f), Color.FromHex(0x333333));
        Shapes.Box(part, "lamp", new Vector3(-5.5f, 3.8f, 0), new Vector3(0.8f, 0.6f, 0.6f), Palette.Siren, 1f);
        Shapes.Box(part, "lamp", new Vector3(5.5f, 3.8f, 0), new Vector3(0.8f, 0.6f, 0.6f), Palette.Siren, 1f);
    }

    /// <summary>A beat pickup: a glowing gem and its halo, centred on the object.</summary>
    public static void BeatPickup(SceneObject pickup)
    {
        Shapes.Part(pickup, "gem", MeshShape.Sphere, Vector3.Zero, new Vector3(3.2f, 3.2f, 3.2f), Palette.Beat, 1f);
        Shapes.Part(pickup, "halo", MeshShape.Cylinder, new Vector3(0, -4.8f, 0), new Vector3(5f, 0.1f, 5f), Palette.Beat, 0.8f);
    }

    /// <summary>One road segment, 100 long, 60 wide, with glowing lines on the four beat lanes and the edges.</summary>
    public static SceneObject RoadSurface(SceneObject segment)
    {
        var surface = Shapes.Box(segment, "surface", new Vector3(0, -0.25f, 0), new Vector3(60f, 0.5f, 100f), Palette.Asphalt);
        foreach (var x in new[] { -18f, -6f, 6f, 18f })
            for (int dash = 0; dash < 4; dash++)
                Shapes.Box(segment, "lane", new Vector3(x, 0.02f, -37.5f + dash * 25f), new Vector3(0.4f, 0.05f, 12f), Palette.LaneGlow, 1f);
        Shapes.Box(segment, "edgeLeft", new Vector3(-29.5f, 0.1f, 0), new Vector3(0.8f, 0.3f, 100f), Palette.EdgeGlow, 1f);
        Shapes.Box(segment, "edgeRight", new Vector3(29.5f, 0.1f, 0), new Vector3(0.8f, 0.3f, 100f), Palette.EdgeGlow, 1f);
        Shapes.Box(segment, "shoulderLeft", new Vector3(-60f, -0.3f, 0), new Vector3(60f, 0.4f, 100f), Palette.Shoulder);
        Shapes.Box(segment, "shoulderRight", new Vector3(60f, -0.3f, 0), new Vector3(60f, 0.4f, 100f), Palette.Shoulder);
        for (int i = 0; i < 2; i++)
        {
            float z = -25f + i * 50f;
            Shapes.Box(segment, "pylon", new Vector3(-36f, 6f, z), new Vector3(1f, 12f, 1f), Color.FromHex(0x2A2540));
            Shapes.Box(segment, "pylonLight", new Vector3(-36f, 12.2f, z), new Vector3(1.6f, 0.6f, 1.6f), Palette.EdgeGlow, 1f);
            Shapes.Box(segment, "pylon", new Vector3(36f, 6f, z), new Vector3(1f, 12f, 1f), Color.FromHex(0x2A2540));
            Shapes.Box(segment, "pylonLight", new Vector3(36f, 12.2f, z), new Vector3(1.6f, 0.6f, 1.6f), Palette.LaneGlow, 1f);
        }
        return surface;
    }

    public static void FinishLine(SceneObject finish)
    {
        for (int i = 0; i < 12; i++)
            Shapes.Box(finish, "check", new Vector3(-27.5f + i * 5f, 0.03f, 0), new Vector3(5f, 0.06f, 4f),
                i % 2 == 0 ? Color.White : Color.Black, i % 2 == 0 ? 0.8f : 0f);
        Shapes.Box(finish, "postLeft", new Vector3(-31f, 8f, 0), new Vector3(1.2f, 16f, 1.2f), Palette.Finish, 1f);
        Shapes.Box(finish, "postRight", new Vector3(31f, 8f, 0), new Vector3(1.2f, 16f, 1.2f), Palette.Finish, 1f);
        Shapes.Box(finish, "banner", new Vector3(0, 16f, 0), new Vector3(63f, 2.4f, 0.6f), Palette.Finish, 1f);
    }
}
