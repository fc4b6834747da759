namespace Beatway.Tools.BeatTables;

/// <summary>The eight songs' beat tables as music. Each bar is sixteen sixteenths; the pins are the times the
/// game's rhythm content is known by (its opening, its last hit, the gaps that stand out), and every other
/// hit falls on the song's tempo grid.</summary>
public static class Designs
{
    private const string Four = "x...x...x...x...";
    private const string RestOnFour = "x...x...x.......";
    private const string Downbeat = "x";

    private static Pin[] Opening(params string[] firstFour) =>
        firstFour.Select((v, i) => new Pin(0, i, v)).ToArray();

    public static readonly TableDesign[] All =
    {
        // 105 BPM. Four-on-the-floor verses with a breath at the end of the first phrase, choruses that
        // double beats 2 and 4, and a syncopated tag: a flam into the sixteenth before beat 4, three
        // off-beat stabs, done.
        new()
        {
            FieldName = "arrConcord",
            Bars = new()
            {
                ['A'] = Four,
                ['R'] = RestOnFour,
                ['B'] = "x...x...x...x..x",
                ['D'] = "x...x.x.x...x.x.",
                ['H'] = "x...x...x...x.x.",
                ['F'] = "..x...x..x",
            },
            Forms = new[] { "A A A R | A A A B | D D D D | A A A R | A A A A | D D D D | A A A H | A A A B | F" },
            Pins = Opening("0.715625", "1.28646", "1.85729", "2.42917")
                .Append(new Pin(0, 14, "8.71354"))
                .Append(new Pin(0, 16, "9.85729"))
                .Append(new Pin(0, 127.5, "73.5708", Grace: true))
                .Append(new Pin(0, 127.75, "73.6958"))
                .Append(new Pin(0, 130.25, "75.125"))
                .ToArray(),
            Pairs = new[] { new GapPair("73.5708", "73.6958", "0.125"), new GapPair("8.71354", "9.85729", "1.1438") },
            Entries = 149,
            GapsUnder04 = 37,
            MinGap = "0.125",
            MinFrom = "73.5708",
            MaxGap = "1.1438",
            MaxFrom = "8.71354",
        },
        // 107 BPM. Half-time verses (beats 1 and 3), full choruses, two eighth-note fills; the first hit
        // leans in a little early.
        new()
        {
            FieldName = "arrMonody",
            Bars = new()
            {
                ['H'] = "x.......x.......",
                ['F'] = Four,
                ['W'] = "x.x.x...x...x...",
                ['G'] = "x...x...x...x.x.",
                ['Z'] = Downbeat,
            },
            Forms = new[] { "H*4 | H*4 | F*7 G | H*6 | F*8 | H*4 | F W F*6 | F*6 | H*3 | Z" },
            Pins = new[]
            {
                new Pin(0, 0, "5.03646"), new Pin(0, 2, "6.16667"), new Pin(0, 4, "7.2875"), new Pin(0, 6, "8.40938"),
                new Pin(0, 140, "83.5344"), new Pin(0, 140.5, "83.8136"), new Pin(0, 204, "119.414"),
            },
            Pairs = new[] { new GapPair("5.03646", "6.16667", "1.1302"), new GapPair("83.5344", "83.8136", "0.2792") },
            Entries = 165,
            GapsUnder04 = 4,
            MinGap = "0.2792",
            MinFrom = "83.5344",
            MaxGap = "1.1302",
            MaxFrom = "5.03646",
        },
        // 148 BPM. "No, no, no": three stabs and a rest, some pushed half a beat, a few bars that hold back;
        // after 32 bars one last stab, a six-beat break, and the second half comes in a touch slower.
        new()
        {
            FieldName = "arrNonono",
            Bars = new()
            {
                ['F'] = Four,
                ['N'] = RestOnFour,
                ['M'] = "x.....x...x.....",
                ['T'] = "x...x...........",
                ['Z'] = Downbeat,
            },
            Forms = new[]
            {
                "F N M T | N M N T | N M N M | N M N T | N M N M | N M N T | N M N M | N M N M | Z",
                "N M N T | N M N M | N M N T | N | Z",
            },
            Pins = Opening("0.3125", "0.71875", "1.125", "1.52604")
                .Append(new Pin(0, 128, "52.1667"))
                .Append(new Pin(1, 0, "54.6042"))
                .Append(new Pin(1, 52, "75.7188"))
                .ToArray(),
            Pairs = new[] { new GapPair("1.125", "1.52604", "0.4010"), new GapPair("52.1667", "54.6042", "2.4375") },
            Entries = 132,
            GapsUnder04 = 0,
            MinGap = "0.4010",
            MaxGap = "2.4375",
            MaxFrom = "52.1667",
        },
        // 110 BPM. Calls of three or four beats answered by a rest; one long silence of three beats early on,
        // and one pickup pushed a hair ahead.
        new()
        {
            FieldName = "arrTheCalling",
            Bars = new()
            {
                ['F'] = Four,
                ['R'] = RestOnFour,
                ['S'] = "........x...x...",
                ['Z'] = Downbeat,
            },
            Forms = new[]
            {
                "F F F R | F R F R | F F R S | F F F R | F R F R | F F F R | F R F R | F F F R | F R F R | F F F R | F F F R | F F R | Z",
            },
            Pins = Opening("0.735417", "1.28021", "1.82604", "2.37083")
                .Append(new Pin(0, 42, "23.6323"))
                .Append(new Pin(0, 46, "25.8125"))
                .Append(new Pin(0, 188, "103.224"))
                .ToArray(),
            Pairs = new[] { new GapPair("23.6323", "25.8125", "2.1802") },
            Nudges = new[] { new Nudge(0, 81, "0.5427") },
            Entries = 171,
            GapsUnder04 = 0,
            MinGap = "0.5427",
            MaxGap = "2.1802",
            MaxFrom = "23.6323",
        },
        // 112 BPM. Every beat, no rests; verses double beats 2 and 4, choruses run in eighths.
        new()
        {
            FieldName = "arrStickTogether",
            Bars = new()
            {
                ['A'] = Four,
                ['O'] = "x...x...x...x.x.",
                ['D'] = "x...x.x.x...x.x.",
                ['Q'] = "x.x.x.x.x.x.x.x.",
            },
            Forms = new[] { "A A A O | A D A D | A D A D | Q D Q D | A A A A | A D A D | D D D D | A A A A" },
            Pins = Opening("2.14271", "2.67917", "3.21354", "3.75").Append(new Pin(0, 127, "70.1792")).ToArray(),
            Pairs = new[] { new GapPair("2.14271", "2.67917", "0.5365") },
            Nudges = new[] { new Nudge(0, 48.5, "0.2667") },
            Entries = 161,
            GapsUnder04 = 66,
            MinGap = "0.2667",
            MaxGap = "0.5365",
        },
        // 165 BPM. Every beat, a rest closing most phrases, one rest on a downbeat; one hit rushed.
        new()
        {
            FieldName = "arrPandemonium",
            Bars = new()
            {
                ['A'] = Four,
                ['R'] = RestOnFour,
                ['S'] = "....x...x...x...",
                ['Z'] = "x...x...x",
            },
            Forms = new[]
            {
                "A A A R | A A A R | A A A A | A A A A | A S A A | A A A A | A A A R | A A A R | A A A R | "
                + "A A A A | A A A R | A A A R | A A A R | A A A A | A A A R | A A A R | A A A R | A A A R | Z",
            },
            Pins = Opening("0.369792", "0.733333", "1.09687", "1.46146")
                .Append(new Pin(0, 67, "24.7333"))
                .Append(new Pin(0, 69, "25.4615"))
                .Append(new Pin(0, 290, "105.824"))
                .ToArray(),
            Pairs = new[] { new GapPair("24.7333", "25.4615", "0.7281") },
            Nudges = new[] { new Nudge(0, 150, "0.3625") },
            Entries = 278,
            GapsUnder04 = 264,
            MinGap = "0.3625",
            MaxGap = "0.7281",
            MaxFrom = "24.7333",
        },
        // 126 BPM. Straight house: every beat, a rest at the end of most eight-bar phrases; the hit after the
        // first rest lays back, one later hit rushes.
        new()
        {
            FieldName = "arrKobeSteak",
            Bars = new() { ['A'] = Four, ['R'] = RestOnFour, ['Z'] = Downbeat },
            Forms = new[] { "A A A A | A A A R | A A A A | A A A R | A A A A | A A A R | A A A A | A A A R | A*4 | A A A A | A A A A | A A A R | A A A A | Z" },
            Pins = Opening("0.0604167", "0.536458", "1.0125", "1.48854").Append(new Pin(0, 208, "99.1083")).ToArray(),
            Nudges = new[] { new Nudge(0, 32, "0.9531"), new Nudge(0, 161, "0.4750") },
            Entries = 204,
            GapsUnder04 = 0,
            MinGap = "0.4750",
            MaxGap = "0.9531",
        },
        // 172 BPM, felt as 86: half-time bars, tresillo bars (3 + 3 + 2 eighths), runs of eighths, and a
        // long held note before the second chorus; one eighth rushed.
        new()
        {
            FieldName = "arrIamFallingForYou",
            Bars = new()
            {
                ['h'] = "x.......x.......",
                ['t'] = "x.....x.....x...",
                ['c'] = RestOnFour,
                ['f'] = Four,
                ['X'] = "x...............",
                ['Y'] = "..x.....x.......",
                ['Z'] = Downbeat,
            },
            Forms = new[] { "f h h h | h*4 | t*4 | c*4 | h*4 | h*4 | t*4 | c c X Y | h*4 | h*4 | t*4 | c*4 | c c f h | h*4 | Z" },
            Pins = Opening("0.169792", "0.51875", "0.867708", "1.21667")
                .Append(new Pin(0, 120, "42.0302"))
                .Append(new Pin(0, 124.5, "43.6"))
                .Append(new Pin(0, 224, "78.3094"))
                .ToArray(),
            Pairs = new[] { new GapPair("42.0302", "43.6", "1.5698") },
            Nudges = new[] { new Nudge(0, 53, "0.3479") },
            Entries = 140,
            GapsUnder04 = 44,
            MinGap = "0.3479",
            MaxGap = "1.5698",
            MaxFrom = "42.0302",
        },
    };
}
