using Beatway.Game;

namespace Beatway.Tools.BeatEval;

/// <summary>One piece of the corpus: mono samples at 44.1 kHz and the exact beat times.</summary>
public sealed record CorpusItem(string Name, bool HeldOut, Func<(float[] Samples, double[] Beats)> Make);

/// <summary>
/// The corpus the analyser is measured on: the game's eight songs from its synthesiser with their tempo
/// grids, click tracks, and synthesised pieces made to be hard (see <see cref="Kinds"/>). Each kind has
/// tuning seeds and held-out seeds; the held-out part is only scored, never tuned on.
/// </summary>
public static class Corpus
{
    private const int TuningSeeds = 3;
    private const int HeldOutSeeds = 2;

    /// <summary>Kinds of synthesised piece: a name and how to draw its settings from a seeded random.</summary>
    public static readonly (string Name, Func<Random, int, PieceRecipe> Make)[] Kinds =
    {
        ("band", (r, s) => Recipe("band", s, Between(r, 80, 140), 4, 2, 0, Texture.Band, r)),
        ("busy", (r, s) => Recipe("busy", s, Between(r, 95, 135), 4, 2, 0, Texture.Busy, r)),
        ("floor", (r, s) => Recipe("floor", s, Between(r, 115, 135), 4, 2, 0, Texture.FourOnFloor, r)),
        ("sparse", (r, s) => Recipe("sparse", s, Between(r, 60, 100), 4, 2, 0, Texture.Sparse, r)),
        ("waltz", (r, s) => Recipe("waltz", s, Between(r, 90, 170), 3, 2, 0, Texture.Band, r)),
        ("sixeight", (r, s) => Recipe("sixeight", s, Between(r, 55, 85), 2, 3, 0, Texture.Band, r)),
        ("fivefour", (r, s) => Recipe("fivefour", s, Between(r, 100, 150), 5, 2, 0, Texture.Band, r)),
        ("swing", (r, s) => Recipe("swing", s, Between(r, 100, 170), 4, 2, 0.33, Texture.Band, r)),
        ("syncopated", (r, s) => Recipe("syncopated", s, Between(r, 85, 135), 4, 2, 0, Texture.Syncopated, r)),
        ("offbeat", (r, s) => Recipe("offbeat", s, Between(r, 80, 150), 4, 2, 0, Texture.OffbeatAccents, r)),
        ("fast", (r, s) => Recipe("fast", s, Between(r, 160, 200), 4, 2, 0, r.Next(2) == 0 ? Texture.Band : Texture.FourOnFloor, r)),
        ("fastbusy", (r, s) => Recipe("fastbusy", s, Between(r, 160, 190), 4, 2, 0, Texture.Busy, r)),
        ("ramp", (r, s) => Recipe("ramp", s, Between(r, 80, 110), 4, 2, 0, Texture.Band, r) with { EndBpm = Between(r, 120, 150), Shape = TempoShape.Ramp }),
        ("rampdown", (r, s) => Recipe("rampdown", s, Between(r, 140, 170), 4, 2, 0, Texture.Busy, r) with { EndBpm = Between(r, 95, 120), Shape = TempoShape.Ramp }),
        ("step", (r, s) => Recipe("step", s, Between(r, 90, 115), 4, 2, 0, Texture.Band, r) with { EndBpm = Between(r, 125, 150), Shape = TempoShape.Step }),
        ("quietintro", (r, s) => Recipe("quietintro", s, Between(r, 85, 150), 4, 2, 0, Texture.Band, r) with { QuietIntro = true }),
        ("slow", (r, s) => Recipe("slow", s, Between(r, 60, 75), 4, 2, 0, Texture.Band, r)),
    };

    private static double Between(Random r, double lo, double hi) => Math.Round(lo + (hi - lo) * r.NextDouble(), 1);

    private static PieceRecipe Recipe(string kind, int seed, double bpm, int perBar, int subdivisions, double swing, Texture texture, Random r) =>
        new($"{kind}-{seed}", seed, bpm, bpm, TempoShape.Steady, perBar, subdivisions, swing, texture, false, 30 + 5 * r.Next(3));

    public static IEnumerable<CorpusItem> All()
    {
        for (int song = 0; song < SongCatalogue.SongCount; song++)
        {
            int s = song;
            yield return new CorpusItem($"song{song}", HeldOut: song >= 6, () => (SongSynth.Render(s), SongGrid(s)));
        }
        foreach (var (bpm, accent, heldOut) in new[] { (60.0, 4, false), (100.0, 0, false), (143.0, 3, false), (190.0, 4, false), (85.0, 0, true), (172.0, 4, true) })
            yield return new CorpusItem($"click-{bpm:0}", heldOut, () => PieceSynth.Clicks(bpm, 30, accent));
        for (int k = 0; k < Kinds.Length; k++)
        {
            for (int i = 0; i < TuningSeeds + HeldOutSeeds; i++)
            {
                int seed = 1000 * (k + 1) + i;
                var recipe = Kinds[k].Make(new Random(seed), seed);
                yield return new CorpusItem(recipe.Name, HeldOut: i >= TuningSeeds, () => PieceSynth.Render(recipe));
            }
        }
    }

    /// <summary>A song's beats: its tempo grid from the first to the last beat of its table (the table
    /// holds the pickups, which skip beats here and there; the music keeps the grid).</summary>
    public static double[] SongGrid(int song)
    {
        var table = BeatTableData.LoadSong(song);
        var style = SongStyles.All[song];
        var beats = new List<double>();
        for (int s = 0; s < style.Tempo.Length; s++)
        {
            var section = style.Tempo[s];
            double end = s + 1 < style.Tempo.Length ? style.Tempo[s + 1].Start - 0.5 * section.Period : table[^1] + 0.01;
            double begin = s == 0 ? table[0] - 0.01 : section.Start - 0.5 * section.Period;
            for (int k = (int)Math.Ceiling((begin - section.Start) / section.Period); ; k++)
            {
                double t = section.BeatTime(k);
                if (t >= end) break;
                if (t >= begin) beats.Add(t);
            }
        }
        return beats.ToArray();
    }
}
