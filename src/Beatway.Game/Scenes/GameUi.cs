namespace Beatway.Game;

/// <summary>The screens of the game scene: the first-tap prompt, the ride's score, the countdown and the
/// end-of-ride layer.</summary>
public static class GameUi
{
    public static void Build(Engine e, GameController gc)
    {
        var hud = Layer(e, "HUD", 1);

        var score = Label(e, hud, "PointText", "0", 150f, new Vector2(0.5f, 1f), new Vector2(0, -170f), new Vector2(700, 180));
        score.Bold = true;
        score.Glow = Palette.Accent.WithAlpha(0.6f);
        var pulse = score.SceneObject.AddComponent<AnimationController>();
        pulse.AddState("Idle", 1f, Clips.Hold(Vector3.One));
        pulse.AddState("IncreasePoint", 0.18f, Clips.Pulse(Vector3.One, 0.18f, 0.18f), next: "Idle");
        score.SceneObject.AddComponent<PointWithBeat>();
        gc.PointText = score;

        var marker = Label(e, hud, "IncreasePoint", "+5", 90f, new Vector2(0.5f, 0.5f), new Vector2(0, -180f), new Vector2(300, 120));
        marker.Color = Palette.Beat;
        marker.Bold = true;
        var markerPoint = marker.SceneObject.AddComponent<Point>();
        var markerAnim = marker.SceneObject.AddComponent<AnimationController>();
        markerAnim.AddState("Idle", 1f, null);
        markerAnim.AddState("Point", 0.5f, (o, t) =>
        {
            var rect = o.GetComponent<LayoutRect>()!;
            rect.AnchoredPosition = new Vector2(0, -180f + 160f * MathX.Clamp01(t / 0.5f));
        }, next: "Idle");
        markerAnim.AddEvent("Point", 0.5f, markerPoint.TextDisable);
        var vehiclePlayer = gc.Player?.GetComponent<Player>();
        if (vehiclePlayer != null) vehiclePlayer.IncreasePoint = marker.SceneObject;

        var countdown = new SceneObject(e, "CountDown", hud);
        countdown.AddComponent<LayoutRect>().Place(new Vector2(0.5f, 1f), new Vector2(0, -420f), new Vector2(200, 200), new Vector2(0.5f, 0.5f));
        var ring = countdown.AddComponent<Image>();
        ring.Sprite = UiSprites.Ring;
        ring.Color = Palette.Siren;
        ring.FillMethod = FillMethod.Radial360;
        ring.RaycastTarget = false;
        countdown.AddComponent<CountDown>();
        Label(e, countdown, "warning", "!", 120f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200)).Color = Palette.Siren;
        countdown.SetActive(false);
        gc.CountDownObj = countdown;

        var start = Layer(e, "CanvasStartGame", 5);
        var dim = new SceneObject(e, "dim", start);
        dim.AddComponent<LayoutRect>().Stretch();
        var dimImage = dim.AddComponent<Image>();
        dimImage.Sprite = UiSprites.White;
        dimImage.Color = new Color(0, 0, 0, 0.35f);
        dimImage.RaycastTarget = false;
        var tap = Label(e, start, "tap", "TAP TO START", 96f, new Vector2(0.5f, 0.35f), Vector2.Zero, new Vector2(1000, 140));
        tap.Bold = true;
        tap.Glow = Palette.Accent.WithAlpha(0.8f);
        tap.SceneObject.AddComponent<AnimationController>().AddState("Breathe", 1.2f,
            (o, t) => o.Transform.LocalScale = Vector3.One * (1f + 0.05f * MathF.Sin(t / 1.2f * MathF.Tau)), loop: true);
        Label(e, start, "hint", "Drag to steer through the beats", 52f, new Vector2(0.5f, 0.28f), Vector2.Zero, new Vector2(1000, 90)).Color = new Color(1, 1, 1, 0.8f);
        gc.CanvasStartGame = start;

        var main = Layer(e, "CanvasMain", 10);
        gc.CanvasMain = main;
        var screens = new SceneObject(e, "UIGamePlayController");
        screens.AddComponent<UIGamePlayController>();
    }

    public static SceneObject Layer(Engine e, string name, int order)
    {
        var layer = new SceneObject(e, name);
        layer.AddComponent<Canvas>().SortOrder = order;
        return layer;
    }

    public static TextLabel Label(Engine e, SceneObject parent, string name, string text, float size, Vector2 anchor, Vector2 position, Vector2 box)
    {
        var o = new SceneObject(e, name, parent);
        o.AddComponent<LayoutRect>().Place(anchor, position, box, new Vector2(0.5f, 0.5f));
        var label = o.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Color = Palette.Text;
        return label;
    }
}
