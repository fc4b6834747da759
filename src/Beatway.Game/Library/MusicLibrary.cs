namespace Beatway.Game;

/// <summary>
/// The player's own tracks and the folders they come from, as the game's screens read them. Owned by the
/// frame thread: the desktop's scanner finds and hashes files on a background thread and hands each one
/// over here between frames, so reading this never waits on a disk. A track is one piece of content: the
/// same file found under a second path (a copy in another folder) stays one track, under the path it was
/// first found at.
/// </summary>
public sealed class MusicLibrary
{
    /// <summary>The file types the library takes, lower case with the dot.</summary>
    public static readonly IReadOnlyList<string> Extensions = [".wav", ".ogg", ".mp3", ".flac"];

    private readonly List<TrackEntry> tracks = [];
    private readonly Dictionary<string, int> byPath = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> byHash = new(StringComparer.Ordinal);
    private readonly List<string> folders = [];

    /// <summary>Tracks in the order they were found.</summary>
    public IReadOnlyList<TrackEntry> Tracks => tracks;

    /// <summary>The folders the tracks are looked for in, as the player gave them.</summary>
    public IReadOnlyList<string> Folders => folders;

    /// <summary>Counts every change of the tracks or folders: a list compares it with the value it drew
    /// its rows from and rebuilds them only when it moved.</summary>
    public int Version { get; private set; }

    /// <summary>True while files are still being looked for or hashed.</summary>
    public bool Scanning { get; set; }

    public static bool IsMusicFile(string path)
    {
        var ext = Path.GetExtension(path.AsSpan());
        foreach (var e in Extensions)
            if (ext.Equals(e, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    public TrackEntry? FindByPath(string path) => byPath.TryGetValue(path, out int i) ? tracks[i] : null;

    public TrackEntry? FindByHash(string hash) => byHash.TryGetValue(hash, out int i) ? tracks[i] : null;

    /// <summary>
    /// Takes a track found on disk. A file seen before with the same content keeps what the library
    /// already knows of it (its tags, its state); a file whose content changed starts over with the new
    /// entry; content already in the library under another path is not added twice. Returns true when
    /// the library changed.
    /// </summary>
    public bool Put(TrackEntry entry)
    {
        if (byPath.TryGetValue(entry.Path, out int at))
        {
            var old = tracks[at];
            if (old.Hash == entry.Hash && (entry.Hash != null || old == entry)) return false;
            if (entry.Hash != null && byHash.TryGetValue(entry.Hash, out int other) && other != at)
            {
                // This path now holds music the library has under another path: one track, not two.
                RemoveAt(at);
                return true;
            }
            if (old.Hash != null) byHash.Remove(old.Hash);
            tracks[at] = entry;
            if (entry.Hash != null) byHash[entry.Hash] = at;
            Version++;
            return true;
        }
        if (entry.Hash != null && byHash.ContainsKey(entry.Hash)) return false;
        byPath[entry.Path] = tracks.Count;
        if (entry.Hash != null) byHash[entry.Hash] = tracks.Count;
        tracks.Add(entry);
        Version++;
        return true;
    }

    /// <summary>Replaces what is known of a track already in the library (its tags once read, its state
    /// once analysed), found by its path. Returns false when the library has no track there.</summary>
    public bool Update(string path, Func<TrackEntry, TrackEntry> change)
    {
        if (!byPath.TryGetValue(path, out int at)) return false;
        var updated = change(tracks[at]);
        if (updated.Path != path || updated.Hash != tracks[at].Hash)
            throw new ArgumentException("an update keeps the track's path and hash", nameof(change));
        if (updated == tracks[at]) return false;
        tracks[at] = updated;
        Version++;
        return true;
    }

    /// <summary>Adds a folder to the list of those in use; false when it is already there.</summary>
    public bool AddFolder(string folder)
    {
        if (folders.Contains(folder, StringComparer.Ordinal)) return false;
        folders.Add(folder);
        Version++;
        return true;
    }

    /// <summary>Takes a folder out of the list, with the tracks in it that no folder still listed holds
    /// (tracks elsewhere, such as a file given on its own, stay); false when it was not listed.</summary>
    public bool RemoveFolder(string folder)
    {
        if (!folders.Remove(folder)) return false;
        tracks.RemoveAll(t => IsUnder(t.Path, folder) && !InFolder(t.Path));
        Reindex();
        return true;
    }

    /// <summary>Whether a path lies in one of the listed folders or their subfolders.</summary>
    public bool InFolder(string path)
    {
        foreach (var f in folders)
            if (IsUnder(path, f)) return true;
        return false;
    }

    /// <summary>Whether <paramref name="path"/> lies inside <paramref name="folder"/>, at any depth.</summary>
    public static bool IsUnder(string path, string folder) =>
        path.Length > folder.Length && path.StartsWith(folder, StringComparison.Ordinal)
        && (path[folder.Length] == '/' || path[folder.Length] == System.IO.Path.DirectorySeparatorChar);

    private void RemoveAt(int at)
    {
        tracks.RemoveAt(at);
        Reindex();
    }

    private void Reindex()
    {
        byPath.Clear();
        byHash.Clear();
        for (int i = 0; i < tracks.Count; i++)
        {
            byPath[tracks[i].Path] = i;
            if (tracks[i].Hash is string h) byHash[h] = i;
        }
        Version++;
    }
}
