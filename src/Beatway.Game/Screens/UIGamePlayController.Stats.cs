using System.Globalization;

namespace Beatway.Game;

// The ride's statistics: the running count of beats in a row, the dimmed pickup of a missed beat, and
// what the result panel tells beside the score and the stars.
public partial class UIGamePlayController
{
    // Brightness and opacity left to a missed beat's pickup as it slides past.
    private const float MissedDim = 0.3f;

    /// <summary>"N IN A ROW" under the ride's score, from two beats in a row.</summary>
    public TextLabel? txtRun;

    public TextLabel? txtBeats, txtLongestRun, txtCrashes, txtContinues;

    /// <summary>Shown on the result panel when the ride's score beat the song's best before it.</summary>
    public SceneObject? newBest;

    public RideChart? chart;

    /// <summary>"Watch" on the result panel: the ride just ridden, as a replay.</summary>
    public SceneObject? btnWatchReplay;

    // One text per count, made once in the process, so a ride's frames allocate nothing.
    private static readonly List<string> runTexts = new();

    private float songAt;
    private int crashesSeen, runShown = -1, bestBefore;
    private readonly List<MeshRenderer> dimmed = new(16);
    private readonly Dictionary<MeshRenderer, Color> lit = new(256);

    /// <summary>This ride, beat by beat.</summary>
    public RideStats Stats { get; private set; } = new(0);

    /// <summary>Whether the ride's score beat the song's best before the ride.</summary>
    public bool NewBest => score > bestBefore;

    // On creation, before the spawner lays its first beats on its start.
    private void WatchRide()
    {
        Stats = new RideStats(ArrayBeat.lstBeat.Count);
        CountText(Stats.TotalBeats, RunSuffix);
        bestBefore = PlayerPrefsController.getHigScoreMusic(PlayerPrefsController.MusicPlay);
        var spawner = BeatController.instance;
        if (spawner.LivesIn(Engine))
        {
            spawner!.BeatLaid += Relight;
            spawner.BeatLaid += Stats.Laid;
        }
        var vehicle = Player.instance;
        if (vehicle.LivesIn(Engine)) vehicle!.BeatScored += Stats.TakenBy;
        Stats.BeatMissed += Dim;
    }

    private void FollowRide()
    {
        var gc = GameController.instance;
        var vehicle = Player.instance;
        if (GameController.Play && gc.LivesIn(Engine))
        {
            if (gc!.audio != null) songAt = gc.audio.Time;
            if (vehicle.LivesIn(Engine) && !GameController.die_Player) Stats.Passing(vehicle!.Transform.Position.Z);
        }
        if (vehicle.LivesIn(Engine) && vehicle!.Crashes != crashesSeen)
        {
            crashesSeen = vehicle.Crashes;
            Stats.Crashed(songAt);
        }
        ShowRun();
    }

    private void ShowRun()
    {
        int run = GameController.Play ? Stats.Run : 0;
        if (run == runShown || txtRun == null) return;
        runShown = run;
        txtRun.SceneObject.SetActive(run >= 2);
        if (run >= 2) txtRun.Text = CountText(run, RunSuffix);
    }

    private const string RunSuffix = " IN A ROW";

    private static string CountText(int n, string suffix)
    {
        lock (runTexts)
        {
            while (runTexts.Count <= n) runTexts.Add(runTexts.Count.ToString(CultureInfo.InvariantCulture) + suffix);
            return runTexts[n];
        }
    }

    // A missed beat's pickup dims as it slides past the vehicle, and lights again when it is laid anew.
    private void Dim(SceneObject pickup, float time)
    {
        dimmed.Clear();
        pickup.GetComponentsInChildren(dimmed);
        foreach (var r in dimmed)
        {
            if (!lit.ContainsKey(r)) lit[r] = r.Color;
            var c = lit[r];
            r.Color = new Color(c.R * MissedDim, c.G * MissedDim, c.B * MissedDim, c.A * MissedDim);
        }
    }

    private void Relight(SceneObject pickup, float time)
    {
        dimmed.Clear();
        pickup.GetComponentsInChildren(dimmed);
        foreach (var r in dimmed)
            if (lit.TryGetValue(r, out var c)) r.Color = c;
    }

    // A won ride has passed every beat; a crashed one the beats up to the crash.
    private void EndStats()
    {
        Stats.End(Stats.Won ? float.MaxValue : songAt);
        txtRun?.SceneObject.SetActive(false);
        var inv = CultureInfo.InvariantCulture;
        if (txtBeats != null) txtBeats.Text = string.Create(inv, $"{Stats.Taken}/{Stats.TotalBeats}");
        if (txtLongestRun != null) txtLongestRun.Text = Stats.LongestRun.ToString(inv);
        if (txtCrashes != null) txtCrashes.Text = Stats.Crashes.ToString(inv);
        if (txtContinues != null) txtContinues.Text = Stats.Continues.ToString(inv);
        newBest?.SetActive(NewBest);
        var gc = GameController.instance;
        chart?.Show(Stats, gc.LivesIn(Engine) ? gc!.SongLength : 0f);
        btnWatchReplay?.SetActive(Replays != null);
    }

    /// <summary>Set by the scene: where "Watch" finds the ride just ridden.</summary>
    public IReplayShelf? Replays { get; set; }

    public void btnWatchReplayClick() => Replays?.WatchLast();
}
