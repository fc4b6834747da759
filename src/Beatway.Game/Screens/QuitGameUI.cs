namespace Beatway.Game;

/// <summary>A quit button: leaves through the thank-you screen.</summary>
public class QuitGameUI : Behaviour
{
    public void QuitGame() => Scenes.Load(GameScenes.Thankyou);
}
