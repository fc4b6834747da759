namespace Beatway.Game;

/// <summary>A stretch of steady tempo: beat k of the stretch sounds at <see cref="Start"/> + k × <see cref="Period"/>
/// seconds, and every fourth beat from beat 0 is a downbeat. A stretch lasts until the next one starts.</summary>
public readonly record struct TempoSection(double Start, double Period)
{
    public double BeatTime(double beat) => Start + beat * Period;
}

public enum ChordQuality
{
    Major,
    Minor,
    Sus2,
    Minor7,
    Major7,
}

/// <summary>A chord of a progression: its root in semitones above the song's tonic.</summary>
public readonly record struct Chord(int Root, ChordQuality Quality);

/// <summary>How the bass walks through one beat of the grid.</summary>
public enum BassPattern
{
    /// <summary>Root on every eighth.</summary>
    Eighths,
    /// <summary>Root on the off-beat eighth only (house pump).</summary>
    Offbeat,
    /// <summary>Long roots on beats 1 and 3 of the bar.</summary>
    HalfNotes,
    /// <summary>Eighths jumping between the root and its octave.</summary>
    Octaves,
}

/// <summary>The voice that sings a chord tone on every beat pickup.</summary>
public enum LeadVoice
{
    Saw,
    Square,
    Bell,
    Pluck,
}

/// <summary>One song's tempo, key and sound. The tempo is shared with the beat-table generator under tools/,
/// so the tables and the music sit on the same grid.</summary>
public sealed class SongStyle
{
    public required string FieldName { get; init; }

    /// <summary>Steady stretches in time order; most songs keep one tempo throughout.</summary>
    public required TempoSection[] Tempo { get; init; }

    /// <summary>MIDI note of the key's tonic in the bass register (36 = C2).</summary>
    public required int Tonic { get; init; }

    /// <summary>One chord per bar, repeating.</summary>
    public required Chord[] Progression { get; init; }

    public required BassPattern Bass { get; init; }
    public required LeadVoice Lead { get; init; }

    /// <summary>Chord-tone steps the lead takes, one per pickup within a bar (0 root, 1 third, 2 fifth,
    /// 3 the octave above the root ...).</summary>
    public required int[] Arpeggio { get; init; }

    /// <summary>Kick tuning in Hz (start of the sweep, body) and body decay in seconds.</summary>
    public double KickHigh { get; init; } = 150;
    public double KickLow { get; init; } = 48;
    public double KickDecay { get; init; } = 0.22;

    /// <summary>Low-pass corner of the chord pad in Hz: darker or brighter bed.</summary>
    public double PadCutoff { get; init; } = 1600;

    /// <summary>Closed hats per beat on the grid (2 = eighths, 4 = sixteenths).</summary>
    public int HatsPerBeat { get; init; } = 2;

    /// <summary>Echo of the lead in beats (0.75 = dotted eighth) and its feedback.</summary>
    public double EchoBeats { get; init; } = 0.75;
    public double EchoFeedback { get; init; } = 0.3;

    /// <summary>The stretch of tempo that holds time <paramref name="t"/> (seconds).</summary>
    public TempoSection SectionAt(double t)
    {
        var found = Tempo[0];
        for (int i = 1; i < Tempo.Length; i++)
        {
            if (Tempo[i].Start - 0.5 * Tempo[i - 1].Period <= t) found = Tempo[i];
        }
        return found;
    }
}

/// <summary>The eight songs' styles in catalogue order.</summary>
public static class SongStyles
{
    private static Chord Maj(int root) => new(root, ChordQuality.Major);
    private static Chord Min(int root) => new(root, ChordQuality.Minor);
    private static Chord Min7(int root) => new(root, ChordQuality.Minor7);
    private static Chord Maj7(int root) => new(root, ChordQuality.Major7);
    private static Chord Sus2(int root) => new(root, ChordQuality.Sus2);

    public static readonly SongStyle[] All =
    {
        // 105 BPM, A minor: a night drive, i-VI-III-VII.
        new()
        {
            FieldName = "arrConcord",
            Tempo = new[] { new TempoSection(0.715530, 0.571279) },
            Tonic = 33,
            Progression = new[] { Min(0), Maj(8), Maj(3), Maj(10) },
            Bass = BassPattern.Octaves,
            Lead = LeadVoice.Saw,
            Arpeggio = new[] { 0, 2, 1, 2, 3, 2, 1, 2 },
            PadCutoff = 1400,
        },
        // 107 BPM, D minor: a half-time ballad that opens up in its choruses.
        new()
        {
            FieldName = "arrMonody",
            Tempo = new[] { new TempoSection(5.045347, 0.560631) },
            Tonic = 38,
            Progression = new[] { Min(0), Min(5), Maj(10), Maj(7) },
            Bass = BassPattern.HalfNotes,
            Lead = LeadVoice.Bell,
            Arpeggio = new[] { 3, 2, 1, 2, 4, 2, 1, 0 },
            KickDecay = 0.28,
            PadCutoff = 1100,
            EchoFeedback = 0.42,
        },
        // 148 BPM, E minor: stabs in threes, a held breath, then a slightly looser second half.
        new()
        {
            FieldName = "arrNonono",
            Tempo = new[] { new TempoSection(0.312915, 0.405108), new TempoSection(54.6042, 0.406050) },
            Tonic = 40,
            Progression = new[] { Min(0), Min(0), Maj(8), Maj(10) },
            Bass = BassPattern.Eighths,
            Lead = LeadVoice.Square,
            Arpeggio = new[] { 3, 3, 2, 1, 0, 1 },
            KickHigh = 170,
            KickDecay = 0.16,
            PadCutoff = 1900,
            HatsPerBeat = 2,
        },
        // 110 BPM, F sharp minor: calls that leave room for the answer.
        new()
        {
            FieldName = "arrTheCalling",
            Tempo = new[] { new TempoSection(0.735482, 0.545152) },
            Tonic = 42,
            Progression = new[] { Min7(0), Maj(10), Maj(8), Maj(10) },
            Bass = BassPattern.Offbeat,
            Lead = LeadVoice.Saw,
            Arpeggio = new[] { 0, 1, 2, 4, 2, 1 },
            PadCutoff = 1300,
        },
        // 112 BPM, G major: a bouncing pop groove, I-V-vi-IV.
        new()
        {
            FieldName = "arrStickTogether",
            Tempo = new[] { new TempoSection(2.142776, 0.535720) },
            Tonic = 43,
            Progression = new[] { Maj(0), Maj(7), Min(9), Maj(5) },
            Bass = BassPattern.Octaves,
            Lead = LeadVoice.Pluck,
            Arpeggio = new[] { 0, 1, 2, 3, 2, 1, 2, 4 },
            PadCutoff = 2200,
            HatsPerBeat = 4,
        },
        // 165 BPM, C minor: relentless, i-VII-VI-V.
        new()
        {
            FieldName = "arrPandemonium",
            Tempo = new[] { new TempoSection(0.369998, 0.363635) },
            Tonic = 36,
            Progression = new[] { Min(0), Maj(10), Maj(8), Maj(7) },
            Bass = BassPattern.Eighths,
            Lead = LeadVoice.Saw,
            Arpeggio = new[] { 0, 2, 3, 2 },
            KickHigh = 180,
            KickDecay = 0.14,
            PadCutoff = 2400,
            HatsPerBeat = 4,
            EchoBeats = 0.5,
            EchoFeedback = 0.22,
        },
        // 126 BPM, F minor: a warm house groove with the bass on the off-beat.
        new()
        {
            FieldName = "arrKobeSteak",
            Tempo = new[] { new TempoSection(0.060190, 0.476193) },
            Tonic = 41,
            Progression = new[] { Min7(0), Min7(0), Maj7(8), Sus2(10) },
            Bass = BassPattern.Offbeat,
            Lead = LeadVoice.Pluck,
            Arpeggio = new[] { 2, 1, 2, 3 },
            KickHigh = 140,
            KickLow = 46,
            PadCutoff = 1700,
        },
        // 172 BPM (86 felt in half time), E flat major: dreamy and syncopated, I-vi-IV-V.
        new()
        {
            FieldName = "arrIamFallingForYou",
            Tempo = new[] { new TempoSection(0.169952, 0.348836) },
            Tonic = 39,
            Progression = new[] { Maj7(0), Min(9), Maj(5), Maj(7) },
            Bass = BassPattern.HalfNotes,
            Lead = LeadVoice.Bell,
            Arpeggio = new[] { 0, 2, 4, 3, 2, 1 },
            KickDecay = 0.2,
            PadCutoff = 1500,
            EchoBeats = 1.5,
            EchoFeedback = 0.35,
        },
    };
}
