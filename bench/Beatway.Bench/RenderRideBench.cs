using Beatway.Desktop;
using Beatway.Game;
using Beatway.Engine;

namespace Beatway.Bench;

/// <summary>
/// The real game scene mid-ride: the autoplay bot rides song 2 until traffic is out and the police or the
/// truck is on the road, then the ride is held still on that frame, and the desktop host draws it (sky,
/// road, traffic, pickups, glow, particles, the ride's UI) against <see cref="BaselineLoop"/> drawing the
/// same meshes and skies.
/// </summary>
public sealed class RenderRideBench : WindowBench
{
    private const int Song = 2;
    private const int MinFrames = 1500;
    private const int MaxFrames = 60 * 120;

    public override string Name => "render-ride";

    protected override Sides Prepare(WindowHost window)
    {
        var (runner, probe, bot) = RideBench.Start(Song);
        int frames = 0;
        for (; frames < MaxFrames; frames++)
        {
            bot.BeforeFrame();
            runner.Step();
            probe.AfterFrame();
            if (frames >= MinFrames && HazardOut()) break;
        }
        var engine = runner.Engine;
        var baseline = new BaselineLoop(engine);
        int particles = 0;
        foreach (var fx in engine.Animation.Effects)
            foreach (var p in fx.Particles)
                if (p.Size > 0f && p.Color.A > 0f) particles++;
        return new Sides(
            () => window.Frame(engine, step: false),
            baseline.Frame,
            () => [("song", Song), ("ride_frame", frames), ("hazard", HazardOut()), ("meshes", baseline.Drawn),
                ("drawn", window.Scene.MeshesDrawn), ("culled", window.Scene.MeshesCulled), ("particles", particles)],
            prefix =>
            {
                window.Frame(engine, prefix + "-host.png", step: false);
                baseline.Frame(prefix + "-baseline.png");
            });
    }

    private static bool HazardOut()
    {
        var game = GameController.instance;
        return game != null && ((game.PoliceCar?.ActiveInHierarchy ?? false) || (game.ObjTruck?.ActiveInHierarchy ?? false));
    }
}
