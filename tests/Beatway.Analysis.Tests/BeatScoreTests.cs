/*
 * Pins down the scoring that the other tests rely on, with estimates whose scores can be worked
 * out by hand. Each one is derived from the same steady reference, a beat every 0.5 s from 0 to
 * 29.5 s, and compared through BeatScore.Of.
 */
using Beatway.Tools.BeatEval;

namespace Beatway.Analysis.Tests;

public class BeatScoreTests
{
    private static readonly double[] Reference = Enumerable.Range(0, 60).Select(i => 0.5 * i).ToArray();

    /// <summary>
    /// At double tempo every reference beat is hit but half the estimates are extra: precision 0.5,
    /// recall 1, F = 2 * 0.5 / 1.5 = 2/3. Half tempo swaps the two. AMLt accepts both, and the
    /// off-beat too.
    /// </summary>
    public static TheoryData<string, double[], double, double, double> Cases => new()
    {
        // name, estimate, F at 70 ms, F at 30 ms, AMLt
        { "exact", Reference, 1, 1, 1 },
        { "50 ms late", Reference.Select(t => t + 0.05).ToArray(), 1, 0, 1 },
        { "double tempo", Enumerable.Range(0, 120).Select(i => 0.25 * i).ToArray(), 2.0 / 3, 2.0 / 3, 1 },
        { "half tempo", Reference.Where((_, i) => i % 2 == 0).ToArray(), 2.0 / 3, 2.0 / 3, 1 },
        { "off-beat", Reference.Select(t => t + 0.25).ToArray(), 0, 0, 1 },
        { "nothing", Array.Empty<double>(), 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Scores_follow_the_usual_rules(string name, double[] estimate, double f70, double f30, double amlt)
    {
        var s = BeatScore.Of(Reference, estimate);
        Assert.True(Math.Abs(s.F70 - f70) < 0.02, $"{name}: F {s.F70}");
        Assert.True(Math.Abs(s.F30 - f30) < 0.02, $"{name}: F30 {s.F30}");
        Assert.True(Math.Abs(s.AmlT - amlt) < 0.03, $"{name}: AMLt {s.AmlT}");
    }

    [Fact]
    public void The_first_five_seconds_do_not_count()
    {
        // The last shifted beat goes from 4.5 to 4.7 s, so none crosses into the scored part.
        var wrongStart = Reference.Select(t => t < 5 ? t + 0.2 : t).ToArray();
        Assert.Equal(1, BeatScore.Of(Reference, wrongStart).F70, 9);
    }

    [Fact]
    public void Each_reference_beat_matches_one_estimate_only()
    {
        var doubled = Reference.Concat(Reference.Select(t => t + 0.01)).OrderBy(t => t).ToArray();
        Assert.Equal(2.0 / 3, BeatScore.Of(Reference, doubled).F70, 2);
    }
}
