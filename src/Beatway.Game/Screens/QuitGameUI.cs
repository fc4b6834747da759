namespace Beatway.Game;

/// <summary>A quit button: asks "Quit Beatway?" first, and only a confirmed quit leaves, through the
/// thank-you screen and the ad coordinator's back-key rule (an interstitial first when one has loaded).</summary>
public class QuitGameUI : Behaviour
{
    /// <summary>The question, shown over the list until it is answered.</summary>
    public SceneObject? dialog;

    /// <summary>The question's "quit" button, which the keys start on.</summary>
    public Button? btnQuitYes;

    /// <summary>Whether the question is on screen.</summary>
    public bool Asking => dialog != null && dialog.ActiveInHierarchy;

    protected override void OnStart() => dialog?.SetActive(false);

    public void QuitGame() => Scenes.Load(GameScenes.Thankyou);

    /// <summary>Shows the question.</summary>
    public void AskQuit()
    {
        if (dialog == null)
        {
            ConfirmQuit();
            return;
        }
        dialog.SetActive(true);
        if (btnQuitYes != null) Engine.UI.SetFocus(btnQuitYes);
    }

    /// <summary>The player said yes: the coordinator's quit, and the thank-you screen.</summary>
    public void ConfirmQuit()
    {
        dialog?.SetActive(false);
        var ads = AdmobScripts.instance;
        if (ads.IsAlive()) ads.QuitGame();
        QuitGame();
    }

    public void CancelQuit() => dialog?.SetActive(false);
}
