/*
 * Builds small MIDI files byte by byte and checks the beat times MidiBeats.Read takes from them.
 * Tempo, Metre and NotesEvery make events at absolute ticks, and Midi packs them into two tracks
 * with the delta times the format needs. The cases then compare the beats with times worked out
 * from the tempo and metre.
 */
using Beatway.Tools.BeatEval;

namespace Beatway.Analysis.Tests;

/// <summary>The reference beats read from MIDI files: tempo map, time signatures, and a file that plays
/// off its own grid.</summary>
public class MidiBeatsTests
{
    private const int Division = 96;

    // A format-1 file: track 0 holds the meta events, track 1 the notes, each list as (tick, bytes).
    private static byte[] Midi((int Tick, byte[] Event)[] meta, (int Tick, byte[] Event)[] notes)
    {
        static byte[] Track((int Tick, byte[] Event)[] events)
        {
            var body = new List<byte>();
            int last = 0;
            // Sorting lets callers give events in any order, and events on the same tick keep
            // theirs. The end-of-track event that closes the track sits on the last event's tick.
            foreach (var (tick, e) in events.OrderBy(x => x.Tick).Append((events.Length == 0 ? 0 : events.Max(x => x.Tick), new byte[] { 0xFF, 0x2F, 0 })))
            {
                int delta = tick - last;
                last = tick;
                // Delta times are written in groups of seven bits, highest first, with the top bit
                // set on all but the last. The groups are found lowest first, and the stack turns
                // them round: 192 becomes 0x81 0x40.
                var vlq = new Stack<byte>();
                vlq.Push((byte)(delta & 0x7F));
                for (delta >>= 7; delta > 0; delta >>= 7) vlq.Push((byte)(0x80 | (delta & 0x7F)));
                body.AddRange(vlq);
                body.AddRange(e);
            }
            return "MTrk"u8.ToArray().Concat(BigEndian(body.Count, 4)).Concat(body).ToArray();
        }
        var header = "MThd"u8.ToArray().Concat(BigEndian(6, 4)).Concat(BigEndian(1, 2)).Concat(BigEndian(2, 2)).Concat(BigEndian(Division, 2));
        return header.Concat(Track(meta)).Concat(Track(notes)).ToArray();
    }

    private static byte[] BigEndian(int v, int bytes) => Enumerable.Range(0, bytes).Select(i => (byte)(v >> (8 * (bytes - 1 - i)))).ToArray();

    /// <summary>
    /// A tempo event holds microseconds per quarter note in three bytes: 120 BPM is 500000, or 07
    /// A1 20.
    /// </summary>
    private static (int, byte[]) Tempo(int tick, double bpm)
    {
        int micros = (int)Math.Round(60e6 / bpm);
        return (tick, new byte[] { 0xFF, 0x51, 3, (byte)(micros >> 16), (byte)(micros >> 8), (byte)micros });
    }

    /// <summary>
    /// The denominator is given as a power of two, so 6 and 3 mean 6/8.
    /// </summary>
    private static (int, byte[]) Metre(int tick, int numerator, int denominatorPower) => (tick, new byte[] { 0xFF, 0x58, 4, (byte)numerator, (byte)denominatorPower, 24, 8 });

    private static (int, byte[])[] NotesEvery(int ticks, int count, int offset = 0) =>
        Enumerable.Range(0, count).Select(i => (offset + i * ticks, new byte[] { 0x99, 36, 100 })).ToArray();

    /// <summary>
    /// In 6/8 at 120 quarters a minute a dotted quarter lasts 0.75 s; the last note falls at 2.75
    /// s, so the beats end at 2.25. Eight ticks of 96 at 60 BPM are 1/12 s, and since every note is
    /// that late, the beats move with them.
    /// </summary>
    public static TheoryData<string, byte[], double[]> Cases => new()
    {
        { "no tempo or metre: 120 BPM in 4/4", Midi(Array.Empty<(int, byte[])>(), NotesEvery(Division, 5)), new[] { 0, 0.5, 1, 1.5, 2 } },
        { "a tempo change", Midi(new[] { Tempo(0, 60), Tempo(2 * Division, 120) }, NotesEvery(Division, 5)), new[] { 0, 1, 2, 2.5, 3 } },
        { "6/8 beats on dotted quarters", Midi(new[] { Tempo(0, 120), Metre(0, 6, 3) }, NotesEvery(Division / 2, 12)), new[] { 0.0, 0.75, 1.5, 2.25 } },
        { "2/2 beats on half notes", Midi(new[] { Tempo(0, 120), Metre(0, 2, 1) }, NotesEvery(Division, 8)), new[] { 0.0, 1, 2, 3 } },
        { "played 8 ticks behind its grid", Midi(new[] { Tempo(0, 60) }, NotesEvery(Division, 4, offset: 8)), new[] { 1 / 12.0, 1 + 1 / 12.0, 2 + 1 / 12.0, 3 + 1 / 12.0 } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Beats_come_from_the_tempo_map_and_metre(string name, byte[] midi, double[] expected)
    {
        var beats = MidiBeats.Read(midi).Beats;
        Assert.True(beats.Length == expected.Length && beats.Zip(expected).All(p => Math.Abs(p.First - p.Second) < 1e-9),
            $"{name}: {string.Join(" ", beats.Select(b => b.ToString("0.000")))}");
    }

    [Fact]
    public void A_swung_file_keeps_its_grid()
    {
        // Notes on the beat and on the swung eighth two thirds through it: the grid is not moved.
        var notes = NotesEvery(Division, 8).Concat(NotesEvery(Division, 8, offset: 2 * Division / 3)).ToArray();
        var beats = MidiBeats.Read(Midi(new[] { Tempo(0, 60) }, notes)).Beats;
        Assert.Equal(0, beats[0], 9);
        Assert.Equal(1, beats[1], 9);
    }
}
