namespace Beatway.Game;

/// <summary>Scene 0: the title and the loading counter.</summary>
public static class LoadingScene
{
    public static void Build(EngineCore e, GameSetup setup)
    {
        GameScenes.BuildPersistent(e, setup);

        var layer = UiKit.MenuLayer(e, 1);
        UiKit.Text(layer, "title", GameInfo.Title.ToUpperInvariant(), 170f, UiKit.Centre, new Vector2(0f, 420f), new Vector2(1060f, 220f),
            bold: true, glow: Palette.Accent.WithAlpha(0.85f));
        UiKit.Text(layer, "tagline", "RIDE THE RHYTHM", 50f, UiKit.Centre, new Vector2(0f, 280f), new Vector2(1000f, 80f),
            Color.FromHex(0xFF9BE0), bold: true);

        var disc = UiKit.Picture(layer, "disc", UiSprites.Disc, Color.White, UiKit.Centre, new Vector2(0f, -20f), new Vector2(300f, 300f));
        var spin = disc.SceneObject.AddComponent<AutoRound>();
        spin.isRound = true;
        spin.speed = 120f;

        var counter = UiKit.Text(layer, "txtPersentLoad", "0%", 96f, UiKit.Centre, new Vector2(0f, -300f), new Vector2(600f, 130f), bold: true);
        var bar = UiKit.Bar(layer, "bar", UiKit.Centre, new Vector2(0f, -400f), 700, 26);
        UiKit.Text(layer, "hint", "Loading the road", 40f, UiKit.Centre, new Vector2(0f, -470f), new Vector2(800f, 70f), UiKit.Dim);
        UiKit.FpsCounter(e, layer, new Vector2(24f, -24f));

        var loading = new SceneObject(e, "Loading").AddComponent<Loading>();
        loading.canvas = layer;
        loading.txtPersentLoad = counter;
        loading.imgPersentLoad = bar;
    }
}
