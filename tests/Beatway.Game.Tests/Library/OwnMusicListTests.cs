using System.Globalization;

namespace Beatway.Game.Tests;

/// <summary>"Your music" in the song list, with thousands of tracks, as a player searches, sorts, filters,
/// likes and rides them.</summary>
public class OwnMusicListTests
{
    /// <summary>Answers as the desktop's preparer would, with states the test sets.</summary>
    internal sealed class Preparer : ITrackPreparer
    {
        public readonly Dictionary<string, Preparation> States = [];
        public readonly List<(string Hash, bool KeepMusic)> Asked = [];
        public readonly List<string> Cancelled = [], Released = [];

        public void Prepare(TrackEntry track, bool keepMusic)
        {
            Asked.Add((track.Hash!, keepMusic));
            if (keepMusic || !States.ContainsKey(track.Hash!)) States[track.Hash!] = new Preparation(track.Hash!, 0f, null, null, null);
        }

        public Preparation? StateOf(string hash) => States.GetValueOrDefault(hash);
        public void Cancel(string hash) { Cancelled.Add(hash); States.Remove(hash); }
        public void Release(string hash) => Released.Add(hash);
    }

    internal sealed record Setup(Game Game, OwnMusic Own, Preparer Preparer, MemoryTrackStore Store, OwnMusicList List);

    /// <summary>A library of <paramref name="count"/> tracks: "Track 0000" upwards, by artists A to E, with a
    /// BPM of 200 down to 81 for all but every tenth (not analysed yet); the list scene opened on it.</summary>
    internal static Setup Open(int count, ITrackPreviewer? previewer = null)
    {
        var preparer = new Preparer();
        var store = new MemoryTrackStore();
        var library = new MusicLibrary();
        library.AddFolder("/music");
        for (int i = 0; i < count; i++)
        {
            string hash = "h" + i.ToString(CultureInfo.InvariantCulture);
            var entry = new TrackEntry($"/music/{i:0000}.mp3", 1000, DateTime.UnixEpoch)
            {
                Hash = hash, Title = $"Track {i:0000}", Artist = "Artist " + (char)('A' + i % 5),
                State = i % 10 == 0 ? TrackState.Pending : TrackState.Ready,
            };
            library.Put(entry);
            if (i % 10 != 0) preparer.States[hash] = new Preparation(hash, 1f, null, new TrackBeats([1f, 2f, 3f, 4f], 200 - i % 120, 60 + i % 300), null);
            else preparer.States[hash] = new Preparation(hash, 0.25f, null, null, null);
        }
        var own = new OwnMusic(library, store, preparer, previewer);
        var game = new Game(own: own);
        game.Runner.Load(GameScenes.ListSong);
        game.Step(2);
        return new Setup(game, own, preparer, store, game.Engine.FindObjectOfType<OwnMusicList>()!);
    }

    private static void Type(Game game, string text)
    {
        game.Runner.Input.AddTyped(text);
        game.Step();
    }

    [Fact]
    public void Five_thousand_tracks_are_searched_sorted_and_filtered_with_a_dozen_rows_built()
    {
        var s = Open(5000);
        var tracks = s.Own.Library.Tracks;
        Assert.Equal(5000, s.List.View.Count);
        var rows = new List<OwnTrackRow>();
        s.Game.Engine.FindObjectsOfType(rows);
        Assert.Equal(OwnMusicList.PoolSize, rows.Count);
        // The policy row stays the last row, below every track.
        var list = ListSongController.instance!;
        var content = list.content!.GetComponent<LayoutRect>()!;
        Assert.Equal(list.BuiltInHeight + s.List.SectionHeight + ListSongController.RowHeight, content.SizeDelta.Y, 1f);

        // Typing searches title and artist, whatever the case; a backspace takes the last letter back.
        Type(s.Game, "artist c");
        Assert.Equal(1000, s.List.View.Count);
        Assert.All(s.List.View, i => Assert.Equal("Artist C", tracks[i].Artist));
        Type(s.Game, "\b\b");
        Assert.Equal("artist", s.List.Query);
        Assert.Equal(5000, s.List.View.Count);
        Type(s.Game, " e\b\b\b\b\b\b\b\b0042");
        Assert.Equal(["Track 0042"], s.List.View.Select(i => tracks[i].Title));
        Type(s.Game, "\b\b\b\b");

        // Orders: BPM with the tracks not analysed yet last; best (highest first); title.
        s.List.SetOrder(TrackOrder.Bpm);
        s.Game.Step();
        var bpms = s.List.View.Select(i => s.Preparer.StateOf(tracks[i].Hash!)!.Beats?.Bpm ?? float.MaxValue).ToArray();
        Assert.Equal(bpms.Order(), bpms);
        Assert.Equal(81f, bpms[0]);
        Assert.Equal(500, bpms.Count(b => b == float.MaxValue));
        s.Store.RaiseBest("h7", 900);
        s.Store.RaiseBest("h3", 400);
        s.List.SetOrder(TrackOrder.Best);
        s.Game.Step();
        Assert.Equal(["h7", "h3"], s.List.View.Take(2).Select(i => tracks[i].Hash));
        s.List.btnSortClick();
        Assert.Equal(TrackOrder.RecentlyAdded, s.List.Order);
        s.Store.NoteAdded("h5", new DateTime(2026, 2, 1, 0, 0, 0, DateTimeKind.Utc));
        s.Store.NoteAdded("h9", new DateTime(2026, 3, 1, 0, 0, 0, DateTimeKind.Utc));
        s.Store.NoteAdded("h9", new DateTime(2026, 4, 1, 0, 0, 0, DateTimeKind.Utc));
        s.List.SetOrder(TrackOrder.RecentlyAdded);
        s.Game.Step();
        Assert.Equal(["h9", "h5"], s.List.View.Take(2).Select(i => tracks[i].Hash));

        // The favourites filter shows the liked tracks only; a like from the row's heart counts at once.
        s.Store.SetLiked("h10", true);
        s.List.btnFavouritesClick();
        s.Game.Step();
        Assert.Equal(["h10"], s.List.View.Select(i => tracks[i].Hash));
        s.List.btnFavouritesClick();
        s.List.SetOrder(TrackOrder.Title);
        s.Game.Step();
        ScrollToTracks(s, 20);
        var row = RowShowing(s, "Track 0020");
        row.btnLike!.Click();
        Assert.True(s.Store.Liked("h20"));
    }

    internal static void ScrollToTracks(Setup s, int index)
    {
        var scroll = s.List.scroll!;
        scroll.Offset = ListSongController.instance!.BuiltInHeight + OwnMusicList.HeaderHeight + OwnMusicList.OwnRowHeight * index;
        s.Game.Step();
    }

    /// <summary>A row's card clicked twice: the first click selects the track, the second rides it.</summary>
    private static void RideRow(Setup s, string title)
    {
        var card = RowShowing(s, title).SceneObject.GetComponentInChildren<Button>()!;
        card.Click();
        s.Game.Step();
        card.Click();
    }

    internal static OwnTrackRow RowShowing(Setup s, string title)
    {
        var rows = new List<OwnTrackRow>();
        s.Game.Engine.FindObjectsOfType(rows);
        return Assert.Single(rows, r => r.SceneObject.ActiveSelf && r.txtTitle!.Text == title);
    }

    [Fact]
    public void Rows_show_length_bpm_progress_and_reasons_and_a_ride_waits_behind_the_loading_panel_for_its_music()
    {
        var s = Open(30);
        var failed = s.Own.Library.Tracks[3] with { State = TrackState.Failed, Reason = "not an audio file" };
        s.Own.Library.Update(failed.Path, _ => failed);
        s.Game.Step();
        ScrollToTracks(s, 0);
        Assert.Equal("Artist B · 1:01 · 199 BPM", RowShowing(s, "Track 0001").txtDetails!.Text);
        var waiting = RowShowing(s, "Track 0000");
        Assert.True(waiting.progress!.SceneObject.Parent!.ActiveSelf);
        Assert.Equal(0.25f, waiting.progress.FillAmount);
        // Before, a row rebound once its track was analysed kept the bar it showed while it was.
        s.Preparer.States["h0"] = new Preparation("h0", 1f, null, new TrackBeats([1f, 2f, 3f, 4f], 120f, 90f), null);
        s.Own.Library.Update(s.Own.Library.Tracks[0].Path, e => e with { State = TrackState.Ready });
        s.Game.Step();
        Assert.False(RowShowing(s, "Track 0000").progress!.SceneObject.Parent!.ActiveSelf);
        Assert.Equal("Artist A · 1:30 · 120 BPM", RowShowing(s, "Track 0000").txtDetails!.Text);
        Assert.Equal("not an audio file", RowShowing(s, "Track 0003").txtDetails!.Text);

        // A track that cannot be ridden says why instead of loading.
        RideRow(s, "Track 0003");
        s.Game.Step();
        Assert.False(ListSongController.instance!.panelLoadding!.ActiveSelf);
        Assert.Contains("Own music: \"Track 0003\" cannot be ridden: not an audio file", s.Game.Log.Lines);

        // A ride: the panel shows the preparation's progress until the music is ready, then the ride begins.
        RideRow(s, "Track 0002");
        Assert.Contains(("h2", true), s.Preparer.Asked);
        s.Game.Step();
        Assert.True(ListSongController.instance.panelLoadding.ActiveSelf);
        s.Preparer.States["h2"] = new Preparation("h2", 0.6f, null, null, null);
        s.Game.Step();
        Assert.Equal(0.6f, s.List.loadingBar!.FillAmount);
        var ride = OwnTrackRideTests.Track("h2", 20f, 0.5f, "Track 0002");
        s.Preparer.States["h2"] = new Preparation("h2", 1f, ride, ride.Beats, null);
        Assert.True(s.Game.StepUntil(() => s.Game.Engine.Scenes.ActiveSceneIndex == GameScenes.Game, 200));
        s.Game.Step(2);
        Assert.Same(ride, s.Own.Riding);
        Assert.Contains("h2", s.Preparer.Released);
        Assert.Equal(ride.Beats.Beats.Length, ArrayBeat.lstBeat2.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_loading_panel_cancels_a_ride_and_the_tracks_beats_are_looked_for_again_later(bool backKey)
    {
        // Before, Escape on the panel asked to quit the game instead of cancelling the ride.
        var s = Open(5);
        ScrollToTracks(s, 0);
        RideRow(s, "Track 0001");
        s.Game.Step();
        if (backKey)
        {
            s.Game.Runner.Input.SetKey(Key.Escape, true);
            s.Game.Step();
            s.Game.Runner.Input.SetKey(Key.Escape, false);
        }
        else s.List.loadingCancel!.GetComponent<Button>()!.Click();
        s.Game.Step(200);
        Assert.Equal(["h1"], s.Preparer.Cancelled);
        Assert.Equal(("h1", false), s.Preparer.Asked[^1]);
        Assert.False(ListSongController.instance!.panelLoadding!.ActiveSelf);
        Assert.Equal(GameScenes.ListSong, s.Game.Engine.Scenes.ActiveSceneIndex);
        Assert.Null(s.Own.Riding);
    }
}
