namespace Beatway.Game;

/// <summary>Scene 3: the thank-you screen the game leaves through.</summary>
public static class ThankyouScene
{
    public static void Build(EngineCore e, GameSetup setup)
    {
        GameScenes.BuildPersistent(e, setup);

        var layer = UiKit.MenuLayer(e, 2);
        UiKit.Picture(layer, "heart", UiSprites.HeartLike, Color.White, UiKit.Centre, new Vector2(0f, 360f), new Vector2(240f, 240f));
        UiKit.Text(layer, "title", "THANK YOU", 150f, UiKit.Centre, new Vector2(0f, 120f), new Vector2(1060f, 200f), bold: true,
            glow: Palette.EdgeGlow.WithAlpha(0.8f));
        UiKit.Text(layer, "subtitle", "for riding with us", 56f, UiKit.Centre, new Vector2(0f, -10f), new Vector2(1000f, 90f));
        UiKit.Text(layer, "bye", "See you on the road", 42f, UiKit.Centre, new Vector2(0f, -120f), new Vector2(1000f, 70f), UiKit.Dim);
        UiKit.FpsCounter(e, layer, new Vector2(24f, -24f));

        new SceneObject(e, "ThankyouController").AddComponent<ThankyouController>();
    }
}
