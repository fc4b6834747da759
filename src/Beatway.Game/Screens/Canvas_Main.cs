namespace Beatway.Game;

/// <summary>Operations of the game scene's end-of-ride layer for buttons to call.</summary>
public class Canvas_Main : Behaviour
{
    /// <summary>Back through the loading counter, which lands on the song list.</summary>
    public void RePlay() => Scenes.Load(GameScenes.Loading);

    public void Continue()
    {
        var gc = GameController.instance;
        if (gc.IsAlive()) gc.Continue();
    }
}
