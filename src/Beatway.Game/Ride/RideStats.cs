namespace Beatway.Game;

/// <summary>
/// What happened in one ride, beat by beat: each beat of the song taken or missed (at its time on the song
/// clock), the run of beats in a row, the crashes and the continues. A beat is missed when its pickup is
/// laid again for a later beat without having been taken (it passed the vehicle, or the vehicle touched
/// it off-centre), or when the ride ends with it behind the vehicle.
/// </summary>
public sealed class RideStats
{
    public enum Outcome : byte { Taken, Missed }

    // Sized for the spawner's pool at once, so a ride allocates nothing once it runs.
    private readonly Dictionary<SceneObject, float> pending = new(32);
    private readonly List<(float Time, Outcome Outcome)> beats;
    private readonly List<float> crashes = new(16);
    private readonly List<SceneObject> passed = new(16);

    // World units a pickup must be behind the vehicle before it is missed: past the vehicle's tail and
    // out of reach of its trigger.
    public const float MissedBehind = 12f;

    public RideStats(int totalBeats)
    {
        TotalBeats = totalBeats;
        beats = new(Math.Max(16, totalBeats + 16));
    }

    /// <summary>Beats in the song's table.</summary>
    public int TotalBeats { get; }

    public int Taken { get; private set; }
    public int Missed { get; private set; }

    /// <summary>Beats taken in a row, up to now.</summary>
    public int Run { get; private set; }

    public int LongestRun { get; private set; }
    public int Continues { get; private set; }
    public bool Won { get; private set; }
    public int Crashes => crashes.Count;

    /// <summary>Every beat decided so far, in the order they were decided.</summary>
    public IReadOnlyList<(float Time, Outcome Outcome)> Beats => beats;

    /// <summary>Song seconds of each crash.</summary>
    public IReadOnlyList<float> CrashTimes => crashes;

    /// <summary>Raised when a beat is missed as its pickup slides past the vehicle, with the pickup and the
    /// beat's time.</summary>
    public event Action<SceneObject, float>? BeatMissed;

    /// <summary>A pickup was laid for the beat at <paramref name="time"/>; one it still carried is missed.</summary>
    public void Laid(SceneObject pickup, float time)
    {
        if (pending.TryGetValue(pickup, out float before)) Miss(pickup, before, passing: false);
        pending[pickup] = time;
    }

    /// <summary>Pickups still carrying a beat that have slid past the vehicle (at world z
    /// <paramref name="vehicleZ"/>) are missed, as they pass.</summary>
    public void Passing(float vehicleZ)
    {
        foreach (var (pickup, _) in pending)
            if (pickup.Transform.Position.Z < vehicleZ - MissedBehind) passed.Add(pickup);
        for (int i = 0; i < passed.Count; i++) Miss(passed[i], pending[passed[i]], passing: true);
        passed.Clear();
    }

    public void TakenBy(SceneObject pickup)
    {
        if (!pending.Remove(pickup, out float time)) return;
        beats.Add((time, Outcome.Taken));
        Taken++;
        Run++;
        LongestRun = Math.Max(LongestRun, Run);
    }

    public void Crashed(float songSeconds)
    {
        crashes.Add(songSeconds);
        Run = 0;
    }

    public void Continued() => Continues++;

    public void Finished() => Won = true;

    /// <summary>The ride is over at <paramref name="songSeconds"/>: beats whose time has passed are missed.</summary>
    public void End(float songSeconds)
    {
        foreach (var (pickup, time) in pending.ToArray())
            if (time <= songSeconds) Miss(pickup, time, passing: false);
    }

    private void Miss(SceneObject pickup, float time, bool passing)
    {
        pending.Remove(pickup);
        beats.Add((time, Outcome.Missed));
        Missed++;
        Run = 0;
        if (passing) BeatMissed?.Invoke(pickup, time);
    }
}
