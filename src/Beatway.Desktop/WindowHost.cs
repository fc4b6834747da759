using System.Diagnostics;
using System.Numerics;
using Beatway.Engine;
using Beatway.Game;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Beatway.Desktop;

/// <summary>
/// The game's window: opens it (resizable, portrait by default), owns the renderers, the fonts and the
/// sound device, and runs the frame loop: read the input (overlays first), step the engine by the real
/// frame time, draw the world, the UI, the overlays and the FPS label, and pace to the engine's target
/// frame rate. The window's close button ends the loop. The loop paces itself before each frame (raylib's
/// own pacing waits after the picture is handed over, which would hide when that was).
/// </summary>
public sealed class WindowHost : IDisposable
{
    private readonly HostLog log;
    private readonly TextureCache textures;
    private readonly FontSet fonts;
    private readonly SceneRenderer scene;
    private readonly UIRenderer ui;
    private readonly WindowInput input = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double lastFrame;
    private double nextFrame;
    private readonly double[] displayDelays = new double[31];
    private int delaysNoted;
    private int drawFailures;
    private bool prepared;
    private int targetFps = -1;
    // One text per frame rate ever shown, so the label allocates nothing once it has settled.

    private WindowHost(DesktopSettings settings, HostLog log, bool sound)
    {
        this.log = log;
        NativeQuiet.RouteRaylibLog(log);
        var flags = ConfigFlags.ResizableWindow;
        if (settings.Vsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(settings.Window.Width, settings.Window.Height, "Beatway");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (it needs a display and OpenGL 3.3)");
        Raylib.SetWindowMinSize(WindowSize.Min, WindowSize.Min);
        AppIcons.SetOnWindow();
        // Escape is the game's back key, not a way out of the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (settings.Fullscreen) Raylib.ToggleBorderlessWindowed();

        textures = new TextureCache(log);
        fonts = FontSet.Load(log);
        Painter = new Painter(fonts);
        scene = new SceneRenderer(textures);
        ui = new UIRenderer(Painter, textures);
        Audio = DesktopAudioDevice.Open(log, sound);
        Audio.MusicVolume = settings.MusicVolume;
        Audio.EffectsVolume = settings.EffectsVolume;
        Audio.OffsetMs = settings.AudioOffsetMs;
        log.Write(LogLevel.Info, $"Window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, fonts from {fonts.Source}, sound {(Audio.HasSoundCard ? "on" : "off")}");
    }

    /// <summary>Opens the window, and the sound device when <paramref name="sound"/>. Throws
    /// <see cref="InvalidOperationException"/> when no window can be opened.</summary>
    public static WindowHost Open(DesktopSettings settings, HostLog log, bool sound = true) => new(settings, log, sound);

    public DesktopAudioDevice Audio { get; }
    public OverlayStack Overlays { get; } = new();
    public Painter Painter { get; }

    /// <summary>When set, the loop neither waits for the target frame rate nor for vsync (benchmarks).</summary>
    public bool Uncapped { get; set; }

    /// <summary>Runs after the window's input reached the engine and before the engine steps (a bot that
    /// plays through the engine's input sets it here).</summary>
    public Action? BeforeStep { get; set; }

    /// <summary>Runs after each engine step.</summary>
    public Action? AfterStep { get; set; }

    /// <summary>Steps the world in place of the engine's own frame, given the real frame time (a replay
    /// rides its recorded frames).</summary>
    public Action<float>? Step { get; set; }

    /// <summary>Files or folders were dropped onto the window (raised on the frame thread, before the step).</summary>
    public event Action<IReadOnlyList<string>>? FilesDropped;

    /// <summary>Runs just after each frame's picture is handed to the display.</summary>
    public Action? AfterPresent { get; set; }

    internal SceneRenderer Scene => scene;

    /// <summary>Pictures uploaded so far.</summary>
    internal int Textures => textures.Count;

    /// <summary>Whether the last frame put a new picture on show; the frame that builds a scene and the one
    /// that draws it unseen leave the picture before them.</summary>
    internal bool Presented { get; private set; }

    /// <summary>Runs frames until the window closes, the game quits, <paramref name="stop"/> says so or
    /// <paramref name="frames"/> have been drawn; then writes the screenshot of the last frame, if asked.
    /// Returns the process exit code.</summary>
    public int Run(EngineCore engine, int? frames, string? screenshot, Func<bool> stop) => Run(() => engine, frames, screenshot, stop);

    /// <summary>As <see cref="Run(EngineCore, int?, string?, Func{bool})"/>, for a world that may be
    /// swapped for another between frames.</summary>
    public int Run(Func<EngineCore> world, int? frames, string? screenshot, Func<bool> stop)
    {
        int drawn = 0;
        while (!Raylib.WindowShouldClose() && !world().Services.Application.QuitRequested && !stop())
        {
            bool last = frames is int n && drawn + 1 >= n;
            bool ok = Frame(world(), last ? screenshot : null);
            drawn++;
            if (last) return ok ? 0 : 1;
        }
        // Closed early: the screenshot shows the world as it was left.
        if (screenshot != null) return Frame(world(), screenshot, step: false) ? 0 : 1;
        return 0;
    }

    /// <summary>One frame: input, engine step by the real time since the last frame, drawing. With a
    /// <paramref name="screenshot"/> path the finished picture is written there as PNG.</summary>
    public bool Frame(EngineCore engine, string? screenshot = null, bool step = true)
    {
        Pace(engine);
        double now = clock.Elapsed.TotalSeconds;
        float dt = (float)(now - lastFrame);
        lastFrame = now;
        if (Raylib.IsKeyPressed(KeyboardKey.F11))
        {
            // Through the settings when the window follows them, so the settings screen shows it and the next start keeps it.
            if (settings != null) settings.Set(SettingNames.Fullscreen, !Fullscreen);
            else Raylib.ToggleBorderlessWindowed();
        }

        var host = input.Read(engine.Input);
        var dropped = WindowInput.TakeDroppedFiles();
        if (dropped.Length > 0) FilesDropped?.Invoke(dropped);
        bool captured = Overlays.HandleInput(host, dt);
        input.Feed(engine.Input, host, captured);
        int loads = engine.Scenes.LoadCount;
        if (step)
        {
            BeforeStep?.Invoke();
            if (Step != null) Step(dt);
            else engine.Frame(dt);
            AfterStep?.Invoke();
        }
        // A frame that built a scene leaves the picture before it on show (the loading panel, the song
        // list) and the new scene is drawn from the next frame: building and first drawing in one frame
        // would make it the slowest of all. Its input is still taken, so no key counts twice.
        if (engine.Scenes.LoadCount != loads && screenshot == null)
        {
            Raylib.PollInputEvents();
            rehearse = true;
            Presented = false;
            return true;
        }

        // Pictures the game asked for ahead of their scene, a few a frame.
        textures.Preload(engine.Rendering.Preloads);
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        try
        {
            // Once the pictures asked for ahead are up, the world's drawing states are set up too.
            if (!prepared && textures.PreloadedPicture(engine.Rendering.Preloads) is { } picture)
            {
                scene.Prepare(picture.Id);
                prepared = true;
            }
            scene.Draw(engine, width, height);
            ui.Draw(engine);
            Overlays.Draw(Painter, width, height);
        }
        catch (Exception e)
        {
            // Drawing never changes the game, so a frame that fails to draw is logged and the game goes on.
            Raylib.EndScissorMode();
            if (drawFailures++ < 5) log.Write(LogLevel.Error, $"Drawing: {e.GetType().Name}: {e.Message}");
        }
        bool ok = screenshot == null || SaveScreenshot(screenshot);
        if (rehearse && screenshot == null)
        {
            // The new scene's first picture is drawn once unseen while the one before stays on show: the
            // graphics driver readies what the scene draws for the first time (one pixel read back makes it
            // finish the picture now), so the first picture the player sees costs no more than any other.
            rehearse = false;
            Rlgl.DrawRenderBatchActive();
            unsafe { Raylib.MemFree(Rlgl.ReadScreenPixels(1, 1)); }
            Raylib.PollInputEvents();
            Presented = false;
            return ok;
        }
        Raylib.EndDrawing();
        Presented = true;
        NoteDisplayDelay(clock.Elapsed.TotalSeconds - now);
        AfterPresent?.Invoke();
        return ok;
    }

    private ISettingsService? settings;

    // The frame after one that built a scene draws it without showing it.
    private bool rehearse;

    private static bool Fullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>From now on a change of the window's, the sound's or the display's settings takes effect
    /// at once: volumes, audio offset, vsync, fullscreen and window size.</summary>
    public void Follow(ISettingsService service)
    {
        settings = service;
        Audio.Follow(service);
        service.Changed += name =>
        {
            switch (name)
            {
                case SettingNames.Vsync:
                    if (service.GetBool(name, true)) Raylib.SetWindowState(ConfigFlags.VSyncHint);
                    else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
                    break;
                case SettingNames.Fullscreen:
                    if (service.GetBool(name, false) != Fullscreen) Raylib.ToggleBorderlessWindowed();
                    break;
                case SettingNames.Window:
                    if (!Fullscreen && WindowSize.TryParse(service.Get(name) ?? "", out var size)) Raylib.SetWindowSize(size.Width, size.Height);
                    break;
            }
        };
    }

    // How long after its step a picture is seen: the median of the last half second of frames, so that a
    // frame held up (a scene loading) does not count.
    private void NoteDisplayDelay(double seconds)
    {
        displayDelays[delaysNoted++ % displayDelays.Length] = seconds;
        int n = Math.Min(delaysNoted, displayDelays.Length);
        if (n < displayDelays.Length / 2) return;
        Span<double> sorted = stackalloc double[n];
        displayDelays.AsSpan(0, n).CopyTo(sorted);
        sorted.Sort();
        Audio.DisplayLead = sorted[n / 2];
    }

    // Waits until the next frame is due at the engine's target frame rate. Sleeps the bulk and spins the
    // last millisecond, since a sleep may overrun by one.
    private void Pace(EngineCore engine)
    {
        int want = Uncapped ? 0 : Math.Max(0, engine.Time.TargetFrameRate);
        double now = clock.Elapsed.TotalSeconds;
        if (want != targetFps)
        {
            targetFps = want;
            nextFrame = now;
        }
        if (want == 0) return;
        double period = 1.0 / want;
        while (now < nextFrame)
        {
            double left = nextFrame - now;
            if (left > 0.002) Thread.Sleep((int)((left - 0.001) * 1000));
            else Thread.SpinWait(50);
            now = clock.Elapsed.TotalSeconds;
        }
        nextFrame = now + period;
    }

    // Reads the finished picture before it is shown, so it is the frame just drawn.
    private bool SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            string full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (Raylib.ExportImage(image, full)) return true;
            log.Write(LogLevel.Error, $"Screenshot: could not write {full}");
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            log.Write(LogLevel.Error, $"Screenshot: could not write {path} ({e.Message})");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    // The window goes first: closing the sound device waits for its stream to drain, which the player
    // should not watch as a frozen window.
    public void Dispose()
    {
        long start = Stopwatch.GetTimestamp();
        scene.Dispose();
        textures.Dispose();
        fonts.Dispose();
        Raylib.CloseWindow();
        var window = Stopwatch.GetElapsedTime(start);
        Audio.Dispose();
        var sound = Stopwatch.GetElapsedTime(start) - window;
        log.Write(LogLevel.Debug, $"Closed the window in {window.TotalMilliseconds:0} ms, then the sound device in {sound.TotalMilliseconds:0} ms");
    }
}
