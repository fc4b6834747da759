namespace Beatway.Analysis.Decoding;

/// <summary>The short reasons a music file cannot be played, as the player reads them on the file's row.</summary>
public static class DecodeReasons
{
    public const string NotAudio = "not an audio file";
    public const string Empty = "empty file";
    public const string CutShort = "file is cut short";
    public const string Damaged = "file is damaged";
    public const string Unsupported = "unsupported format";
    public const string TooLong = "longer than two hours";
    public const string TooLarge = "file is too large";
    public const string NoSound = "no sound in the file";
    public const string Missing = "file not found";
    public const string NotAFile = "not a regular file";
    public const string Unreadable = "file cannot be read";
    public const string Cancelled = "cancelled";
}

/// <summary>Thrown inside a decoder to give up on a file with a player-facing reason; the decoder's entry
/// point turns it into a failed result, so it never reaches the game.</summary>
public sealed class DecodeFailure(string reason, string? detail = null)
    : Exception(detail == null ? reason : $"{reason} ({detail})")
{
    public string Reason { get; } = reason;

    /// <summary>What exactly was wrong, for the log line (the reason stays short for the row).</summary>
    public string? Detail { get; } = detail;
}

/// <summary>How much audio a decoder accepts: a plausible bound, so a huge or lying file is refused before
/// it is decoded instead of exhausting memory.</summary>
public static class DecodeLimits
{
    public const double MaxSeconds = 2 * 60 * 60;

    /// <summary>Interleaved output samples at most: two hours of stereo at 48 kHz (1.4 GB of 16-bit PCM).</summary>
    public const long MaxSamples = (long)(MaxSeconds * 48000 * 2);

    /// <summary>Frames in the first <paramref name="seconds"/> at <paramref name="sampleRate"/>:
    /// long.MaxValue (all of them) from the longest music decoded on.</summary>
    public static long Frames(double seconds, int sampleRate) =>
        seconds >= MaxSeconds || sampleRate <= 0 ? long.MaxValue : (long)Math.Ceiling(Math.Max(0, seconds) * sampleRate);

    public static void Check(long frames, int sampleRate, int channels)
    {
        if (sampleRate <= 0 || channels <= 0) throw new DecodeFailure(DecodeReasons.Damaged, "no sample rate or channels");
        if (frames > MaxSeconds * sampleRate) throw new DecodeFailure(DecodeReasons.TooLong);
        if (frames * Math.Min(channels, 2) > MaxSamples) throw new DecodeFailure(DecodeReasons.TooLarge);
    }
}
