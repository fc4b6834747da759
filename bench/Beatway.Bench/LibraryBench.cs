using System.Globalization;
using Beatway.Desktop;
using Beatway.Engine;
using Beatway.Game;
using Beatway.Harness;

namespace Beatway.Bench;

/// <summary>
/// The song list as a library of 5,000 own tracks: the CPU and bytes of a frame of the list scene while
/// it scrolls through every track (a row rebound every few frames), against the same list without own
/// tracks; and the frame that sorts and filters the whole library again (a letter typed into the search).
/// Scanning a folder into the library is `library-scan`'s.
/// </summary>
public sealed class LibraryBench : IBenchmark
{
    private const int Tracks = 5000;

    public string Name => "library";

    private sealed class ReadyPreparer : ITrackPreparer
    {
        private readonly Dictionary<string, Preparation> states = [];

        public ReadyPreparer(MusicLibrary library)
        {
            foreach (var t in library.Tracks)
                states[t.Hash!] = new Preparation(t.Hash!, 1f, null, new TrackBeats([1f, 2f, 3f, 4f], 90 + t.Title.Length % 90, 200), null);
        }

        public void Prepare(TrackEntry track, bool keepMusic) { }
        public Preparation? StateOf(string hash) => states.GetValueOrDefault(hash);
        public void Cancel(string hash) { }
        public void Release(string hash) { }
    }

    private static (HeadlessRunner Runner, OwnMusicList? List) Open(int tracks)
    {
        ProcessState.Reset();
        var runner = new HeadlessRunner(7, EngineServices.InMemory(ads: new ScriptedAds { FillRate = 0f }, log: new NullLog()));
        runner.Engine.MakeCurrent();
        var library = new MusicLibrary();
        var random = new Random(5);
        for (int i = 0; i < tracks; i++)
        {
            library.Put(new TrackEntry($"/music/{i}.mp3", 1, DateTime.UnixEpoch)
            {
                Hash = "h" + i.ToString(CultureInfo.InvariantCulture),
                Title = "Track " + random.Next(100000).ToString(CultureInfo.InvariantCulture),
                Artist = "Artist " + (i % 37).ToString(CultureInfo.InvariantCulture),
                State = TrackState.Ready,
            });
        }
        var own = new OwnMusic(library, new MemoryTrackStore(), new ReadyPreparer(library));
        GameScenes.Register(runner.Engine, new GameSetup { Catalogue = () => SongCatalogue.Create(new MemoryClipCache()), OwnMusic = own });
        runner.Load(GameScenes.ListSong);
        runner.Step(30);
        return (runner, runner.Engine.FindObjectOfType<OwnMusicList>());
    }

    public IEnumerable<string> Run()
    {
        foreach (int tracks in new[] { 0, Tracks })
        {
            var (runner, list) = Open(tracks);
            var scroll = list!.scroll!;
            float top = ListSongController.instance!.BuiltInHeight;
            float span = OwnMusicList.HeaderHeight + OwnMusicList.OwnRowHeight * tracks;
            int frame = 0;
            // One round: 600 frames scrolling 50 units a frame down through the tracks and back to the top.
            void Round()
            {
                for (int i = 0; i < 600; i++, frame++)
                {
                    scroll.Offset = top + (frame * 50f % Math.Max(1f, span));
                    runner.Step();
                }
            }
            Measure.Settle(Round);
            var frames = new List<Measure.Result>();
            for (int r = 0; r < 7; r++) frames.Add(Measure.Run(Round));
            var cpu = frames.Select(f => f.CpuMicroseconds / 600).Order().ToArray();
            var bytes = frames.Select(f => f.Bytes / 600.0).Order().ToArray();

            // The frame after a letter is typed: the whole library searched and sorted again.
            var rebuilds = new List<double>();
            for (int r = 0; r < 21; r++)
            {
                runner.Input.AddTyped(r % 2 == 0 ? "7" : "\b");
                rebuilds.Add(Measure.Run(() => runner.Step()).CpuMicroseconds);
            }
            rebuilds.Sort();
            yield return Measure.Json(
                ("bench", Name),
                ("tracks", tracks),
                ("frame_cpu_us", cpu[cpu.Length / 2]),
                ("frame_cpu_us_max", cpu[^1]),
                ("frame_bytes", bytes[bytes.Length / 2]),
                ("search_frame_us", rebuilds[rebuilds.Count / 2]),
                ("objects", runner.Engine.ObjectCount));
        }
    }
}
