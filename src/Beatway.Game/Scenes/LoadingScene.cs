/*
 * Lays out the opening screen and gives its moving parts to the components that run them. After
 * the persistent objects, Build adds the texts, a disc turned by AutoRound, a percentage and a
 * bar, and finally a Loading component that receives the canvas, the percentage and the bar.
 */
namespace Beatway.Game;

/// <summary>Scene 0: the title and the loading counter.</summary>
public static class LoadingScene
{
    public static void Build(EngineCore e, GameSetup setup)
    {
        GameScenes.BuildPersistent(e, setup);

        var layer = UIKit.MenuLayer(e, 1);
        UIKit.Text(layer, "title", GameInfo.Title.ToUpperInvariant(), new TextStyle(170f, Bold: true, Glow: Palette.Accent.WithAlpha(0.85f)),
            new Place(UIKit.Centre, new Vector2(0f, 420f), new Vector2(1060f, 220f)));
        UIKit.Text(layer, "tagline", "RIDE THE RHYTHM", new TextStyle(50f, Color: Color.FromHex(0xFF9BE0), Bold: true),
            new Place(UIKit.Centre, new Vector2(0f, 280f), new Vector2(1000f, 80f)));

        var disc = UIKit.Picture(layer, "disc", UISprites.Disc, Color.White,
            new Place(UIKit.Centre, new Vector2(0f, -20f), new Vector2(300f, 300f)));
        var spin = disc.SceneObject.AddComponent<AutoRound>();
        spin.isRound = true;
        spin.speed = 120f;

        var counter = UIKit.Text(layer, "txtPersentLoad", "0%", new TextStyle(96f, Bold: true),
            new Place(UIKit.Centre, new Vector2(0f, -300f), new Vector2(600f, 130f)));
        var bar = UIKit.Bar(layer, "bar", UIKit.Centre, new Vector2(0f, -400f), 700, 26);
        UIKit.Text(layer, "hint", "Loading the road", new TextStyle(40f, Color: UIKit.Dim),
            new Place(UIKit.Centre, new Vector2(0f, -470f), new Vector2(800f, 70f)));
        UIKit.FpsCounter(e, layer, new Vector2(24f, -24f));

        // Created last, when the widgets it needs exist. Its fields are set after AddComponent
        // returns, so Loading must not read them while it is being attached. Counter and bar start
        // independently and agree only as far as Loading updates both.
        var loading = new SceneObject(e, "Loading").AddComponent<Loading>();
        loading.canvas = layer;
        loading.txtPersentLoad = counter;
        loading.imgPersentLoad = bar;
    }
}
