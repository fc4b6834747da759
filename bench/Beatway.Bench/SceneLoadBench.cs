using System.Diagnostics;
using Beatway.Game;
using Beatway.Engine;
using Beatway.Harness;

namespace Beatway.Bench;

/// <summary>How long loading the game scene takes: the frame that destroys the old scene, builds the new one
/// and creates and starts its behaviours (the pool of beats, the traffic), from a scene already running.</summary>
public sealed class SceneLoadBench : IBenchmark
{
    public string Name => "scene-load";
    public int Order => 30;

    public IEnumerable<string> Run()
    {
        ProcessState.Reset();
        var runner = new HeadlessRunner(7, EngineServices.InMemory(ads: new ScriptedAds { FillRate = 0f }, log: new NullLog()));
        runner.Engine.MakeCurrent();
        GameScenes.Register(runner.Engine, new GameSetup { Catalogue = () => SongCatalogue.Create(new MemoryClipCache()) });
        runner.Load(GameScenes.Game);
        runner.Step(30);

        var times = new List<double>();
        for (int i = 0; i < 60; i++)
        {
            runner.Engine.Services.Store.SetInt("musicplay", i % 8);
            runner.Engine.Scenes.Load(GameScenes.Game);
            var sw = Stopwatch.StartNew();
            runner.Step();
            sw.Stop();
            if (i >= 10) times.Add(sw.Elapsed.TotalMilliseconds);
            runner.Step(5);
        }
        times.Sort();
        yield return Measure.Json("bench", Name, "ms_median", times[times.Count / 2], "ms_max", times[^1],
            "objects", runner.Engine.ObjectCount);
    }
}
