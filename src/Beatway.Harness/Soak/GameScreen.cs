namespace Beatway.Harness;

/// <summary>What the player sees, as far as what they can do about it goes.</summary>
public enum GameScreen
{
    /// <summary>Nothing to do: a scene is on its way, or nothing has been loaded.</summary>
    None,

    /// <summary>An ad's card covers the game.</summary>
    Advert,

    Loading,
    List,

    /// <summary>The list's loading panel: a ride is on its way.</summary>
    ListLoading,

    GiftQuestion,
    GiftThanks,

    /// <summary>The game scene before its first tap.</summary>
    StartPrompt,

    Riding,
    Paused,

    /// <summary>A ride that is not running and waits on the game alone: the five seconds after a crash or
    /// a victory, the second before a continued ride resumes, or the countdown after the pause menu.</summary>
    Waiting,

    ContinueOffer,
    Result,
    Thankyou,

    /// <summary>The settings screen, over the pause menu or the list.</summary>
    Settings,
}

public static class GameScreens
{
    /// <summary>The screen the player of this engine is on.</summary>
    public static GameScreen Of(EngineCore engine)
    {
        if (engine.Scenes.LoadPending) return GameScreen.None;
        if (engine.Services.Ads.IsShowing) return GameScreen.Advert;
        if (SettingsScreen.IsShowing(engine)) return GameScreen.Settings;
        switch (engine.Scenes.ActiveSceneIndex)
        {
            case GameScenes.Loading:
                return GameScreen.Loading;
            case GameScenes.Thankyou:
                return GameScreen.Thankyou;
            case GameScenes.ListSong:
            {
                var list = ListSongController.instance;
                if (!list.LivesIn(engine)) return GameScreen.None;
                if (list.panelLoadding?.ActiveInHierarchy ?? false) return GameScreen.ListLoading;
                var gift = MobileRewardVideoAd.instance;
                if (gift.LivesIn(engine))
                {
                    if (gift.Question?.ActiveInHierarchy ?? false) return GameScreen.GiftQuestion;
                    if (gift.Congretulate?.ActiveInHierarchy ?? false) return GameScreen.GiftThanks;
                }
                return GameScreen.List;
            }
            case GameScenes.Game:
            {
                var gc = GameController.instance;
                var screens = UIGamePlayController.Instance;
                if (!gc.LivesIn(engine) || !screens.LivesIn(engine)) return GameScreen.None;
                if (screens.panelReplay?.ActiveInHierarchy ?? false) return GameScreen.Result;
                if (!GameController.Play && (screens.panelContinue?.ActiveInHierarchy ?? false)) return GameScreen.ContinueOffer;
                // The countdown after the pause menu waits on the game alone.
                if (screens.panelPause?.ActiveInHierarchy ?? false)
                    return screens.Stage == UIGamePlayController.RideStage.Resuming ? GameScreen.Waiting : GameScreen.Paused;
                if (!GameController.Play && GameController.timeScale == 0f && (gc.CanvasStartGame?.ActiveSelf ?? false))
                    return GameScreen.StartPrompt;
                return GameController.Play && !GameController.die_Player ? GameScreen.Riding : GameScreen.Waiting;
            }
            default:
                return GameScreen.None;
        }
    }

    /// <summary>The first active object of that name at or under <paramref name="root"/>.</summary>
    public static SceneObject? Find(SceneObject? root, string name)
    {
        if (root == null || !root.ActiveInHierarchy) return null;
        if (root.Name == name) return root;
        for (int i = 0; i < root.ChildCount; i++)
        {
            var found = Find(root.GetChild(i), name);
            if (found != null) return found;
        }
        return null;
    }
}
