using System.Globalization;

namespace Beatway.Harness;

/// <summary>What one ride came to: beats, score, victory, crashes, and how closely the beats met the
/// music.</summary>
public readonly record struct RideResult(int Song, int Beats, int Collected, int Score, bool Won, int Wins, int Crashes,
    int Frames, double MaxBeatErrorMs, int Stars)
{
    /// <summary>The file of an own track ridden (song -1), else null.</summary>
    public string? File { get; init; }

    public string ToJson(bool withStars = false)
    {
        var inv = CultureInfo.InvariantCulture;
        string file = File != null ? ",\"file\":\"" + System.Text.Json.JsonEncodedText.Encode(File).ToString() + "\"" : "";
        var json = string.Create(inv,
            $"{{\"song\":{Song}{file},\"beats\":{Beats},\"collected\":{Collected},\"score\":{Score},\"won\":{(Won ? "true" : "false")},\"crashes\":{Crashes},\"frames\":{Frames},\"max_beat_error_ms\":{Math.Round(MaxBeatErrorMs, 3).ToString(inv)}");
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
    private readonly EngineCore engine;
    private struct Lay
    {
        public float Time;          // the beat's time on the song clock
        public double Predicted;    // when it would cross the nose, as last seen
        public bool Open;
    }

    // Each laid beat object's lay, kept in a slot; the slots of the spawner's pool are remembered place by
    // place, so the walk of the pool every frame looks nothing up.
    private readonly Dictionary<SceneObject, int> slotOf = new();
    private readonly List<Lay> laid = new(16);
    private readonly List<SceneObject> poolSeen = new(16);
    private readonly List<int> poolSlots = new(16);
    private BeatController? spawner;
    private Player? player;
    private GameController? controller;
    private int song = -1, beats, collected, crashes, wins, frames;
    private double maxError;

    public RideProbe(EngineCore engine) => this.engine = engine;

    public RideResult Result => new(song, beats, collected, (int)(controller?.Point ?? 0), wins > 0, wins, Crashes, frames,
        maxError * 1000.0, own != null ? OwnMusic.Current?.Store.Stars(own.Hash) ?? 0 : PlayerPrefsController.getRankMusic(Math.Max(0, song)));

    // The own track of the ride watched, or null for a built-in song.
    private TrackRide? own;

    /// <summary>Frames since the probe first saw the ride.</summary>
    public int Frames => frames;

    /// <summary>Whether the ride has been won, without working out the rest of <see cref="Result"/> (the stored
    /// stars among it), for loops that ask every frame.</summary>
    public bool Won => wins > 0;

    public void AfterFrame()
    {
        var current = BeatController.instance;
        if (current.LivesIn(engine) && current != spawner) Attach(current);
        if (spawner == null || !spawner.IsAlive()) return;
        frames++;
        float nose = player?.Muixe?.Transform.Position.Z ?? 0f;
        float v = BeatController.V;
        float a = controller?.audio?.Time ?? 0f;
        var pool = spawner.lstObjBeat;
        MapPool(pool);
        for (int i = 0; i < pool.Count; i++)
        {
            int slot = poolSlots[i];
            if (slot < 0) continue;
            var lay = laid[slot];
            if (!lay.Open) continue;
            var beat = pool[i];
            float z = beat.Transform.Position.Z;
            if (z > nose && v > 0f && beat.ActiveSelf)
            {
                lay.Predicted = a + (z - nose) / v;
                laid[slot] = lay;
            }
            else Close(slot, lay);
        }
    }

    private void MapPool(List<SceneObject> pool)
    {
        bool same = poolSeen.Count == pool.Count;
        for (int i = 0; i < pool.Count && same; i++) same = poolSeen[i] == pool[i];
        if (same) return;
        poolSeen.Clear();
        poolSlots.Clear();
        foreach (var beat in pool)
        {
            poolSeen.Add(beat);
            poolSlots.Add(slotOf.TryGetValue(beat, out int slot) ? slot : -1);
        }
    }

    private int SlotOf(SceneObject beat)
    {
        if (slotOf.TryGetValue(beat, out int slot)) return slot;
        slot = laid.Count;
        laid.Add(default);
        slotOf[beat] = slot;
        poolSeen.Clear(); // a beat of the pool may just have got its slot
        return slot;
    }

    private void Attach(BeatController current)
    {
        Detach();
        spawner = current;
        player = Player.instance;
        controller = GameController.instance;
        song = engine.Services.Store.GetInt(PlayerPrefsController.MusicPlayKey); // read through the ride's own engine: the host asks between frames
        beats = ArrayBeat.TableOf(song).Length;
        own = OwnMusic.RidingNow;
        if (own != null)
        {
            song = -1;
            beats = own.Beats.Beats.Length;
        }
        collected = crashes = wins = frames = 0;
        maxError = 0;
        slotOf.Clear();
        laid.Clear();
        poolSeen.Clear();
        spawner.BeatLaid += OnLaid;
        if (player != null) player.BeatScored += OnScored;
        if (controller != null) controller.Won += OnWon;
        // The pool laid its first beats on start, before the probe could listen.
        var table = ArrayBeat.TableOf(song);
        for (int i = 0; i < spawner.lstObjBeat.Count && i < table.Length; i++)
        {
            var b = spawner.lstObjBeat[i];
            laid[SlotOf(b)] = new Lay { Time = table[i], Predicted = double.NaN, Open = true };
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
        int slot = SlotOf(beat);
        if (laid[slot].Open) Close(slot, laid[slot]);
        laid[slot] = new Lay { Time = time, Predicted = double.NaN, Open = true };
    }

    private void OnScored(SceneObject beat)
    {
        collected++;
        crashes = player?.Crashes ?? crashes;
    }

    private void OnWon() => wins++;

    private void Close(int slot, Lay lay)
    {
        if (!double.IsNaN(lay.Predicted)) maxError = Math.Max(maxError, Math.Abs(lay.Predicted - lay.Time));
        lay.Open = false;
        laid[slot] = lay;
        crashes = player?.Crashes ?? crashes;
    }

    /// <summary>Crashes so far, read from the vehicle.</summary>
    public int Crashes => player?.Crashes ?? crashes;
}
