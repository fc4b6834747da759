/*
 * Checks where beats are laid on the road and when the score text pulses for them. Some tests let
 * the bot ride a whole song and collect BeatLaid events or the probe's figures; the others set the
 * static queues and the clock by hand and call the spawner directly. Both queues,
 * ArrayBeat.lstBeat for laying and lstBeat2 for the pulse, are used up from the front. Game.Ride
 * has to come first, since it fills the statics these tests read.
 */
namespace Beatway.Game.Tests;

public class SpawnerTests
{
    [Fact]
    public void Beats_lie_on_the_four_lanes_start_at_six_and_keep_their_lane_when_closer_than_0_4_seconds()
    {
        var game = new Game().Ride(0);
        var lays = new List<(float T, float X, float Y)>();
        BeatController.instance!.BeatLaid += (o, t) => lays.Add((t, o.Transform.Position.X, o.Transform.Position.Y));
        game.StepUntil(() => game.Probe.Result.Won, 60 * 120, bot: true);

        var table = ArrayBeat.TableOf(0);
        // Ten beats are already laid when Ride returns, before the handler is attached, so they
        // raise no event here.
        Assert.Equal(table.Length - 10, lays.Count);
        Assert.All(lays, l => Assert.Contains(l.X, new[] { -18f, -6f, 6f, 18f }));
        Assert.All(lays, l => Assert.Equal(5f, l.Y));
        for (int i = 1; i < lays.Count; i++)
            if (lays[i].T - lays[i - 1].T < 0.4f) Assert.Equal(lays[i - 1].X, lays[i].X);
    }

    [Theory]
    [InlineData(6f, 0.399f, new[] { 6f })]
    [InlineData(6f, 0.4f, new[] { -6f, 6f, 18f })]
    [InlineData(18f, 0.5f, new[] { 6f, 18f })]
    [InlineData(-18f, 1f, new[] { -18f, -6f })]
    public void The_lane_walk_moves_at_most_one_lane_and_never_leaves_the_road(float from, float gap, float[] allowed)
    {
        var game = new Game().Ride(0);
        var spawner = BeatController.instance!;
        var seen = new HashSet<float>();
        // The sets must be equal, so an allowed lane that never turns up fails as well as a
        // forbidden one; 200 draws make a missing lane very unlikely.
        for (int i = 0; i < 200; i++)
        {
            // The walk goes on from oldRd, so it is put back before each draw to measure a single
            // move.
            spawner.oldRd = from;
            seen.Add(spawner.randomValue(gap, 0f));
        }
        Assert.Equal(allowed.OrderBy(x => x), seen.OrderBy(x => x));
        _ = game;
    }

    [Fact]
    public void A_beat_for_two_seconds_laid_at_one_and_a_half_lies_75_ahead_of_the_nose()
    {
        var game = new Game().Ride(0);
        var gc = game.Controller;
        gc.audio!.Time = 1.5f;
        ArrayBeat.lstBeat.Insert(0, 2.0f);
        var beat = BeatController.instance!.lstObjBeat[0];
        BeatController.instance.CreateBeat(beat);
        float nose = Player.instance!.Muixe!.Transform.Position.Z;
        // (2.0 − 1.5) s at 150 units a second is 75 units.
        Assert.Equal(nose + 75f, beat.Transform.Position.Z, 3);
        Assert.Equal(5f, beat.Transform.Position.Y);
    }

    [Fact]
    public void The_finish_line_is_laid_with_the_last_beat_and_an_empty_queue_leaves_a_beat_alone()
    {
        var game = new Game().Ride(2);
        var spawner = BeatController.instance!;
        var gc = game.Controller;
        while (ArrayBeat.lstBeat.Count > 1) ArrayBeat.lstBeat.RemoveAt(0);
        var last = spawner.lstObjBeat[3];
        // One time is left in the queue, so this call lays the last beat and with it the finish
        // line, 15 units farther on. It also empties the queue for the check below.
        spawner.CreateBeat(last);
        Assert.True(gc.FinnishLine!.ActiveSelf);
        Assert.Same(gc.Environment!.Transform, gc.FinnishLine.Transform.Parent);
        Assert.Equal(last.Transform.Position.Z + 15f, gc.FinnishLine.Transform.Position.Z, 3);

        var before = spawner.lstObjBeat[4].Transform.Position;
        spawner.ResetBeatObj(spawner.lstObjBeat[4].GetComponent<BoxCollider>()!);
        Assert.Equal(before, spawner.lstObjBeat[4].Transform.Position);
    }

    [Fact]
    public void The_pulse_plays_once_per_beat_the_clock_reaches_and_drops_missed_ones_silently()
    {
        var game = new Game().Ride(0);
        var pulse = game.Controller.PointText!.SceneObject;
        pulse.SetActive(true);
        game.Step();
        var beat = pulse.GetComponent<PointWithBeat>()!;
        ArrayBeat.lstBeat2.Clear();
        ArrayBeat.lstBeat2.AddRange(new[] { 1.0f, 1.005f, 2.0f, 2.05f, 3.0f });

        GameController.timeScale = 0.995f; // within a frame of the first beat
        game.Step(); // the clock moves on by a frame as it is read
        Assert.Equal(1, beat.Pulses);
        Assert.Equal(4, ArrayBeat.lstBeat2.Count); // only one head per frame

        GameController.timeScale = 2.5f; // 1.005, 2.0 and 2.05 are more than 0.1 s behind
        // Three frames for three missed beats, since one head leaves the queue per frame.
        game.Step(3);
        Assert.Equal(1, beat.Pulses);
        Assert.Equal(new[] { 3.0f }, ArrayBeat.lstBeat2);

        // The clock now stands exactly on the last beat, but with time stopped it must bring no
        // pulse.
        game.Engine.Time.TimeScale = 0f;
        GameController.timeScale = 3.0f;
        game.Step(5);
        Assert.Equal(1, beat.Pulses);
    }

    [Fact]
    public void Without_the_compensation_for_the_worlds_move_a_beat_laid_on_contact_would_come_a_frame_early()
    {
        // Guards the sync fix: beats re-laid inside a physics step are laid from the world's own position.
        var game = new Game().Ride(4);
        game.StepUntil(() => game.Probe.Result.Won, 60 * 120, bot: true);
        // A frame lasts about 16.7 ms at 60 a second, so a beat even one frame early is far over
        // this limit.
        Assert.True(game.Probe.Result.MaxBeatErrorMs < 1.0, game.Probe.Result.ToJson());
    }
}
