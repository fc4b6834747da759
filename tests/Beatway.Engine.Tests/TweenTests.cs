/*
 * Checks the tween system by starting tweens on scene objects, stepping the engine with fixed
 * frame times and comparing the result with values worked out by hand or replayed in the test.
 * Much of it concerns several tweens on one property, where they write in the order they were
 * started and the newest has the last word, even when completion handlers run in between. Other
 * tests cover stopping, stale handles, and pools that let repeated tweens and routines run without
 * allocating. Steerer supplies a steady load by starting a turn in each physics step while
 * enabled.
 */
using System.Numerics;
using Beatway.Engine;

namespace Beatway.Engine.Tests;

public class TweenTests
{
    /// <summary>
    /// OutQuad is 1 - (1 - t)², so 0.25 gives 1 - 0.5625 = 0.4375. Progress of 1.5 is held at 1;
    /// the bare formula would fall back to 0.75.
    /// </summary>
    [Theory]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.OutQuad, 0.25f, 0.4375f)]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 1.5f, 1f)]
    public void Eases_map_progress(Ease ease, float t, float expected) =>
        Assert.Equal(expected, TweenSystem.Evaluate(ease, t), 5);

    [Fact]
    public void A_move_follows_out_quad_by_default_in_scaled_time_and_freezes_at_time_scale_zero()
    {
        var engine = new EngineCore();
        var t = new SceneObject(engine, "car").Transform;
        engine.Tweens.Move(t, new Vector3(10, 0, 0), 1f);
        // Twenty-five frames of 0.02 s are half the duration, where OutQuad has covered 0.75 of
        // the ten units.
        for (int i = 0; i < 25; i++) engine.Frame(0.02f);
        Assert.Equal(7.5f, t.Position.X, 3);
        engine.Time.TimeScale = 0f;
        for (int i = 0; i < 25; i++) engine.Frame(0.02f);
        Assert.Equal(7.5f, t.Position.X, 3);
        engine.Time.TimeScale = 1f;
        // Half a second is left and 0.6 s are run, so the tween finishes and must leave the active
        // list.
        for (int i = 0; i < 30; i++) engine.Frame(0.02f);
        Assert.Equal(10f, t.Position.X, 4);
        Assert.Equal(0, engine.Tweens.ActiveCount);
    }

    [Fact]
    public void The_newest_tween_on_a_property_writes_last()
    {
        var engine = new EngineCore();
        var t = new SceneObject(engine, "model").Transform;
        engine.Tweens.Move(t, new Vector3(-10, 0, 0), 1f, Ease.Linear);
        engine.Tweens.Move(t, new Vector3(10, 0, 0), 1f, Ease.Linear);
        // Both moves start from 0. After a tenth of the time the older one gives -1 and the newer
        // 1, and the newer value must be what remains.
        engine.Frame(0.5f / 5); // 0.1 s
        Assert.Equal(1f, t.Position.X, 3);
    }

    [Fact]
    public void A_rotation_tween_takes_the_shortest_way()
    {
        var engine = new EngineCore();
        var t = new SceneObject(engine, "model").Transform;
        t.EulerAngles = new Vector3(0, 350, 0);
        engine.Tweens.Rotate(t, new Vector3(0, 10, 0), 1f, Ease.Linear);
        for (int i = 0; i < 25; i++) engine.Frame(0.02f);
        // From 350 to 10 the short way is 20 degrees across zero, so halfway is 0; the long way
        // round would be at 180. Signed keeps a reading just below 360 close to zero.
        Assert.Equal(0f, MathX.Signed(t.EulerAngles.Y), 2);
    }

    [Theory]
    [InlineData(0f, 10f, 0f, Ease.OutQuad)]
    [InlineData(0f, -170f, 30f, Ease.Linear)]
    [InlineData(0f, 0.0001f, 0f, Ease.OutBack)]
    [InlineData(80f, 200f, -45f, Ease.InOutQuad)]
    public void A_turn_follows_the_spherical_path_of_the_numerics_library_to_the_last_bit(float x, float y, float z, Ease ease)
    {
        var engine = new EngineCore();
        var t = new SceneObject(engine, "model").Transform;
        t.LocalEulerAngles = new Vector3(12, 34, 56);
        var from = t.LocalRotation;
        var to = MathX.Euler(x, y, z);
        // A quaternion and its negation are the same rotation, and a negative dot product means
        // the path to this one is the longer. Flipping the sign picks the shorter arc.
        if (Quaternion.Dot(from, to) < 0f) to = Quaternion.Negate(to);
        engine.Tweens.LocalRotate(t, new Vector3(x, y, z), 0.5f, ease);
        float elapsed = 0f;
        for (int i = 0; i < 32; i++)
        {
            engine.Frame(1f / 60f);
            // The time is summed frame by frame because i / 60 could round differently, and one
            // differing bit fails the test. The 32 frames run past the half second, so the clamped
            // end pose is compared as well.
            elapsed += 1f / 60f;
            var expected = MathX.SafeNormalize(Quaternion.Slerp(from, to, TweenSystem.Evaluate(ease, MathX.Clamp01(elapsed / 0.5f))));
            var q = t.LocalRotation;
            Assert.True(Bits(expected) == Bits(q), $"frame {i}: {expected} vs {q}");
        }
    }

    private static (int, int, int, int) Bits(Quaternion q) =>
        (BitConverter.SingleToInt32Bits(q.X), BitConverter.SingleToInt32Bits(q.Y), BitConverter.SingleToInt32Bits(q.Z), BitConverter.SingleToInt32Bits(q.W));

    [Fact]
    public void Kill_all_stops_every_tween_where_it_is_and_runs_no_completion()
    {
        var engine = new EngineCore();
        var t = new SceneObject(engine, "car").Transform;
        bool completed = false;
        engine.Tweens.Move(t, new Vector3(10, 0, 0), 1f, Ease.Linear).OnComplete(() => completed = true);
        engine.Tweens.Scale(t, Vector3.Zero, 1f);
        for (int i = 0; i < 10; i++) engine.Frame(0.02f);
        // By now 0.2 s have passed and the linear move stands at x = 2. The return value counts
        // both tweens, and the 60 frames that follow would have finished them had they survived.
        Assert.Equal(2, engine.Tweens.KillAll());
        for (int i = 0; i < 60; i++) engine.Frame(0.02f);
        Assert.Equal(2f, t.Position.X, 3);
        Assert.False(completed);
    }

    [Fact]
    public void A_tween_ends_silently_when_its_target_is_destroyed_and_an_old_handle_kills_nothing_new()
    {
        var engine = new EngineCore();
        var obj = new SceneObject(engine, "fx");
        var handle = engine.Tweens.Move(obj.Transform, Vector3.One, 1f);
        engine.Destroy(obj);
        engine.Frame(0.02f);
        engine.Frame(0.02f);
        Assert.False(handle.IsActive);

        var other = new SceneObject(engine, "other").Transform;
        var fresh = engine.Tweens.Move(other, Vector3.One, 1f);
        // The new tween may occupy the pooled record the old handle once pointed to, so the handle
        // has to recognise that its own tween is over.
        handle.Kill();
        Assert.True(fresh.IsActive);
    }

    [Fact]
    public void Image_fill_and_sprite_alpha_tween()
    {
        var engine = new EngineCore();
        var bar = new SceneObject(engine, "bar").AddComponent<Image>();
        bar.FillAmount = 0f;
        var bg = new SceneObject(engine, "bg").AddComponent<WorldSprite>();
        engine.Tweens.Fill(bar, 0.5f, 0.5f);
        engine.Tweens.Fade(bg, 0f, 1f);
        // One second in all: the fade just ends, while the fill ended at half time and must hold
        // its 0.5.
        for (int i = 0; i < 50; i++) engine.Frame(0.02f);
        Assert.Equal(0.5f, bar.FillAmount, 4);
        Assert.Equal(0f, bg.Color.A, 4);
    }

    [Fact]
    public void A_tween_started_every_physics_step_allocates_nothing_once_the_pool_has_grown()
    {
        var engine = new EngineCore();
        var model = new SceneObject(engine, "model");
        model.AddComponent<Steerer>();
        // More than three seconds pass first, longer than the one second each turn lives, so as
        // many tweens end as start and the pool has stopped growing before the measurement.
        for (int i = 0; i < 200; i++) engine.Frame(1f / 60f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) engine.Frame(1f / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_new_engine_on_the_thread_takes_its_tweens_and_routine_records_from_the_pools_the_last_one_filled()
    {
        static (EngineCore, SceneObject, SceneObject) Scene()
        {
            var engine = new EngineCore();
            var car = new SceneObject(engine, "car");
            var host = new SceneObject(engine, "host");
            // Switched off, the component starts no turns of its own and serves only as the host
            // for the routines.
            host.AddComponent<Steerer>().enabled = false;
            return (engine, car, host);
        }
        static void Burst(EngineCore engine, SceneObject car, SceneObject host)
        {
            for (int i = 0; i < 100; i++)
            {
                engine.Tweens.LocalMove(car.Transform, new Vector3(i, 0, 0), 0.1f);
                // The static lambda captures nothing and gets the car as an argument, so the call
                // itself creates no closure that would count as an allocation.
                host.GetComponent<Steerer>()!.StartRoutine(Delays.After(0.1f, static (SceneObject o) => o.SetActive(true), car));
            }
            // A third of a second outlasts the 0.1 s moves and delays, so their records can go
            // back to the pools.
            for (int i = 0; i < 20; i++) engine.Frame(1f / 60f);
        }
        var (first, firstCar, firstHost) = Scene();
        Burst(first, firstCar, firstHost);

        var (second, car, host) = Scene();
        second.Frame(1f / 60f); // the engine's own first frame
        long before = GC.GetAllocatedBytesForCurrentThread();
        Burst(second, car, host);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The hundred moves overlap, and the last one started aims at x = 99.
        Assert.Equal(99f, car.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void A_steady_stream_of_turns_on_one_model_ends_each_frame_on_the_newest_ones_pose()
    {
        // One turn started per step, each for a second: dozens overlap, and only the newest writes last.
        var engine = new EngineCore();
        var model = new SceneObject(engine, "model");
        var steerer = model.AddComponent<Steerer>();
        for (int frame = 0; frame < 120; frame++)
        {
            engine.Frame(1f / 60f);
            // The newest turn alone, replayed from the pose it started at, lands where the model is.
            Assert.True(MathX.Angle(steerer.LastTurnPose(engine.Time.Time), model.Transform.Rotation) < 1e-3f, $"frame {frame}");
        }
        // Guards the test itself: without many turns alive at once, the comparison above would say
        // nothing about overlap.
        Assert.True(engine.Tweens.ActiveCount > 40);
    }

    [Fact]
    public void A_completion_handler_between_two_moves_of_one_object_sees_the_older_ones_write()
    {
        var engine = new EngineCore();
        var car = new SceneObject(engine, "car").Transform;
        var other = new SceneObject(engine, "other").Transform;
        engine.Tweens.LocalMove(car, new Vector3(10, 0, 0), 1f, Ease.Linear);
        float seen = float.NaN;
        engine.Tweens.LocalMove(other, Vector3.One, 0.1f).OnComplete(() => seen = car.LocalPosition.X);
        engine.Tweens.LocalMove(car, new Vector3(-10, 0, 0), 1f, Ease.Linear);
        engine.Frame(0.1f);
        // Writes and handlers run in starting order: the first move sets 1, the handler reads it,
        // and then the third tween sets -1. Skipping the older write because a newer one follows
        // would show the handler 0.
        Assert.Equal(1f, seen, 4);
        Assert.Equal(-1f, car.LocalPosition.X, 4);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void When_a_completion_handler_kills_the_newer_move_the_older_ones_write_stands(bool handlerFirst)
    {
        var engine = new EngineCore();
        var car = new SceneObject(engine, "car").Transform;
        var other = new SceneObject(engine, "other").Transform;
        TweenHandle newer = default;
        // The handler reads the variable when it runs, not when it is registered, so it may be set
        // up before the newer move exists.
        void Killer() => engine.Tweens.LocalMove(other, Vector3.One, 0.1f).OnComplete(() => newer.Kill());
        if (handlerFirst) Killer();
        engine.Tweens.LocalMove(car, new Vector3(10, 0, 0), 1f, Ease.Linear);
        if (!handlerFirst) Killer();
        newer = engine.Tweens.LocalMove(car, new Vector3(-10, 0, 0), 1f, Ease.Linear);
        engine.Frame(0.1f);
        Assert.False(newer.IsActive);
        // A tenth of the older move gives 1. The value would be 0 if that write had been dropped
        // in favour of the newer move, and -1 if the killed move had still written.
        Assert.Equal(1f, car.LocalPosition.X, 4);
    }

    [Fact]
    public void A_newer_move_towards_a_point_that_is_not_finite_leaves_the_older_ones_write()
    {
        // The transform refuses positions that are not finite, so the newer move writes nothing at all.
        var engine = new EngineCore();
        var car = new SceneObject(engine, "car").Transform;
        engine.Tweens.Move(car, new Vector3(10, 0, 0), 1f, Ease.Linear);
        engine.Tweens.Move(car, new Vector3(float.NaN, 0, 0), 1f, Ease.Linear);
        engine.Frame(0.1f);
        Assert.Equal(1f, car.Position.X, 4);
    }

    private sealed class Steerer : Behaviour
    {
        /// <summary>
        /// Read only in OnPhysicsStep: clearing it stops new turns, but the component can still
        /// host routines.
        /// </summary>
        public bool enabled = true;
        private int n;
        private Quaternion lastFrom;
        private Vector3 lastTo;
        private double lastAt;

        protected internal override void OnPhysicsStep()
        {
            if (!enabled) return;
            // Taken before Rotate is called, because this is the pose the new turn starts from.
            lastFrom = Transform.Rotation;
            // The yaw runs through -5 to 4 and starts over, so successive turns have different
            // targets.
            lastTo = new Vector3(0, (n++ % 10) - 5, 0);
            // Steps back to the start of the current frame, so that a turn read at the end of its
            // first frame counts as one frame old.
            lastAt = Time.Time - Time.FrameDeltaTime;
            Tweens.Rotate(Transform, lastTo, 1f);
        }

        /// <summary>The pose the newest turn gives at <paramref name="now"/>, worked out on its own.</summary>
        public Quaternion LastTurnPose(double now)
        {
            // A tween advances by a whole frame of 1/60 s in every frame from the one it starts in.
            int frames = (int)Math.Round((now - lastAt) * 60);
            // OutQuad and the division by 60 mirror the Rotate call above, which names no ease and
            // lasts one second; changing either there means changing it here.
            float e = TweenSystem.Evaluate(Ease.OutQuad, frames / 60f);
            var to = MathX.Euler(lastTo);
            if (Quaternion.Dot(lastFrom, to) < 0f) to = Quaternion.Negate(to);
            return Quaternion.Slerp(lastFrom, to, e);
        }
    }
}
