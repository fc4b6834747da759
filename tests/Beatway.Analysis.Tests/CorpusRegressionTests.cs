/*
 * Guards the analyser against getting worse on music-like pieces. For each listed kind it renders
 * one 25-second recipe from a fixed seed, analyses it and scores the beats against those the
 * renderer returned; the averages must then stay within limits.
 */
using Beatway.Analysis;
using Beatway.Tools.BeatEval;

namespace Beatway.Analysis.Tests;

/// <summary>A small part of the beat corpus, one short piece of each kind that most often goes wrong,
/// scored as the benchmark scores the whole corpus.</summary>
public class CorpusRegressionTests
{
    private static readonly string[] Kinds = { "band", "waltz", "sixeight", "offbeat", "syncopated", "swing", "ramp", "quietintro" };

    [Fact]
    public void A_sample_of_the_corpus_keeps_its_scores()
    {
        var scores = new List<(string Name, BeatScore Score)>();
        foreach (var kind in Kinds)
        {
            int k = Array.FindIndex(Corpus.Kinds, x => x.Name == kind);
            // The seed follows the kind's place in Corpus.Kinds, so reordering that list changes
            // the pieces tested here.
            int seed = 1000 * (k + 1);
            var recipe = Corpus.Kinds[k].Make(new Random(seed), seed) with { Seconds = 25 };
            var (samples, beats) = PieceSynth.Render(recipe);
            var audio = new DecodedAudio(PieceSynth.Rate, 1, samples.Select(v => (short)Math.Round(v * 32767)).ToArray(), "test");
            scores.Add((recipe.Name, BeatScore.Of(beats, BeatAnalyser.Analyse(audio).Beats)));
        }
        string table = string.Join("\n", scores.Select(s => $"{s.Name}: F {s.Score.F70:0.00} F30 {s.Score.F30:0.00} AMLt {s.Score.AmlT:0.00}"));
        Assert.True(scores.Average(s => s.Score.F70) >= 0.9, table);
        Assert.True(scores.Average(s => s.Score.AmlT) >= 0.9, table);
        // A wider gap between the two scores would mean beats that are found but lie 30 to 70 ms
        // off.
        Assert.True(scores.Average(s => s.Score.F70 - s.Score.F30) <= 0.02, table);
    }
}
