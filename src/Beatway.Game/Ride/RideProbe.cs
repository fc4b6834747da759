using System.Globalization;

namespace Beatway.Game;

/// <summary>What one ride came to: beats, score, victory, crashes, and how closely the beats met the
/// music.</summary>
public readonly record struct RideResult(int Song, int Beats, int Collected, int Score, bool Won, int Wins, int Crashes,
    int Frames, double MaxBeatErrorMs, int Stars)
{
    public string ToJson(bool withStars = false)
    {
        var inv = CultureInfo.InvariantCulture;
        var json = string.Create(inv,
            $"{{\"song\":{Song},\"beats\":{Beats},\"collected\":{Collected},\"score\":{Score},\"won\":{(Won ? "true" : "false")},\"crashes\":{Crashes},\"frames\":{Frames},\"max_beat_error_ms\":{Math.Round(MaxBeatErrorMs, 3).ToString(inv)}");
        return withStars ? json + string.Create(inv, $",\"stars\":{Stars}}}") : json + "}";
    }
}

/// <summary>
/// Watches a ride from outside, as a player would see it: which beats were collected, the score, the
/// victory and crashes, and for every beat laid the moment it would cross the vehicle's nose on the
/// song's clock, against its beat time. Call <see cref="AfterFrame"/> after each engine frame.
/// </summary>
public sealed class RideProbe
{
    private readonly Engine engine;
    private readonly Dictionary<SceneObject, (float Time, double Predicted, bool Open)> lays = new();
    private BeatController? spawner;
    private Player? player;
    private GameController? controller;
    private int song = -1, beats, collected, crashes, wins, frames;
    private double maxError;

    public RideProbe(Engine engine) => this.engine = engine;

    public RideResult Result => new(song, beats, collected, (int)(controller?.Point ?? 0), wins > 0, wins, Crashes, frames,
        maxError * 1000.0, PlayerPrefsController.getRankMusic(Math.Max(0, song)));

    /// <summary>Frames since the probe first saw the ride.</summary>
    public int Frames => frames;

    public void AfterFrame()
    {
        var current = BeatController.instance;
        if (current.IsAlive() && current != spawner && current.Engine == engine) Attach(current);
        if (spawner == null || !spawner.IsAlive()) return;
        frames++;
        float nose = player?.Muixe?.Transform.Position.Z ?? 0f;
        float v = BeatController.V;
        float a = controller?.audio?.Time ?? 0f;
        foreach (var beat in spawner.lstObjBeat)
        {
            if (!lays.TryGetValue(beat, out var lay) || !lay.Open) continue;
            float z = beat.Transform.Position.Z;
            if (z > nose && v > 0f && beat.ActiveSelf) lays[beat] = (lay.Time, a + (z - nose) / v, true);
            else Close(beat, lay);
        }
    }

    private void Attach(BeatController current)
    {
        Detach();
        spawner = current;
        player = Player.instance;
        controller = GameController.instance;
        song = PlayerPrefsController.MusicPlay;
        beats = ArrayBeat.TableOf(song).Length;
        collected = crashes = wins = frames = 0;
        maxError = 0;
        lays.Clear();
        spawner.BeatLaid += OnLaid;
        if (player != null) player.BeatScored += OnScored;
        if (controller != null) controller.Won += OnWon;
        // The pool laid its first beats on start, before the probe could listen.
        var table = ArrayBeat.TableOf(song);
        for (int i = 0; i < spawner.lstObjBeat.Count && i < table.Length; i++)
        {
            var b = spawner.lstObjBeat[i];
            lays[b] = (table[i], double.NaN, true);
        }
    }

    private void Detach()
    {
        if (spawner != null) spawner.BeatLaid -= OnLaid;
        if (player != null) player.BeatScored -= OnScored;
        if (controller != null) controller.Won -= OnWon;
    }

    private void OnLaid(SceneObject beat, float time)
    {
        if (lays.TryGetValue(beat, out var old) && old.Open) Close(beat, old);
        lays[beat] = (time, double.NaN, true);
    }

    private void OnScored(SceneObject beat)
    {
        collected++;
        crashes = player?.Crashes ?? crashes;
    }

    private void OnWon() => wins++;

    private void Close(SceneObject beat, (float Time, double Predicted, bool Open) lay)
    {
        if (!double.IsNaN(lay.Predicted)) maxError = Math.Max(maxError, Math.Abs(lay.Predicted - lay.Time));
        lays[beat] = (lay.Time, lay.Predicted, false);
        crashes = player?.Crashes ?? crashes;
    }

    /// <summary>Crashes so far, read from the vehicle.</summary>
    public int Crashes => player?.Crashes ?? crashes;
}
