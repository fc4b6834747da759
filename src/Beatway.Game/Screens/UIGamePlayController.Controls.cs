namespace Beatway.Game;

/// <summary>
/// The game scene's keys and gamepad, as on a desktop: the back key (Escape or B) pauses a ride, resumes
/// from the pause menu, and leaves the continue offer and the result panel for the song list; the pause
/// key (P or Start) pauses and resumes; the restart key (R or Y) rides the song again at once, from the
/// ride, the pause menu or the result panel, with no ad in between. A window that loses the focus pauses
/// the ride. Resuming counts 3, 2, 1 in real seconds while the song clock stands still, so the ride picks
/// up exactly where it stopped.
/// </summary>
public partial class UIGamePlayController
{
    /// <summary>Real seconds counted down before a paused ride runs on.</summary>
    public const float ResumeCountdown = 3f;

    /// <summary>The pause menu's buttons (inside <see cref="panelPause"/>) and the countdown shown in their place.</summary>
    public SceneObject? pauseMenu;
    public TextLabel? txtResumeCountdown;
    public TextLabel? txtPauseHint;
    public Button? btnResume;
    public Button? btnPauseSettings;

    /// <summary>The result panel's replay button, which the keys start on.</summary>
    public Button? btnRePlay;

    private bool paused;
    private float resumeLeft; // real seconds
    private int countdownShown;
    private bool rideWon;

    private static readonly string[] countdownTexts = ["1", "2", "3"];

    /// <summary>Where the game scene's screens stand, as the keys see it.</summary>
    public enum RideStage { StartPrompt, Riding, Paused, Resuming, AfterCrash, AfterFinish, ContinueOffer, Result }

    public RideStage Stage
    {
        get
        {
            if (paused) return resumeLeft > 0f ? RideStage.Resuming : RideStage.Paused;
            if (panelReplay != null && panelReplay.ActiveInHierarchy) return RideStage.Result;
            if (panelContinue != null && panelContinue.ActiveInHierarchy) return RideStage.ContinueOffer;
            if (GameController.Play) return RideStage.Riding;
            if (!rideStarted) return RideStage.StartPrompt;
            return rideWon ? RideStage.AfterFinish : RideStage.AfterCrash;
        }
    }

    private void ControlsFrame()
    {
        if (SettingsScreen.IsShowing(Engine)) return;
        if (resumeLeft > 0f) CountDown();

        var stage = Stage;
        if (Input.WindowFocusLost && stage is RideStage.Riding or RideStage.Resuming)
        {
            PauseRide();
            return;
        }
        if (Input.GetActionDown(InputAction.Restart))
        {
            QuickRestart();
            return;
        }
        if (Input.GetActionDown(InputAction.Pause))
        {
            if (stage is RideStage.Riding or RideStage.Resuming) PauseRide();
            else if (stage == RideStage.Paused) ResumeRide();
            return;
        }
        if (!Input.GetActionDown(InputAction.Back) || Engine.UI.BackTaken) return;
        switch (stage)
        {
            case RideStage.Riding:
            case RideStage.Resuming:
                PauseRide();
                break;
            case RideStage.Paused:
                ResumeRide();
                break;
            case RideStage.StartPrompt:
            case RideStage.AfterCrash:
            case RideStage.ContinueOffer:
            case RideStage.Result:
                // Leaving the continue offer declines it.
                LeaveForSongList();
                break;
            case RideStage.AfterFinish:
                // The result panel, with the stars this ride earned, opens in a moment.
                break;
        }
    }

    /// <summary>Stops the ride where it stands and opens the pause menu.</summary>
    private void PauseRide()
    {
        if (!paused) HoldRide(true);
        paused = true;
        resumeLeft = 0f;
        panelPause?.SetActive(true);
        pauseMenu?.SetActive(true);
        txtResumeCountdown?.SceneObject.SetActive(false);
        if (txtPauseHint != null) txtPauseHint.Text = PauseHint(Input);
        if (btnResume != null) Engine.UI.SetFocus(btnResume);
    }

    /// <summary>The pause menu's reminder of the keys that leave it, as bound (or the gamepad's).</summary>
    public static string PauseHint(InputState input) => input.LastDevice == InputDevice.Gamepad
        ? "B resumes, Y restarts"
        : input.Bindings.Describe(InputAction.Back) + " resumes, " + input.Bindings.Describe(InputAction.Restart) + " restarts";

    /// <summary>Closes the pause menu and counts down to the ride running on.</summary>
    private void ResumeRide()
    {
        if (!paused)
        {
            HoldRide(false);
            return;
        }
        if (resumeLeft > 0f) return;
        resumeLeft = ResumeCountdown;
        countdownShown = -1;
        pauseMenu?.SetActive(false);
        txtResumeCountdown?.SceneObject.SetActive(true);
        ShowCountdown();
    }

    private void CountDown()
    {
        resumeLeft -= Time.UnscaledDeltaTime;
        if (resumeLeft > 0f)
        {
            ShowCountdown();
            return;
        }
        resumeLeft = 0f;
        paused = false;
        panelPause?.SetActive(false);
        HoldRide(false);
    }

    private void ShowCountdown()
    {
        int left = Math.Clamp((int)MathF.Ceiling(resumeLeft), 1, countdownTexts.Length);
        if (left == countdownShown || txtResumeCountdown == null) return;
        countdownShown = left;
        txtResumeCountdown.Text = countdownTexts[left - 1];
    }

    /// <summary>The pause menu's resume button.</summary>
    public void btnResumeClick() => ResumeRide();

    /// <summary>Rides the song again from its start, at once.</summary>
    public void QuickRestart()
    {
        // A finished ride left before its result panel keeps the stars it earned.
        if (rideWon && panelReplay is { ActiveInHierarchy: false })
            PlayerPrefsController.setRankMusic(PlayerPrefsController.MusicPlay, LoadPersent.RankOf(fillPersent));
        soundManager?.StopMusic();
        Time.TimeScale = 1f;
        btnRePlayClick();
    }

    /// <summary>The pause menu's settings button: the settings open over the menu, which waits under them.</summary>
    public void btnPauseSettingsClick()
    {
        SettingsScreen.Open(Engine, () =>
        {
            if (btnPauseSettings != null) Engine.UI.SetFocus(btnPauseSettings);
        });
    }

    /// <summary>Back to the song list, from the pause menu, the start prompt, a crash or the continue offer.</summary>
    public void LeaveForSongList()
    {
        if (routineGameOver != null) StopRoutine(routineGameOver);
        soundManager?.StopMusic();
        Time.TimeScale = 1f;
        btnHomeClick();
    }

    /// <summary>The controls the tap-to-start screen tells: the device last used, and the keys as bound.</summary>
    public static string ControlsHint(InputState input) => input.LastDevice switch
    {
        InputDevice.Gamepad => "Left stick or d-pad to steer, A to start",
        InputDevice.Keyboard => (input.LaneSnap ? "One lane per press: " : "Steer with ")
            + input.Bindings.Describe(InputAction.SteerLeft) + " and " + input.Bindings.Describe(InputAction.SteerRight)
            + ", Enter to start",
        _ => "Drag to steer through the beats",
    };
}
