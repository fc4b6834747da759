using System.Globalization;

namespace Beatway.Tools.BeatTables;

/// <summary>How a table's figures are read: beat times to six significant digits, gaps (float32 differences
/// of neighbouring times) to four decimal places. The game's content tests read them the same way.</summary>
public static class Figures
{
    public static string Time(float value) => value.ToString("G6", CultureInfo.InvariantCulture);

    public static string Gap(float value) => value.ToString("F4", CultureInfo.InvariantCulture);

    public static bool TimeMatches(float value, string figure) => Same(Time(value), figure);

    public static bool GapMatches(float value, string figure) => Same(Gap(value), figure);

    public static double Number(string figure) => double.Parse(figure, CultureInfo.InvariantCulture);

    private static bool Same(string printed, string figure) => Number(printed) == Number(figure);

    /// <summary>Every float32 that prints as <paramref name="figure"/> to six significant digits, nearest first.</summary>
    public static List<float> Candidates(string figure)
    {
        double target = Number(figure);
        var found = new List<float>();
        float centre = (float)target;
        for (float f = centre; TimeMatches(f, figure); f = MathF.BitDecrement(f)) found.Add(f);
        for (float f = MathF.BitIncrement(centre); TimeMatches(f, figure); f = MathF.BitIncrement(f)) found.Add(f);
        found.Sort((a, b) => Math.Abs(a - target).CompareTo(Math.Abs(b - target)));
        return found;
    }
}
