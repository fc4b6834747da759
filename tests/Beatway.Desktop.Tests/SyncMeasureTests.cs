using Beatway.Tools.SyncCheck;

namespace Beatway.Desktop.Tests;

/// <summary>The heard-sync check's measuring and judging, on made-up recordings and offsets.</summary>
public class SyncMeasureTests
{
    [Fact]
    public void A_song_that_repeats_beat_after_beat_is_lined_up_on_the_right_beat()
    {
        // Before, the song was lined up on four seconds of it, which matched as well a beat or two either way:
        // rides measured -363 and +729 ms (song 5's beat is 364 ms), and this one -803 ms.
        const int rate = Recorder.Rate;
        // A beat of a whole number of the matcher's 1 ms loudness blocks, so that beat after beat is alike to the sample.
        const double beat = 400 * 44.0 / rate, heardAt = 1.0, pictureLate = 0.005;
        var click = new float[rate / 50];
        var random = new Random(3);
        for (int i = 0; i < click.Length; i++) click[i] = (float)(random.NextDouble() * 2 - 1) * (1 - i / (float)click.Length);
        var song = new float[10 * rate];
        for (int b = 0; b * beat < 10; b++) click.CopyTo(song.AsSpan((int)Math.Round(b * beat * rate)));
        // Silence before the music and after the game has closed, as the recorder hears it.
        var heard = new float[(int)((heardAt + 10.5) * rate)];
        song.CopyTo(heard, (int)(heardAt * rate));
        var beats = Enumerable.Range(1, 24).Select(b => (float)(b * beat)).ToArray();
        var recording = new Recording { Samples = heard, Start = 100 };

        var report = SyncCheck.Measure("made-up", recording, new SongSound { Samples = song, Rate = rate }, beats,
            b => 100 + heardAt + b + pictureLate, range: 1.0);

        Assert.Equal(-pictureLate * 1000, report.MedianMs, 0.1);
        Assert.Equal(beats.Length, report.Beats);
    }

    public static TheoryData<string, Func<double, int, double>, bool> Rides => new()
    {
        // Frames held up put some beats off, and the clock settles over the first seconds.
        { "a fifth of the beats 30 ms off", (t, i) => i % 5 == 0 ? -0.030 : Jitter(i), true },
        { "the first 5 s 25 ms late", (t, i) => t < 5 ? -0.025 : Jitter(i), true },
        // Faults.
        { "a frame late", (t, i) => -0.0167 + Jitter(i), false },
        { "a clock 0.1 % fast, right on average", (t, i) => 0.001 * (t - 14.5) + Jitter(i), false },
        { "a frame early or late at random", (t, i) => (i * 7919 % 3 - 1) * 0.0167 + Jitter(i), false },
    };

    [Theory]
    [MemberData(nameof(Rides))]
    public void Beats_put_off_by_held_up_frames_pass_while_a_picture_off_or_drifting_fails(string ride, Func<double, int, double> offset, bool passes)
    {
        var found = Enumerable.Range(0, 80).Select(i => (Beat: 0.364 * i, Offset: offset(0.364 * i, i))).ToList();
        var report = SyncReport.From(ride, found, found.Count, 0.0001);
        Assert.True(report.Passed == passes, report.ToString());
    }

    // A millisecond or two either way, as a quiet machine measures.
    private static double Jitter(int i) => ((i * 37 % 11) - 5) * 0.0003;
}
