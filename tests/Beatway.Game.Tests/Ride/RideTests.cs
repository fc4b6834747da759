using Beatway.Game;
using Beatway.Engine;

namespace Beatway.Game.Tests;

public class RideTests
{
    public static TheoryData<int> Songs => new() { 0, 1, 2, 3, 4, 5, 6, 7 };

    [Theory]
    [MemberData(nameof(Songs))]
    public void The_bot_rides_every_song_from_the_first_tap_to_the_victory_collecting_every_beat_on_time(int song)
    {
        var game = new Game().Ride(song);
        int beats = ArrayBeat.TableOf(song).Length;
        bool won = game.StepUntil(() => game.Probe.Result.Won, 60 * 200, bot: true);
        game.Step(60);

        var r = game.Probe.Result;
        Console.WriteLine(r.ToJson());
        Assert.True(won, $"no victory: {r.ToJson()}");
        Assert.Equal(beats, r.Collected);
        Assert.Equal(5 * beats, r.Score);
        Assert.Equal(1, r.Wins);
        Assert.Equal(0, r.Crashes);
        Assert.True(r.MaxBeatErrorMs < 1000.0 / 60, $"a beat missed its time by {r.MaxBeatErrorMs} ms");
    }

    [Fact]
    public void A_sound_device_that_starts_late_holds_the_world_back_so_every_beat_still_meets_the_music()
    {
        // Before, the world slid from the first tap while the music stood at its start waiting for the
        // device, and every beat already on the road came as much too early (25 ms to 2 s in a window).
        //   tap ─┬─ 20 frames: the device plays nothing, the music's clock stands at 0 ─┬─ music heard
        //        └ the world waits with it                                           └ world slides on
        var game = new Game(audio: new LateStartingDevice(holdFrames: 20)).Ride(0);
        bool won = game.StepUntil(() => game.Probe.Result.Won, 60 * 200, bot: true);
        var r = game.Probe.Result;
        Assert.True(won, r.ToJson());
        Assert.Equal(ArrayBeat.TableOf(0).Length, r.Collected);
        Assert.True(r.MaxBeatErrorMs < 1000.0 / 60, $"a beat missed its time by {r.MaxBeatErrorMs} ms");
    }

    /// <summary>A device that, like a sound server settling, plays nothing for a while each time a sound
    /// starts or resumes.</summary>
    private sealed class LateStartingDevice(int holdFrames) : IAudioDevice
    {
        private readonly VirtualAudioDevice inner = new();
        private readonly Dictionary<AudioSource, int> held = new();

        public bool Suspended { get => inner.Suspended; set => inner.Suspended = value; }

        public void Play(AudioSource source, AudioClip clip, float fromSeconds, bool loop, float volume)
        {
            inner.Play(source, clip, fromSeconds, loop, volume);
            Hold(source);
        }

        public void Resume(AudioSource source)
        {
            inner.Resume(source);
            Hold(source);
        }

        public void Pause(AudioSource source)
        {
            held.Remove(source);
            inner.Pause(source);
        }

        public void Stop(AudioSource source)
        {
            held.Remove(source);
            inner.Stop(source);
        }

        public void Seek(AudioSource source, float seconds) => inner.Seek(source, seconds);
        public void SetLoop(AudioSource source, bool loop) => inner.SetLoop(source, loop);
        public void SetVolume(AudioSource source, float volume) => inner.SetVolume(source, volume);
        public float GetPosition(AudioSource source) => inner.GetPosition(source);
        public bool HasFinished(AudioSource source) => inner.HasFinished(source);

        public void Update(float unscaledDt)
        {
            inner.Update(unscaledDt);
            foreach (var source in held.Keys.ToArray())
                if (--held[source] <= 0)
                {
                    held.Remove(source);
                    inner.Resume(source);
                }
        }

        private void Hold(AudioSource source)
        {
            inner.Pause(source);
            held[source] = holdFrames;
        }
    }
}
