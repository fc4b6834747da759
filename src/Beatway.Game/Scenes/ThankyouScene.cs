namespace Beatway.Game;

/// <summary>Scene 3: the thank-you screen the game leaves through.</summary>
public static class ThankyouScene
{
    public static void Build(EngineCore e, GameSetup setup)
    {
        GameScenes.BuildPersistent(e, setup);

        var layer = UIKit.MenuLayer(e, 2);
        UIKit.Picture(layer, "heart", UISprites.HeartLike, Color.White, UIKit.Centre, new Vector2(0f, 360f), new Vector2(240f, 240f));
        UIKit.Text(layer, "title", "THANK YOU", 150f, UIKit.Centre, new Vector2(0f, 120f), new Vector2(1060f, 200f), bold: true,
            glow: Palette.EdgeGlow.WithAlpha(0.8f));
        UIKit.Text(layer, "subtitle", "for riding with us", 56f, UIKit.Centre, new Vector2(0f, -10f), new Vector2(1000f, 90f));
        UIKit.Text(layer, "bye", "See you on the road", 42f, UIKit.Centre, new Vector2(0f, -120f), new Vector2(1000f, 70f), UIKit.Dim);
        UIKit.FpsCounter(e, layer, new Vector2(24f, -24f));

        new SceneObject(e, "ThankyouController").AddComponent<ThankyouController>();
    }
}
