/*
 * Checks what a ride leaves behind: the beat counts, longest run and chart on the result panel,
 * and the buttons that ask for a replay. The first class rides a song frame by frame, lets event
 * handlers count dimmed and relit beats on the way, then compares those counts with the stats, the
 * labels and the chart. The second swaps in a recording shelf for the replay store, taps buttons
 * through the real pointer path and reads which requests reached the shelf. The screens are
 * reached through static instances, so a game must be built and its scene loaded before they are
 * read.
 */
namespace Beatway.Game.Tests;

public class RideStatsTests
{
    /// <summary>
    /// The alpha of the most opaque mesh under the pickup. Below 0.35 it proves that every part has
    /// dimmed, while 1 proves only that some part is fully lit. A pickup without renderers makes
    /// Max throw.
    /// </summary>
    private static float MostAlpha(SceneObject pickup)
    {
        var look = new List<MeshRenderer>();
        pickup.GetComponentsInChildren(look);
        return look.Max(r => r.Color.A);
    }

    /// <summary>
    /// Song 2 without traffic: the bot rides, lets go from 20 s to 35 s, then rides on to the finish.
    /// <code>
    /// 0 s ── bot ── 20 s ── hands off: beats slide past, dimmed ── 35 s ── bot ── finish
    /// </code>
    /// </summary>
    [Fact]
    public void The_result_panel_tells_the_beats_taken_of_the_songs_the_longest_run_and_a_chart_of_the_ride()
    {
        var game = new Game(seed: 4).Ride(2);
        var screens = UIGamePlayController.Instance!;
        int runShownMost = 0, passedDim = 0, relit = 0;
        var dimmed = new HashSet<SceneObject>();
        // Both handlers look at the pickup while its event is being raised, because the same
        // object is laid again later and its colour would then tell of another beat.
        screens.Stats.BeatMissed += (pickup, _) =>
        {
            if (MostAlpha(pickup) < 0.35f) passedDim++;
            dimmed.Add(pickup);
        };
        BeatController.instance!.BeatLaid += (pickup, _) =>
        {
            // Remove succeeds once per dimmed pickup, so laying a beat that was never missed
            // counts nothing, and a pickup missed again can count again.
            if (dimmed.Remove(pickup) && MostAlpha(pickup) == 1f) relit++;
        };
        // At most 12000 frames, so a ride that never reaches its panel ends in the assertion below
        // instead of hanging.
        for (int i = 0; i < 60 * 200 && !screens.panelReplay!.ActiveInHierarchy; i++)
        {
            float t = GameController.timeScale;
            // With the pointer up and the bot left out, nothing steers during these 15 seconds of
            // song time.
            if (t is > 20f and < 35f) game.Runner.Input.SetPointer(false, Vector2.Zero);
            else game.Bot.BeforeFrame();
            game.Runner.Step();
            game.Probe.AfterFrame();
            // The run label starts with its number, so the first word is parsed, and only while
            // the label is switched on. The greatest value seen must later equal the longest run.
            if (screens.txtRun!.SceneObject.ActiveSelf)
                runShownMost = Math.Max(runShownMost, int.Parse(screens.txtRun.Text.Split(' ')[0]));
        }
        Assert.True(screens.panelReplay!.ActiveInHierarchy);

        var stats = screens.Stats;
        var r = game.Probe.Result;
        Assert.True(r.Won);
        Assert.Equal(r.Collected, stats.Taken);
        // A finished song has decided every beat, and hands off for 15 s missed a good many.
        Assert.Equal(stats.TotalBeats, stats.Taken + stats.Missed);
        Assert.True(stats.Missed >= 15, $"{stats.Missed} missed");
        Assert.Equal($"{stats.Taken}/{stats.TotalBeats}", screens.txtBeats!.Text);
        Assert.Equal(stats.LongestRun.ToString(), screens.txtLongestRun!.Text);
        Assert.Equal(runShownMost, stats.LongestRun);
        Assert.Equal(("0", "0"), (screens.txtCrashes!.Text, screens.txtContinues!.Text));
        Assert.True(screens.newBest!.ActiveSelf, "the first ride of a song is its best");
        // The beats missed on the road dimmed as they passed, and lit again when laid anew (all but those
        // of the pool of ten that no later beat needed).
        Assert.True(passedDim >= 15, $"{passedDim} of {stats.Missed} dimmed");
        Assert.InRange(relit, passedDim - 10, passedDim);

        // The chart: taken columns all along, missed ones where the hands were off.
        var chart = screens.chart!.Box;
        // Counts the columns switched on under one prefix, looking up prefix plus index, such as
        // taken0. A column missing from the chart fails the test rather than counting as hidden.
        int Shown(string prefix) => Enumerable.Range(0, RideChart.Columns).Count(i => chart.Transform.Find(prefix + i)!.SceneObject.ActiveSelf);
        Assert.True(Shown("taken") > RideChart.Columns / 2);
        Assert.InRange(Shown("missed"), 1, RideChart.Columns / 2);
    }
}

public class WatchReplayTests
{
    /// <summary>
    /// Holds a best ride for song 2 and for the track hashed beef alone, and writes down each
    /// request in order instead of playing anything.
    /// </summary>
    private sealed class Shelf : IReplayShelf
    {
        public readonly List<string> Asked = new();
        public bool HasBest(int song) => song == 2;
        public bool HasLast => true;
        public void WatchBest(int song) => Asked.Add("best " + song);
        public void WatchLast() => Asked.Add("last");
        public bool HasBestOfTrack(string hash) => hash == "beef";
        public void WatchBestOfTrack(string hash) => Asked.Add("best " + hash);
    }

    private static void Tap(Game game, SceneObject widget)
    {
        var r = game.Engine.UI.GetScreenRect(widget);
        game.Runner.Tap(new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f));
    }

    [Fact]
    public void Watch_on_the_result_panel_asks_for_the_ride_just_ridden_and_a_rows_button_for_its_songs_best()
    {
        var shelf = new Shelf();
        var game = new Game(seed: 3, replays: shelf).Ride(2);
        var screens = UIGamePlayController.Instance!;
        Assert.True(game.StepUntil(() => screens.panelReplay!.ActiveInHierarchy, 60 * 200, bot: true));
        game.Step(120);
        Assert.True(screens.btnWatchReplay!.ActiveInHierarchy);
        Tap(game, screens.btnWatchReplay);
        Assert.Equal(["last"], shelf.Asked);

        game.Runner.Load(GameScenes.ListSong);
        game.Step(5);
        var rows = new List<ItemSong>();
        game.Engine.FindObjectsOfType(rows);
        // Button visibility must follow HasBest, which is true for song 2 only.
        var shown = rows.Where(r => r.btnWatchBest!.SceneObject.ActiveSelf).Select(r => r.idsong).ToArray();
        Assert.Equal([2], shown);
        Tap(game, rows.Single(r => r.idsong == 2).btnWatchBest!.SceneObject);
        Assert.Equal(["last", "best 2"], shelf.Asked);
    }

    [Fact]
    public void An_own_tracks_row_offers_its_best_ride_only_when_there_is_one()
    {
        var library = new MusicLibrary();
        foreach (var (hash, title) in new[] { ("beef", "Kept"), ("cafe", "Never ridden") })
            library.Put(new TrackEntry($"/music/{hash}.ogg", 1000, DateTime.UnixEpoch) { Hash = hash, Title = title, State = TrackState.Ready });
        var shelf = new Shelf();
        var game = new Game(own: new OwnMusic(library, new MemoryTrackStore()), replays: shelf);
        game.Runner.Load(GameScenes.ListSong);
        game.Step(2);
        var list = game.Engine.FindObjectOfType<OwnMusicList>()!;
        // Scrolls past the height of the built-in songs to bring the player's own tracks into
        // view. The rows are collected after two more frames at that offset.
        list.scroll!.Offset = ListSongController.instance!.BuiltInHeight;
        game.Step(2);
        var rows = new List<OwnTrackRow>();
        game.Engine.FindObjectsOfType(rows);
        // Inactive rows are left out, and two active rows with one title would make ToDictionary
        // throw.
        var shown = rows.Where(r => r.SceneObject.ActiveSelf).ToDictionary(r => r.txtTitle!.Text, r => r.btnWatchBest!.SceneObject.ActiveSelf);
        Assert.Equal(new Dictionary<string, bool> { ["Kept"] = true, ["Never ridden"] = false }, shown);
        Tap(game, rows.Single(r => r.txtTitle!.Text == "Kept").btnWatchBest!.SceneObject);
        Assert.Equal(["best beef"], shelf.Asked);
    }
}
