/*
 * Renders test music sample by sample, with the beat times it was placed on. Render gets its grid
 * from BeatTimes, then walks it beat by beat while the instrument voices mix into a shared buffer
 * through Add; Normalise, Room and a noise floor finish the sound. One Random, seeded from the
 * recipe, supplies the choices, jitter and noise, so the order of draws is part of the result:
 * adding or removing a draw changes what follows for the same seed. Clicks stands apart and uses
 * no randomness.
 */
namespace Beatway.Tools.BeatEval;

public enum TempoShape { Steady, Ramp, Step }

public enum Texture { Sparse, Band, Busy, FourOnFloor, OffbeatAccents, Syncopated }

/// <summary>A synthesised piece made to test a beat tracker, with its exact beats.</summary>
public sealed record PieceRecipe(string Name, int Seed, double StartBpm, double EndBpm, TempoShape Shape, int BeatsPerBar,
    int Subdivisions, double Swing, Texture Texture, bool QuietIntro, double Seconds = 30);

/// <summary>
/// Renders <see cref="PieceRecipe"/>s: kick, snare, hats, bass, chords and a lead played on a metrical grid
/// whose tempo may ramp or step, in any metre, straight or swung or in threes, with exact beat times.
/// Everything varies with the seed (pitches, which hits are played, levels, small timing pushes of the
/// players), so no two pieces sound the same.
/// </summary>
public static class PieceSynth
{
    public const int Rate = 44100;

    public static (float[] Samples, double[] Beats) Render(PieceRecipe recipe)
    {
        var rng = new Random(recipe.Seed);
        int frames = (int)(recipe.Seconds * Rate);
        var output = new float[frames];
        // The grid runs two seconds past the audio, so beats near the end still have a following
        // beat to measure their length from; Add drops the samples beyond the buffer.
        var beats = BeatTimes(recipe);
        var bed = new float[frames];

        // The gain is read once per beat, so a sound that starts before 9 s stays quiet for its
        // whole length, even where it rings on past that point.
        double Level(double t) => recipe.QuietIntro && t < 9 ? 0.06 : 1;
        // Players push and drag by a few milliseconds; the beat grid stays exact.
        double Jitter() => (rng.NextDouble() - 0.5) * 0.008;

        int root = 36 + rng.Next(12);
        // Semitones above the root, one entry per bar, repeating after four bars.
        int[] progression = { 0, rng.Next(2) == 0 ? 5 : 8, rng.Next(2) == 0 ? 7 : 3, rng.Next(2) == 0 ? 10 : 5 };
        double kickPitch = 45 + rng.NextDouble() * 20;
        double stabLevel = 0.25 + 0.2 * rng.NextDouble();
        bool quietKick = recipe.Texture == Texture.OffbeatAccents;
        int per = recipe.BeatsPerBar;
        for (int i = 0; i + 1 < beats.Length; i++)
        {
            double t = beats[i], next = beats[i + 1], len = next - t;
            int inBar = i % per;
            int bar = i / per;
            int chordRoot = root + progression[(bar) % progression.Length];
            double lv = Level(t);
            bool quietPart = recipe.QuietIntro && t < 9;
            // Time of subdivision s within the beat; s equal to Subdivisions lands on the next
            // beat. Swing moves only the middle of a beat split in two: 0 leaves it at 0.5 of the
            // beat, 0.3 puts it at 0.65.
            double Sub(int s) => t + len * (recipe.Subdivisions == 2 && s == 1 ? 0.5 + recipe.Swing / 2 : (double)s / recipe.Subdivisions);

            switch (recipe.Texture)
            {
                case Texture.Sparse:
                    // A lone piano-like instrument: chords on most beats, a few notes in between.
                    if (inBar == 0 || rng.NextDouble() < 0.8) Chord(output, t + Jitter(), chordRoot + 12, inBar == 0 ? 0.5 : 0.32, 0.9, lv, pluck: true);
                    if (rng.NextDouble() < 0.3) Note(output, Sub(1) + Jitter(), chordRoot + 24 + rng.Next(7), 0.15, 0.3, lv);
                    break;
                default:
                    // The random tests sit behind short-circuits, so a draw is made only when the
                    // fixed hits don't decide. In a plain 4-beat bar beats 1 and 3 always have a
                    // kick and the other two have one 15% of the time.
                    bool kick = recipe.Texture switch
                    {
                        Texture.FourOnFloor or Texture.OffbeatAccents => true,
                        Texture.Syncopated => inBar == 0 || (per >= 4 && inBar == per / 2 && rng.NextDouble() < 0.5),
                        _ => inBar == 0 || (per == 4 && inBar == 2) || (per == 5 && inBar == 3) || rng.NextDouble() < 0.15,
                    };
                    if (!quietPart && kick) Kick(output, t + Jitter(), kickPitch, (quietKick ? 0.35 : 0.9) * lv);
                    // Backbeats by metre: beat 2 in three, plus beat 3 30% of the time; beats 2
                    // and 4 in four and in five.
                    bool snare = per switch { 3 => inBar == 1 || inBar == 2 && rng.NextDouble() < 0.3, 5 => inBar == 2 || inBar == 4, 2 => inBar == 1, _ => inBar % 2 == 1 };
                    if (!quietPart && snare && recipe.Texture != Texture.OffbeatAccents) Snare(output, t + Jitter(), 0.5 * lv, rng);
                    int hats = recipe.Texture == Texture.Busy ? recipe.Subdivisions * 2 : recipe.Subdivisions;
                    for (int s = 0; s < hats; s++)
                    {
                        // Busy hats are spaced evenly and ignore swing; the other textures follow
                        // Sub.
                        double ht = recipe.Texture == Texture.Busy ? t + len * s / hats : Sub(s);
                        bool accent = recipe.Texture == Texture.OffbeatAccents && s == hats / 2;
                        Hat(output, ht + Jitter(), (accent ? 0.35 : 0.12 * (0.6 + 0.4 * rng.NextDouble())) * lv, accent ? 0.12 : 0.03, rng);
                    }
                    if (recipe.Texture == Texture.OffbeatAccents)
                        Chord(output, Sub(recipe.Subdivisions / 2 > 0 ? recipe.Subdivisions / 2 : 1) + Jitter(), chordRoot + 12, stabLevel * 1.6, 0.12, lv, pluck: true);
                    else if (recipe.Texture == Texture.Syncopated)
                    {
                        // Stabs pushed ahead of the beat and on the "and".
                        if (rng.NextDouble() < 0.6) Chord(output, Sub(recipe.Subdivisions - 1) + Jitter(), chordRoot + 12, stabLevel * 1.3, 0.15, lv, pluck: true);
                        Note(output, (rng.NextDouble() < 0.5 ? Sub(1) : t) + Jitter(), chordRoot - 12, 0.4, len * 0.4, lv);
                    }
                    else
                    {
                        Note(output, t + Jitter(), chordRoot - 12 + (rng.NextDouble() < 0.2 ? 7 : 0), 0.35, len * 0.8, lv);
                        if (recipe.Texture == Texture.Busy)
                            for (int s = 1; s < recipe.Subdivisions; s++) Note(output, Sub(s) + Jitter(), chordRoot - 12 + 12 * rng.Next(2), 0.25, len / recipe.Subdivisions * 0.7, lv);
                        if (rng.NextDouble() < 0.5) Note(output, Sub(rng.Next(recipe.Subdivisions)) + Jitter(), chordRoot + 24 + rng.Next(12), 0.18, len * 0.6, lv);
                    }
                    // The held chord starts once per bar and stays unjittered. Its length is the
                    // first beat's times the beats in the bar, so it only approximates the bar
                    // when the tempo changes inside it.
                    if (inBar == 0) Chord(bed, t, chordRoot + 12, 0.18, len * per, lv, pluck: false);
                    break;
            }
        }
        for (int i = 0; i < frames; i++) output[i] += bed[i];
        // Levelling before the reverb and hiss gives the hiss a known peak to sit under.
        Normalise(output, 0.89f);
        // A room and a noise floor, as recordings have: the reverb smears the attacks, the hiss fills the
        // bands the instruments leave empty.
        Room(output, 0.1 + 0.3 * rng.NextDouble(), rng);
        // Decibels to gain: -65 dB gives about 0.00056 and -40 dB gives 0.01.
        double hiss = Math.Pow(10, (-65 + 25 * rng.NextDouble()) / 20);
        double pink = 0;
        for (int i = 0; i < frames; i++)
        {
            // A one-pole low-pass on white noise: each sample keeps 97% of the last, which favours
            // the low bands.
            pink = 0.97 * pink + 0.03 * (rng.NextDouble() * 2 - 1);
            output[i] += (float)(hiss * (4 * pink + 0.3 * (rng.NextDouble() * 2 - 1)));
        }
        // The reverb and hiss have moved the peak, so it is set again.
        Normalise(output, 0.89f);
        return (output, beats.Where(b => b < recipe.Seconds - 0.5).ToArray());
    }

    /// <summary>Beat times in seconds: the tempo holds, ramps linearly from start to end over the piece
    /// (per beat), or steps from one to the other halfway.</summary>
    public static double[] BeatTimes(PieceRecipe recipe)
    {
        var beats = new List<double>();
        double t = 0.35;
        while (t < recipe.Seconds + 2)
        {
            beats.Add(t);
            // Clamped, so beats past the end keep the final tempo.
            double f = Math.Clamp(t / recipe.Seconds, 0, 1);
            double bpm = recipe.Shape switch
            {
                TempoShape.Ramp => recipe.StartBpm + (recipe.EndBpm - recipe.StartBpm) * f,
                TempoShape.Step => f < 0.5 ? recipe.StartBpm : recipe.EndBpm,
                _ => recipe.StartBpm,
            };
            // The tempo at a beat holds until the next one. Ramping from 100 to 140 over 30 s, a
            // beat at 15 s gets 120 BPM and the next falls 0.5 s later. The loop ends because t
            // grows, so tempos must be positive.
            t += 60 / bpm;
        }
        return beats.ToArray();
    }

    public static (float[] Samples, double[] Beats) Clicks(double bpm, double seconds, int accentEvery)
    {
        int frames = (int)(seconds * Rate);
        var output = new float[frames];
        var beats = new List<double>();
        for (int i = 0; ; i++)
        {
            // Computed from the index, not summed, so rounding errors don't build up: 120 BPM
            // gives 0.5, 1.0, 1.5.
            double t = 0.5 + i * 60 / bpm;
            if (t > seconds - 0.5) break;
            beats.Add(t);
            int start = (int)Math.Round(t * Rate);
            // The first test also keeps an accentEvery of 0 from reaching the remainder, which
            // would throw.
            double pitch = accentEvery > 0 && i % accentEvery == 0 ? 1500 : 1000;
            for (int k = 0; k < 0.03 * Rate && start + k < frames; k++)
                output[start + k] += (float)(0.8 * Math.Sin(2 * Math.PI * pitch * k / Rate) * Math.Exp(-k / (0.006 * Rate)));
        }
        return (output, beats.ToArray());
    }

    /// <summary>
    /// Mixes a voice in at t, calling it with rising k. Voices may therefore carry state from
    /// sample to sample, as Kick and Hat do. Samples before the buffer are skipped without a call,
    /// and the first one past its end stops the loop.
    /// </summary>
    private static void Add(float[] o, double t, int length, Func<int, double> voice)
    {
        int start = (int)Math.Round(t * Rate);
        for (int k = 0; k < length; k++)
        {
            int i = start + k;
            if (i < 0) continue;
            if (i >= o.Length) break;
            o[i] += (float)voice(k);
        }
    }

    private static void Kick(float[] o, double t, double low, double level)
    {
        double phase = 0;
        Add(o, t, (int)(0.3 * Rate), k =>
        {
            double s = (double)k / Rate;
            double f = low + 100 * Math.Exp(-s / 0.03);
            // The pitch falls towards low as the hit sounds, so phase is accumulated; multiplying
            // the current frequency by the time would bend the sweep.
            phase += 2 * Math.PI * f / Rate;
            return level * Math.Sin(phase) * Math.Exp(-s / 0.12) * Math.Min(1, k / 20.0);
        });
    }

    private static void Snare(float[] o, double t, double level, Random rng)
    {
        // Drawn in full before mixing, so a snare uses the same number of draws even when the
        // buffer cuts it short; Hat draws inside its voice and stops with the buffer.
        var noise = new double[(int)(0.2 * Rate)];
        for (int i = 0; i < noise.Length; i++) noise[i] = rng.NextDouble() * 2 - 1;
        Add(o, t, noise.Length, k =>
        {
            double s = (double)k / Rate;
            return level * (0.7 * noise[k] * Math.Exp(-s / 0.05) + 0.5 * Math.Sin(2 * Math.PI * 185 * s) * Math.Exp(-s / 0.04));
        });
    }

    private static void Hat(float[] o, double t, double level, double decay, Random rng)
    {
        double previous = 0;
        Add(o, t, (int)(decay * 4 * Rate), k =>
        {
            double n = rng.NextDouble() * 2 - 1;
            // Differencing successive noise samples removes the lows.
            double high = n - previous;
            previous = n;
            return level * 0.5 * high * Math.Exp(-(double)k / Rate / decay);
        });
    }

    /// <summary>
    /// Equal temperament: note 69 is 440 Hz and 57 is 220 Hz. The 12.0 avoids integer division.
    /// </summary>
    private static double Freq(int midi) => 440 * Math.Pow(2, (midi - 69) / 12.0);

    // A few odd and even harmonics, plucked (sharp attack, decaying) or held (slow attack).
    private static void Note(float[] o, double t, int midi, double level, double seconds, double lv, bool pluck = true)
    {
        double f = Freq(midi);
        // The extra 0.3 s leaves room for the release, which has fallen to about 5% by then.
        int length = (int)((seconds + 0.3) * Rate);
        Add(o, t, length, k =>
        {
            double s = (double)k / Rate;
            double env = pluck ? Math.Min(1, k / 60.0) * Math.Exp(-s / Math.Max(0.08, seconds * 0.5)) : Math.Min(1, s / 0.4) * (s > seconds ? Math.Exp(-(s - seconds) / 0.1) : 1);
            double x = 2 * Math.PI * f * s;
            return lv * level * env * (Math.Sin(x) + 0.5 * Math.Sin(2 * x) + 0.3 * Math.Sin(3 * x) + 0.15 * Math.Sin(4 * x)) / 1.9;
        });
    }

    private static void Chord(float[] o, double t, int root, double level, double seconds, double lv, bool pluck)
    {
        // A minor triad, each note at half the level.
        foreach (int interval in new[] { 0, 3, 7 }) Note(o, t, root + interval, level / 2, seconds, lv, pluck);
    }

    // A small Schroeder reverb: four feedback combs in parallel, then two all-passes, mixed in at wet.
    private static void Room(float[] x, double wet, Random rng)
    {
        int[] combs = { 1557, 1617, 1491, 1422 };
        double feedback = 0.7 + 0.12 * rng.NextDouble();
        var sum = new double[x.Length];
        foreach (int d in combs)
        {
            var line = new double[d];
            for (int i = 0; i < x.Length; i++)
            {
                // The line is a ring: this slot holds what was written d samples ago, so it must
                // be read before it is overwritten. Feedback stays under 0.82, so the tail dies
                // away.
                double y = line[i % d];
                line[i % d] = x[i] + feedback * y;
                sum[i] += y / combs.Length;
            }
        }
        // In series: each all-pass rewrites sum, and the second works on the first one's output.
        foreach (int d in new[] { 225, 556 })
        {
            var line = new double[d];
            for (int i = 0; i < x.Length; i++)
            {
                double delayed = line[i % d];
                double input = sum[i];
                double y = -0.5 * input + delayed;
                line[i % d] = input + 0.5 * y;
                sum[i] = y;
            }
        }
        for (int i = 0; i < x.Length; i++) x[i] = (float)((1 - wet) * x[i] + wet * sum[i]);
    }

    private static void Normalise(float[] x, float peak)
    {
        // The tiny floor keeps a silent buffer from dividing by zero.
        float max = 1e-9f;
        foreach (float v in x) max = Math.Max(max, Math.Abs(v));
        float g = peak / max;
        for (int i = 0; i < x.Length; i++) x[i] *= g;
    }
}
