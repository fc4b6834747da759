namespace Beatway.Game;

/// <summary>Scene 0: the title and the loading counter.</summary>
public static class LoadingScene
{
    public static void Build(EngineCore e, GameSetup setup)
    {
        GameScenes.BuildPersistent(e, setup);

        var layer = UIKit.MenuLayer(e, 1);
        UIKit.Text(layer, "title", GameInfo.Title.ToUpperInvariant(), 170f, UIKit.Centre, new Vector2(0f, 420f), new Vector2(1060f, 220f),
            bold: true, glow: Palette.Accent.WithAlpha(0.85f));
        UIKit.Text(layer, "tagline", "RIDE THE RHYTHM", 50f, UIKit.Centre, new Vector2(0f, 280f), new Vector2(1000f, 80f),
            Color.FromHex(0xFF9BE0), bold: true);

        var disc = UIKit.Picture(layer, "disc", UISprites.Disc, Color.White, UIKit.Centre, new Vector2(0f, -20f), new Vector2(300f, 300f));
        var spin = disc.SceneObject.AddComponent<AutoRound>();
        spin.isRound = true;
        spin.speed = 120f;

        var counter = UIKit.Text(layer, "txtPersentLoad", "0%", 96f, UIKit.Centre, new Vector2(0f, -300f), new Vector2(600f, 130f), bold: true);
        var bar = UIKit.Bar(layer, "bar", UIKit.Centre, new Vector2(0f, -400f), 700, 26);
        UIKit.Text(layer, "hint", "Loading the road", 40f, UIKit.Centre, new Vector2(0f, -470f), new Vector2(800f, 70f), UIKit.Dim);
        UIKit.FpsCounter(e, layer, new Vector2(24f, -24f));

        var loading = new SceneObject(e, "Loading").AddComponent<Loading>();
        loading.canvas = layer;
        loading.txtPersentLoad = counter;
        loading.imgPersentLoad = bar;
    }
}
