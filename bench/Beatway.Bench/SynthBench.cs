using Beatway.Game;

namespace Beatway.Bench;

/// <summary>Time to render each song's music from its beat table, on one thread, nothing cached.</summary>
public sealed class SynthBench : IBenchmark
{
    public string Name => "synth";

    public IEnumerable<string> Run()
    {
        // One untimed render first, so compiling the synthesiser is not billed to song 0.
        SongSynth.Render(0);
        for (int song = 0; song < SongCatalogue.SongCount; song++)
        {
            float[]? samples = null;
            var result = Measure.Run(() => samples = SongSynth.Render(song));
            double seconds = samples!.Length / (double)SongSynth.SampleRate;
            yield return Measure.Json(
                ("bench", Name),
                ("song", song),
                ("ms", result.WallMicroseconds / 1000),
                ("cpu_ms", result.CpuMicroseconds / 1000),
                ("audio_s", seconds),
                ("x_realtime", seconds * 1e6 / result.WallMicroseconds),
                ("limit_ms", 300),
                ("ok", result.WallMicroseconds <= 300_000));
        }
    }
}
