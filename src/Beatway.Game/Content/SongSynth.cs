namespace Beatway.Game;

/// <summary>Makes each song's music from its own beat table, so the music hits exactly where the pickups
/// arrive: a kick and a lead note (with a clap on the backbeat, a hat on in-between hits) on every beat time,
/// over a bass line, hats and a chord pad that follow the song's tempo grid and progression, pumping under
/// the kick. Mono, 44.1 kHz, last beat + 4 s long, peaks at -1 dBFS, fading out over the last 1.5 s.</summary>
public static class SongSynth
{
    public const int SampleRate = 44100;

    /// <summary>Raise whenever the sound changes, so cached renders are made again.</summary>
    public const int Version = 1;

    public const double TailSeconds = 4.0;

    private const double FadeOutSeconds = 1.5;
    private const float PeakLevel = 0.891f; // -1 dBFS

    public static string CacheKey(int song) => $"song{song}-v{Version}";

    public static int FrameCount(float[] beats) =>
        beats.Length == 0 ? 0 : (int)Math.Round((beats[^1] + TailSeconds) * SampleRate);

    /// <summary>Song <paramref name="song"/>'s clip: rendered on first use, or taken from
    /// <paramref name="cache"/> when an earlier run stored it.</summary>
    public static AudioClip CreateClip(int song, string name, IClipCache cache)
    {
        var beats = BeatTableData.LoadSong(song);
        int frames = FrameCount(beats);
        string key = CacheKey(song);
        var style = SongStyles.All[song];
        return new AudioClip(name, SampleRate, 1, frames, () =>
        {
            var cached = cache.TryLoad(key, frames);
            if (cached != null) return cached;
            var samples = AudioClip.ToPcm(Render(style, beats));
            cache.Store(key, samples);
            return samples;
        });
    }

    /// <summary>Renders song <paramref name="song"/> (0 to 7) on the calling thread.</summary>
    public static float[] Render(int song) => Render(SongStyles.All[song], BeatTableData.LoadSong(song));

    public static float[] Render(SongStyle style, float[] beats)
    {
        int frames = FrameCount(beats);
        var output = new float[frames];
        if (frames == 0) return output;
        var song = new Arrangement(style, beats, frames);

        var bus = new float[frames];
        song.Lead(bus);
        Echo(bus, (int)(style.EchoBeats * style.Tempo[0].Period * SampleRate), (float)style.EchoFeedback);
        Array.Copy(bus, output, frames);
        song.Drums(output);

        Array.Clear(bus);
        song.Bed(bus);
        song.MixDucked(output, bus);

        Master(output);
        return output;
    }

    // Feedback delay in place: each sample hears the one a delay earlier, which already holds its own echo.
    private static void Echo(float[] bus, int delay, float feedback)
    {
        if (delay <= 0) return;
        for (int i = delay; i < bus.Length; i++) bus[i] += bus[i - delay] * feedback;
    }

    private static void Master(float[] output)
    {
        // A 20 Hz high-pass first: the kicks' one-sided tails and rumble below hearing only cost headroom.
        const float pole = 0.99715f;
        float previousIn = 0, previousOut = 0, peak = 0;
        for (int i = 0; i < output.Length; i++)
        {
            float x = output[i];
            previousOut = x - previousIn + pole * previousOut;
            previousIn = x;
            output[i] = previousOut;
            peak = Math.Max(peak, Math.Abs(previousOut));
        }
        float gain = peak > 0 ? PeakLevel / peak : 0;
        int fade = Math.Min(output.Length, (int)(FadeOutSeconds * SampleRate));
        int fadeStart = output.Length - fade;
        for (int i = 0; i < fadeStart; i++) output[i] *= gain;
        for (int i = fadeStart; i < output.Length; i++)
        {
            float x = (float)(output.Length - 1 - i) / fade;
            output[i] *= gain * x * x;
        }
    }

    /// <summary>One song being laid out: its grid, its voices and where each note goes.</summary>
    private sealed class Arrangement
    {
        private readonly SongStyle style;
        private readonly float[] beats;
        private readonly int frames;
        private readonly double lastBeat;
        private readonly uint seed;
        private readonly Dictionary<int, float[]> leadNotes = new();
        private readonly Dictionary<(int Note, int Length), float[]> bassNotes = new();

        public Arrangement(SongStyle style, float[] beats, int frames)
        {
            this.style = style;
            this.beats = beats;
            this.frames = frames;
            lastBeat = beats[^1];
            seed = Fnv(style.FieldName);
        }

        // A stable hash (string.GetHashCode changes from run to run), seeding the song's noise.
        private static uint Fnv(string text)
        {
            uint h = 2166136261;
            foreach (char c in text) h = (h ^ c) * 16777619;
            return h;
        }

        private static long SampleAt(double seconds) => (long)Math.Round(seconds * SampleRate);

        private static int FloorDiv(int a, int b) => (int)Math.Floor((double)a / b);

        private static int FloorMod(int a, int b) => ((a % b) + b) % b;

        /// <summary>The MIDI note of the tonic's pitch class in the octave from <paramref name="low"/> up.</summary>
        private int Register(int low) => low + FloorMod(style.Tonic - low, 12);

        // Keeps chord roots within a fourth or a fifth of the tonic so the voicings stay in one register.
        private static int Near(int semitones) => FloorMod(semitones + 5, 12) - 5;

        private static readonly int[] MajorTriad = { 0, 4, 7 };
        private static readonly int[] MinorTriad = { 0, 3, 7 };
        private static readonly int[] Sus2Triad = { 0, 2, 7 };
        private static readonly int[] MinorSeventh = { 0, 3, 7, 10 };
        private static readonly int[] MajorSeventh = { 0, 4, 7, 11 };

        private static int[] Intervals(ChordQuality quality) => quality switch
        {
            ChordQuality.Minor => MinorTriad,
            ChordQuality.Sus2 => Sus2Triad,
            ChordQuality.Minor7 => MinorSeventh,
            ChordQuality.Major7 => MajorSeventh,
            _ => MajorTriad,
        };

        /// <summary>Semitones above the tonic of chord tone <paramref name="step"/> (0 root, 1 next tone up ...).</summary>
        private static int Tone(Chord chord, int step)
        {
            var intervals = Intervals(chord.Quality);
            return Near(chord.Root) + intervals[step % intervals.Length] + 12 * (step / intervals.Length);
        }

        private Chord ChordOfBar(int bar) => style.Progression[FloorMod(bar, style.Progression.Length)];

        /// <summary>Where time <paramref name="t"/> sits on the grid: its stretch, the beat it falls in (a hit
        /// a few ms early still counts in its beat) and whether it is on that beat rather than between beats.</summary>
        private (TempoSection Section, int Beat, bool OnBeat) Locate(double t)
        {
            var section = style.SectionAt(t);
            double position = (t - section.Start) / section.Period;
            int beat = (int)Math.Floor(position + 0.05);
            return (section, beat, Math.Abs(position - beat) < 0.05);
        }

        /// <summary>A table beat within the three beats before <paramref name="t"/> or just after it: the band
        /// plays while the road carries pickups and drops out in a long break.</summary>
        private bool Playing(double t, double period)
        {
            int i = Array.BinarySearch(beats, (float)(t + 0.05 * period));
            if (i < 0) i = ~i - 1;
            return i >= 0 && beats[i] >= t - 3 * period && t <= lastBeat + 0.05 * period;
        }

        private float[] LeadNote(int note)
        {
            if (!leadNotes.TryGetValue(note, out var buffer))
            {
                buffer = SynthVoices.Lead(style.Lead, SynthVoices.MidiToHz(note), seed + (uint)note);
                leadNotes[note] = buffer;
            }
            return buffer;
        }

        private float[] BassNote(int note, double seconds)
        {
            var key = (note, (int)(seconds * SampleRate));
            if (!bassNotes.TryGetValue(key, out var buffer))
            {
                buffer = SynthVoices.Bass(SynthVoices.MidiToHz(note), seconds);
                bassNotes[key] = buffer;
            }
            return buffer;
        }

        /// <summary>A lead note on every beat: the chord tones of its bar in the song's arpeggio order, the
        /// final beat as a full chord.</summary>
        public void Lead(float[] bus)
        {
            int leadBase = Register(62); // D4 to C#5
            (TempoSection Section, int Bar)? bar = null;
            int hit = 0; // pickups so far in this bar: the lead's place in the arpeggio
            for (int i = 0; i < beats.Length; i++)
            {
                var (section, beat, onBeat) = Locate(beats[i]);
                var barHere = (section, FloorDiv(beat, 4));
                if (bar != barHere)
                {
                    bar = barHere;
                    hit = 0;
                }
                var chord = ChordOfBar(FloorDiv(beat, 4));
                long at = SampleAt(beats[i]);
                if (i == beats.Length - 1)
                {
                    var tonic = style.Progression[0] with { Root = 0 };
                    for (int step = 0; step < 3; step++) SynthVoices.AddAt(bus, LeadNote(leadBase + Tone(tonic, step)), at, 0.3f);
                    continue;
                }
                int tone = Tone(chord, style.Arpeggio[hit % style.Arpeggio.Length]);
                float velocity = !onBeat ? 0.3f : FloorMod(beat, 4) == 0 ? 0.42f : 0.36f;
                SynthVoices.AddAt(bus, LeadNote(leadBase + tone), at, velocity);
                hit++;
            }
        }

        /// <summary>Kick on every beat, clap on the backbeat, a hat on hits between beats, a crash on the last;
        /// closed hats on the grid while the band plays.</summary>
        public void Drums(float[] output)
        {
            var kick = SynthVoices.Kick(style.KickHigh, style.KickLow, style.KickDecay, seed);
            var clap = SynthVoices.Clap(seed ^ 0x5bd1e995);
            var hat = SynthVoices.Metal(0.018, seed ^ 0x68e31da4);
            var crash = SynthVoices.Metal(0.7, seed ^ 0x1b873593);

            for (int i = 0; i < beats.Length; i++)
            {
                var (_, beat, onBeat) = Locate(beats[i]);
                long at = SampleAt(beats[i]);
                SynthVoices.AddAt(output, kick, at, onBeat ? 0.95f : 0.75f);
                if (!onBeat) SynthVoices.AddAt(output, hat, at, 0.22f);
                else if (FloorMod(beat, 4) % 2 == 1) SynthVoices.AddAt(output, clap, at, 0.32f);
            }
            SynthVoices.AddAt(output, crash, SampleAt(lastBeat), 0.3f);

            ForEachGridBeat((time, period, _, _) =>
            {
                if (!Playing(time, period)) return;
                for (int h = 0; h < style.HatsPerBeat; h++)
                {
                    bool offbeat = h * 2 == style.HatsPerBeat;
                    SynthVoices.AddAt(output, hat, SampleAt(time + h * period / style.HatsPerBeat), offbeat ? 0.13f : 0.06f);
                }
            });
        }

        /// <summary>The chord pad, bar by bar, and the bass line on the grid; at the last beat both settle on
        /// the tonic and ring out.</summary>
        public void Bed(float[] bus)
        {
            var pads = new Dictionary<(int Chord, int Section), float[]>();
            int padBase = Register(52); // E3 to D#4
            for (int s = 0; s < style.Tempo.Length; s++)
            {
                var section = style.Tempo[s];
                double barSeconds = 4 * section.Period;
                var (from, to) = BeatRange(s);
                for (int bar = FloorDiv(from, 4); bar * 4 <= to; bar++)
                {
                    double start = section.BeatTime(bar * 4);
                    if (start >= lastBeat - 0.05) break;
                    int chordIndex = FloorMod(bar, style.Progression.Length);
                    if (!pads.TryGetValue((chordIndex, s), out var pad))
                    {
                        var chord = style.Progression[chordIndex];
                        pad = SynthVoices.Pad(Voicing(chord, padBase), barSeconds + 0.3, style.PadCutoff);
                        pads[(chordIndex, s)] = pad;
                    }
                    SynthVoices.AddAt(bus, pad, SampleAt(start), 0.16f);
                }
            }
            CutAfter(bus, SampleAt(lastBeat), (int)(0.06 * SampleRate));

            ForEachGridBeat((time, period, beat, chord) =>
            {
                if (!Playing(time, period)) return;
                int root = style.Tonic + Near(chord.Root);
                switch (style.Bass)
                {
                    case BassPattern.Eighths:
                        SynthVoices.AddAt(bus, BassNote(root, 0.45 * period), SampleAt(time), 0.3f);
                        SynthVoices.AddAt(bus, BassNote(root, 0.45 * period), SampleAt(time + period / 2), 0.26f);
                        break;
                    case BassPattern.Octaves:
                        SynthVoices.AddAt(bus, BassNote(root, 0.45 * period), SampleAt(time), 0.32f);
                        SynthVoices.AddAt(bus, BassNote(root + 12, 0.45 * period), SampleAt(time + period / 2), 0.22f);
                        break;
                    case BassPattern.Offbeat:
                        SynthVoices.AddAt(bus, BassNote(root, 0.45 * period), SampleAt(time + period / 2), 0.34f);
                        break;
                    case BassPattern.HalfNotes:
                        if (beat % 2 == 0) SynthVoices.AddAt(bus, BassNote(root, 1.9 * period), SampleAt(time), 0.32f);
                        break;
                }
            });

            var final = style.Progression[0] with { Root = 0 };
            double ring = frames / (double)SampleRate - lastBeat;
            SynthVoices.AddAt(bus, SynthVoices.Pad(Voicing(final, padBase), ring, style.PadCutoff), SampleAt(lastBeat), 0.2f);
            SynthVoices.AddAt(bus, BassNote(style.Tonic, Math.Min(ring, 2.5)), SampleAt(lastBeat), 0.34f);
        }

        private static int[] Voicing(Chord chord, int baseNote)
        {
            int count = Intervals(chord.Quality).Length;
            var notes = new int[count + 1];
            for (int i = 0; i < count; i++) notes[i] = baseNote + Tone(chord, i);
            notes[count] = baseNote + Near(chord.Root) - 12;
            return notes;
        }

        // A quick fade of everything from sample `at` on, so the running pad gives way to the final chord.
        private static void CutAfter(float[] bus, long at, int fade)
        {
            for (long i = Math.Max(0, at); i < bus.Length; i++)
            {
                long into = i - at;
                bus[i] *= into >= fade ? 0 : 1 - (float)into / fade;
            }
        }

        /// <summary>The grid beats of tempo stretch <paramref name="s"/> that fall in the clip.</summary>
        private (int From, int To) BeatRange(int s)
        {
            var section = style.Tempo[s];
            double begin = s == 0 ? 0 : section.Start - 0.5 * style.Tempo[s - 1].Period;
            double end = s + 1 < style.Tempo.Length
                ? style.Tempo[s + 1].Start - 0.5 * section.Period
                : frames / (double)SampleRate;
            int from = (int)Math.Ceiling((begin - section.Start) / section.Period - 1e-9);
            int to = (int)Math.Ceiling((end - section.Start) / section.Period) - 1;
            return (from, to);
        }

        private void ForEachGridBeat(Action<double, double, int, Chord> play)
        {
            for (int s = 0; s < style.Tempo.Length; s++)
            {
                var section = style.Tempo[s];
                var (from, to) = BeatRange(s);
                for (int beat = from; beat <= to; beat++)
                {
                    play(section.BeatTime(beat), section.Period, FloorMod(beat, 4), ChordOfBar(FloorDiv(beat, 4)));
                }
            }
        }

        /// <summary>Adds the bed under the drums and lead, dipping it on each beat and letting it swell back
        /// over about a tenth of a second: the pump of a side-chained kick.</summary>
        public void MixDucked(float[] output, float[] bed)
        {
            var dip = new float[(int)(0.3 * SampleRate)];
            int down = SampleRate / 500;
            for (int j = 0; j < dip.Length; j++)
            {
                float depth = j < down ? (float)j / down : (float)Math.Exp(-(j - down) / (0.09 * SampleRate));
                dip[j] = 1 - 0.6f * depth;
            }

            int next = 0;
            long since = long.MaxValue / 2;
            for (int i = 0; i < output.Length; i++)
            {
                while (next < beats.Length && SampleAt(beats[next]) <= i)
                {
                    since = i - SampleAt(beats[next]);
                    next++;
                }
                float gain = since < dip.Length ? dip[since] : 1;
                output[i] += bed[i] * gain;
                since++;
            }
        }
    }
}
