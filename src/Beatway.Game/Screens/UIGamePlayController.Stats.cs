namespace Beatway.Game;

// The ride's statistics: what the result panel tells beside the score and the stars.
public partial class UIGamePlayController
{
    private float songAt;
    private int crashesSeen;

    /// <summary>This ride, beat by beat.</summary>
    public RideStats Stats { get; private set; } = new(0, 0f);

    // On creation, before the spawner lays its first beats on its start.
    private void WatchRide()
    {
        Stats = new RideStats(ArrayBeat.lstBeat.Count, 0f);
        var spawner = BeatController.instance;
        if (spawner.LivesIn(Engine)) spawner!.BeatLaid += Stats.Laid;
        var vehicle = Player.instance;
        if (vehicle.LivesIn(Engine)) vehicle!.BeatScored += Stats.TakenBy;
    }

    private void FollowRide()
    {
        var gc = GameController.instance;
        if (GameController.Play && gc.LivesIn(Engine) && gc!.audio != null) songAt = gc.audio.Time;
        var vehicle = Player.instance;
        if (vehicle.LivesIn(Engine) && vehicle!.Crashes != crashesSeen)
        {
            crashesSeen = vehicle.Crashes;
            Stats.Crashed(songAt);
        }
    }

    // A won ride has passed every beat; a crashed one the beats up to the crash.
    private void EndStats() => Stats.End(Stats.Won ? float.MaxValue : songAt);
}
