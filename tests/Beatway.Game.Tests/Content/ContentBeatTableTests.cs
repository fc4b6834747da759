/*
 * Checks the beat tables of the eight songs against known figures: length, first and last times,
 * smallest and largest gaps, and how closely the beats keep to the song's tempo. The Rows list
 * feeds both table-driven tests, and its song number also indexes the field names and the song
 * styles, so the three must keep the same order. Times are in seconds. The remaining tests cover
 * what loading returns for repeated calls, unknown names and song numbers out of range.
 */
using System.Globalization;
using Beatway.Game;

namespace Beatway.Game.Tests;

public class ContentBeatTableTests
{
    // Beat times are read to six significant digits, gaps (float32 differences of neighbours) to four decimals.
    private static double Time(float v) => double.Parse(v.ToString("G6", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
    private static double Gap(float v) => double.Parse(v.ToString("F4", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
    /// <summary>
    /// Turns an expected figure into a double in the same way as the rounded table values, so the
    /// two can be compared exactly with no tolerance.
    /// </summary>
    private static double N(string figure) => double.Parse(figure, CultureInfo.InvariantCulture);

    /// <summary>
    /// The figures stay as text to keep the digits they were given with. MinFrom and MaxFrom are
    /// null where the place of the extreme gap is not checked; From and To are given together or
    /// not at all. Under04 counts the gaps strictly below 0.4.
    /// </summary>
    public sealed record Row(
        int Song, string Field, int Entries, string[] FirstFour, string Last,
        string MinGap, string? MinFrom, string? MinTo, string MaxGap, string? MaxFrom, string? MaxTo, int Under04)
    {
        /// <summary>
        /// Makes the test output name a case by its table instead of printing the whole record.
        /// </summary>
        public override string ToString() => Field;
    }

    /// <summary>
    /// The figures of a row support each other: for arrConcord the smallest gap, 0.125, is 73.6958
    /// − 73.5708.
    /// </summary>
    public static TheoryData<Row> Rows => new()
    {
        new(0, "arrConcord", 149, new[] { "0.715625", "1.28646", "1.85729", "2.42917" }, "75.125", "0.125", "73.5708", "73.6958", "1.1438", "8.71354", "9.85729", 37),
        new(1, "arrMonody", 165, new[] { "5.03646", "6.16667", "7.2875", "8.40938" }, "119.414", "0.2792", "83.5344", "83.8136", "1.1302", "5.03646", "6.16667", 4),
        new(2, "arrNonono", 132, new[] { "0.3125", "0.71875", "1.125", "1.52604" }, "75.7188", "0.4010", null, null, "2.4375", "52.1667", "54.6042", 0),
        new(3, "arrTheCalling", 171, new[] { "0.735417", "1.28021", "1.82604", "2.37083" }, "103.224", "0.5427", null, null, "2.1802", "23.6323", "25.8125", 0),
        new(4, "arrStickTogether", 161, new[] { "2.14271", "2.67917", "3.21354", "3.75" }, "70.1792", "0.2667", null, null, "0.5365", null, null, 66),
        new(5, "arrPandemonium", 278, new[] { "0.369792", "0.733333", "1.09687", "1.46146" }, "105.824", "0.3625", null, null, "0.7281", "24.7333", "25.4615", 264),
        new(6, "arrKobeSteak", 204, new[] { "0.0604167", "0.536458", "1.0125", "1.48854" }, "99.1083", "0.4750", null, null, "0.9531", null, null, 0),
        new(7, "arrIamFallingForYou", 140, new[] { "0.169792", "0.51875", "0.867708", "1.21667" }, "78.3094", "0.3479", null, null, "1.5698", "42.0302", "43.6", 44),
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void EachTableShowsTheFiguresOfItsSong(Row row)
    {
        // Ties the song number to the field name first, so a reordered catalogue fails here and
        // not as a puzzling mismatch of figures.
        Assert.Equal(row.Field, BeatTableData.FieldNames[row.Song]);
        var table = BeatTableData.Load(row.Field);

        Assert.Equal(row.Entries, table.Length);
        Assert.Equal(row.FirstFour.Select(N), table.Take(4).Select(Time));
        Assert.Equal(N(row.Last), Time(table[^1]));

        var gaps = new float[table.Length - 1];
        for (int i = 0; i < gaps.Length; i++) gaps[i] = table[i + 1] - table[i];
        // Equal neighbours fail too, as their gap is 0.
        Assert.All(gaps, g => Assert.True(g > 0, "strictly ascending"));
        Assert.Equal(row.Under04, gaps.Count(g => g < 0.4f));

        AssertExtreme(table, gaps, gaps.Min(), row.MinGap, row.MinFrom, row.MinTo);
        AssertExtreme(table, gaps, gaps.Max(), row.MaxGap, row.MaxFrom, row.MaxTo);
    }

    // The extreme gap reads as its figure; where the figures name the two times around it, it lies there and
    // nowhere else, so every other gap sits strictly between the smallest and the largest.
    private static void AssertExtreme(float[] table, float[] gaps, float extreme, string figure, string? from, string? to)
    {
        Assert.Equal(N(figure), Gap(extreme));
        // Without named times only the size of the gap is checked, since several gaps may share
        // it.
        if (from == null) return;
        // Exact float comparison is right here because the extreme was picked from this same
        // array, not computed again.
        var at = Enumerable.Range(0, gaps.Length).Where(i => gaps[i] == extreme).ToArray();
        var i = Assert.Single(at);
        Assert.Equal(N(from), Time(table[i]));
        // Gap i lies between entries i and i + 1.
        Assert.Equal(N(to!), Time(table[i + 1]));
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void BeatsSitOnTheSongsSixteenthGrid(Row row)
    {
        // Music, not noise: all but at most one grace note fall within 10 ms of a sixteenth of the song's tempo.
        var style = SongStyles.All[row.Song];
        var table = BeatTableData.Load(row.Field);
        int offGrid = 0;
        foreach (float t in table)
        {
            // The tempo may change within a song, so each beat is measured from the start of its
            // own section.
            var section = style.SectionAt(t);
            double sixteenths = (t - section.Start) / (section.Period / 4);
            // The distance to the nearest grid line, back in seconds. With a period of 0.5 a
            // sixteenth is 0.125, so a beat 0.38 after the section's start is at 3.04 sixteenths
            // and 0.005 off, which counts as on the grid.
            double off = Math.Abs(sixteenths - Math.Round(sixteenths)) * section.Period / 4;
            if (off > 0.010) offGrid++;
        }
        Assert.InRange(offGrid, 0, 1);
    }

    /// <summary>
    /// Overwrites an entry in the first array and loads again: the second must still hold the real
    /// time, so a caller may change its copy without spoiling the table for others.
    /// </summary>
    [Fact]
    public void LoadGivesANewArrayEachCall()
    {
        var first = BeatTableData.Load("arrTheCalling");
        first[0] = -1;
        var second = BeatTableData.Load("arrTheCalling");
        Assert.NotSame(first, second);
        Assert.Equal(0.735417, Time(second[0]));
    }

    /// <summary>
    /// A name without a table gives an empty array, neither null nor an exception.
    /// </summary>
    [Theory]
    [InlineData("arrUnknown")]
    [InlineData("")]
    public void AnUnknownTableIsEmpty(string field) => Assert.Empty(BeatTableData.Load(field));

    /// <summary>
    /// The valid songs are 0 to 7, so these are the nearest numbers on either side.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(8)]
    public void ASongOutsideTheCatalogueHasNoBeats(int song) => Assert.Empty(BeatTableData.LoadSong(song));
}
