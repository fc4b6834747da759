/*
 * Builds a small animated scene in code. Register hands the engine a callback that runs Build,
 * which sets the fog and camera and then creates the sky, the road rows, the car with its sparks
 * and the UI. After that three behaviours drive the motion each frame: DemoScroll moves the road's
 * root object, DemoPulse animates each pickup and DemoProgress fills the bar. The car and camera
 * stand still while the road moves under them. RowLength ties together the row spacing, fog end,
 * clip distance, sky distance and the scroll's wrap.
 */
using System.Numerics;
using Beatway.Engine;
using EColor = Beatway.Engine.Color;
using EImage = Beatway.Engine.Image;

namespace Beatway.Desktop;

/// <summary>
/// A scene made only of engine objects, shown until the game's own scenes are plugged in and used by the
/// window smoke test and the render benchmark: a neon road of boxes sliding towards a camera, glowing
/// pickups that pulse, a sky picture, sparks, and a UI layer with a title, a progress bar and a button.
/// </summary>
public static class DemoScene
{
    public const int BuildIndex = 0;

    /// <summary>Length of one road row, in world units.</summary>
    public const float RowLength = 10f;

    /// <summary>
    /// Used for both the fog and the camera background, so distant rows fade into the colour behind
    /// them.
    /// </summary>
    public static readonly EColor Sky = EColor.FromHex(0x120A2A);

    /// <summary>Registers the scene; <paramref name="rows"/> road rows of six boxes each.</summary>
    public static void Register(EngineCore engine, int rows = 60) =>
        engine.Scenes.Register(BuildIndex, "Demo", e => Build(e, rows));

    /// <summary>
    /// With the fog starting at 160, rows must be at least 17 for FogEnd (170) to lie beyond it.
    /// </summary>
    public static void Build(EngineCore e, int rows = 60)
    {
        e.Rendering.Settings = new RenderSettings
        {
            Fog = true,
            FogColor = Sky,
            FogStart = 160f,
            FogEnd = rows * RowLength,
            Ambient = new EColor(0.35f, 0.32f, 0.5f),
        };

        var cameraObj = new SceneObject(e, "Main Camera") { Tag = "MainCamera" };
        cameraObj.Transform.Position = new Vector3(0f, 16f, -30f);
        cameraObj.Transform.EulerAngles = new Vector3(16f, 0f, 0f);
        var camera = cameraObj.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        // The camera is at z = -30 and the sky at rows * RowLength, so 60 rows put the sky 630
        // units ahead with the clip at 640. Moving the camera back by more than 10 calls for a
        // larger margin.
        camera.FarClip = rows * RowLength + 40f;
        camera.Background = Sky;

        BuildSky(e, rows * RowLength);
        // Every row is a child of this object, so scrolling moves one transform instead of
        // hundreds.
        var road = new SceneObject(e, "Road");
        road.AddComponent<DemoScroll>().Speed = 60f;
        // A few rows behind the camera keep the bottom of the view paved while the road wraps.
        for (int i = -4; i < rows - 4; i++) BuildRow(e, road, i);

        var car = new SceneObject(e, "Player");
        car.Transform.Position = new Vector3(0f, 1.2f, 0f);
        Box(e, car, "body", Vector3.Zero, new Vector3(4f, 1.6f, 7f), EColor.FromHex(0x2DE2E6), 0.25f);
        Box(e, car, "cabin", new Vector3(0f, 1.3f, -0.6f), new Vector3(3f, 1.2f, 3.2f), EColor.FromHex(0x1B1B3A), 0f);
        // A child of the car, placed at z = -3.8, just behind the body, whose rear is at -3.5.
        var sparks = new SceneObject(e, "Sparks", car);
        sparks.Transform.LocalPosition = new Vector3(0f, -0.4f, -3.8f);
        var fx = sparks.AddComponent<ParticleEffect>();
        fx.Rate = 60f;
        fx.Lifetime = 0.6f;
        fx.Speed = 9f;
        fx.Direction = new Vector3(0f, 0.4f, -1f);
        fx.Spread = 0.5f;
        fx.Gravity = new Vector3(0f, -12f, 0f);
        fx.StartSize = 0.9f;
        fx.StartColor = EColor.FromHex(0xFFB000);
        // Alpha 0 at the end lets a spark fade out instead of vanishing at once.
        fx.EndColor = EColor.FromHex(0xFF2A6D).WithAlpha(0f);

        BuildUi(e);
    }

    /// <summary>
    /// Row i is centred at i * RowLength relative to the road; negative i lies behind the car's
    /// starting row.
    /// </summary>
    private static void BuildRow(EngineCore e, SceneObject road, int i)
    {
        float z = i * RowLength;
        var row = new SceneObject(e, "Row" + i, road);
        row.Transform.LocalPosition = new Vector3(0f, 0f, z);
        Box(e, row, "asphalt", new Vector3(0f, -0.5f, 0f), new Vector3(50f, 1f, RowLength), EColor.FromHex(0x15142B), 0f);
        // Lines at -12.25, 0 and 12.25 split the road into four lanes. Each is half a row long,
        // which leaves 5-unit gaps and makes a dashed line.
        for (int lane = -1; lane <= 1; lane++)
            Box(e, row, "line", new Vector3(lane * 12.25f, 0.05f, 0f), new Vector3(0.5f, 0.2f, RowLength * 0.5f), EColor.FromHex(0x2DE2E6), 0.9f);
        // The rails are 1 wide and centred at 25.5, so their inner sides meet the edge of the
        // 50-wide asphalt.
        Box(e, row, "railL", new Vector3(-25.5f, 0.8f, 0f), new Vector3(1f, 1.6f, RowLength), EColor.FromHex(0xFF2A6D), 0.8f);
        Box(e, row, "railR", new Vector3(25.5f, 0.8f, 0f), new Vector3(1f, 1.6f, RowLength), EColor.FromHex(0xFF2A6D), 0.8f);
        // Picks every fourth row: -2, 2, 6, 10 and so on. The mask gives 2 for -2 as well, where
        // the % operator would give -2.
        if ((i & 3) == 2)
        {
            // A pickup on a lane chosen by a short walk, like the game's beats.
            float x = (((i >> 2) * 7 & 3) - 1.5f) * 12.25f;
            // x is the centre of one of the four lanes. Row 2 gives 0 and x = -18.375, row 6 gives
            // 7 & 3 = 3 and 18.375, row 10 gives 2 and 6.125, row 14 gives 1 and -6.125; then the
            // walk repeats.
            var pickup = Box(e, row, "beat", new Vector3(x, 3f, 0f), new Vector3(3f, 3f, 3f), EColor.FromHex(0xF9F871), 0.7f);
            pickup.SceneObject.AddComponent<DemoPulse>();
        }
    }

    private static void BuildSky(EngineCore e, float distance)
    {
        var sky = new SceneObject(e, "Sky");
        sky.Transform.Position = new Vector3(0f, 60f, distance);
        var sprite = sky.AddComponent<WorldSprite>();
        sprite.Size = new Vector2(1800f, 900f);
        // The colour changes only from row to row, so 4 pixels of width are enough to stretch over
        // the whole sky.
        sprite.Sprite = new Sprite("demo-sky", 4, 64, static (p, w, h) =>
        {
            for (int y = 0; y < h; y++)
            {
                // Runs from 0 on the first row to 1 on the last; the height must be at least 2, or
                // this divides 0 by 0.
                float t = (float)y / (h - 1);
                var c = EColor.Lerp(EColor.FromHex(0x3A0CA3), EColor.FromHex(0xF72585), t);
                for (int x = 0; x < w; x++)
                {
                    // Four bytes a pixel, row after row: x = 1, y = 2 in a picture 4 wide starts
                    // at byte 36.
                    int k = (y * w + x) * 4;
                    p[k] = (byte)(c.R * 255f);
                    p[k + 1] = (byte)(c.G * 255f);
                    p[k + 2] = (byte)(c.B * 255f);
                    p[k + 3] = 255;
                }
            }
        });
    }

    private static void BuildUi(EngineCore e)
    {
        var layer = new SceneObject(e, "CanvasDemo");
        layer.AddComponent<Canvas>().SortOrder = 1;

        var title = new SceneObject(e, "Title", layer);
        title.AddComponent<LayoutRect>().Place(new Vector2(0.5f, 1f), new Vector2(0f, -120f), new Vector2(1000f, 200f), new Vector2(0.5f, 1f));
        var label = title.AddComponent<TextLabel>();
        label.Text = "BEATWAY";
        label.FontSize = 150f;
        label.Bold = true;
        label.Color = EColor.FromHex(0xF9F871);
        label.Glow = EColor.FromHex(0xFF2A6D);

        var subtitle = new SceneObject(e, "Subtitle", layer);
        subtitle.AddComponent<LayoutRect>().Place(new Vector2(0.5f, 1f), new Vector2(0f, -330f), new Vector2(1000f, 80f), new Vector2(0.5f, 1f));
        var sub = subtitle.AddComponent<TextLabel>();
        sub.Text = "Demo road: the game is on its way";
        sub.FontSize = 48f;
        sub.Color = EColor.White.WithAlpha(0.85f);

        var barBack = new SceneObject(e, "BarBack", layer);
        barBack.AddComponent<LayoutRect>().Place(new Vector2(0.5f, 0f), new Vector2(0f, 300f), new Vector2(800f, 36f), new Vector2(0.5f, 0f));
        barBack.AddComponent<EImage>().Color = EColor.White.WithAlpha(0.2f);
        var bar = new SceneObject(e, "Bar", barBack);
        bar.AddComponent<LayoutRect>().Stretch();
        var fill = bar.AddComponent<EImage>();
        fill.Color = EColor.FromHex(0x2DE2E6);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        // DemoProgress looks up the image on its own object, so it belongs on the bar and not on
        // its background.
        bar.AddComponent<DemoProgress>();

        var button = new SceneObject(e, "ButtonQuit", layer);
        button.AddComponent<LayoutRect>().Place(new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(420f, 120f), new Vector2(0.5f, 0f));
        button.AddComponent<EImage>().Color = EColor.FromHex(0xFF2A6D);
        button.AddComponent<Button>().AddListener(() => e.Services.Application.Quit());
        var caption = new SceneObject(e, "Caption", button);
        caption.AddComponent<LayoutRect>().Stretch();
        var text = caption.AddComponent<TextLabel>();
        text.Text = "QUIT";
        text.FontSize = 64f;
        text.Bold = true;
    }

    /// <summary>
    /// Makes one coloured box under parent. The size goes into the box's own scale while the rows
    /// and the car stay unscaled, so positions given here are in world units. The renderer is
    /// returned so that a caller can reach the new object, as BuildRow does for pickups.
    /// </summary>
    private static MeshRenderer Box(EngineCore e, SceneObject parent, string name, Vector3 position, Vector3 size, EColor color, float emission)
    {
        var obj = new SceneObject(e, name, parent);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = size;
        var mesh = obj.AddComponent<MeshRenderer>();
        mesh.Color = color;
        mesh.Emission = emission;
        return mesh;
    }
}

/// <summary>Slides the demo road towards the camera and wraps it by whole rows, so it never ends.</summary>
internal sealed class DemoScroll : Behaviour
{
    /// <summary>World units per second.</summary>
    public float Speed = 60f;

    protected override void OnFrame()
    {
        var p = Transform.LocalPosition;
        // Scaled by the frame's time, so the speed does not depend on the frame rate. The wrap
        // that follows steps by four rows, the spacing of the pickups, and loops in case a long
        // frame passes several steps: -38 less 6 is -44, which becomes -4.
        p.Z -= Speed * Time.DeltaTime;
        while (p.Z <= -4f * DemoScene.RowLength) p.Z += 4f * DemoScene.RowLength;
        Transform.LocalPosition = p;
    }
}

/// <summary>Pulses a pickup's glow and size on a steady 120 beats per minute.</summary>
internal sealed class DemoPulse : Behaviour
{
    private MeshRenderer? mesh;
    /// <summary>
    /// The scale Box gave the pickup. Each pulse is worked out from it, so the changes do not pile
    /// up from frame to frame.
    /// </summary>
    private Vector3 size;

    protected override void OnStart()
    {
        mesh = GetComponent<MeshRenderer>();
        size = Transform.LocalScale;
    }

    protected override void OnFrame()
    {
        // The remainder is taken in double before the cast, so the motion stays smooth after a
        // long run. k falls from 1 to 0 every half second: at phase 0.5 the scale is 1.0625 times
        // the size and the emission 0.75.
        float phase = (float)(Time.Time * 2.0 % 1.0);
        float k = 1f - phase;
        Transform.LocalScale = size * (1f + 0.25f * k * k);
        if (mesh != null) mesh.Emission = 0.5f + 0.5f * k;
        // 90 degrees a second, a full turn every four seconds.
        Transform.LocalRotation = MathX.Euler(0f, (float)(Time.Time * 90.0 % 360.0), 0f);
    }
}

/// <summary>Fills the demo's bar over four seconds, again and again.</summary>
internal sealed class DemoProgress : Behaviour
{
    private EImage? image;

    protected override void OnStart() => image = GetComponent<EImage>();

    protected override void OnFrame()
    {
        // One second gives 0.25 and so does the fifth; at four seconds the bar drops back to 0.
        if (image != null) image.FillAmount = (float)(Time.Time / 4.0 % 1.0);
    }
}
