/*
 * Covers how settings are stored in settings.json and how the music library follows them. The
 * first class writes entries with SettingsFile and reads them back, checking that untouched
 * entries survive and that a failed write changes nothing. The second drives MusicSources through
 * the Sources fixture: a test changes the folder list or drops paths, then calls Settle, which
 * waits for the scanner, runs frames and waits for the save. Library and file may be checked only
 * after Settle, since scanning and saving go on in the background.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Beatway.Game;

namespace Beatway.Desktop.Tests;

public class SettingsFileTests
{
    /// <summary>
    /// Holds awkward input on purpose: an entry with nested values, a volume that is text instead
    /// of a number, and music.folders given twice.
    /// </summary>
    private const string Hand =
        """
        {
          "window": "720x1280",
          "colour": { "car": [1, 2, 3], "note": "kept as written" },
          "audio.music_volume": "loud",
          "music.folders": ["/old"],
          "show_fps": true,
          "music.folders": ["/older"]
        }
        """;

    [Fact]
    public void Writing_one_entry_keeps_every_other_entry_exactly_and_in_its_place()
    {
        var dir = TempDir.Make();
        var path = Path.Combine(dir, "settings.json");
        File.WriteAllText(path, Hand);

        var problem = SettingsFile.Write(path, new Dictionary<string, JsonNode?> { ["music.folders"] = new JsonArray("/a", "/b b") });

        Assert.Null(problem);
        var written = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        // The two music.folders entries become one, in the place of the first, before show_fps.
        Assert.Equal(["window", "colour", "audio.music_volume", "music.folders", "show_fps"], written.Select(p => p.Key));
        Assert.Equal("""{"car":[1,2,3],"note":"kept as written"}""", written["colour"]!.ToJsonString());
        Assert.Equal("loud", (string?)written["audio.music_volume"]);
        // The settings file is alone in its folder, so the write left no temporary file behind.
        Assert.Equal([path], Directory.GetFiles(dir));

        var problems = new List<string>();
        var settings = DesktopSettings.Load(path, problems);
        // The text in audio.music_volume does not stop the other entries from loading.
        Assert.Equal(["/a", "/b b"], settings.MusicFolders);
        Assert.Equal(new WindowSize(720, 1280), settings.Window);
        Assert.True(settings.ShowFps);
    }

    [Fact]
    public void A_missing_file_is_made_and_a_new_entry_goes_at_the_end()
    {
        var dir = TempDir.Make();
        var path = Path.Combine(dir, "settings.json");
        // Write returns null on success and a message on failure. Comparing the parsed and
        // reprinted JSON makes the file's own spacing irrelevant.
        Assert.Null(SettingsFile.Write(path, new Dictionary<string, JsonNode?> { ["music.folders"] = new JsonArray("/m") }));
        Assert.Equal("""{"music.folders":["/m"]}""", JsonNode.Parse(File.ReadAllText(path))!.ToJsonString());

        Assert.Null(SettingsFile.Write(path, new Dictionary<string, JsonNode?> { ["vsync"] = false }));
        Assert.Equal("""{"music.folders":["/m"],"vsync":false}""", JsonNode.Parse(File.ReadAllText(path))!.ToJsonString());
    }

    [Fact]
    public void A_write_cut_short_before_the_rename_leaves_the_old_settings_whole()
    {
        // As a full disk or a crash halfway would: the old file must still read as it did, with no half file beside it.
        var path = Path.Combine(TempDir.Make(), "settings.json");
        File.WriteAllText(path, Hand);
        var newer = SettingsFile.Merge(Hand, new Dictionary<string, JsonNode?> { ["show_fps"] = false });
        // Half of the new bytes are written before the exception. AtomicFile.Write must let it
        // through to the caller, leave the target alone and remove its partial file.
        Assert.Throws<IOException>(() => AtomicFile.Write(path, file =>
        {
            file.Write(newer, 0, newer.Length / 2);
            throw new IOException("No space left on device");
        }));
        Assert.Equal(Hand, File.ReadAllText(path));
        Assert.Equal([path], Directory.GetFiles(Path.GetDirectoryName(path)!));

        Assert.Null(SettingsFile.Write(path, new Dictionary<string, JsonNode?> { ["show_fps"] = false }));
        // The same change now succeeds and gives exactly the bytes Merge produced, so Write adds
        // nothing of its own.
        Assert.Equal(newer, File.ReadAllBytes(path));
    }

    /// <summary>
    /// The first text is JSON cut off in the middle; the second is valid JSON, but a list and not
    /// an object.
    /// </summary>
    [Theory]
    [InlineData("{ \"window\": ")]
    [InlineData("[\"a list\"]")]
    public void A_file_that_is_not_an_object_of_settings_is_left_as_it_is(string text)
    {
        var dir = TempDir.Make();
        var path = Path.Combine(dir, "settings.json");
        File.WriteAllText(path, text);
        var problem = SettingsFile.Write(path, new Dictionary<string, JsonNode?> { ["music.folders"] = new JsonArray("/m") });
        Assert.Contains("left as it is", problem);
        Assert.Equal(text, File.ReadAllText(path));
    }

    /// <summary>
    /// A value that is no list gives an empty one. In the second case 7 is not text, "" is empty
    /// and the last "/a" is a repeat, so "/a" and "/b" remain in their order.
    /// </summary>
    [Theory]
    [InlineData("""{"music.folders": "/one"}""", "[]")]
    [InlineData("""{"music.folders": ["/a", 7, "", "/b", "/a"]}""", """["/a","/b"]""")]
    public void A_bad_folder_list_is_reported_once_and_its_good_folders_still_count(string json, string expected)
    {
        var problems = new List<string>();
        var settings = DesktopSettings.Parse(json, problems);
        Assert.Equal(expected, settings.ToDictionary()["music.folders"]);
        // One line for the whole list, even where several of its items are bad.
        Assert.StartsWith("settings.json: music.folders: ", Assert.Single(problems));
    }
}

public class MusicSourcesTests
{
    /// <summary>
    /// Wires a settings service and MusicSources to fresh data and music folders, with both logging
    /// to one queue.
    /// </summary>
    private sealed class Sources : IDisposable
    {
        public readonly string Data = TempDir.Make();
        public readonly string Music = TempDir.Make();
        public readonly ConcurrentQueue<string> Log = new();
        public readonly DesktopSettingsService Settings;
        public readonly MusicSources It;

        public Sources(string settings = """{ "vsync": false, "mystery": [1, {"x": null}] }""")
        {
            // The file must exist before Load reads it, and MusicSources needs the finished
            // service. The default text has an unknown entry, mystery, so that tests can see it
            // survive a save.
            System.IO.File.WriteAllText(SettingsPath, settings);
            Settings = new DesktopSettingsService(DesktopSettings.Load(SettingsPath, []), SettingsPath, (_, line) => Log.Enqueue(line));
            It = new MusicSources(Settings, (_, line) => Log.Enqueue(line), hashThreads: 2);
        }

        public string SettingsPath => Path.Combine(Data, "settings.json");

        public string File(string relative, string content = "music")
        {
            var path = Path.Combine(Music, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            System.IO.File.WriteAllText(path, content);
            return path;
        }

        /// <summary>Frames until the scanner is done and its tracks are in the library.</summary>
        public MusicLibrary Settle()
        {
            // The scanner must be idle before the frames run, so that its results are ready for
            // Update to take.
            Assert.True(It.Scanner.WaitIdle(TimeSpan.FromSeconds(10)));
            for (int frame = 0; frame < 100; frame++) It.Update();
            // Saving finishes apart from Update, so the file may be read only after this wait.
            Assert.True(Settings.Written.Wait(TimeSpan.FromSeconds(5)));
            Assert.False(It.Library.Scanning);
            return It.Library;
        }

        public void Dispose()
        {
            // MusicSources goes first because it works with the settings service.
            It.Dispose();
            Settings.Dispose();
        }
    }

    [Fact]
    public void A_folder_added_or_removed_in_the_settings_joins_or_leaves_the_library_at_once()
    {
        using var s = new Sources();
        var settings = s.Settings;
        // The contents differ because equal bytes would count as one track.
        s.File("Band/one.mp3", "one");
        s.File("Solo/two.flac", "two");
        string band = Path.Combine(s.Music, "Band"), solo = Path.Combine(s.Music, "Solo");

        // Only the setting changes; MusicSources has to notice it without being called.
        Beatway.Engine.SettingsServiceExtensions.SetList(settings, "music.folders", [band, solo]);
        Assert.Equal(2, s.Settle().Tracks.Count);

        Beatway.Engine.SettingsServiceExtensions.SetList(settings, "music.folders", [solo]);
        var library = s.Settle();
        Assert.Equal(Path.Combine(solo, "two.flac"), Assert.Single(library.Tracks).Path);
        Assert.Equal([solo], library.Folders);
        Assert.Contains($"Music: folder {band} removed", s.Log);
    }

    [Fact]
    public void A_dropped_folder_joins_the_library_and_music_folders_keeping_the_other_settings()
    {
        using var s = new Sources();
        s.File("Band/one.mp3", "one");
        s.File("Band/two.flac", "two");

        // Dropped with a trailing slash, but expected in the library and the file without one.
        s.It.Drop([s.Music + "/"]);
        var library = s.Settle();

        Assert.Equal(2, library.Tracks.Count);
        Assert.Equal([s.Music], library.Folders);
        var written = JsonNode.Parse(File.ReadAllText(s.SettingsPath))!;
        // The new entry goes last and the others keep their values, even the null inside mystery.
        // Serialize quotes and escapes the path as the file does.
        Assert.Equal($$"""{"vsync":false,"mystery":[1,{"x":null}],"music.folders":[{{System.Text.Json.JsonSerializer.Serialize(s.Music)}}]}""",
            written.ToJsonString());

        // The next start finds the folder in the settings.
        var problems = new List<string>();
        Assert.Equal([s.Music], DesktopSettings.Load(s.SettingsPath, problems).MusicFolders);
        // A complaint about the unknown entry is allowed here, any other is not.
        Assert.DoesNotContain(problems, p => !p.Contains("mystery"));
    }

    [Fact]
    public void Dropping_a_known_folder_again_picks_up_its_new_files_without_writing_it_twice()
    {
        using var s = new Sources("{}");
        s.File("first.ogg", "first");
        s.It.Drop([s.Music]);
        Assert.Single(s.Settle().Tracks);

        s.File("later.ogg", "later");
        // The folder is already known, so this drop must cause a rescan that finds later.ogg and
        // leave a single entry in the file.
        s.It.Drop([s.Music]);
        Assert.Equal(2, s.Settle().Tracks.Count);
        Assert.Single(JsonNode.Parse(File.ReadAllText(s.SettingsPath))!["music.folders"]!.AsArray());
    }

    [Fact]
    public void Dropped_files_join_the_library_without_touching_the_settings_and_other_files_are_named_in_the_log()
    {
        using var s = new Sources();
        string before = File.ReadAllText(s.SettingsPath);
        // The capital extension shows that case does not matter.
        var song = s.File("loose.WAV", "loose");
        var picture = s.File("cover.png");

        s.It.Drop([song, picture]);
        var library = s.Settle();

        Assert.Equal(song, Assert.Single(library.Tracks).Path);
        // A loose file brings in its track but not the folder around it.
        Assert.Empty(library.Folders);
        Assert.Equal(before, File.ReadAllText(s.SettingsPath));
        Assert.Single(s.Log, l => l.Contains("cover.png") && l.Contains("not a music file"));
    }

    [Fact]
    public void Saved_folders_are_scanned_at_start()
    {
        var music = TempDir.Make();
        File.WriteAllText(Path.Combine(music, "saved.mp3"), "saved");
        // The folder and its file are made first because the constructor loads the settings, and
        // nothing else here asks for a scan.
        using var s = new Sources($$"""{"music.folders": [{{System.Text.Json.JsonSerializer.Serialize(music)}}]}""");
        Assert.Equal("saved", Assert.Single(s.Settle().Tracks).Title);
        Assert.Equal([music], s.It.Library.Folders);
    }
}
