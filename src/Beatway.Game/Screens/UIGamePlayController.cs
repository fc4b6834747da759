namespace Beatway.Game;

/// <summary>The game scene's screens: score and progress, the continue offer, the result panel.</summary>
public partial class UIGamePlayController : Behaviour
{
    public static UIGamePlayController? Instance;

    public float fillPersent;
    public int score;

    protected override void OnCreate() => Instance = this;

    public void AddScore(int scoreAdd) => score += scoreAdd;

    public void PreGameOver() => Log("GameState: PreGameOver()");

    public void GameOver() => Log("GameState: GameOver");

    public void GameContinue() => Log("GameState: GameContinue()");

    public void playGameWithIdSong() { }
}
