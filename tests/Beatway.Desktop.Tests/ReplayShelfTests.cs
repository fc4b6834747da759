/*
 * Exercises a replay shelf over a temporary directory: recent rides are kept up to a limit, while
 * the best ride of each song and own track outlives that limit. Rides are made by one helper, with
 * score and recording second picked by the test, and handed to Keep. That shelf is disposed and a
 * second one on the same directory answers from disk. A best is fetched in two steps, a watch call
 * that places a request and TakeRequest that hands it over.
 */
using Beatway.Game;

namespace Beatway.Desktop.Tests;

public class ReplayShelfTests
{
    // A ride of a few frames with the given score, recorded at the given second.
    private static RideRecording Ride(int song, int score, long at, RideSong? own = null) => new()
    {
        GameVersion = RideRecording.CurrentVersion, Build = RideRecording.CurrentBuild, Song = own ?? RideSong.Catalogue(song),
        Settings = new Dictionary<string, string>(), Random = (1, 2, 3, 4), Clock = default,
        FrameTimes = [1 / 60f, 1 / 60f], Inputs = [default, default], EntryStarts = [0, 0, 0], Entries = [],
        Summary = new RideSummary(score, score / 5, 100, 3, 0, 0, false, 2, 2 / 60.0, at),
    };

    [Fact]
    public void The_last_twenty_rides_are_kept_and_each_songs_best_for_good()
    {
        var dir = TempDir.Make();
        using var log = new HostLog(null, LogLevel.Info, null);
        // Scores by ride: song 1 peaks at ride 3 (score 900); song 2 ties its first score later on.
        using (var shelf = new ReplayShelf(dir, log))
        {
            for (int i = 0; i < 24; i++)
            {
                int song = i % 2 == 0 ? 1 : 2;
                int score = song == 1 ? (i == 2 ? 900 : 100 + i) : 500;
                shelf.Keep(Ride(song, score, 1_000 + i));
            }
            Assert.True(shelf.HasBest(1) && shelf.HasBest(2) && !shelf.HasBest(3));
        }
        var rides = Directory.GetFiles(dir, "ride-*.bwr").Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(ReplayShelf.LastKept, rides.Length);
        // Of the rides recorded at seconds 1000 to 1023, the first four have dropped out. Song 1's
        // 900 (second 1002) and song 2's first 500 (second 1001) are among them, so the bests read
        // below must have been stored apart from the recent rides.
        Assert.StartsWith("ride-0000001004", rides[0]);

        var again = new ReplayShelf(dir, log);
        Assert.True(again.HasBest(1) && again.HasBest(2));
        again.WatchBest(1);
        Assert.Equal(900, again.TakeRequest()!.Summary.Score);
        again.WatchBest(2);
        // An equal score keeps the older ride.
        Assert.Equal(1_001, again.TakeRequest()!.Summary.RecordedAtUnixSeconds);
        // Taking a request clears it, so a third take finds nothing.
        Assert.Null(again.TakeRequest());
    }

    [Fact]
    public void Each_own_tracks_best_is_kept_by_its_hash_apart_from_the_songs()
    {
        var dir = TempDir.Make();
        using var log = new HostLog(null, LogLevel.Info, null);
        RideSong Track(byte b) => new(0, Enumerable.Repeat(b, 32).ToArray(), 2, "Track " + b);
        string hashA = new string('a', 64), hashB = new string('b', 64);
        using (var shelf = new ReplayShelf(dir, log))
        {
            // Every ride had song 0 selected: the tracks' bests are not song 0's.
            foreach (var (track, score) in new[] { (Track(0xaa), 300), (Track(0xbb), 100), (Track(0xaa), 700), (Track(0xaa), 200) })
                shelf.Keep(Ride(0, score, 2_000 + score, track));
        }
        var again = new ReplayShelf(dir, log);
        Assert.Equal((true, true, false, false), (again.HasBestOfTrack(hashA), again.HasBestOfTrack(hashB), again.HasBestOfTrack(new string('c', 64)), again.HasBest(0)));
        again.WatchBestOfTrack(hashA);
        var best = again.TakeRequest()!;
        // Byte 0xaa is 170 in the title and "aa" in the hash, so 32 of them give hashA. The 700
        // was kept third and followed by a 200, so neither the first nor the last ride wins by its
        // position.
        Assert.Equal((700, hashA, "Track 170"), (best.Summary.Score, best.Song.Hash, best.Song.Title));
        // Only a hash names a file: anything else asks for nothing.
        again.WatchBestOfTrack("../best-song0");
        Assert.False(again.WatchAsked);
    }

    [Fact]
    public void A_damaged_best_ride_is_passed_over_with_a_line_in_the_log()
    {
        var dir = TempDir.Make();
        File.WriteAllText(Path.Combine(dir, "best-song4.bwr"), "not a replay");
        var lines = new StringWriter();
        using var log = new HostLog(null, LogLevel.Info, lines);
        var shelf = new ReplayShelf(dir, log);
        // The name alone does not make a best: the content has to read as a replay too.
        Assert.False(shelf.HasBest(4));
        Assert.Contains("best-song4.bwr is not used: it is not a Beatway replay", lines.ToString());
    }
}
