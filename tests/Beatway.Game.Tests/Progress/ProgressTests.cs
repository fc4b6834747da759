/*
 * Checks the progress saved through PlayerPrefsController, the beat queues a ride starts with, and
 * how SoundManager switches songs. The progress tests begin with Fresh, because the controller's
 * static calls carry no store and land in that of the current engine. The other two classes start
 * a real ride and read the static queues and the SoundManager instance it leaves behind.
 */
namespace Beatway.Game.Tests;

public class ProgressTests
{
    /// <summary>
    /// MakeCurrent has to come before any PlayerPrefsController call, since it ties those static
    /// calls to the store returned here. The cast lets tests look at the raw keys.
    /// </summary>
    private static MemoryStore Fresh()
    {
        var engine = new EngineCore(EngineServices.InMemory());
        engine.MakeCurrent();
        return (MemoryStore)engine.Services.Store;
    }

    [Theory]
    [InlineData(40, 40, 40)]   // equal: untouched
    [InlineData(35, 40, 40)]
    [InlineData(50, 40, 50)]   // lower: untouched
    [InlineData(0, 5, 5)]
    public void A_best_score_is_only_written_when_beaten(int stored, int score, int expected)
    {
        var store = Fresh();
        // A stored value of 0 stands for a key that was never written. In the last case the
        // missing best counts as 0, so 5 beats it and is saved.
        if (stored > 0) store.SetInt("higscore3", stored);
        PlayerPrefsController.setScoreMusic(3, score);
        Assert.Equal(expected, store.GetInt("higscore3"));
        Assert.Equal(stored > 0 || score > 0, store.HasKey("higscore3"));
    }

    [Theory]
    [InlineData(3, 1, 3)]
    [InlineData(1, 2, 2)]
    [InlineData(0, 3, 3)]
    public void A_worse_ride_never_lowers_the_stars(int stored, int rank, int expected)
    {
        var store = Fresh();
        // Zero is written outright here, so the last case raises an existing 0 to 3, while the
        // first keeps 3 against a ride worth 1.
        store.SetInt("rank7", stored);
        PlayerPrefsController.setRankMusic(7, rank);
        Assert.Equal(expected, PlayerPrefsController.getRankMusic(7));
    }

    [Fact]
    public void Per_song_keys_are_the_prefix_and_the_id_in_decimal_and_never_collide()
    {
        var store = Fresh();
        PlayerPrefsController.setTypeMusic(10, 1);
        PlayerPrefsController.setScoreMusic(10, 30);
        PlayerPrefsController.setLikeMusic(10, 1);
        PlayerPrefsController.setRankMusic(10, 2);
        // Ordinal order puts the capital L before the small letters. Ids 1 and 10 are used because
        // one is the start of the other: reading song 1 must not find what song 10 saved.
        Assert.Equal(new[] { "Like10", "higscore10", "rank10", "typeSong10" }, store.Values.Keys.OrderBy(k => k, StringComparer.Ordinal));
        Assert.False(PlayerPrefsController.getTypeMusic(1));
        Assert.Equal(0, PlayerPrefsController.getHigScoreMusic(1));
        PlayerPrefsController.MusicPlay = 4;
        Assert.Equal(4, store.GetInt("musicplay"));
    }

    /// <summary>
    /// Null leaves the keys unwritten, which must read the same as 0. The turning point lies
    /// between 0 and 1, and the two pairs of flags read it in opposite directions.
    /// </summary>
    [Theory]
    [InlineData(null, true, false)]
    [InlineData(0, true, false)]
    [InlineData(-3, true, false)]
    [InlineData(1, false, true)]
    [InlineData(7, false, true)]
    public void Flags_read_their_thresholds(int? stored, bool firstRun, bool unlockedAndLiked)
    {
        var store = Fresh();
        if (stored.HasValue)
        {
            store.SetInt("firtRunapp", stored.Value);
            store.SetInt("typeSong2", stored.Value);
            store.SetInt("Like2", stored.Value);
            store.SetInt("Tutorial", stored.Value);
        }
        Assert.Equal(firstRun, PlayerPrefsController.firtApp());
        Assert.Equal(firstRun, PlayerPrefsController.Tutorial());
        Assert.Equal(unlockedAndLiked, PlayerPrefsController.getTypeMusic(2));
        Assert.Equal(unlockedAndLiked, PlayerPrefsController.getLikeMusic(2));
    }

    [Fact]
    public void Unliking_leaves_the_key_present_with_zero()
    {
        var store = Fresh();
        PlayerPrefsController.setLikeMusic(5, 1);
        PlayerPrefsController.setLikeMusic(5, 0);
        // Unliking writes 0 instead of deleting the key, so presence alone does not mean liked.
        Assert.True(store.HasKey("Like5"));
        Assert.False(PlayerPrefsController.getLikeMusic(5));
    }
}

public class BeatQueueTests
{
    [Fact]
    public void The_game_scene_fills_both_queues_with_the_selected_songs_table_every_time_it_loads()
    {
        var game = new Game().Ride(3);
        // The spawner laid its pool of ten from the spawner queue on start; the pulse queue is whole.
        Assert.Equal(171 - 10, ArrayBeat.lstBeat.Count);
        Assert.Equal(171, ArrayBeat.lstBeat2.Count);
        Assert.Equal(0.735417f, ArrayBeat.lstBeat2[0], 5);
        Assert.Equal(103.224f, ArrayBeat.lstBeat2[^1], 3);
        Assert.Equal(ArrayBeat.lstBeat2.OrderBy(t => t), ArrayBeat.lstBeat2);

        // Taking a beat from the spawner's queue must not shorten the pulse queue, so the two
        // cannot be one shared list. The reload must then replace both: adding to them would leave
        // 160 + 171 - 10 = 321 and 342 beats.
        ArrayBeat.lstBeat.RemoveAt(0);
        Assert.Equal(171, ArrayBeat.lstBeat2.Count);
        game.Runner.Load(GameScenes.Game);
        Assert.Equal(171 - 10, ArrayBeat.lstBeat.Count);
        Assert.Equal(171, ArrayBeat.lstBeat2.Count);
    }

    [Theory]
    [InlineData(8)]
    [InlineData(-1)]
    public void A_song_without_a_table_gives_two_empty_queues_and_no_beats(int song)
    {
        var game = new Game().Ride(song);
        Assert.Empty(ArrayBeat.lstBeat);
        Assert.Empty(ArrayBeat.lstBeat2);
        Assert.Empty(BeatController.instance!.lstObjBeat);
        // With no beats laid, the finish line must stay hidden too.
        Assert.False(game.Controller.FinnishLine!.ActiveSelf);
    }
}

public class MusicPlayerTests
{
    [Fact]
    public void Previews_restart_only_when_asked_and_a_second_player_removes_itself()
    {
        var game = new Game().Ride(0);
        var sm = SoundManager.Instance!;
        var music = sm.music!;

        sm.PlayMusic(2, true, true);
        game.Step(30);
        // Thirty frames bring the music to about 0.5 s. Asking for the same song again must leave
        // it there, whereas another song starts at 0.
        sm.PlayMusic(2, true, true);
        Assert.InRange(music.Time, 0.45f, 0.55f);
        sm.PlayMusic(3, true, true);
        Assert.Same(sm.dataSong.songs[3].audio, music.Clip);
        Assert.Equal(0f, music.Time);
        sm.PlayMusic(2, false, false);
        Assert.Same(sm.dataSong.songs[2].audio, music.Clip);
        Assert.False(music.Loop);
        Assert.Equal(2, sm.idOldPlaying);

        // Loading the scene again must keep the same instance and leave one object of that name,
        // counted after two frames.
        game.Runner.Load(GameScenes.Game);
        game.Step(2);
        Assert.Same(sm, SoundManager.Instance);
        Assert.Single(game.Engine.Objects, o => o.Name == "SoundManager");
    }

    [Fact]
    public void A_position_outside_the_catalogue_is_refused_with_a_line()
    {
        var game = new Game().Ride(0);
        var sm = SoundManager.Instance!;
        sm.PlayMusic(12, true, false);
        Assert.Contains("PlayMusic: no song 12", game.Log.Lines);
        // A refused position is not remembered as the song playing.
        Assert.Equal(-1, sm.idOldPlaying);
    }
}
