using System.Globalization;

namespace Beatway.Game;

/// <summary>How the player's own tracks are ordered in the list.</summary>
public enum TrackOrder { Title, Artist, Bpm, Length, Best, RecentlyAdded }

/// <summary>
/// "Your music": the player's own tracks after the built-in songs, in the same scrolling list. A header
/// with the search typed (title and artist), the order and the favourites filter; a row per track with
/// title, artist, length, BPM, best and stars, a progress bar while its beats are being found, or the
/// short reason it cannot be ridden; and an "Add music" row that tells how to add music and lists the
/// folders in use. Only the rows in view exist: a small pool is laid over the visible part of the list as
/// it scrolls, so thousands of tracks cost no more per frame than a dozen.
/// </summary>
public class OwnMusicList : Behaviour
{
    public const float HeaderHeight = 300f, OwnRowHeight = 170f, AddRowHeight = 320f;
    public const int PoolSize = 12;

    // Game seconds the loading panel shows at least, as for a built-in song.
    private const float LoadingTime = 2f;
    private const int MaxQuery = 40;

    public ListSongController? list;
    public ScrollView? scroll;
    public SceneObject? header;
    public TextLabel? txtCount;
    public TextLabel? txtSearch;
    public TextLabel? txtSort;
    public TextLabel? txtFavourites;
    public TextLabel? txtMessage;
    public SceneObject? addRow;
    public TextLabel? txtFolders;
    public OwnTrackRow[] rows = Array.Empty<OwnTrackRow>();

    /// <summary>The preview of the selected track.</summary>
    public OwnMusicPreview? preview;

    /// <summary>The loading panel's bar and line while an own track is made ready, and its cancel button.</summary>
    public Image? loadingBar;
    public TextLabel? loadingLine;
    public SceneObject? loadingCancel;

    public string Query { get; private set; } = "";
    public TrackOrder Order { get; private set; } = TrackOrder.Title;
    public bool FavouritesOnly { get; private set; }

    /// <summary>The library's tracks shown, in order, as indices into <see cref="MusicLibrary.Tracks"/>.</summary>
    public IReadOnlyList<int> View => view;

    private readonly List<int> view = new();
    private int builtFromVersion = -1;
    private bool viewDirty = true;
    private int bindEpoch;
    private TrackEntry? pending;
    private double pendingSince;
    private double messageUntil;

    private static OwnMusic? Own => OwnMusic.Current;

    protected override void OnStart()
    {
        if (Own == null)
        {
            header?.SetActive(false);
            addRow?.SetActive(false);
            foreach (var r in rows) r.SceneObject.SetActive(false);
            return;
        }
        loadingCancel?.SetActive(false);
        ShowLoading(false);
        txtMessage?.SceneObject.SetActive(false);
        ShowQuery();
        ShowOrder();
    }

    protected override void OnFrame()
    {
        var own = Own;
        if (own == null || list == null) return;
        TakeTyping();
        if (viewDirty || own.Library.Version != builtFromVersion) Rebuild(own);
        preview?.Follow();
        LayOut(own);
        FollowPending(own);
        if (txtMessage != null && txtMessage.SceneObject.ActiveSelf && Time.UnscaledTime > messageUntil) txtMessage.SceneObject.SetActive(false);
    }

    // ---- search, order, favourites --------------------------------------------------------------------

    private void TakeTyping()
    {
        string typed = Input.TypedText;
        if (typed.Length == 0) return;
        string query = Query;
        foreach (char c in typed)
        {
            if (c == '\b') query = query.Length > 0 ? query[..^1] : query;
            else if (!char.IsControl(c) && query.Length < MaxQuery) query += c;
        }
        SetQuery(query);
    }

    public void SetQuery(string query)
    {
        if (query == Query) return;
        Query = query;
        viewDirty = true;
        ShowQuery();
    }

    private void ShowQuery()
    {
        if (txtSearch == null) return;
        txtSearch.Text = Query.Length > 0 ? "Search: " + Query + "_" : "Type to search title or artist";
        txtSearch.Color = Query.Length > 0 ? Palette.Text : UIKit.Dim;
    }

    /// <summary>The sort button: the next order.</summary>
    public void btnSortClick() => SetOrder((TrackOrder)(((int)Order + 1) % 6));

    public void SetOrder(TrackOrder order)
    {
        Order = order;
        viewDirty = true;
        ShowOrder();
    }

    private void ShowOrder()
    {
        if (txtSort != null) txtSort.Text = "SORT: " + OrderName(Order);
        if (txtFavourites != null) txtFavourites.Text = FavouritesOnly ? "FAVOURITES" : "ALL TRACKS";
    }

    public static string OrderName(TrackOrder order) => order switch
    {
        TrackOrder.Title => "TITLE",
        TrackOrder.Artist => "ARTIST",
        TrackOrder.Bpm => "BPM",
        TrackOrder.Length => "LENGTH",
        TrackOrder.Best => "BEST",
        _ => "RECENT",
    };

    /// <summary>The favourites button: only liked tracks, or all again.</summary>
    public void btnFavouritesClick()
    {
        FavouritesOnly = !FavouritesOnly;
        viewDirty = true;
        ShowOrder();
    }

    private void Rebuild(OwnMusic own)
    {
        builtFromVersion = own.Library.Version;
        viewDirty = false;
        bindEpoch++;
        var tracks = own.Library.Tracks;
        view.Clear();
        for (int i = 0; i < tracks.Count; i++)
        {
            var t = tracks[i];
            if (Query.Length > 0 && !t.Title.Contains(Query, StringComparison.OrdinalIgnoreCase)
                && !t.Artist.Contains(Query, StringComparison.OrdinalIgnoreCase)) continue;
            if (FavouritesOnly && (t.Hash == null || !own.Store.Liked(t.Hash))) continue;
            view.Add(i);
        }
        Comparison<int> byTitle = (a, b) => string.Compare(tracks[a].Title, tracks[b].Title, StringComparison.OrdinalIgnoreCase);
        Comparison<int> compare = Order switch
        {
            TrackOrder.Artist => (a, b) => Then(string.Compare(tracks[a].Artist, tracks[b].Artist, StringComparison.OrdinalIgnoreCase), a, b, byTitle),
            TrackOrder.Bpm => (a, b) => Then(Known(BeatsOf(own, tracks[a])?.Bpm).CompareTo(Known(BeatsOf(own, tracks[b])?.Bpm)), a, b, byTitle),
            TrackOrder.Length => (a, b) => Then(Known(BeatsOf(own, tracks[a])?.Length).CompareTo(Known(BeatsOf(own, tracks[b])?.Length)), a, b, byTitle),
            TrackOrder.Best => (a, b) => Then(BestOf(own, tracks[b]).CompareTo(BestOf(own, tracks[a])), a, b, byTitle),
            TrackOrder.RecentlyAdded => (a, b) => Then(AddedOf(own, tracks[b]).CompareTo(AddedOf(own, tracks[a])), a, b, byTitle),
            _ => byTitle,
        };
        view.Sort(compare);
        list!.SetTailHeight(SectionHeight);
        if (txtCount != null)
        {
            string shown = view.Count == tracks.Count ? Count(tracks.Count) : view.Count.ToString(CultureInfo.InvariantCulture) + " of " + Count(tracks.Count);
            txtCount.Text = own.Library.Scanning ? shown + " · looking for more" : shown;
        }
        if (txtFolders != null)
            txtFolders.Text = own.Library.Folders.Count == 0 ? "No folders yet" : "Folders: " + string.Join(", ", own.Library.Folders);
    }

    private static string Count(int n) => n.ToString(CultureInfo.InvariantCulture) + (n == 1 ? " track" : " tracks");

    // Unknown figures (not yet analysed) sort after every known one.
    private static float Known(float? value) => value ?? float.MaxValue;

    private static int Then(int first, int a, int b, Comparison<int> next) => first != 0 ? first : next(a, b);

    private static TrackBeats? BeatsOf(OwnMusic own, TrackEntry t) => t.Hash != null ? own.Preparer?.StateOf(t.Hash)?.Beats : null;
    private static int BestOf(OwnMusic own, TrackEntry t) => t.Hash != null ? own.Store.Best(t.Hash) : 0;
    private static DateTime AddedOf(OwnMusic own, TrackEntry t) => t.Hash != null ? own.Store.Added(t.Hash) : DateTime.MinValue;

    /// <summary>Canvas units the section takes in the list: its header, a row per shown track, the "Add
    /// music" row.</summary>
    public float SectionHeight => HeaderHeight + OwnRowHeight * view.Count + AddRowHeight;

    // ---- the rows in view -----------------------------------------------------------------------------

    private void LayOut(OwnMusic own)
    {
        float top = list!.BuiltInHeight;
        SetY(header, top);
        SetY(addRow, top + HeaderHeight + OwnRowHeight * view.Count);
        float offset = scroll?.Offset ?? 0f;
        int first = Math.Max(0, (int)MathF.Floor((offset - top - HeaderHeight) / OwnRowHeight));
        var tracks = own.Library.Tracks;
        for (int k = 0; k < rows.Length; k++)
        {
            var row = rows[k];
            int at = first + k;
            bool shown = at < view.Count;
            if (row.SceneObject.ActiveSelf != shown) row.SceneObject.SetActive(shown);
            if (!shown) continue;
            SetY(row.SceneObject, top + HeaderHeight + OwnRowHeight * at);
            var track = tracks[view[at]];
            if (row.BoundAt != at || row.BoundEpoch != bindEpoch || !ReferenceEquals(row.Track, track))
            {
                row.BoundAt = at;
                row.BoundEpoch = bindEpoch;
                row.Bind(own, track, list.Replays);
            }
            row.ShowProgress(own);
            row.ShowPreview(preview);
        }
    }

    private static void SetY(SceneObject? o, float y)
    {
        var rect = o?.GetComponent<LayoutRect>();
        if (rect != null && rect.AnchoredPosition.Y != -y) rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, -y);
    }

    /// <summary>A row's like button: the track is liked, or no longer.</summary>
    public void btnLikeClick(SceneObject? rowObject)
    {
        var row = rowObject?.GetComponent<OwnTrackRow>();
        var own = Own;
        if (row?.Track?.Hash is not string hash || own == null) return;
        own.Store.SetLiked(hash, !own.Store.Liked(hash));
        if (FavouritesOnly) viewDirty = true;
        row.Bind(own, row.Track, list?.Replays);
    }

    /// <summary>A row's watch button: the track's best ride, as a song's row offers its own.</summary>
    public void btnWatchBestClick(SceneObject? rowObject)
    {
        if (rowObject?.GetComponent<OwnTrackRow>()?.Track?.Hash is string hash) list?.Replays?.WatchBestOfTrack(hash);
    }

    // ---- riding an own track --------------------------------------------------------------------------

    /// <summary>A row's card: a click selects the track and plays its preview; a click on the selected
    /// track, or Enter (or A) on any, rides it.</summary>
    public void btnRideClick(SceneObject? rowObject)
    {
        var track = rowObject?.GetComponent<OwnTrackRow>()?.Track;
        if (track == null) return;
        if (preview == null || Engine.UI.ConfirmTaken || preview.IsSelected(track)) RideTrack(track);
        else preview.Select(track);
    }

    /// <summary>The big play button's ride when an own track is the selected one: true when it took it.</summary>
    public bool RideSelected()
    {
        if (preview?.Selected is not TrackEntry track) return false;
        RideTrack(track);
        return true;
    }

    public void RideTrack(TrackEntry track)
    {
        var own = Own;
        if (own == null || pending != null) return;
        SendEventFirebase.sendEvent1Param("button_click", "btnPlayOwnTrackClick");
        if (track.State == TrackState.Failed || track.Hash == null || own.Preparer == null)
        {
            Say("\"" + track.Title + "\" cannot be ridden: " + (track.Reason ?? "it cannot be read"));
            return;
        }
        if (own.Preparer.StateOf(track.Hash)?.Failure is string reason && reason != "cancelled")
        {
            Say("\"" + track.Title + "\" cannot be ridden: " + reason);
            return;
        }
        if (SoundManager.Instance.IsAlive()) SoundManager.Instance!.StopMusic();
        pending = track;
        pendingSince = Time.UnscaledTime;
        own.Preparer.Prepare(track, keepMusic: true);
        list?.panelLoadding?.SetActive(true);
        ShowLoading(true);
        if (list?.txtShowNameSong != null) list.txtShowNameSong.Text = track.Title;
    }

    /// <summary>The loading panel's cancel: the track is not ridden, and its music is let go.</summary>
    public void btnCancelClick()
    {
        var own = Own;
        if (pending?.Hash is not string hash || own?.Preparer == null) return;
        own.Preparer.Cancel(hash);
        // Its beats are still wanted for the list: they are looked for again behind the other tracks.
        own.Preparer.Prepare(pending, keepMusic: false);
        pending = null;
        list?.panelLoadding?.SetActive(false);
        ShowLoading(false);
    }

    private void FollowPending(OwnMusic own)
    {
        if (pending?.Hash is not string hash || own.Preparer == null) return;
        var state = own.Preparer.StateOf(hash);
        if (loadingBar != null) loadingBar.FillAmount = state?.Progress ?? 0f;
        if (state?.Failure != null)
        {
            Say("\"" + pending.Title + "\" cannot be ridden: " + state.Failure);
            pending = null;
            list?.panelLoadding?.SetActive(false);
            ShowLoading(false);
            return;
        }
        if (state?.Ride == null || Time.UnscaledTime - pendingSince < LoadingTime) return;
        own.Riding = state.Ride;
        // The ride holds the music now; the preparer lets go of it so only one copy lives.
        own.Preparer.Release(hash);
        pending = null;
        Scenes.Load(GameScenes.Game);
    }

    private void ShowLoading(bool own)
    {
        loadingBar?.SceneObject.Parent?.SetActive(own);
        loadingLine?.SceneObject.SetActive(own);
        loadingCancel?.SetActive(own);
        if (loadingBar != null) loadingBar.FillAmount = 0f;
    }

    private void Say(string message)
    {
        Log("Own music: " + message);
        if (txtMessage == null) return;
        txtMessage.Text = message;
        txtMessage.SceneObject.SetActive(true);
        messageUntil = Time.UnscaledTime + 4f;
    }
}

/// <summary>One row of "Your music", rebound to whichever track is at its place in the list.</summary>
public class OwnTrackRow : Behaviour
{
    public TextLabel? txtTitle;
    public TextLabel? txtDetails;
    public TextLabel? txtScore;
    public Image? progress;
    public Button? btnLike;
    public Button? btnWatchBest;
    public Image?[] stars = new Image?[3];

    public TrackEntry? Track { get; private set; }
    internal int BoundAt = -1, BoundEpoch = -1;
    private float shownProgress = -1f;
    private string? shownPreview;
    private Color titleColour = Palette.Text;
    private bool titleColourKept;

    public void Bind(OwnMusic own, TrackEntry track, IReplayShelf? replays = null)
    {
        Track = track;
        if (txtTitle != null) txtTitle.Text = track.Title;
        ShowDetails(own);
        int best = track.Hash != null ? own.Store.Best(track.Hash) : 0;
        if (txtScore != null) txtScore.Text = best.ToString(CultureInfo.InvariantCulture);
        int earned = track.Hash != null ? own.Store.Stars(track.Hash) : 0;
        for (int k = 0; k < stars.Length; k++)
            if (stars[k] != null) stars[k]!.Sprite = k < earned ? UISprites.StarRank : UISprites.StarRankDim;
        ItemSong.Show(btnLike, track.Hash != null && own.Store.Liked(track.Hash) ? UISprites.HeartLike : UISprites.HeartNoLike);
        bool watch = track.Hash != null && (replays?.HasBestOfTrack(track.Hash) ?? false);
        if (btnWatchBest != null && btnWatchBest.SceneObject.ActiveSelf != watch) btnWatchBest.SceneObject.SetActive(watch);
        // The bar of the track this row showed before goes with it.
        progress?.SceneObject.Parent?.SetActive(false);
        shownProgress = -1f;
        ShowProgress(own);
    }

    private void ShowDetails(OwnMusic own)
    {
        if (Track == null) return;
        shownPreview = null;
        if (txtTitle != null)
        {
            if (!titleColourKept) titleColour = txtTitle.Color;
            titleColourKept = true;
            txtTitle.Color = titleColour;
        }
        if (txtDetails == null) return;
        var beats = Track.Hash != null ? own.Preparer?.StateOf(Track.Hash)?.Beats : null;
        txtDetails.Text = Details(Track, beats);
        txtDetails.Color = Track.State == TrackState.Failed ? UIKit.Hot : UIKit.Dim;
    }

    /// <summary>The selected track's row shows how its preview stands in place of its details, its title
    /// lit; the details come back when it is no longer selected.</summary>
    public void ShowPreview(OwnMusicPreview? preview)
    {
        if (Track == null || txtDetails == null) return;
        Color colour = default;
        string? line = preview != null ? preview.LineFor(Track, out colour) : null;
        if (ReferenceEquals(line, shownPreview)) return;
        if (line == null)
        {
            if (OwnMusic.Current is OwnMusic own) ShowDetails(own);
            return;
        }
        shownPreview = line;
        txtDetails.Text = line;
        txtDetails.Color = colour;
        if (txtTitle != null) txtTitle.Color = Palette.Accent;
    }

    /// <summary>"Artist · 3:45 · 128 BPM", or the reason the track cannot be ridden.</summary>
    public static string Details(TrackEntry track, TrackBeats? beats)
    {
        if (track.State == TrackState.Failed) return track.Reason ?? "cannot be played";
        string artist = track.Artist.Length > 0 ? track.Artist : "Unknown artist";
        if (beats == null) return artist + " · finding the beats";
        return artist + " · " + Clock(beats.Length) + " · " + (beats.Bpm > 0f ? MathF.Round(beats.Bpm).ToString(CultureInfo.InvariantCulture) + " BPM" : "no beat");
    }

    /// <summary>Seconds as minutes and seconds, "3:45".</summary>
    public static string Clock(float seconds)
    {
        int s = float.IsFinite(seconds) ? (int)MathF.Round(seconds) : 0;
        return (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>The bar shows while the track's beats are being found.</summary>
    public void ShowProgress(OwnMusic own)
    {
        if (progress == null || Track == null) return;
        var state = Track.Hash != null ? own.Preparer?.StateOf(Track.Hash) : null;
        float p = Track.State == TrackState.Pending && state is { Done: false } ? state.Progress : -1f;
        if (p == shownProgress) return;
        if ((p >= 0f) != (shownProgress >= 0f)) progress.SceneObject.Parent?.SetActive(p >= 0f);
        // A track that became ready since it was bound shows its length and BPM.
        if (p < 0f && shownProgress >= 0f && txtDetails != null && shownPreview == null) txtDetails.Text = Details(Track, state?.Beats);
        shownProgress = p;
        if (p >= 0f) progress.FillAmount = p;
    }
}
