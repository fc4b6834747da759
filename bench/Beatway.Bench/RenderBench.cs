using Beatway.Desktop;
using Beatway.Engine;

namespace Beatway.Bench;

/// <summary>
/// The demo road (a few hundred boxes, sky, glowing pickups, sparks, UI) drawn by the desktop host
/// against <see cref="BaselineLoop"/> drawing the same boxes and sky; both step the engine by 1/60 s a
/// frame, so the road scrolls and the pickups pulse on either side.
/// </summary>
public sealed class RenderBench : WindowBench
{
    private const int Rows = 60;

    public override string Name => "render";

    protected override Sides Prepare(WindowHost window)
    {
        var engine = new EngineCore(EngineServices.InMemory(), seed: 1, new VirtualAudioDevice());
        DemoScene.Register(engine, Rows);
        engine.Scenes.Load(DemoScene.BuildIndex);
        engine.Frame(1f / 60f);
        var baseline = new BaselineLoop(engine);
        return new Sides(
            () =>
            {
                engine.Frame(1f / 60f);
                window.Frame(engine, step: false);
            },
            () =>
            {
                engine.Frame(1f / 60f);
                baseline.Frame();
            },
            () => [("meshes", baseline.Drawn), ("drawn", window.Scene.MeshesDrawn), ("culled", window.Scene.MeshesCulled)],
            prefix =>
            {
                window.Frame(engine, prefix + "-host.png", step: false);
                baseline.Frame(prefix + "-baseline.png");
            });
    }
}
