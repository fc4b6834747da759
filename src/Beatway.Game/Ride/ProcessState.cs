namespace Beatway.Game;

/// <summary>The game's class-wide fields as a fresh process has them. Hosts that run several independent
/// games in one process (tests, benchmarks) start each from here.</summary>
public static class ProcessState
{
    public static void Reset()
    {
        GameController.instance = null;
        GameController.Play = false;
        RideClock.Reset();
        GameController.die_Player = false;
        GameController.winner = false;
        GameController.changeCar = false;
        GameController.timeChangeCar = 0f;
        BeatController.V = 0f;
        BeatController.instance = null;
        ArrayBeat.instance = null;
        ArrayBeat.lstBeat = new List<float>();
        ArrayBeat.lstBeat2 = new List<float>();
        PlayerController.instance = null;
        PlayerController.Move = false;
        PlayerController.Move_win = false;
        Player.instance = null;
        CarController.instance = null;
        Police.instance = null;
        Police.move = true;
        Police.die = false;
        Police.attack = false;
        Truck.instance = null;
        CountDown.instance = null;
        CamScripts.instance = null;
        CamScripts.deltaZ = 0f;
        SoundManager.Instance = null;
        UIGamePlayController.Instance = null;
        ListSongController.instance = null;
        AdmobScripts.ResetForTests();
        MobileFullVideoAd.instance = null;
        MobileRewardVideoAd.instance = null;
        SettingsScreen.instance = null;
        Resetting?.Invoke();
    }

    /// <summary>Further resets registered by other parts of the game.</summary>
    public static event Action? Resetting;
}
