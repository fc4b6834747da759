using System.Globalization;
using System.Numerics;
using Beatway.Engine;
using Beatway.Game;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Beatway.Desktop;

/// <summary>
/// A replay in the window: the recorded ride ridden again frame by frame at the chosen speed (0.5x, 1x,
/// 2x), heard at 1x, with a bar of controls over the picture: pause (Space or P), restart (R), speed
/// (1, 2, 3, or the speed button) and leave (Escape); the bar steps aside after a few seconds without
/// the mouse or keys. The game's own input is not read: the ride is the recording's.
/// </summary>
internal sealed class ReplayWatch : IOverlay
{
    private static readonly float[] Speeds = [0.5f, 1f, 2f];
    private static readonly string[] SpeedTexts = ["0.5x", "1x", "2x"];

    // At most this many recorded frames per drawn frame, so a stall does not race the ride ahead.
    private const int MaxStepsPerFrame = 8;

    // Real seconds without a touch of the mouse or keys before the controls step aside, as a video player's do.
    private const float IdleSeconds = 3f;

    private readonly RideRecording recording;
    private readonly WindowHost window;
    private readonly DesktopPlatform platform;
    private readonly string leaveText;
    private ReplayRunner runner;
    private int speed = 1;
    private bool paused, leave, silent;
    private double owed;
    private string clockText = "";
    private int clockSecond = -1;
    private string? hintText, offCourseText;
    private bool offCourseTold;
    private float idle;
    private Vector2 lastPointer;

    private readonly Func<RideSong, TrackRide?>? ownTracks;

    private ReplayWatch(RideRecording recording, WindowHost window, DesktopPlatform platform, string leaveText, ReplayRunner runner,
        Func<RideSong, TrackRide?>? ownTracks)
    {
        this.ownTracks = ownTracks;
        this.recording = recording;
        this.window = window;
        this.platform = platform;
        this.leaveText = leaveText;
        this.runner = runner;
    }

    /// <summary>A replay ready to watch, or null (with the reason in the log) when it cannot be ridden. A
    /// ride of an own track takes the track's ride from <paramref name="ownTracks"/>, once: a restart rides
    /// the same music again.</summary>
    public static ReplayWatch? Start(RideRecording recording, WindowHost window, DesktopPlatform platform, string leaveText,
        Func<RideSong, TrackRide?>? ownTracks = null)
    {
        TrackRide? resolved = null;
        Func<RideSong, TrackRide?>? once = ownTracks == null ? null : song => resolved ??= ownTracks(song);
        var runner = Ride(recording, window, platform, once);
        if (runner == null) return null;
        platform.Log.Write(LogLevel.Info, $"Replay of {recording.Song}: {recording.FrameCount} frames, score {recording.Summary.Score}" +
            (recording.SameBuild ? "" : $", recorded by build {recording.Build}: watched while it keeps to its course"));
        return new ReplayWatch(recording, window, platform, leaveText, runner, once);
    }

    private static ReplayRunner? Ride(RideRecording recording, WindowHost window, DesktopPlatform platform, Func<RideSong, TrackRide?>? ownTracks)
    {
        try
        {
            return new ReplayRunner(recording, () => SongCatalogue.Create(platform.ClipCache), window.Audio, platform.Log, platform.ClipCache, ownTracks);
        }
        catch (ReplayRefusedException e)
        {
            Console.Error.WriteLine($"beatway: the replay cannot be watched: {e.Message}");
            platform.Log.Write(LogLevel.Warning, $"Replay: {e.Message}");
            return null;
        }
    }

    /// <summary>Plays until the player leaves, the window closes or <paramref name="stop"/> says so.
    /// Closed is true when the window (or the program) is closing, not just the replay.</summary>
    public (int Code, bool Closed) Run(int? frames, string? screenshot, Func<bool> stop)
    {
        window.Overlays.Add(this);
        window.Step = Advance;
        window.BeforeStep = null;
        window.AfterStep = null;
        try
        {
            int code = window.Run(() => runner.Engine, frames, screenshot, () => stop() || leave);
            return (code, !leave);
        }
        finally
        {
            Silence(runner);
            window.Step = null;
            window.Overlays.Remove(this);
            window.Audio.Suspended = false;
        }
    }

    private static void Silence(ReplayRunner r)
    {
        foreach (var source in r.Engine.Audio.Sources.ToArray()) source.Stop();
    }

    // Rides the recorded frames that the real time (at the chosen speed) has come to.
    private void Advance(float realDt)
    {
        bool heard = !paused && Speeds[speed] == 1f && !runner.Finished;
        if (heard && silent) (runner.Engine.Audio.Device as TapeAudio)?.Resync();
        silent = !heard;
        window.Audio.Suspended = silent;
        if (paused || runner.Finished) return;
        owed += realDt * Speeds[speed];
        for (int i = 0; i < MaxStepsPerFrame && !runner.Finished && owed >= runner.NextFrameTime; i++)
        {
            owed -= runner.NextFrameTime;
            runner.Step();
        }
        owed = Math.Min(owed, 0.1);
        if (runner.OffCourse != null && !offCourseTold)
        {
            offCourseTold = true;
            platform.Log.Write(LogLevel.Info, $"Replay of {recording.Song} stopped: {runner.OffCourse}");
            Console.Error.WriteLine($"beatway: the replay stopped: {runner.OffCourse}");
        }
    }

    private void Restart()
    {
        Silence(runner);
        var fresh = Ride(recording, window, platform, ownTracks);
        if (fresh == null) return;
        runner = fresh;
        offCourseTold = false;
        offCourseText = null;
        owed = 0;
        paused = false;
    }

    public bool IsActive => true;

    public bool HandleInput(in HostInput input, float unscaledDt)
    {
        bool touched = input.Pointer != lastPointer || input.PointerPressed || input.BackPressed || input.ConfirmPressed;
        lastPointer = input.Pointer;
        if (input.BackPressed) leave = true;
        if (Pressed(KeyboardKey.Space) || Pressed(KeyboardKey.P)) paused = !paused;
        if (Pressed(KeyboardKey.R)) Restart();
        if (Pressed(KeyboardKey.One)) speed = 0;
        if (Pressed(KeyboardKey.Two)) speed = 1;
        if (Pressed(KeyboardKey.Three)) speed = 2;
        if (input.PointerPressed)
        {
            var b = Buttons(input.ScreenWidth, input.ScreenHeight);
            if (Raylib.CheckCollisionPointRec(input.Pointer, b[0])) paused = !paused;
            else if (Raylib.CheckCollisionPointRec(input.Pointer, b[1])) Restart();
            else if (Raylib.CheckCollisionPointRec(input.Pointer, b[2])) speed = (speed + 1) % Speeds.Length;
            else if (Raylib.CheckCollisionPointRec(input.Pointer, b[3])) leave = true;
        }
        idle = touched ? 0f : idle + unscaledDt;
        // The ride is the recording's: the game never sees this input.
        return true;

        bool Pressed(KeyboardKey key)
        {
            bool p = Raylib.IsKeyPressed(key);
            touched |= p;
            return p;
        }
    }

    // The four buttons' places, worked out again only when the window's size changes (they are asked for
    // every frame the controls show).
    private readonly Rectangle[] buttons = new Rectangle[4];
    private (int Width, int Height) buttonsFor;

    private Rectangle[] Buttons(int width, int height)
    {
        if (buttonsFor == (width, height)) return buttons;
        buttonsFor = (width, height);
        float u = MathF.Min(width / 1080f, height / 1920f);
        float w = 230 * u, h = 96 * u, gap = 24 * u;
        float x = width / 2f - (4 * w + 3 * gap) / 2f, y = height - h - 40 * u;
        for (int i = 0; i < 4; i++) buttons[i] = new Rectangle(x + i * (w + gap), y, w, h);
        return buttons;
    }

    private static readonly RColor Ink = new(255, 255, 255, 255);
    private static readonly RColor Cyan = new(47, 230, 255, 255);
    private static readonly RColor Shade = new(6, 4, 14, 200);

    // Said over the picture where a replay left its course: from there this build would show another ride.
    private static string OffCourseLine(double seconds)
    {
        var at = TimeSpan.FromSeconds(seconds);
        return string.Create(CultureInfo.InvariantCulture, $"This game rides the recording differently from {(int)at.TotalMinutes}:{at.Seconds:00} on, so it stops here");
    }

    public void Draw(Painter painter, int width, int height)
    {
        bool offCourse = runner.OffCourse != null;
        if (idle >= IdleSeconds && !paused && !offCourse) return;
        float u = MathF.Min(width / 1080f, height / 1920f);
        var b = Buttons(width, height);
        // Over the buttons, below the ride's own score and progress: what is being watched, how far along.
        float top = b[0].Y - 200 * u;
        painter.FillRect(0, top, width, height - top, Shade);
        int second = (int)(runner.Engine.Time.UnscaledTime - recording.Clock.UnscaledTime);
        if (second != clockSecond)
        {
            clockSecond = second;
            var total = TimeSpan.FromSeconds(recording.Seconds);
            clockText = string.Create(CultureInfo.InvariantCulture,
                $"REPLAY  {second / 60}:{second % 60:00} / {(int)total.TotalMinutes}:{total.Seconds:00}");
        }
        painter.DrawTextGlow(clockText, new Vector2(b[0].X, top + 24 * u), 52 * u, true, Ink, Cyan);
        string state = offCourse ? "Stopped" : runner.Finished ? "The end: R replays" : paused ? "Paused" : SpeedTexts[speed];
        var m = painter.MeasureText(state, 46 * u, true);
        painter.DrawText(state, new Vector2(b[3].X + b[3].Width - m.X, top + 28 * u), 46 * u, true, new RColor(255, 225, 77, 255));

        string hint = offCourse
            ? offCourseText ??= OffCourseLine(runner.OffCourseAt)
            : hintText ??= "Space: pause   R: restart   1 2 3: speed   " + leaveText;
        var hm = painter.MeasureText(hint, 30 * u, false);
        painter.DrawText(hint, new Vector2((width - hm.X) / 2f, top + 110 * u), 30 * u, false, new RColor(200, 200, 230, 255));

        for (int i = 0; i < 4; i++)
        {
            string label = i switch { 0 => paused ? "Play" : "Pause", 1 => "Restart", 2 => SpeedTexts[speed], _ => "Leave" };
            Raylib.DrawRectangleRoundedLinesEx(b[i], 0.3f, 8, 3f * u, Cyan);
            var lm = painter.MeasureText(label, 44 * u, true);
            painter.DrawText(label, new Vector2(b[i].X + (b[i].Width - lm.X) / 2f, b[i].Y + (b[i].Height - lm.Y) / 2f), 44 * u, true, Ink);
        }
    }
}
