/*
 * Checks how MusicLibrary decides which files are the same track. The hash stands for the music
 * and the path for the place it was found; Put weighs both, and returns whether the library
 * changed. After each change, lookups by hash and by path must agree with the Tracks list. The
 * paths are made up and need not exist, and each test fills a library of its own.
 */
namespace Beatway.Game.Tests;

public class MusicLibraryTests
{
    /// <summary>
    /// One fixed time for every entry, so two entries differ only in what a test sets.
    /// </summary>
    private static readonly DateTime Then = new(2026, 5, 1, 0, 0, 0, DateTimeKind.Utc);

    private static TrackEntry Track(string path, string? hash, long size = 100) => new(path, size, Then) { Hash = hash };

    [Fact]
    public void The_same_music_under_a_second_path_stays_one_track()
    {
        var library = new MusicLibrary();
        Assert.True(library.Put(Track("/m/a.mp3", "h1")));
        // The hash is already known, so Put changes nothing and the first path stays.
        Assert.False(library.Put(Track("/copies/a.mp3", "h1")));
        Assert.Equal("/m/a.mp3", Assert.Single(library.Tracks).Path);
        Assert.Equal("/m/a.mp3", library.FindByHash("h1")!.Path);
    }

    [Fact]
    public void Removing_a_folder_takes_its_tracks_but_not_those_another_listed_folder_holds_nor_a_similar_name()
    {
        var library = new MusicLibrary();
        library.AddFolder("/m");
        // Lies inside /m but is listed in its own right, which is what saves its track below.
        library.AddFolder("/m/live");
        library.AddFolder("/mix");
        foreach (var (path, hash) in new[] { ("/m/a.mp3", "h1"), ("/m/deep/b.ogg", "h2"), ("/m/live/c.flac", "h3"), ("/mix/d.wav", "h4"), ("/one.mp3", "h5") })
            library.Put(Track(path, hash));
        // Read after the setup, so a higher number later can come only from the removal.
        int version = library.Version;

        Assert.True(library.RemoveFolder("/m"));
        Assert.False(library.RemoveFolder("/m"));

        // The two tracks under /m go, the nested one included. /mix merely begins with the same
        // letters, and /one.mp3 is in no listed folder.
        Assert.Equal(["/m/live/c.flac", "/mix/d.wav", "/one.mp3"], library.Tracks.Select(t => t.Path));
        Assert.Equal(["/m/live", "/mix"], library.Folders);
        Assert.True(library.Version > version);
        Assert.Null(library.FindByHash("h1"));
        // The track moved from fourth place to second, so a lookup that kept old positions would
        // return the wrong one.
        Assert.Equal("/mix/d.wav", library.FindByHash("h4")!.Path);
    }

    [Fact]
    public void A_rescan_keeps_what_is_known_of_a_track_and_a_changed_file_starts_over()
    {
        var library = new MusicLibrary();
        library.Put(Track("/m/a.mp3", "h1"));
        library.Update("/m/a.mp3", t => t with { Title = "Night Drive", Artist = "The Lanes", State = TrackState.Ready });
        // Read after Update, so the check below shows that putting the same entry again does not
        // raise the version.
        int version = library.Version;

        // Found again, same content: the tags and the state read since stay.
        Assert.False(library.Put(Track("/m/a.mp3", "h1")));
        Assert.Equal(("Night Drive", TrackState.Ready, version), (library.Tracks[0].Title, library.Tracks[0].State, library.Version));

        // Re-encoded in place: a new track at the same path.
        Assert.True(library.Put(Track("/m/a.mp3", "h2", 90)));
        Assert.Equal(("a", TrackState.Pending), (library.Tracks[0].Title, library.Tracks[0].State));
        Assert.Null(library.FindByHash("h1"));
        Assert.NotNull(library.FindByHash("h2"));
    }

    [Fact]
    public void A_path_that_now_holds_music_known_under_another_path_is_dropped_and_the_rest_stay_findable()
    {
        var library = new MusicLibrary();
        library.Put(Track("/m/a.mp3", "h1"));
        library.Put(Track("/m/b.mp3", "h2"));
        library.Put(Track("/m/c.mp3", "h3"));
        // Music h1 already belongs to /m/a.mp3, so the row for /m/b.mp3 goes instead of becoming a
        // second h1. Put returns true because the list changed.
        Assert.True(library.Put(Track("/m/b.mp3", "h1")));

        Assert.Equal(["/m/a.mp3", "/m/c.mp3"], library.Tracks.Select(t => t.Path));
        // Dropping the middle row moves this track from third to second, and its hash must follow
        // it.
        Assert.Equal("/m/c.mp3", library.FindByHash("h3")!.Path);
        Assert.Null(library.FindByPath("/m/b.mp3"));
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_a_row_with_its_reason_until_it_can()
    {
        var library = new MusicLibrary();
        // The entry is made without a hash, so it is looked up by path.
        library.Put(TrackEntry.Failed("/m/locked.flac", 10, Then, "cannot be read"));
        Assert.Equal("cannot be read", library.FindByPath("/m/locked.flac")!.Reason);
        // A successful read replaces the failed row at the same path and clears its reason.
        Assert.True(library.Put(Track("/m/locked.flac", "h9")));
        Assert.Equal((TrackState.Pending, (string?)null), (library.Tracks[0].State, library.Tracks[0].Reason));
    }

    /// <summary>
    /// Only the last extension counts, so a.mp3.txt is refused, as is a file named mp3 with no dot.
    /// </summary>
    [Theory]
    [InlineData("/m/Song.MP3", true)]
    [InlineData("/m/a.flac", true)]
    [InlineData("/m/a.Ogg", true)]
    [InlineData("/m/a.wav", true)]
    [InlineData("/m/a.m4a", false)]
    [InlineData("/m/mp3", false)]
    [InlineData("/m/a.mp3.txt", false)]
    public void Music_files_are_known_by_their_extension_in_any_case(string path, bool music) =>
        Assert.Equal(music, MusicLibrary.IsMusicFile(path));

    /// <summary>
    /// Underscores become spaces and the extension goes, but a name that is nothing except an
    /// extension is kept whole, as the title would otherwise be empty.
    /// </summary>
    [Theory]
    [InlineData("/m/01_Night_Drive.mp3", "01 Night Drive")]
    [InlineData("/m/.mp3", ".mp3")]
    [InlineData("/m/plain.ogg", "plain")]
    public void A_title_comes_from_the_file_name_until_the_tags_are_read(string path, string title) =>
        Assert.Equal(title, new TrackEntry(path, 1, Then).Title);
}
