namespace Beatway.Game;

/// <summary>Where one of the player's own tracks stands: found and waiting for its music to be worked
/// out, ready to ride, or not playable (with a short reason for its row).</summary>
public enum TrackState { Pending, Ready, Failed }

/// <summary>
/// One music file of the player's, as the library knows it. <see cref="Hash"/> is the track's identity:
/// a digest of the file's content, so the same music renamed or moved to another folder is the same track
/// (its beats, best score, stars and like stay with it). Title and artist start from the file name until
/// the file's tags are read.
/// </summary>
/// <param name="Path">Full path of the file.</param>
/// <param name="Size">Bytes in the file when it was hashed.</param>
/// <param name="ModifiedUtc">The file's last write time when it was hashed.</param>
public sealed record TrackEntry(string Path, long Size, DateTime ModifiedUtc)
{
    /// <summary>Lower-case hex of the content digest; null when the file could not be read.</summary>
    public string? Hash { get; init; }

    public string Title { get; init; } = TitleFromFileName(Path);
    public string Artist { get; init; } = "";
    public TrackState State { get; init; }

    /// <summary>Why the track cannot be played, in a few words for its row ("cannot be read"); null
    /// unless <see cref="State"/> is <see cref="TrackState.Failed"/>.</summary>
    public string? Reason { get; init; }

    /// <summary>A title for a file with no tags: its name without the extension, underscores as spaces.</summary>
    public static string TitleFromFileName(string path)
    {
        string name = System.IO.Path.GetFileNameWithoutExtension(path).Replace('_', ' ').Trim();
        return name.Length > 0 ? name : System.IO.Path.GetFileName(path);
    }

    public static TrackEntry Failed(string path, long size, DateTime modifiedUtc, string reason) =>
        new(path, size, modifiedUtc) { State = TrackState.Failed, Reason = reason };
}
