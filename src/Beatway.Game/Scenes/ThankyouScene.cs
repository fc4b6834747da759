/*
 * Lays out the farewell screen: a heart, three lines of text and the frame counter, placed by hand
 * around the centre of one menu layer. The persistent objects come first, and the controller that
 * runs the screen is added last.
 */
namespace Beatway.Game;

/// <summary>Scene 3: the thank-you screen the game leaves through.</summary>
public static class ThankyouScene
{
    public static void Build(EngineCore e, GameSetup setup)
    {
        GameScenes.BuildPersistent(e, setup);

        var layer = UIKit.MenuLayer(e, 2);
        UIKit.Picture(layer, "heart", UISprites.HeartLike, Color.White,
            new Place(UIKit.Centre, new Vector2(0f, 360f), new Vector2(240f, 240f)));
        UIKit.Text(layer, "title", "THANK YOU", new TextStyle(150f, Bold: true, Glow: Palette.EdgeGlow.WithAlpha(0.8f)),
            new Place(UIKit.Centre, new Vector2(0f, 120f), new Vector2(1060f, 200f)));
        UIKit.Text(layer, "subtitle", "for riding with us", new TextStyle(56f),
            new Place(UIKit.Centre, new Vector2(0f, -10f), new Vector2(1000f, 90f)));
        UIKit.Text(layer, "bye", "See you on the road", new TextStyle(42f, Color: UIKit.Dim),
            new Place(UIKit.Centre, new Vector2(0f, -120f), new Vector2(1000f, 70f)));
        UIKit.FpsCounter(e, layer, new Vector2(24f, -24f));

        // Gets no references to the widgets above, so the heart and texts stay as built unless the
        // controller looks them up itself.
        new SceneObject(e, "ThankyouController").AddComponent<ThankyouController>();
    }
}
