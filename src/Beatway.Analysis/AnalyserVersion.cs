using System.Globalization;

namespace Beatway.Analysis;

/// <summary>The beat analyser's version as the key of every beat list kept between runs, so beats found by
/// an older analyser are worked out again. It follows <see cref="BeatAnalyser.Version"/>.</summary>
public static class AnalyserVersion
{
    public static readonly string Current = "beatway-beats-" + BeatAnalyser.Version.ToString(CultureInfo.InvariantCulture);
}
