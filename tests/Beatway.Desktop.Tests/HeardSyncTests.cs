using Beatway.Tools.SyncCheck;
using Xunit.Abstractions;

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
public class HeardSyncTests(ITestOutputHelper output)
{
    [NeedsSoundServerFact]
    public void A_ride_shows_each_beat_reaching_the_car_when_it_is_heard()
    {
        // The song with the most beats a second, so that the figures stand on many. One ride: frames held up by
        // other work on the machine (the other test assemblies run alongside) put some beats off, which the
        // report's median figures pass over, while a picture a frame off or a drifting clock moves them past
        // its targets.
        var result = SyncCheck.Ride(song: 5, seconds: 25);
        output.WriteLine(result.ToString());
        Assert.True(result.Passed, result.ToString());
    }
}
