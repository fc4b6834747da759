using System.Diagnostics;
using System.Numerics;
using Beatway.Desktop;
using Beatway.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Beatway.Bench;

/// <summary>
/// The desktop host drawing the demo road (a few hundred boxes, sky, sparks, UI) with its engine
/// stepping, against a bare raylib loop that draws the same boxes with the same camera, in one window,
/// vsync off and no frame cap. Each side runs twice, in turns, after a warm-up; the figure is the mean
/// frame rate. Needs a display: without one it runs itself again under xvfb-run.
/// </summary>
public sealed class RenderBench : IBenchmark
{
    private const int Rows = 60;
    private const double WarmSeconds = 1.0;
    private const double MeasureSeconds = 2.5;

    public string Name => "render";
    public int Order => 50;

    public IEnumerable<string> Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            yield return UnderXvfb();
            yield break;
        }
        yield return Measure();
    }

    private string Measure()
    {
        var settings = new DesktopSettings { Vsync = false, Window = new WindowSize(540, 960) };
        using var log = new HostLog(null, LogLevel.Error, Console.Error);
        using var window = WindowHost.Open(settings, log, sound: false);
        window.Uncapped = true;
        var engine = new EngineCore(EngineServices.InMemory(), seed: 1, window.Audio);
        DemoScene.Register(engine, Rows);
        engine.Scenes.Load(DemoScene.BuildIndex);
        window.Frame(engine);

        var bare = new BareLoop(engine);
        double host = 0, bareFps = 0;
        RunFor(WarmSeconds, () => window.Frame(engine));
        RunFor(WarmSeconds, bare.Frame);
        for (int round = 0; round < 2; round++)
        {
            bareFps += RunFor(MeasureSeconds, bare.Frame) / 2;
            host += RunFor(MeasureSeconds, () => window.Frame(engine)) / 2;
        }
        bare.Dispose();
        return Beatway.Bench.Measure.Json("bench", Name, "host_fps", host, "bare_fps", bareFps, "ratio", host / bareFps,
            "boxes", bare.Boxes, "window", $"{Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}",
            "drawn", window.Scene.MeshesDrawn, "culled", window.Scene.MeshesCulled);
    }

    private static double RunFor(double seconds, Action frame)
    {
        int frames = 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            frame();
            frames++;
        }
        return frames / clock.Elapsed.TotalSeconds;
    }

    private string UnderXvfb()
    {
        var self = Environment.ProcessPath ?? "dotnet";
        var info = new ProcessStartInfo("xvfb-run")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", self }) info.ArgumentList.Add(a);
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(typeof(RenderBench).Assembly.Location);
        info.ArgumentList.Add(Name);
        try
        {
            using var p = Process.Start(info)!;
            var errors = p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            var line = output.Split('\n').FirstOrDefault(l => l.Contains("\"bench\":\"render\""));
            return line ?? Beatway.Bench.Measure.Json("bench", Name, "error", $"no result under xvfb-run (exit {p.ExitCode}): {errors.Result.Trim()}");
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return Beatway.Bench.Measure.Json("bench", Name, "error", "no DISPLAY and no xvfb-run (apt-get install xvfb)");
        }
    }

    /// <summary>Plain raylib: the demo's boxes as they stand, each drawn with raylib's default material
    /// through the same camera, nothing else.</summary>
    private sealed class BareLoop : IDisposable
    {
        private readonly Mesh cube;
        private Material material;
        private readonly Matrix4x4[] transforms;
        private readonly RColor[] colors;
        private readonly Camera3D camera;
        private readonly RColor background;
        private readonly float near, far;

        public BareLoop(EngineCore engine)
        {
            cube = Raylib.GenMeshCube(1f, 1f, 1f);
            material = Raylib.LoadMaterialDefault();
            var boxes = new List<MeshRenderer>();
            foreach (var m in engine.Rendering.Meshes)
                if (m.Visible && m.Shape == MeshShape.Box) boxes.Add(m);
            transforms = boxes.Select(m => WorldAxes.ModelMatrix(m.Transform.Position, m.Transform.Rotation, m.Transform.LossyScale, m.Center, m.Size)).ToArray();
            colors = boxes.Select(m => SceneRenderer.ToRaylib(m.Color)).ToArray();
            var cam = engine.Rendering.MainCamera!;
            camera = WorldAxes.Camera(cam.Transform.Position, cam.Transform.Rotation, cam.FieldOfView, cam.Orthographic, cam.OrthographicSize);
            background = SceneRenderer.ToRaylib(cam.Background);
            near = cam.NearClip;
            far = cam.FarClip;
        }

        public int Boxes => transforms.Length;

        public void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(background);
            Rlgl.SetClipPlanes(near, far);
            Raylib.BeginMode3D(camera);
            for (int i = 0; i < transforms.Length; i++)
            {
                SceneRenderer.SetAlbedo(ref material, colors[i]);
                Raylib.DrawMesh(cube, material, transforms[i]);
            }
            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }

        public void Dispose() => Raylib.UnloadMesh(cube);
    }
}
