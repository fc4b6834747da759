/*
 * Builds each song's table from the design and the song style at the same index, turns it into
 * bytes, then writes or compares the file and prints a line of figures. TableBuilder does the
 * checking and throws when a design misses its own pins or counts. A song that fails is reported
 * and counted while the loop goes on to the next. The exit code is 0 when all went well, 1 after
 * any failure and 2 when no repository is found.
 */
using System.Buffers.Binary;
using Beatway.Game;
using Beatway.Tools.BeatTables;

// Writes the eight beat tables to src/Beatway.Game/Content/Beats/<field name>.f32 (packed little-endian
// float32). Deterministic: the same designs give the same bytes. "--check" compares instead of writing and
// fails when a file is missing or differs.
bool checkOnly = args.Contains("--check");
string? root = FindRepository(Directory.GetCurrentDirectory()) ?? FindRepository(AppContext.BaseDirectory);
if (root == null)
{
    Console.Error.WriteLine("run from inside the Beatway repository");
    return 2;
}
string folder = Path.Combine(root, "src", "Beatway.Game", "Content", "Beats");
Directory.CreateDirectory(folder);

int failures = 0;
for (int song = 0; song < Designs.All.Length; song++)
{
    var design = Designs.All[song];
    var style = SongStyles.All[song];
    // Three lists are joined by index alone, so a differing order would build a table on another
    // song's tempo.
    if (style.FieldName != design.FieldName || BeatTableData.FieldNames[song] != design.FieldName)
    {
        Console.Error.WriteLine($"song {song}: design {design.FieldName} does not match the catalogue order");
        failures++;
        continue;
    }

    float[] table;
    try
    {
        table = TableBuilder.Build(design, style.Tempo);
    }
    catch (InvalidOperationException e)
    {
        Console.Error.WriteLine(e.Message);
        failures++;
        continue;
    }

    var bytes = new byte[table.Length * sizeof(float)];
    for (int i = 0; i < table.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * sizeof(float)), table[i]);
    string path = Path.Combine(folder, design.FieldName + ".f32");

    string verdict;
    if (checkOnly)
    {
        // The existence test comes first because ReadAllBytes throws on a missing file.
        bool same = File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes);
        verdict = same ? "up to date" : "DIFFERS";
        if (!same) failures++;
    }
    else
    {
        File.WriteAllBytes(path, bytes);
        verdict = "written";
    }

    // Gap i runs from entry i to entry i + 1, subtracted in float32 as TableBuilder's check does,
    // so both print the same figures.
    var gaps = table.Zip(table.Skip(1), (a, b) => b - a).ToArray();
    int minAt = Array.IndexOf(gaps, gaps.Min());
    int maxAt = Array.IndexOf(gaps, gaps.Max());
    // Only the first tempo section counts here: a period of 0.5 s gives 120.
    double bpm = 60 / style.Tempo[0].Period;
    Console.WriteLine(
        $"{song} {design.FieldName,-20} {bpm,6:F2} BPM  {table.Length,3} entries  first {string.Join(", ", table.Take(4).Select(Figures.Time))}" +
        $"  last {Figures.Time(table[^1])}  min {Figures.Gap(gaps[minAt])} ({Figures.Time(table[minAt])} to {Figures.Time(table[minAt + 1])})" +
        $"  max {Figures.Gap(gaps[maxAt])} ({Figures.Time(table[maxAt])} to {Figures.Time(table[maxAt + 1])})" +
        $"  <0.4 s {gaps.Count(g => g < 0.4f)}  pins within {TableBuilder.WorstPinOffset(design, style.Tempo) * 1000:F1} ms  {verdict}");
}
return failures == 0 ? 0 : 1;

static string? FindRepository(string start)
{
    // Parent is null above the root, which ends the climb.
    for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Beatway.sln"))) return dir.FullName;
    }
    return null;
}
