namespace Beatway.Analysis;

/// <summary>The beat analyser's version: part of the key of every beat list kept between runs, so beats
/// found by an older analyser are worked out again. Raise it whenever the beats it finds can change.</summary>
public static class AnalyserVersion
{
    public const string Current = "beatway-beats-1";
}
