using System.Globalization;

namespace Beatway.Game;

/// <summary>
/// The game scene's screens. Keeps the ride's score and progress (the share of the song played when the
/// last points came), offers a continue after a crash, opens the result panel (song, score, stars, the
/// songs offered next) and answers their buttons: home, replay, share, continue, no thanks, preview or play
/// an offered song, pause. The ride controller hands over five seconds after a ride ends; the ad
/// coordinator reports the videos asked for here.
/// </summary>
public partial class UIGamePlayController : Behaviour
{
    // Game seconds from the continue offer opening to its no-thanks button, and from there to its end.
    private const float NothanksDelay = 3f;
    private const float OfferTail = 2f;

    // Seconds the progress bar takes to follow the score.
    private const float FillTime = 0.5f;

    public static UIGamePlayController? Instance;

    public SceneObject? canvas_AD;
    public SceneObject? panelContinue_AD;
    public SceneObject? btnNothank_AD;
    public Image? imgLoadPersent_AD;
    public SceneObject? panelReplay_AD;
    public TextLabel? txtNameSong_AD;
    public TextLabel? txtScore_AD;
    public SceneObject?[] itemSongNew_AD = Array.Empty<SceneObject?>();
    public Sprite? spPlayGame;
    public Sprite? spRewarAD;
    public float fillPersent;
    public int score;
    public SceneObject? canvas;
    public SceneObject? panelContinue;
    public SceneObject? btnNothank;
    public Image? imgLoadPersent;
    public SceneObject? panelReplay;
    public TextLabel? txtNameSong;
    public TextLabel? txtScore;
    public SceneObject?[] itemSongNew = Array.Empty<SceneObject?>();
    public bool viewVideoUnlockSong;
    public SoundManager? soundManager;
    public int indexMusicPlay;
    public Song? song;
    public SceneObject? itemOldAutoround;
    public Routine? routineGameOver;
    public int idSongNew;
    public int idSongNewUnLock;

    /// <summary>The in-ride pause button (shown while the ride runs) and the pause menu's panel.</summary>
    public SceneObject? btnPauseGame;
    public SceneObject? panelPause;

    /// <summary>The ring that drains while the continue offer holds back its no-thanks button.</summary>
    public ContinueCountdown? countdownContinue;

    private GameController? ride;
    private bool rideStarted;

    // The own track this scene rides, or null for a built-in song.
    private TrackRide? ownTrack;

    protected override void OnCreate()
    {
        Instance = this;
        WatchRide();
    }

    protected override void OnStart()
    {
        canvas = canvas_AD;
        panelContinue = panelContinue_AD;
        btnNothank = btnNothank_AD;
        imgLoadPersent = imgLoadPersent_AD;
        panelReplay = panelReplay_AD;
        txtNameSong = txtNameSong_AD;
        txtScore = txtScore_AD;
        itemSongNew = itemSongNew_AD;

        canvas?.SetActive(false);

        score = 0;
        indexMusicPlay = PlayerPrefsController.MusicPlay;

        var player = SoundManager.Instance;
        soundManager = player.LivesIn(Engine) ? player : null;
        Log("soundManager: " + soundManager);

        // A stored song outside the catalogue rides song 0, as the ride controller does. An own track has
        // a record of its own, with no place in the catalogue (its "level" is -1).
        ownTrack = OwnMusic.RidingNow;
        song = ownTrack != null
            ? new Song { id = -1, s_Name = ownTrack.Title, typeSong = TypeSong.Default, audio = ownTrack.Clip }
            : SongCatalogue.At(PlayerPrefsController.MusicPlay) ?? SongCatalogue.At(0);
        fillPersent = 0f;

        FillOfferSlots();

        var gc = GameController.instance;
        ride = gc.LivesIn(Engine) ? gc : null;
        if (ride != null) ride.Won += OnRideWon;
        btnPauseGame?.SetActive(false);
        panelPause?.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        if (ride != null) ride.Won -= OnRideWon;
    }

    protected override void OnFrame()
    {
        if (ride == null) return;
        FollowRide();
        bool riding = GameController.Play;
        // The first tap of this scene load starts the ride.
        if (riding && !rideStarted)
        {
            rideStarted = true;
            GamePlaying();
        }
        btnPauseGame?.SetActive(riding);
        ControlsFrame();
    }

    private void OnRideWon()
    {
        Stats.Finished();
        rideWon = true;
        GameVictory();
        // Crossing the finish line completes the song, and the result panel then awards three stars, but
        // only to a ride that scored: one that took no beat keeps its progress of 0, and one star.
        if (score > 0) LoadPersenFill("PreVictory");
    }

    // ---- score and progress ---------------------------------------------------------------------------

    public void AddScore(int scoreAdd)
    {
        score += scoreAdd;
        if (ownTrack != null) OwnMusic.Current?.Store.RaiseBest(ownTrack.Hash, score);
        else PlayerPrefsController.setScoreMusic(PlayerPrefsController.MusicPlay, score);
        LoadPersenFill(null);
    }

    public void LoadPersenFill(string? st)
    {
        if (st == null)
        {
            float length = ride?.SongLength ?? 0f;
            fillPersent = length > 0f ? GameController.timeScale / length : 0f;
        }
        else if (st == "PreVictory")
        {
            fillPersent = 1f;
        }
        else
        {
            return;
        }
        if (imgLoadPersent != null) Tweens.Fill(imgLoadPersent, fillPersent, FillTime);
    }

    // ---- the offered songs ----------------------------------------------------------------------------

    /// <summary>The first locked songs of the catalogue, one per slot, with the video picture, while more
    /// songs are locked than there are slots; otherwise every slot draws a song at random to play.</summary>
    private void FillOfferSlots()
    {
        var songs = SongCatalogue.All;
        int slots = itemSongNew.Length;
        int slot = -1;
        bool reachedEnd = false;
        for (int j = 0; j < songs.Length; j++)
        {
            if (!PlayerPrefsController.getTypeMusic(songs[j].id))
            {
                if (slot >= slots - 1) break;
                slot++;
                var item = OfferAt(slot);
                if (item != null)
                {
                    ShowOffer(item, j, spRewarAD);
                    ItemSong.FitToPicture(item.btnPlayMusic);
                    StandDiscUpright(item);
                }
            }
            if (j == songs.Length - 1) reachedEnd = true;
        }
        if (!reachedEnd) return;
        for (int k = 0; k < slots; k++)
        {
            idSongNew = Random.Range(0, songs.Length);
            var item = OfferAt(k);
            if (item == null) continue;
            ShowOffer(item, idSongNew, spPlayGame);
            StandDiscUpright(item);
        }
    }

    private ItemSong? OfferAt(int slot) => slot >= 0 && slot < itemSongNew.Length ? itemSongNew[slot]?.GetComponent<ItemSong>() : null;

    private static void ShowOffer(ItemSong item, int id, Sprite? playPicture)
    {
        item.idsong = id;
        if (item.txtName != null) item.txtName.Text = SongCatalogue.At(id)?.s_Name ?? "";
        ItemSong.Show(item.btnPlayGame, playPicture, nativeSize: true);
    }

    private void StandDiscUpright(ItemSong item)
    {
        var disc = item.btnPlayMusic?.Transform;
        if (disc != null) disc.Rotation = Quaternion.Identity;
        Log("itemSong.btnPlayMusic.transform.rotation: " + MathX.Format(disc?.Rotation ?? Quaternion.Identity));
    }

    // ---- end of a ride --------------------------------------------------------------------------------

    public void PreGameOver()
    {
        Log("GameState: PreGameOver()");
        if (!AdmobScripts.interactableReward)
        {
            GameOver();
            return;
        }
        btnNothank?.SetActive(false);
        // The offer may still be up from an earlier crash: it shows a full ring until it opens again.
        countdownContinue?.Begin(NothanksDelay);
        soundManager?.PauseMusic();
        Invoke(ShowPreGameOver, 0f);
    }

    public void ShowPreGameOver()
    {
        Log("GameState: ShowPreGameOver");
        Time.TimeScale = 1f;
        routineGameOver = StartRoutine(ContinueOffer());
    }

    private IEnumerator ContinueOffer()
    {
        panelContinue?.SetActive(true);
        countdownContinue?.Begin(NothanksDelay);
        yield return Wait.Seconds(NothanksDelay);
        btnNothank?.SetActive(true);
        yield return Wait.Seconds(OfferTail);
    }

    public void btnContinueClick()
    {
        AdmobScripts.StatusReward = nameof(RewardFrom.gameOver);
        Coordinator?.ShowRewardAds();
    }

    public void GameContinue()
    {
        Log("GameState: GameContinue()");
        canvas_AD?.SetActive(false);
        if (routineGameOver != null) StopRoutine(routineGameOver);
        var gc = GameController.instance;
        Stats.Continued();
        if (gc.IsAlive()) gc.Continue();
    }

    public void btnNothankClick() => GameOver();

    public void GameOver()
    {
        Log("GameState: GameOver");
        EndStats();
        if (routineGameOver != null) StopRoutine(routineGameOver);
        var music = soundManager?.music;
        if (music != null) music.Time = 0f;
        soundManager?.StopMusic();
        panelContinue?.SetActive(false);

        var current = ownTrack != null ? song : SongCatalogue.At(PlayerPrefsController.MusicPlay) ?? song;
        if (txtNameSong != null) txtNameSong.Text = current?.s_Name ?? "";
        if (txtScore != null) txtScore.Text = score.ToString(CultureInfo.InvariantCulture);
        panelReplay?.SetActive(true);
        if (btnRePlay != null) Engine.UI.SetFocus(btnRePlay);

        FillOfferSlots();
        if (AdmobScripts.interactableInterstitial) Coordinator?.ShowInteristialAds();
    }

    private static AdmobScripts? Coordinator => AdmobScripts.instance.IsAlive() ? AdmobScripts.instance : null;

    // ---- result panel buttons -------------------------------------------------------------------------

    public void btnHomeClick() => Scenes.Load("ListSong");

    public void btnRePlayClick()
    {
        Log("btnRePlayClick");
        Scenes.Load(Scenes.ActiveSceneIndex);
    }

    public void btnShareClick() => Log("btnShareClick");

    /// <summary>Previews an offered song: its disc spins (the one spinning before stops) and the song
    /// plays from its start.</summary>
    public void btnViewNewSongClick(SceneObject? row)
    {
        var item = row?.GetComponent<ItemSong>();
        if (item == null || !SongCatalogue.HasClip(item.idsong)) return;
        if (itemOldAutoround != null && itemOldAutoround != row) itemOldAutoround.GetComponent<ItemSong>()?.StopDisc();
        var disc = item.Disc;
        if (disc != null) disc.isRound = true;
        soundManager?.PlayMusic(item.idsong, true, false);
        itemOldAutoround = row;
    }

    /// <summary>Plays an offered song, or asks for the video that unlocks it.</summary>
    public void btnPlayNewSongClick(SceneObject? row)
    {
        var item = row?.GetComponent<ItemSong>();
        if (item == null) return;
        Log("btnPlayNewSongClick =>" + item.idsong.ToString(CultureInfo.InvariantCulture) + " idSong:"
            + (PlayerPrefsController.getTypeMusic(item.idsong) ? "True" : "False"));
        int id;
        if (viewVideoUnlockSong)
        {
            id = idSongNewUnLock;
        }
        else
        {
            id = item.idsong;
            idSongNewUnLock = id;
        }
        SendEventFirebase.sendEvent1Param("button_click", "btnPlayMusicClick_idsong_" + id.ToString(CultureInfo.InvariantCulture));
        if (!SongCatalogue.HasClip(id)) return;
        if (PlayerPrefsController.getTypeMusic(id))
        {
            playGameWithIdSong();
            return;
        }
        viewVideoUnlockSong = true;
        AdmobScripts.StatusReward = nameof(RewardFrom.unlockSongFromGame);
        Coordinator?.ShowRewardAds();
    }

    public void playGameWithIdSong()
    {
        // An offered song is a built-in one: the own track is left for it.
        var own = OwnMusic.Current;
        if (own != null) own.Riding = null;
        PlayerPrefsController.MusicPlay = idSongNewUnLock;
        PlayerPrefsController.setTypeMusic(idSongNewUnLock, 1);
        Scenes.Load(Scenes.ActiveSceneIndex);
    }

    /// <summary>Stops game time and the music and opens the pause menu; pressed again (or resume in the
    /// menu) the ride runs on after a short countdown.</summary>
    public void btnPauseGameClick()
    {
        if (Time.TimeScale != 0f) PauseRide();
        else ResumeRide();
    }

    /// <summary>Stops or restarts game time and the music.</summary>
    private void HoldRide(bool hold)
    {
        // The ride's song plays on the ride controller's own source, which must hold with the clock or the
        // beats would no longer meet the music after a pause.
        var rideMusic = ride?.audio;
        Time.TimeScale = hold ? 0f : 1f;
        if (hold)
        {
            soundManager?.PauseMusic();
            rideMusic?.Pause();
        }
        else
        {
            soundManager?.UnPauseMusic();
            rideMusic?.UnPause();
        }
    }

    // ---- handlers bound to nothing, and the ride's start and victory ----------------------------------

    public void Prepare()
    {
        Log("Prepare()");
        soundManager?.StopMusic();
    }

    /// <summary>The ride has started: reports the song.</summary>
    public void GamePlaying()
    {
        var started = ownTrack != null ? song : SongCatalogue.At(indexMusicPlay) ?? song;
        if (started != null) SendEventFirebase.song_start(started.s_Name, started.id, started.typeSong);
        // The ride's own source already carries the song; a second copy on the music player would echo it.
        if (ownTrack == null && ride?.audio?.IsPlaying != true) soundManager?.PlayMusic(indexMusicPlay, false, false);
    }

    /// <summary>The ride has been won: reports the song.</summary>
    public void GameVictory()
    {
        if (song != null) SendEventFirebase.song_end(song.s_Name, song.id, song.typeSong);
    }

    public void GamePause() => soundManager?.PauseMusic();

    public void GameUnPause() => soundManager?.UnPauseMusic();

    public void Tutorial() => Log("Tutorial() is calling");

    public void OnCompleteVideoAds()
    {
        Log("OnCompleteVideoAds = " + "False");
        if (!viewVideoUnlockSong) return;
        viewVideoUnlockSong = false;
        playGameWithIdSong();
    }

    public void onCompleteFailed()
    {
        Log("onCompleteFailed");
        viewVideoUnlockSong = false;
    }

    public void OnCompleteIntertitialAds() { }

    public void OnCompleteFail() { }
}
