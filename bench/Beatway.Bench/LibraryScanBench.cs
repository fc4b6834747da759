using System.Diagnostics;
using Beatway.Desktop;
using Beatway.Game;

namespace Beatway.Bench;

/// <summary>
/// Scanning a music folder: 5,000 small music files (8 KB each, 100 to a folder, a cover picture and a
/// text file beside each hundred) made in a temporary folder, walked and hashed by the library scanner,
/// then moved into the library as the frames would. Each run uses a fresh scanner, so every file is
/// hashed again; the files were just written, so they come from the page cache, not the disk. Also the
/// digest's rate on one large file, which is what a first scan of a big library costs per byte.
/// </summary>
public sealed class LibraryScanBench : IBenchmark
{
    private const int Files = 5000;
    private const int FileBytes = 8 * 1024;
    private const int Runs = 5;

    public string Name => "library-scan";

    public IEnumerable<string> Run()
    {
        string root = Path.Combine(Path.GetTempPath(), "beatway-bench-library-" + Environment.ProcessId);
        try
        {
            MakeTree(root);
            foreach (int threads in new[] { 0, 1 })
            {
                var walls = new List<double>();
                double worstDrainUs = 0;
                var medianDrains = new List<double>();
                int tracks = 0;
                for (int run = 0; run < Runs + 1; run++)
                {
                    var (wall, medianDrain, worstDrain, count) = Scan(root, threads == 0 ? null : threads);
                    if (run == 0) continue; // the first run pays for compiling the scanner
                    walls.Add(wall);
                    medianDrains.Add(medianDrain);
                    worstDrainUs = Math.Max(worstDrainUs, worstDrain);
                    tracks = count;
                }
                walls.Sort();
                double median = walls[walls.Count / 2];
                yield return Measure.Json(
                    ("bench", Name),
                    ("files", Files),
                    ("file_kb", FileBytes / 1024),
                    ("hash_threads", threads == 0 ? Math.Clamp(Environment.ProcessorCount / 2, 1, 4) : threads),
                    ("tracks", tracks),
                    ("ms", median),
                    ("ms_min", walls[0]),
                    ("ms_max", walls[^1]),
                    ("files_per_s", Files * 1000.0 / median),
                    ("frame_drain_us", medianDrains.Order().ElementAt(medianDrains.Count / 2)),
                    ("worst_frame_drain_us", worstDrainUs),
                    ("ok", tracks == Files));
            }
            yield return HashRate(root);
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        }
    }

    private static void MakeTree(string root)
    {
        var random = new Random(17);
        var bytes = new byte[FileBytes];
        for (int i = 0; i < Files; i++)
        {
            string folder = Path.Combine(root, $"Artist {i / 1000}", $"Album {i / 100 % 10}");
            if (i % 100 == 0)
            {
                Directory.CreateDirectory(folder);
                File.WriteAllBytes(Path.Combine(folder, "cover.jpg"), bytes[..1024]);
                File.WriteAllText(Path.Combine(folder, "notes.txt"), "liner notes");
            }
            random.NextBytes(bytes);
            string ext = MusicLibrary.Extensions[i % MusicLibrary.Extensions.Count];
            File.WriteAllBytes(Path.Combine(folder, $"{i % 100:00} Track {i}{ext}"), bytes);
        }
    }

    // Wall time from queuing the folder to the scanner's end; the median and the longest time a frame's
    // hand-over of tracks into the library took (microseconds); the tracks in the library.
    private static (double WallMs, double MedianDrainUs, double WorstDrainUs, int Tracks) Scan(string root, int? threads)
    {
        var library = new MusicLibrary();
        var drains = new List<double>();
        long start = Stopwatch.GetTimestamp();
        using var scanner = new LibraryScanner((_, _) => { }, threads);
        scanner.Add(root);
        if (!scanner.WaitIdle(TimeSpan.FromMinutes(2))) throw new TimeoutException("the scan did not finish");
        double wall = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        while (true)
        {
            long frame = Stopwatch.GetTimestamp();
            int moved = 0;
            for (; moved < MusicSources.TracksPerFrame && scanner.TryTake(out var entry); moved++) library.Put(entry);
            if (moved == 0) break;
            drains.Add(Stopwatch.GetElapsedTime(frame).TotalMicroseconds);
        }
        drains.Sort();
        return (wall, drains[drains.Count / 2], drains[^1], library.Tracks.Count);
    }

    private static string HashRate(string root)
    {
        string big = Path.Combine(root, "big.wav");
        var bytes = new byte[64 * 1024 * 1024];
        new Random(3).NextBytes(bytes);
        File.WriteAllBytes(big, bytes);
        var hasher = new TrackHasher();
        hasher.Hash(big, default);
        var result = Measure.Run(() => hasher.Hash(big, default));
        return Measure.Json(
            ("bench", "library-scan"),
            ("hash_file_mb", 64),
            ("hash_mb_per_s", 64 / (result.WallMicroseconds / 1e6)),
            ("cpu_ms", result.CpuMicroseconds / 1000));
    }
}
