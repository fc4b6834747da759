/*
 * Plays Linux, Windows and macOS on one machine to check the choice of data folder, the search for
 * fonts and the report of a failed start. Machine turns a short text into a HostEnvironment whose
 * variables and known folders point below a temporary root, and the code under test asks that
 * environment instead of the real one. Tests then lay files under the root and compare the paths
 * chosen. Failed starts need no such machine: the system is passed in directly, and message boxes
 * are collected in a list.
 */
namespace Beatway.Desktop.Tests;

/// <summary>Where the game keeps its data, which fonts it takes and how a failed start is told on each system it
/// ships for, every system played here through an injected environment.</summary>
public class HostSystemTests
{
    /// <summary>A machine in a temporary folder: "NAME=VALUE;..." variables and known folders ("@Folder=VALUE"),
    /// each value a folder under the machine's root unless it is "rel..." (a relative path as given).</summary>
    private static HostEnvironment Machine(string root, HostSystem system, string machine)
    {
        var variables = new Dictionary<string, string>();
        var folders = new Dictionary<Environment.SpecialFolder, string>();
        foreach (var pair in machine.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var (name, value) = (pair[..pair.IndexOf('=')], pair[(pair.IndexOf('=') + 1)..]);
            value = value.StartsWith("rel", StringComparison.Ordinal) ? value : Path.Combine(root, value);
            // The rest of the name must be a member of SpecialFolder; a misspelt one throws here
            // instead of quietly leaving the folder out.
            if (name.StartsWith('@')) folders[Enum.Parse<Environment.SpecialFolder>(name[1..])] = value;
            else variables[name] = value;
        }
        // What the text leaves out answers as the real system does: null for a variable that is
        // not set and an empty string for a known folder that does not exist.
        return new HostEnvironment(system, n => variables.GetValueOrDefault(n), f => folders.GetValueOrDefault(f, ""));
    }

    /// <summary>
    /// All paths are relative to the machine's root, and the third column may list several files.
    /// In the last row both macOS places hold a store, so the system's own place wins and there is
    /// nothing to note; with a store in the old place alone, as two rows before, the old folder is
    /// kept and a note says so.
    /// </summary>
    public static TheoryData<HostSystem, string, string, string, bool> Places => new()
    {
        // system, environment, store files already there, the folder chosen, whether the log is told why
        { HostSystem.Linux, "HOME=home", "", "home/.local/share/beatway", false },
        { HostSystem.Linux, "HOME=home;XDG_DATA_HOME=xdg", "", "xdg/beatway", false },
        { HostSystem.Linux, "HOME=home;XDG_DATA_HOME=rel/xdg", "", "home/.local/share/beatway", false },
        { HostSystem.Linux, "HOME=home", "home/.local/share/beatway/progress.db", "home/.local/share/beatway", false },
        { HostSystem.Windows, "@LocalApplicationData=local;@UserProfile=profile", "", "local/Beatway", false },
        { HostSystem.Windows, "LOCALAPPDATA=envlocal;@UserProfile=profile", "", "envlocal/Beatway", false },
        // Earlier versions kept it under the profile (or $HOME, as a Git shell sets it) on Windows too.
        { HostSystem.Windows, "@LocalApplicationData=local;@UserProfile=profile", "profile/.local/share/beatway/progress.db", "profile/.local/share/beatway", true },
        { HostSystem.Windows, "@LocalApplicationData=local;HOME=home", "home/.local/share/beatway/library.db", "home/.local/share/beatway", true },
        { HostSystem.Windows, "@LocalApplicationData=local;@UserProfile=profile", "profile/.local/share/beatway/progress.db;local/Beatway/progress.db", "local/Beatway", false },
        // An old folder with settings and a log but no store has no progress to keep.
        { HostSystem.Windows, "@LocalApplicationData=local;@UserProfile=profile", "profile/.local/share/beatway/settings.json", "local/Beatway", false },
        { HostSystem.Windows, "@UserProfile=profile", "", "profile/.local/share/beatway", false },
        { HostSystem.MacOS, "HOME=home", "", "home/Library/Application Support/Beatway", false },
        { HostSystem.MacOS, "HOME=home", "home/.local/share/beatway/progress.db", "home/.local/share/beatway", true },
        { HostSystem.MacOS, "HOME=home;XDG_DATA_HOME=xdg", "xdg/beatway/progress.db", "xdg/beatway", true },
        { HostSystem.MacOS, "HOME=home", "home/.local/share/beatway/progress.db;home/Library/Application Support/Beatway/library.db", "home/Library/Application Support/Beatway", false },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void The_data_folder_is_the_systems_own_place_unless_an_earlier_version_kept_progress_elsewhere(
        HostSystem system, string environment, string stores, string expected, bool noted)
    {
        var root = TempDir.Make();
        foreach (var store in stores.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, store))!);
            // Empty files will do, because the choice rests on whether a store is there and not on
            // what it holds.
            File.WriteAllText(Path.Combine(root, store), "");
        }
        var host = Machine(root, system, environment);
        var choice = DataFolder.Choose(null, host);
        Assert.Equal(Path.Combine(root, expected), choice.Root);
        // The note must be present just when an older folder was kept, so a normal start adds no
        // such explanation.
        Assert.Equal(noted, choice.Note != null);
        // --data-dir wins over every place.
        Assert.Equal("/tmp/given", DataFolder.Choose("/tmp/given", host).Root);
    }

    [Fact]
    public void Progress_an_earlier_version_saved_under_the_linux_place_is_what_a_mac_player_finds()
    {
        var root = TempDir.Make();
        var old = Path.Combine(root, "home", ".local", "share", "beatway");
        // Closing this platform before the next one opens matters: both use the same folder, and
        // the score must be saved by then.
        using (var before = DesktopPlatform.Open(new Options { DataDir = old }, TextWriter.Null))
            before.Store.SetInt("BestScore3", 4321);

        // No data folder is given in the options, so the choice falls to the played Mac, where
        // only HOME is known.
        using var platform = DesktopPlatform.Open(new Options(), TextWriter.Null, Machine(root, HostSystem.MacOS, "HOME=home"));
        Assert.Equal(old, platform.Folder.Root);
        Assert.Equal(4321, platform.Store.GetInt("BestScore3"));
        // The usual Mac folder must not even be created: the choice looks for a store there
        // without leaving anything behind.
        Assert.False(Directory.Exists(Path.Combine(root, "home", "Library", "Application Support", "Beatway")));
        Assert.Contains(LogFile.Messages(platform.Folder.Log), m => m.StartsWith($"Data folder: keeping {old}, where an earlier version kept the progress"));
    }

    [Fact]
    public void Windows_fonts_are_looked_up_by_name_in_the_system_folder_then_the_users_and_a_cut_short_one_is_passed_over()
    {
        var root = TempDir.Make();
        var system = Directory.CreateDirectory(Path.Combine(root, "windows", "Fonts")).FullName;
        var user = Directory.CreateDirectory(Path.Combine(root, "local", "Microsoft", "Windows", "Fonts")).FullName;
        var font = FontTests.Font();
        // Half a font under the first name looked for: it is still listed as a candidate, and is
        // found wanting only when FirstWhole checks it.
        File.WriteAllBytes(Path.Combine(system, "segoeui.ttf"), font[..(font.Length / 2)]);
        File.WriteAllBytes(Path.Combine(system, "tahoma.ttf"), font);
        File.WriteAllBytes(Path.Combine(user, "arial.ttf"), font);
        // Tahoma is in both folders, so the expected list shows that the system's copy is taken
        // and that the name is offered once.
        File.WriteAllBytes(Path.Combine(user, "tahoma.ttf"), font);
        File.WriteAllBytes(Path.Combine(system, "tahomabd.ttf"), font);
        var host = Machine(root, HostSystem.Windows, "WINDIR=windows;@LocalApplicationData=local");
        var console = new StringWriter();
        using var log = new HostLog(null, LogLevel.Info, console);

        var regular = SystemFonts.Candidates(bold: false, host, log);
        // The order goes by name before folder: Arial, found only in the user's folder, still
        // comes ahead of the system's Tahoma.
        Assert.Equal([Path.Combine(system, "segoeui.ttf"), Path.Combine(user, "arial.ttf"), Path.Combine(system, "tahoma.ttf")], regular);
        // Segoe is skipped with a warning and Arial is the first whole file, so the good Tahoma
        // behind it is not reached.
        Assert.Equal(Path.Combine(user, "arial.ttf"), FontSet.FirstWhole(regular, log));
        Assert.StartsWith($"warning: Fonts: {Path.Combine(system, "segoeui.ttf")} cannot be used (cut short", console.ToString());
        Assert.Equal([Path.Combine(system, "tahomabd.ttf")], SystemFonts.Candidates(bold: true, host, log));
    }

    [Fact]
    public void Mac_fonts_are_found_in_the_users_font_folder_when_the_system_has_none_and_collections_are_never_offered()
    {
        // This machine has no /System/Library/Fonts, so only the user's folder under the fake home answers.
        var root = TempDir.Make();
        var fonts = Directory.CreateDirectory(Path.Combine(root, "home", "Library", "Fonts")).FullName;
        // The collections hold the same good bytes as the other files, so it can only be their
        // names that rule them out.
        foreach (var name in new[] { "Verdana.ttf", "Arial Bold.ttf", "Helvetica.ttc", "Arial.ttc" }) File.WriteAllBytes(Path.Combine(fonts, name), FontTests.Font());
        var host = Machine(root, HostSystem.MacOS, "HOME=home");
        using var log = new HostLog(null, LogLevel.Info, null);
        Assert.Equal([Path.Combine(fonts, "Verdana.ttf")], SystemFonts.Candidates(bold: false, host, log));
        Assert.Equal([Path.Combine(fonts, "Arial Bold.ttf")], SystemFonts.Candidates(bold: true, host, log));
        // With no fonts anywhere the answer is an empty list, not an exception.
        Assert.Empty(SystemFonts.Candidates(bold: false, Machine(TempDir.Make(), HostSystem.MacOS, "HOME=home"), log));
    }

    [Fact]
    public void Without_fontconfig_a_linux_machine_offers_the_usual_faces_from_the_users_font_folders()
    {
        // Before, a Linux without fc-match had no candidates and the UI fell back to raylib's small font.
        var root = TempDir.Make();
        // One face lies two folders down and the other directly in its font folder, so the search
        // must go through subfolders as well as both of the user's places.
        var dejavu = Directory.CreateDirectory(Path.Combine(root, "home", ".local", "share", "fonts", "truetype", "dejavu")).FullName;
        var plain = Directory.CreateDirectory(Path.Combine(root, "home", ".fonts")).FullName;
        File.WriteAllBytes(Path.Combine(dejavu, "DejaVuSans-Bold.ttf"), FontTests.Font());
        File.WriteAllBytes(Path.Combine(plain, "NotoSans-Regular.ttf"), FontTests.Font());
        var host = Machine(root, HostSystem.Linux, "HOME=home");
        // This machine's own font folders stand aside: only the fake home answers.
        Assert.Equal([Path.Combine(plain, "NotoSans-Regular.ttf")], SystemFonts.LinuxFaces(bold: false, host, systemFolders: []));
        Assert.Equal([Path.Combine(dejavu, "DejaVuSans-Bold.ttf")], SystemFonts.LinuxFaces(bold: true, host, systemFolders: []));
    }

    /// <summary>
    /// The columns are the system, whether printed errors can be seen, and whether a box is
    /// expected. Only the first row, Windows with errors unseen, expects one.
    /// </summary>
    [Theory]
    [InlineData(HostSystem.Windows, false, true)]
    [InlineData(HostSystem.Windows, true, false)]
    [InlineData(HostSystem.Linux, false, false)]
    [InlineData(HostSystem.MacOS, false, false)]
    public void A_failed_start_shows_its_line_in_a_box_only_on_windows_with_nowhere_for_it_to_print(HostSystem system, bool errorsSeen, bool boxed)
    {
        var error = new StringWriter();
        var boxes = new List<string>();
        StartFailure.Report("Beatway is already running with the data folder /d", error, system, errorsSeen, boxes.Add);
        // Here there is no writer at all; the box must not depend on having one.
        StartFailure.Report("the data folder cannot be used (denied)", null, system, errorsSeen, boxes.Add);
        // The printed line is the same on each system and whether or not a box is shown.
        Assert.Equal("beatway: Beatway is already running with the data folder /d\n", error.ToString());
        // A box drops the "beatway: " prefix and starts with a capital, so "the data folder..."
        // becomes "The data folder...", while a message that already has one stays as it is.
        Assert.Equal(boxed ? ["Beatway is already running with the data folder /d", "The data folder cannot be used (denied)"] : [], boxes);
    }

    [Fact]
    public void A_failed_start_with_an_empty_message_is_still_reported()
    {
        // Before, capitalising the box's first letter threw on an empty message.
        var error = new StringWriter();
        var boxes = new List<string>();
        StartFailure.Report("", error, HostSystem.Windows, false, boxes.Add);
        // The prefix is printed even with nothing after it, and the box is still shown with empty
        // text, so the failure does not pass in silence.
        Assert.Equal("beatway: \n", error.ToString());
        Assert.Equal([""], boxes);
    }
}
