using Beatway.Tools.SyncCheck;

namespace Beatway.Desktop.Tests;

/// <summary>A test that needs a PulseAudio server with a null sink and Xvfb; skipped, saying what is missing,
/// where they are not installed (.ci/run installs them).</summary>
public sealed class NeedsSoundServerFactAttribute : FactAttribute
{
    public NeedsSoundServerFactAttribute()
    {
        if (SoundServer.Missing() is string missing) Skip = "the heard sync cannot be measured here: " + missing;
    }
}

/// <summary>The heard-sync test runs on its own: other tests drawing or building at the same time take the
/// frames' time from it.</summary>
[CollectionDefinition(nameof(HeardSyncTests), DisableParallelization = true)]
public sealed class HeardSyncAlone;

/// <summary>The music as heard through a sound server against the picture as shown, in a real window.</summary>
[Collection(nameof(HeardSyncTests))]
public class HeardSyncTests
{
    [NeedsSoundServerFact]
    public void A_ride_shows_each_beat_reaching_the_car_when_it_is_heard()
    {
        // The song with the most beats a second, so that the 95th percentile stands on many. Frames held up by
        // other work on the machine (the other test assemblies run alongside) show as spread, so a ride that
        // misses is ridden again, up to three rides; all must miss to fail.
        var rides = new List<string>();
        for (int ride = 0; ride < 3; ride++)
        {
            var result = SyncCheck.Ride(song: 5, seconds: 25);
            if (result.Passed) return;
            rides.Add(result.ToString());
        }
        Assert.Fail(string.Join("\n", rides));
    }
}
