using Beatway.Game;

namespace Beatway.Tools.BeatTables;

/// <summary>A fixed beat time the table must hold, at a position of the song's grid (tempo section and beat,
/// in quarter-beat steps). A grace note sits off the grid, between two grid hits, and is added rather than
/// moved.</summary>
public sealed record Pin(int Section, double Beat, string Value, bool Grace = false);

/// <summary>Two pinned times whose float32 gap must read as <paramref name="Gap"/>.</summary>
public sealed record GapPair(string From, string To, string Gap);

/// <summary>A hit played a hair early or late, so that the gap from the hit before reads as <paramref name="Gap"/>.</summary>
public sealed record Nudge(int Section, double Beat, string Gap);

/// <summary>One table written as music: bar patterns on the song's tempo grid, the times it must hold exactly,
/// and the counts its gaps must show.</summary>
public sealed class TableDesign
{
    public required string FieldName { get; init; }

    /// <summary>Bar patterns by letter: one character per sixteenth ('x' a hit, '.' none), at most sixteen.</summary>
    public required Dictionary<char, string> Bars { get; init; }

    /// <summary>One form per tempo section of the song: bar letters, "L*n" repeats a bar, '|' marks phrases.</summary>
    public required string[] Forms { get; init; }

    public required Pin[] Pins { get; init; }
    public GapPair[] Pairs { get; init; } = Array.Empty<GapPair>();
    public Nudge[] Nudges { get; init; } = Array.Empty<Nudge>();

    public required int Entries { get; init; }
    public required int GapsUnder04 { get; init; }
    public required string MinGap { get; init; }
    public required string MaxGap { get; init; }

    /// <summary>The time that opens the smallest (largest) gap, where that gap must be the only one of its size.</summary>
    public string? MinFrom { get; init; }
    public string? MaxFrom { get; init; }
}

/// <summary>Turns a design into its float32 table and checks it.</summary>
public static class TableBuilder
{
    // A pinned time may sit this far from its grid position (seconds): a touch of feel, never a different beat.
    private const double PinTolerance = 0.012;

    private sealed class Entry
    {
        public int Section;
        public double Beat;
        public double Time;
        public float Value;
        public Pin? Pin;
    }

    public static float[] Build(TableDesign design, TempoSection[] tempo)
    {
        if (design.Forms.Length != tempo.Length)
            throw new InvalidOperationException($"{design.FieldName}: {design.Forms.Length} forms for {tempo.Length} tempo sections");

        var entries = new List<Entry>();
        for (int s = 0; s < design.Forms.Length; s++)
        {
            int bar = 0;
            foreach (char letter in ExpandForm(design.Forms[s]))
            {
                if (!design.Bars.TryGetValue(letter, out var pattern))
                    throw new InvalidOperationException($"{design.FieldName}: no bar '{letter}'");
                if (pattern.Length > 16 || pattern.Any(c => c != 'x' && c != '.'))
                    throw new InvalidOperationException($"{design.FieldName}: bad bar '{letter}' = \"{pattern}\"");
                for (int step = 0; step < pattern.Length; step++)
                {
                    if (pattern[step] != 'x') continue;
                    double beat = bar * 4 + step * 0.25;
                    entries.Add(new Entry { Section = s, Beat = beat, Time = tempo[s].BeatTime(beat) });
                }
                bar++;
            }
        }
        foreach (var e in entries) e.Value = (float)e.Time;

        foreach (var pin in design.Pins) Place(design, entries, pin);
        ResolvePins(design, entries);

        entries.Sort((a, b) => a.Value.CompareTo(b.Value));
        foreach (var nudge in design.Nudges) ApplyNudge(design, entries, nudge);

        var table = entries.Select(e => e.Value).ToArray();
        Check(design, table);
        return table;
    }

    /// <summary>How far (seconds) the pinned times sit from their grid beats at most, for the report.</summary>
    public static double WorstPinOffset(TableDesign design, TempoSection[] tempo) =>
        design.Pins.Where(p => !p.Grace)
            .Max(p => Math.Abs(Figures.Number(p.Value) - tempo[p.Section].BeatTime(p.Beat)));

    private static IEnumerable<char> ExpandForm(string form)
    {
        foreach (var token in form.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (token == "|") continue;
            int star = token.IndexOf('*');
            int times = star < 0 ? 1 : int.Parse(token[(star + 1)..]);
            for (int i = 0; i < times; i++) yield return token[0];
        }
    }

    private static void Place(TableDesign design, List<Entry> entries, Pin pin)
    {
        double value = Figures.Number(pin.Value);
        var onGrid = entries.FirstOrDefault(e => e.Section == pin.Section && Math.Abs(e.Beat - pin.Beat) < 1e-9);
        if (pin.Grace)
        {
            if (onGrid != null) throw new InvalidOperationException($"{design.FieldName}: grace {pin.Value} lands on a hit");
            entries.Add(new Entry { Section = pin.Section, Beat = pin.Beat, Time = value, Value = (float)value, Pin = pin });
            return;
        }
        if (onGrid == null)
            throw new InvalidOperationException($"{design.FieldName}: no hit at beat {pin.Beat} for {pin.Value}");
        if (Math.Abs(onGrid.Time - value) > PinTolerance)
            throw new InvalidOperationException(
                $"{design.FieldName}: {pin.Value} is {(value - onGrid.Time) * 1000:F1} ms off its grid beat {pin.Beat}");
        onGrid.Pin = pin;
        onGrid.Value = (float)value;
    }

    /// <summary>Each pinned time becomes the float32 nearest its figure, except where a pair's gap asks for a
    /// neighbour within the same printed figure.</summary>
    private static void ResolvePins(TableDesign design, List<Entry> entries)
    {
        Entry Pinned(string figure) =>
            entries.SingleOrDefault(e => e.Pin?.Value == figure)
            ?? throw new InvalidOperationException($"{design.FieldName}: pair names unpinned {figure}");

        foreach (var e in entries.Where(e => e.Pin != null)) e.Value = Figures.Candidates(e.Pin!.Value)[0];

        foreach (var pair in design.Pairs)
        {
            var from = Pinned(pair.From);
            var to = Pinned(pair.To);
            double wantFrom = Figures.Number(pair.From), wantTo = Figures.Number(pair.To);
            var best = (from: float.NaN, to: float.NaN, cost: double.MaxValue);
            foreach (var a in Figures.Candidates(pair.From))
            {
                foreach (var b in Figures.Candidates(pair.To))
                {
                    if (!Figures.GapMatches(b - a, pair.Gap)) continue;
                    double cost = Math.Abs(a - wantFrom) + Math.Abs(b - wantTo);
                    if (cost < best.cost) best = (a, b, cost);
                }
            }
            if (float.IsNaN(best.from))
                throw new InvalidOperationException($"{design.FieldName}: no float32 pair {pair.From}, {pair.To} with gap {pair.Gap}");
            from.Value = best.from;
            to.Value = best.to;
        }
    }

    private static void ApplyNudge(TableDesign design, List<Entry> entries, Nudge nudge)
    {
        int i = entries.FindIndex(e => e.Section == nudge.Section && Math.Abs(e.Beat - nudge.Beat) < 1e-9);
        if (i <= 0) throw new InvalidOperationException($"{design.FieldName}: no hit to nudge at beat {nudge.Beat}");
        if (entries[i].Pin != null) throw new InvalidOperationException($"{design.FieldName}: beat {nudge.Beat} is pinned");
        float previous = entries[i - 1].Value;
        float gap = (float)Figures.Number(nudge.Gap);
        float value = previous + gap;
        for (int step = 0; step < 64 && !Figures.GapMatches(value - previous, nudge.Gap); step++)
        {
            value = value - previous < gap ? MathF.BitIncrement(value) : MathF.BitDecrement(value);
        }
        if (!Figures.GapMatches(value - previous, nudge.Gap))
            throw new InvalidOperationException($"{design.FieldName}: cannot nudge beat {nudge.Beat} to a gap of {nudge.Gap}");
        entries[i].Value = value;
    }

    private static void Check(TableDesign design, float[] table)
    {
        var problems = new List<string>();
        if (table.Length != design.Entries) problems.Add($"{table.Length} entries, want {design.Entries}");

        var gaps = new float[table.Length - 1];
        for (int i = 0; i < gaps.Length; i++)
        {
            gaps[i] = table[i + 1] - table[i];
            if (!(gaps[i] > 0)) problems.Add($"not ascending at {i}: {table[i]} then {table[i + 1]}");
        }

        foreach (var pin in design.Pins)
        {
            if (!table.Any(v => Figures.TimeMatches(v, pin.Value))) problems.Add($"pin {pin.Value} lost");
        }

        int under = gaps.Count(g => g < 0.4f);
        if (under != design.GapsUnder04) problems.Add($"{under} gaps under 0.4 s, want {design.GapsUnder04}");

        float min = gaps.Min();
        float max = gaps.Max();
        if (!Figures.GapMatches(min, design.MinGap)) problems.Add($"smallest gap {Figures.Gap(min)}, want {design.MinGap}");
        if (!Figures.GapMatches(max, design.MaxGap)) problems.Add($"largest gap {Figures.Gap(max)}, want {design.MaxGap}");
        CheckExtreme(problems, table, gaps, min, design.MinFrom, "smallest");
        CheckExtreme(problems, table, gaps, max, design.MaxFrom, "largest");

        if (problems.Count > 0)
            throw new InvalidOperationException($"{design.FieldName}:\n  " + string.Join("\n  ", problems));
    }

    private static void CheckExtreme(List<string> problems, float[] table, float[] gaps, float extreme, string? from, string which)
    {
        if (from == null) return;
        var at = Enumerable.Range(0, gaps.Length).Where(i => gaps[i] == extreme).ToList();
        if (at.Count != 1 || !Figures.TimeMatches(table[at[0]], from))
            problems.Add($"{which} gap should open at {from} only, found at " + string.Join(", ", at.Select(i => Figures.Time(table[i]))));
    }
}
