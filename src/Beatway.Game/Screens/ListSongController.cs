using System.Globalization;

namespace Beatway.Game;

/// <summary>
/// The song list. Builds one row per song and a last row for the privacy policy, all at once, in a
/// scrolling view; previews a song with its disc spinning, likes it, plays it after a two-second loading
/// panel, or unlocks a locked song with a rewarded video first. Every row shows the song's name, best score,
/// like mark and earned stars.
/// </summary>
public class ListSongController : Behaviour
{
    /// <summary>Canvas units per row; the policy row takes one more.</summary>
    public const float RowHeight = 220f;

    // Game seconds before the first preview, and of the loading panel.
    private const float FirstPreviewDelay = 0.5f;
    private const float LoadingTime = 2f;

    public const string PrivacyPolicySetting = "privacy_policy_url";
    public const string PrivacyPolicyDefault = "https://beatway.example/privacy";

    public SceneObject? canvas;
    public TextLabel? txtShowNameSong;
    public SceneObject? panelLoadding;
    public SceneObject? content;
    public Template? itemSong;
    public Template? itemPolicy;
    public Sprite? spBtnPlay;
    public Sprite? spBtnRewars;
    public Sprite? spCD;
    public Sprite? spCdRewars;
    public Sprite? spHeartLike;
    public Sprite? spHeartNolike;
    public Sprite? spBgSongFree;
    public Sprite? spBgSongVideo;
    public Sprite? spStarRankItemSong;
    public int indexOldRound;
    public int idSongPlay;
    public int idSongReward;
    public Button? BtnTestAds;

    /// <summary>The small notice shown while the store cannot save (read-only, or another program has it).</summary>
    public TextLabel? txtNotSaving;

    /// <summary>The quit button's controller, whose question the back key opens.</summary>
    public QuitGameUI? quit;

    public static ListSongController? instance;

    protected override void OnCreate() => instance = this;

    protected override void OnStart()
    {
        if (BtnTestAds != null)
        {
            BtnTestAds.SceneObject.SetActive(false);
            BtnTestAds.Interactable = false;
        }
        canvas?.SetActive(true);
        txtNotSaving?.SceneObject.SetActive(!Services.Store.Saving);
        loadSong();
        // Keys and the gamepad start on the current song's play button.
        var current = RowAt(PlayerPrefsController.MusicPlay)?.GetComponent<ItemSong>()?.btnPlayGame;
        if (current != null) Engine.UI.SetFocus(current);
        if (txtShowNameSong != null) txtShowNameSong.Text = OwnMusic.RidingNow?.Title ?? SongCatalogue.At(PlayerPrefsController.MusicPlay)?.s_Name ?? "";
        // Back from a ride of an own track, that track stays the current one (no built-in preview takes over).
        if (OwnMusic.RidingNow == null) StartRoutine(FirstPreview());
    }

    protected override void OnFrame()
    {
        if (BtnTestAds != null) BtnTestAds.Interactable = AdmobScripts.interactableReward;
        // The back key asks before quitting; an open dialog or the settings take it first.
        if (Input.GetActionDown(InputAction.Back) && !Engine.UI.BackTaken && !SettingsScreen.IsShowing(Engine)
            && !(panelLoadding?.ActiveInHierarchy ?? false) && quit != null && !quit.Asking)
            quit.AskQuit();
    }

    /// <summary>Entering the list plays the current song from its start.</summary>
    private IEnumerator FirstPreview()
    {
        var player = MusicPlayer;
        if (player != null) player.idOldPlaying = -1;
        yield return Wait.Seconds(FirstPreviewDelay);
        var row = RowAt(PlayerPrefsController.MusicPlay);
        if (row != null) btnPlayMusicClick(row);
    }

    private SoundManager? MusicPlayer => SoundManager.Instance.IsAlive() ? SoundManager.Instance : null;

    // The song rows by catalogue index. They are not the content's first children when the player's own
    // music is built into the list before them.
    private SceneObject? RowAt(int index) => index >= 0 && index < songRows.Count ? songRows[index] : null;

    private readonly List<SceneObject> songRows = new();

    // ---- building the list ----------------------------------------------------------------------------

    public void loadSong()
    {
        if (content == null) return;
        // Only the rows built here are built again: the player's own music has rows of its own in the list.
        for (int i = content.ChildCount - 1; i >= 0; i--)
        {
            var child = content.GetChild(i);
            if (child.GetComponent<ItemSong>() != null || child == policyRow) Destroy(child);
        }

        // The canvas is a fixed reference whatever the window, so the rows take the width of the
        // scrolling view that holds them rather than the screen's width in pixels.
        float width = content.Parent != null ? Engine.UI.GetObjectRect(content.Parent).Width : 1080f;
        var songs = SongCatalogue.All;
        songRows.Clear();
        for (int i = 0; i < songs.Length; i++)
        {
            if (itemSong == null) break;
            var row = itemSong.Clone(content.Transform);
            songRows.Add(row);
            PlaceRow(row, i, width);
            var item = row.GetComponent<ItemSong>();
            if (item == null) continue;
            item.idsong = i;
            setInfoItemSong(row);
        }
        policyRow = null;
        if (itemPolicy != null)
        {
            var policy = itemPolicy.Clone(content.Transform);
            PlaceRow(policy, songs.Length, width);
            policy.GetComponentInChildren<Button>()?.AddListener(btnItemPolicyClick);
            policyRow = policy;
        }
        rowWidth = width;
        builtInHeight = RowHeight * songs.Length;
        SetTailHeight(tailHeight);
    }

    private SceneObject? policyRow;
    private float rowWidth = 1080f, builtInHeight, tailHeight;

    /// <summary>Canvas units from the top of the list to the end of the built-in songs' rows.</summary>
    public float BuiltInHeight => builtInHeight;

    /// <summary>Makes room for <paramref name="height"/> canvas units between the built-in songs and the
    /// policy row (the player's own music), moving the policy row below it.</summary>
    public void SetTailHeight(float height)
    {
        tailHeight = height;
        if (policyRow != null)
            policyRow.GetComponent<LayoutRect>()!.AnchoredPosition = new Vector2(0f, -builtInHeight - height);
        var rect = content?.GetComponent<LayoutRect>();
        if (rect == null) return;
        rect.SizeDelta = new Vector2(rowWidth, builtInHeight + height + RowHeight);
        rect.Pivot = new Vector2(0.5f, 1f);
    }

    private static void PlaceRow(SceneObject row, int index, float width)
    {
        var rect = row.GetComponent<LayoutRect>() ?? row.AddComponent<LayoutRect>();
        rect.Place(new Vector2(0.5f, 1f), new Vector2(0f, -RowHeight * index), new Vector2(width, RowHeight), new Vector2(0.5f, 1f));
    }

    /// <summary>The kept replays, for each row's best ride.</summary>
    public IReplayShelf? Replays { get; set; }

    public void setInfoItemSong(SceneObject row)
    {
        var item = row.GetComponent<ItemSong>();
        if (item == null) return;
        int id = item.idsong;
        ShowLock(item);

        item.btnPlayMusic?.AddListener(() => btnPlayMusicClick(row));
        item.btnBgSong?.AddListener(() => btnPlayMusicClick(row));
        item.btnPlayGame?.AddListener(() => btnPlayClick(row));
        item.btnWatchBest?.SceneObject.SetActive(Replays?.HasBest(id) ?? false);
        item.btnWatchBest?.AddListener(() => Replays?.WatchBest(id));

        if (item.txtName != null) item.txtName.Text = SongCatalogue.At(id)?.s_Name ?? "";
        if (item.txtScore != null) item.txtScore.Text = PlayerPrefsController.getHigScoreMusic(id).ToString(CultureInfo.InvariantCulture);
        ItemSong.Show(item.btnLike, PlayerPrefsController.getLikeMusic(id) ? spHeartLike : spHeartNolike);

        int earned = PlayerPrefsController.getRankMusic(id);
        for (int k = 0; k < earned && k < item.rank.Length; k++) ItemSong.Show(item.rank[k], spStarRankItemSong, nativeSize: true);
    }

    /// <summary>A song unlocked while the list is shown (the gift) shows as free to play at once.</summary>
    public void ShowUnlocked(int id)
    {
        var item = RowAt(id)?.GetComponent<ItemSong>();
        if (item != null && item.idsong == id) ShowLock(item);
    }

    // The row's pictures for a song that is unlocked or still locked.
    private void ShowLock(ItemSong item)
    {
        if (PlayerPrefsController.getTypeMusic(item.idsong))
        {
            ItemSong.Show(item.btnPlayMusic, spCD);
            ItemSong.Show(item.btnPlayGame, spBtnPlay, nativeSize: true);
            ItemSong.Show(item.btnBgSong, spBgSongFree);
            item.groupStar?.SetActive(true);
            item.txtViewVideo?.SetActive(false);
        }
        else
        {
            ItemSong.Show(item.btnPlayMusic, spCdRewars);
            ItemSong.Show(item.btnPlayGame, spBtnRewars, nativeSize: true);
            item.groupStar?.SetActive(false);
            item.txtViewVideo?.SetActive(true);
            ItemSong.Show(item.btnBgSong, spBgSongVideo);
        }
    }

    // ---- the rows' buttons ----------------------------------------------------------------------------

    /// <summary>Previews a row's song: its disc spins and glows while the song plays; an unlocked song also
    /// becomes the current one.</summary>
    public void btnPlayMusicClick(SceneObject? row)
    {
        var item = row?.GetComponent<ItemSong>();
        if (item == null) return;
        idSongPlay = item.idsong;
        if (!SongCatalogue.HasClip(idSongPlay)) return;
        SendEventFirebase.sendEvent1Param("button_click", "btnPlayMusicClick_idsong_" + idSongPlay.ToString(CultureInfo.InvariantCulture));

        if (indexOldRound != idSongPlay) StopDisc();
        MusicPlayer?.PlayMusic(idSongPlay, true, true);
        item.effBtnPlay?.SetActive(true);
        var disc = item.Disc;
        if (disc != null) disc.isRound = true;

        // "NOW PLAYING" names what is playing, a locked song's preview too; only an unlocked song becomes
        // the one the big play button rides.
        if (txtShowNameSong != null) txtShowNameSong.Text = SongCatalogue.At(idSongPlay)?.s_Name ?? "";
        if (PlayerPrefsController.getTypeMusic(idSongPlay))
        {
            PlayerPrefsController.MusicPlay = idSongPlay;
            LeaveOwnTrack();
        }
        indexOldRound = idSongPlay;
    }

    /// <summary>Plays a row's song, or asks for the video that unlocks it.</summary>
    public void btnPlayClick(SceneObject? row)
    {
        var item = row?.GetComponent<ItemSong>();
        if (item == null) return;
        idSongPlay = item.idsong;
        Log("btnPlayClick =>" + idSongPlay.ToString(CultureInfo.InvariantCulture));
        if (!SongCatalogue.HasClip(idSongPlay)) return;

        if (PlayerPrefsController.getTypeMusic(idSongPlay))
        {
            PlayerPrefsController.MusicPlay = idSongPlay;
            LeaveOwnTrack();
            playGame();
        }
        else if (AdmobScripts.interactableReward)
        {
            idSongReward = idSongPlay;
            AdmobScripts.StatusReward = nameof(RewardFrom.unlockSong);
            Coordinator?.ShowRewardAds();
        }
        SendEventFirebase.sendEvent1Param("button_click", "btnPlayClick");
    }

    /// <summary>The unlock video has been watched: the song is unlocked and ridden.</summary>
    public void OnCompleteVideoAds()
    {
        PlayerPrefsController.setTypeMusic(idSongReward, 1);
        PlayerPrefsController.MusicPlay = idSongPlay;
        LeaveOwnTrack();
        playGame();
    }

    public void onCompleteFailed() => Log("onCompleteFailed");

    /// <summary>The big play button: rides the current song.</summary>
    public void btnCenterClick()
    {
        SendEventFirebase.sendEvent1Param("button_click", "btnCenterClick");
        // An own track selected (its preview playing) is the one "NOW PLAYING" names: it is ridden.
        if (ownMusic?.RideSelected() ?? false) return;
        playGame();
    }

    /// <summary>The player's own music in the list, when the host has any.</summary>
    public OwnMusicList? ownMusic;

    /// <summary>The disc of the song previewed last stops: an own track's preview plays instead.</summary>
    public void StopDisc()
    {
        var old = RowAt(indexOldRound)?.GetComponent<ItemSong>();
        if (old == null) return;
        old.StopDisc();
        old.effBtnPlay?.SetActive(false);
    }

    // A built-in song chosen: the next ride is no longer the own track ridden before.
    private static void LeaveOwnTrack()
    {
        var own = OwnMusic.Current;
        if (own?.Riding is TrackRide left)
        {
            own.Riding = null;
            own.Preparer?.Release(left.Hash);
        }
    }

    private void playGame()
    {
        MusicPlayer?.StopMusic();
        StartRoutine(delayLoadScene());
    }

    private IEnumerator delayLoadScene()
    {
        panelLoadding?.SetActive(true);
        yield return Wait.Seconds(LoadingTime);
        Scenes.Load(GameScenes.Game);
    }

    public void btnLikeClick(SceneObject? row)
    {
        var item = row?.GetComponent<ItemSong>();
        if (item == null) return;
        idSongPlay = item.idsong;
        var record = SongCatalogue.At(idSongPlay);
        if (record == null) return;
        bool liked = PlayerPrefsController.getLikeMusic(record.id);
        PlayerPrefsController.setLikeMusic(record.id, liked ? 0 : 1);
        ItemSong.Show(item.btnLike, liked ? spHeartNolike : spHeartLike);
    }

    public void btnItemPolicyClick()
    {
        SendEventFirebase.sendEvent1Param("button_click", "btnItemPolicyClick");
        Services.Browser.OpenUrl(Services.Setting(PrivacyPolicySetting, PrivacyPolicyDefault));
    }

    public void OnClickTest() => Coordinator?.ShowRewardAds();

    private static AdmobScripts? Coordinator => AdmobScripts.instance.IsAlive() ? AdmobScripts.instance : null;
}
