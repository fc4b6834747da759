/*
 * Tests the two components that the engine steps once per frame: AnimationController, a state
 * machine of timed states, triggers and events, and ParticleEffect, a bounded pool of particles.
 * The tests set a component up, run whole frames of a fixed step through EngineCore.Frame, and
 * compare what was recorded or is still alive. Controller tests mostly use Rig, whose states write
 * each pose to a shared list; particle tests use the Effect helper, which leaves starting to the
 * test. As the step is 1/64 s, many expected times and counts can be compared exactly.
 */
using System.Numerics;

namespace Beatway.Engine.Tests;

public class AnimationControllerTests
{
    // A power of two, so state times land exactly on event times and state ends.
    private const float Dt = 1f / 64;

    /// <summary>
    /// One engine with one controller on one object. States are added through State, in order,
    /// since the first one added is the default.
    /// </summary>
    private sealed class Rig
    {
        public readonly EngineCore Engine = new();
        public readonly SceneObject Obj;
        public readonly AnimationController Anim;
        /// <summary>
        /// Every call of a drive made by State, in call order across all states, so it shows the
        /// order of poses as well as their times.
        /// </summary>
        public readonly List<(string State, float T)> Poses = new();

        public Rig(string name = "Marker")
        {
            Obj = new SceneObject(Engine, name);
            Anim = Obj.AddComponent<AnimationController>();
        }

        /// <summary>Adds a state whose drive records each pose.</summary>
        public Rig State(string name, float length, bool loop = false, string? next = null)
        {
            // The drive captures the state's name, which lets states share the one list. The next
            // state is only a name here and may be added later.
            Anim.AddState(name, length, (_, t) => Poses.Add((name, t)), loop, next);
            return this;
        }

        public void Frames(int count)
        {
            for (int i = 0; i < count; i++) Engine.Frame(Dt);
        }

        /// <summary>
        /// The cast holds because an EngineCore made without services logs to a MemoryLog.
        /// </summary>
        public IReadOnlyList<string> Log => ((MemoryLog)Engine.Services.Log).Lines;
    }

    [Fact]
    public void The_first_state_added_is_entered_on_the_first_update()
    {
        var rig = new Rig().State("Idle", 1f).State("Run", 1f);
        Assert.Equal("Idle", rig.Anim.CurrentState);
        Assert.Empty(rig.Poses);

        rig.Frames(1);

        // The first pose is at Dt, not 0: the time advances before the drive is called.
        Assert.Equal(new[] { ("Idle", Dt) }, rig.Poses);
        Assert.Equal(Dt, rig.Anim.StateTime);
    }

    [Fact]
    public void A_state_played_before_the_first_update_replaces_the_default()
    {
        var rig = new Rig().State("Idle", 1f).State("Run", 1f);
        rig.Anim.Play("Run");
        rig.Frames(2);
        Assert.Equal(new[] { ("Run", Dt), ("Run", 2 * Dt) }, rig.Poses);
    }

    [Theory]
    [InlineData("Pulse")]   // the state already playing starts over
    [InlineData("Idle")]
    public void Play_enters_the_state_from_its_start(string state)
    {
        // "Pulse" runs first in both cases, so one case restarts the current state and the other
        // switches to a state not yet entered.
        var rig = new Rig().State("Pulse", 1f).State("Idle", 1f);
        int starts = 0;
        rig.Anim.AddEvent(state, 0f, () => starts++);
        rig.Anim.Play("Pulse");
        rig.Frames(10);
        // This is 1 for "Pulse", whose start event fired when it was first played, and 0 for
        // "Idle". Either way the new entry must add exactly one.
        int before = starts;

        rig.Anim.Play(state);
        // Play resets the time at once, without waiting for a frame.
        Assert.Equal(0f, rig.Anim.StateTime);
        rig.Frames(1);

        Assert.Equal(state, rig.Anim.CurrentState);
        Assert.Equal(Dt, rig.Anim.StateTime);
        Assert.Equal((state, Dt), rig.Poses[^1]);
        Assert.Equal(before + 1, starts);
    }

    [Fact]
    public void Playing_an_unknown_state_logs_and_changes_nothing()
    {
        var rig = new Rig("CamMain").State("Idle", 1f);
        rig.Frames(4);

        rig.Anim.Play("ShakeCam");

        // The line starts with the object's name, so the log tells which controller was asked. The
        // four frames before it give a state time that a wrong restart would lose.
        Assert.Equal(new[] { "CamMain: no animation state ShakeCam" }, rig.Log);
        Assert.Equal("Idle", rig.Anim.CurrentState);
        Assert.Equal(4 * Dt, rig.Anim.StateTime);
    }

    // A 0.5 s state run for 0.75 s.
    [Theory]
    [InlineData(false, "Idle", "Idle", 0.25f)]   // moves on, carrying the time past the end
    [InlineData(false, null, "Pulse", 0.5f)]      // holds its end
    [InlineData(true, null, "Pulse", 0.25f)]      // starts over
    public void A_state_ending_moves_on_holds_or_loops(bool loop, string? next, string expectedState, float expectedTime)
    {
        var rig = new Rig().State("Pulse", 0.5f, loop, next).State("Idle", 1f);
        // 48 frames are 0.75 s, so the state ends on frame 32 with 16 frames to go. Those 0.25 s
        // go to "Idle" or to the next lap, or are dropped when the state holds at 0.5.
        rig.Frames(48);
        Assert.Equal(expectedState, rig.Anim.CurrentState);
        Assert.Equal(expectedTime, rig.Anim.StateTime);
    }

    [Fact]
    public void A_held_state_is_posed_once_at_its_length_and_then_left_alone()
    {
        var rig = new Rig().State("xuat_hien", 0.5f);
        // 32 frames reach 0.5 s exactly, so the last pose is the end pose. The 20 frames after it
        // must not call the drive again.
        rig.Frames(32);
        Assert.Equal(("xuat_hien", 0.5f), rig.Poses[^1]);
        int poses = rig.Poses.Count;

        rig.Frames(20);

        Assert.Equal(poses, rig.Poses.Count);
    }

    [Fact]
    public void The_end_pose_of_a_state_comes_before_its_next_state_starts()
    {
        var rig = new Rig().State("ShakeCam", 0.5f, next: "Idle").State("Idle", 1f);
        rig.Anim.Play("ShakeCam");
        rig.Frames(33);
        // The frame that ends "ShakeCam" also enters "Idle" and poses it at its start.
        Assert.Equal(new[] { ("ShakeCam", 0.5f), ("Idle", 0f), ("Idle", Dt) }, rig.Poses.TakeLast(3));
    }

    // The main camera: "ToIdle" leads from "ShakeCam" to "Idle".
    [Theory]
    [InlineData("ShakeCam", "ShakeCam", "Idle", false)]    // consumed by the matching transition
    [InlineData(null, "ShakeCam", "Idle", false)]          // a transition from any state
    [InlineData("ShakeCam", "Idle", "Idle", true)]         // no transition from Idle: stays set
    public void A_trigger_is_consumed_only_by_a_transition_from_the_current_state(
        string? from, string current, string expectedState, bool stillSet)
    {
        // Both states loop, so neither can end by itself and only the trigger can change the
        // state.
        var rig = new Rig().State("Idle", 1f, loop: true).State("ShakeCam", 1f, loop: true);
        rig.Anim.AddTransition("ToIdle", "Idle", from);
        // Playing the state already current, as in the "Idle" case, only restarts it.
        rig.Anim.Play(current);
        rig.Frames(3);

        rig.Anim.SetTrigger("ToIdle");
        rig.Frames(1);

        Assert.Equal(expectedState, rig.Anim.CurrentState);
        Assert.Equal(stillSet, rig.Anim.IsTriggerSet("ToIdle"));
    }

    [Fact]
    public void A_waiting_trigger_is_taken_once_the_state_allows_it_unless_reset()
    {
        var rig = new Rig().State("Idle", 1f, loop: true).State("ShakeCam", 1f, loop: true);
        rig.Anim.AddTransition("ToIdle", "Idle", "ShakeCam");
        // Set while "Idle" plays, which the transition does not lead from, so the trigger waits
        // through these five frames.
        rig.Anim.SetTrigger("ToIdle");
        rig.Frames(5);

        rig.Anim.Play("ShakeCam");
        rig.Frames(1);
        Assert.Equal("Idle", rig.Anim.CurrentState);
        // The transition is taken before the time advances: the same frame that leaves "ShakeCam"
        // already moves "Idle" on by Dt.
        Assert.Equal(Dt, rig.Anim.StateTime);

        rig.Anim.SetTrigger("ToIdle");
        rig.Anim.ResetTrigger("ToIdle");
        rig.Anim.Play("ShakeCam");
        rig.Frames(1);
        Assert.Equal("ShakeCam", rig.Anim.CurrentState);
    }

    [Fact]
    public void Events_fire_once_each_as_the_state_time_passes_them()
    {
        var rig = new Rig().State("Point", 0.5f);
        var fired = new List<(float At, float StateTime)>();
        foreach (float at in new[] { 0f, 0.25f, 0.5f, 3f })
            rig.Anim.AddEvent("Point", at, () => fired.Add((at, rig.Anim.StateTime)));

        // 60 frames run well past the 0.5 s end. The event at 3 s lies beyond the state's length
        // and so fires with the end, on the same frame as the one at 0.5 s, rather than being
        // lost.
        rig.Frames(60);

        // The state time is the one before the frame that passed the event.
        Assert.Equal(new[] { (0f, 0f), (0.25f, 0.25f - Dt), (0.5f, 0.5f - Dt), (3f, 0.5f - Dt) }, fired);
    }

    [Fact]
    public void Events_of_a_looping_state_fire_once_per_lap()
    {
        var rig = new Rig().State("run", 0.5f, loop: true);
        int atStart = 0, atMiddle = 0;
        rig.Anim.AddEvent("run", 0f, () => atStart++);
        rig.Anim.AddEvent("run", 0.25f, () => atMiddle++);

        rig.Frames(100);   // 1.5625 s: laps start at 0, 0.5, 1.0 and 1.5

        Assert.Equal(4, atStart);
        // The middle is passed at 0.25, 0.75 and 1.25 s; the fourth lap would reach it at 1.75 s,
        // after the run ends.
        Assert.Equal(3, atMiddle);
    }

    [Fact]
    public void An_event_that_hides_its_object_ends_the_state_and_a_later_play_starts_over()
    {
        // The score marker hides itself at the end of "Point" and is shown again on the next beat.
        var rig = new Rig("IncreasePoint").State("Point", 0.25f);
        // The handler switches off the object whose controller is running it, so the controller
        // has to cope with being stopped in the middle of its own update. It happens on frame 16
        // of the 20.
        rig.Anim.AddEvent("Point", 0.25f, () => rig.Obj.SetActive(false));
        rig.Frames(20);
        Assert.False(rig.Obj.ActiveSelf);
        int poses = rig.Poses.Count;

        rig.Obj.SetActive(true);
        rig.Anim.Play("Point");
        rig.Frames(1);

        // Exactly one new pose, at Dt, shows that nothing of the earlier run is left over. The
        // empty log shows that no exception was swallowed on the way.
        Assert.Equal(poses + 1, rig.Poses.Count);
        Assert.Equal(("Point", Dt), rig.Poses[^1]);
        Assert.Empty(rig.Log);
    }

    [Theory]
    [InlineData(true)]    // disabled controller
    [InlineData(false)]   // inactive object
    public void A_stopped_controller_holds_its_pose_and_time(bool disable)
    {
        var rig = new Rig().State("run", 1f, loop: true).State("die", 1f);
        // Without a source state the transition applies from any state, so it could fire on the
        // very next frame if the controller were running.
        rig.Anim.AddTransition("Crash", "die");
        rig.Frames(8);
        int poses = rig.Poses.Count;

        if (disable) rig.Anim.Enabled = false;
        else rig.Obj.SetActive(false);
        // A stopped controller still accepts triggers; it keeps them until it runs again.
        rig.Anim.SetTrigger("Crash");
        rig.Frames(8);

        Assert.Equal(poses, rig.Poses.Count);
        Assert.Equal(8 * Dt, rig.Anim.StateTime);
        Assert.True(rig.Anim.IsTriggerSet("Crash"));

        if (disable) rig.Anim.Enabled = true;
        else rig.Obj.SetActive(true);
        rig.Frames(1);

        // The first frame after the restart takes the waiting trigger and poses the new state,
        // with no frame of "run" in between.
        Assert.Equal(("die", Dt), rig.Poses[^1]);
        Assert.False(rig.Anim.IsTriggerSet("Crash"));
    }

    [Fact]
    public void A_state_played_while_disabled_waits_at_its_start_unposed()
    {
        // The two names differ only in case and must stay two states, so names are matched
        // case-sensitively.
        var rig = new Rig().State("run", 1f, loop: true).State("Run", 1f, loop: true);
        rig.Frames(4);
        rig.Anim.Enabled = false;
        int poses = rig.Poses.Count;

        rig.Anim.Play("Run");
        rig.Frames(4);

        // Play takes effect on a disabled controller at once, in name and time, but the drive is
        // not called until it is enabled and a frame runs.
        Assert.Equal("Run", rig.Anim.CurrentState);
        Assert.Equal(0f, rig.Anim.StateTime);
        Assert.Equal(poses, rig.Poses.Count);

        rig.Anim.Enabled = true;
        rig.Frames(1);
        Assert.Equal(("Run", Dt), rig.Poses[^1]);
    }

    [Fact]
    public void Time_scale_zero_freezes_the_state_time()
    {
        var rig = new Rig().State("ShakeCam", 1f, loop: true);
        rig.Frames(4);

        rig.Engine.Time.TimeScale = 0f;
        rig.Frames(30);
        Assert.Equal(4 * Dt, rig.Anim.StateTime);

        rig.Engine.Time.TimeScale = 0.5f;
        // Two frames at half speed add 2 * Dt / 2 = Dt, which takes the time from 4 * Dt to 5 *
        // Dt.
        rig.Frames(2);
        Assert.Equal(5 * Dt, rig.Anim.StateTime);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_exception_in_a_drive_or_event_is_logged_and_the_other_controllers_run(bool inDrive)
    {
        var engine = new EngineCore();
        // The broken controller is added before the healthy one, so an exception that escaped from
        // it could keep the healthy one from its update.
        var broken = new SceneObject(engine, "Broken").AddComponent<AnimationController>();
        broken.AddState("run", 1f, inDrive ? (_, _) => throw new InvalidOperationException("boom") : null, loop: true);
        if (!inDrive) broken.AddEvent("run", 0f, () => throw new InvalidOperationException("boom"));
        var healthy = new SceneObject(engine, "Healthy").AddComponent<AnimationController>();
        int poses = 0;
        healthy.AddState("run", 1f, (_, _) => poses++, loop: true);

        engine.Frame(Dt);
        engine.Frame(Dt);

        var log = ((MemoryLog)engine.Services.Log).Lines;
        Assert.Equal("Broken: InvalidOperationException: boom", log[0]);
        // A failing drive is called again on each frame and logs twice. The event at 0 counts as
        // fired even though it threw, and two frames do not complete a lap, so it logs once.
        Assert.Equal(inDrive ? 2 : 1, log.Count);
        Assert.Equal(2, poses);
        // The time advances in spite of the exception, so a broken state does not get stuck.
        Assert.Equal(2 * Dt, broken.StateTime);
    }
}

public class ParticleEffectTests
{
    private const float Dt = 1f / 64;

    /// <summary>
    /// Makes an effect that emits nothing unless given a rate or a burst. The 10 s lifetime
    /// outlasts the test runs, so the live count equals the number emitted unless a test shortens
    /// it.
    /// </summary>
    private static ParticleEffect Effect(EngineCore engine, string name = "Sparks", SceneObject? parent = null,
        float rate = 0f, int burst = 0, float lifetime = 10f, bool loop = true)
    {
        var obj = new SceneObject(engine, name, parent);
        var effect = obj.AddComponent<ParticleEffect>();
        // Turned off before any frame runs, so emission starts only where a test calls Play.
        effect.PlayOnAwake = false;
        effect.Rate = rate;
        effect.Burst = burst;
        effect.Lifetime = lifetime;
        effect.Loop = loop;
        return effect;
    }

    private static void Frames(EngineCore engine, int count)
    {
        for (int i = 0; i < count; i++) engine.Frame(Dt);
    }

    [Theory]
    [InlineData(10, 64, 10)]
    [InlineData(100, 64, 64)]   // the pool's size bounds a burst
    [InlineData(0, 64, 0)]
    public void Play_emits_the_burst(int burst, int max, int expected)
    {
        var engine = new EngineCore();
        var effect = Effect(engine, burst: burst);
        effect.MaxParticles = max;

        effect.Play();
        // The burst comes out inside Play itself, before any frame. A burst of 100 is cut to the
        // pool's 64, and the rest is not made up for on later frames.
        Assert.Equal(expected, effect.AliveCount);
        Frames(engine, 3);

        Assert.Equal(expected, effect.AliveCount);
        // Particles covers the live ones only, not the whole pool.
        Assert.Equal(expected, effect.Particles.Length);
    }

    [Theory]
    [InlineData(30f, true, 1f, 64, 30, true)]
    [InlineData(20f, false, 0.5f, 64, 10, false)]   // emission ends with the duration
    [InlineData(60f, true, 1f, 128, 120, true)]
    public void The_steady_rate_emits_per_second_of_emission(float rate, bool loop, float duration, int frames,
        int expected, bool stillEmitting)
    {
        var engine = new EngineCore();
        var effect = Effect(engine, rate: rate, loop: loop);
        effect.Duration = duration;
        // Larger than any expected count, so the pool's limit cannot hide a wrong rate.
        effect.MaxParticles = 256;
        effect.Play();

        Frames(engine, frames);

        // The count is rate times emitting time: 30 x 1 s, 20 x 0.5 s and 60 x 2 s. In the second
        // case the duration is over after 32 of the 64 frames; in the third, looping carries
        // emission past it.
        Assert.Equal(expected, effect.AliveCount);
        Assert.Equal(stillEmitting, effect.IsEmitting);
    }

    [Fact]
    public void Stop_ends_emission_and_lets_the_particles_out_live_their_lifetime()
    {
        var engine = new EngineCore();
        // At 64 per second each frame emits one particle, and a lifetime of 0.5 s is 32 frames.
        var effect = Effect(engine, rate: 64f, burst: 5, lifetime: 0.5f);
        effect.Play();
        Frames(engine, 8);   // the burst plus 8 from the rate
        Assert.Equal(13, effect.AliveCount);

        effect.Stop();
        Frames(engine, 24);
        Assert.False(effect.IsEmitting);
        Assert.Equal(8, effect.AliveCount);   // the burst reached its 0.5 s and is gone

        // Frame 40 in all: the particle emitted last, on frame 8, has now lived its 32 frames too.
        Frames(engine, 8);
        Assert.Equal(0, effect.AliveCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Play_and_stop_reach_the_effects_of_descendants_only_with_children(bool withChildren)
    {
        var engine = new EngineCore();
        var root = Effect(engine, "Player", burst: 1);
        var child = Effect(engine, "Wheel", root.SceneObject, burst: 1);
        var grandchild = Effect(engine, "Smoke", child.SceneObject, burst: 1);
        var unrelated = Effect(engine, "Other", burst: 1);

        root.Play(withChildren);
        Assert.Equal(new[] { true, withChildren, withChildren, false },
            new[] { root.IsEmitting, child.IsEmitting, grandchild.IsEmitting, unrelated.IsEmitting });

        // Starts whatever is not running yet, so that Stop is tested with all four emitting; Play
        // does nothing to those already started.
        child.Play(false);
        grandchild.Play(false);
        unrelated.Play(false);
        root.Stop(withChildren);
        Assert.Equal(new[] { false, !withChildren, !withChildren, true },
            new[] { root.IsEmitting, child.IsEmitting, grandchild.IsEmitting, unrelated.IsEmitting });
    }

    [Fact]
    public void Playing_an_effect_that_is_emitting_changes_nothing()
    {
        var engine = new EngineCore();
        var effect = Effect(engine, burst: 4);
        effect.Play();
        // A restart would emit a second burst and give 8.
        effect.Play();
        Assert.Equal(4, effect.AliveCount);
    }

    [Fact]
    public void The_pool_never_holds_more_than_MaxParticles()
    {
        var engine = new EngineCore();
        // 1000 per second is about 15.6 particles a frame, so the pool of 16 is full by the second
        // frame and every later frame tries to overfill it.
        var effect = Effect(engine, rate: 1000f);
        effect.MaxParticles = 16;
        effect.Play();
        for (int i = 0; i < 60; i++)
        {
            engine.Frame(Dt);
            Assert.True(effect.AliveCount <= 16);
        }
        Assert.Equal(16, effect.AliveCount);
    }

    [Fact]
    public void Particles_fly_with_speed_and_gravity_and_fade_over_their_lifetime()
    {
        var engine = new EngineCore();
        var effect = Effect(engine, burst: 1, lifetime: 1f);
        effect.Transform.Position = new Vector3(3f, 1f, 0f);
        // Deliberately not of unit length: the velocity expected below is Speed along z, 2 and not
        // 8, so only the direction counts.
        effect.Direction = new Vector3(0f, 0f, 4f);
        effect.Spread = 0f;
        effect.Speed = 2f;
        effect.Gravity = new Vector3(0f, -8f, 0f);
        effect.StartSize = 1f;
        effect.EndSize = 0f;
        effect.StartColor = Color.White;
        effect.EndColor = Color.Red.WithAlpha(0f);
        effect.Play();

        Frames(engine, 32);

        // After 32 frames the particle is 0.5 s old, half its lifetime. Gravity has added -8 x 0.5
        // = -4 to its speed, and size and colour are halfway between start and end.
        var p = effect.Particles[0];
        Assert.Equal(0.5f, p.Age);
        Assert.Equal(new Vector3(0f, -4f, 2f), p.Velocity);
        Assert.Equal(3f, p.Position.X);
        Assert.Equal(1f, p.Position.Z, 5);
        // Only the direction of the fall is checked, since the exact height depends on how the
        // steps are summed.
        Assert.True(p.Position.Y < 1f);
        Assert.Equal(0.5f, p.Size);
        Assert.Equal(new Color(1f, 0.5f, 0.5f, 0.5f), p.Color);
    }

    [Fact]
    public void Particles_start_inside_the_emit_box_and_a_full_spread_covers_every_direction()
    {
        var engine = new EngineCore();
        var effect = Effect(engine, burst: 64);
        effect.Transform.Position = new Vector3(10f, 0f, 0f);
        // These are half sizes: x may lie 1 either side of 10 and z 2 either side of 0, while a
        // zero keeps y flat.
        effect.EmitBox = new Vector3(1f, 0f, 2f);
        effect.Spread = 1f;
        effect.Speed = 3f;
        effect.Play();

        // Taken straight after Play, so these are starting positions that no frame has moved.
        var particles = effect.Particles.ToArray();
        Assert.All(particles, p =>
        {
            Assert.InRange(p.Position.X, 9f, 11f);
            Assert.Equal(0f, p.Position.Y);
            Assert.InRange(p.Position.Z, -2f, 2f);
            Assert.Equal(3f, p.Velocity.Length(), 4);
        });
        // With 64 directions some must point clearly up and some clearly down; a narrow cone could
        // not give both.
        Assert.Contains(particles, p => p.Velocity.Y < -1f);
        Assert.Contains(particles, p => p.Velocity.Y > 1f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PlayOnAwake_starts_emitting_whenever_the_object_becomes_active(bool playOnAwake)
    {
        // The speed effect is hidden for slow motion and shown again afterwards.
        var engine = new EngineCore();
        var obj = new SceneObject(engine, "Eff_Fast");
        obj.SetActive(false);
        var effect = obj.AddComponent<ParticleEffect>();
        effect.PlayOnAwake = playOnAwake;
        effect.Burst = 3;
        Frames(engine, 2);
        // Frames have run, but an effect on an inactive object does not start, whatever
        // PlayOnAwake says.
        Assert.False(effect.IsEmitting);

        obj.SetActive(true);
        Frames(engine, 1);
        Assert.Equal(playOnAwake, effect.IsEmitting);

        effect.Play();
        obj.SetActive(false);
        // Hiding the object stops emission and empties the pool at once, before another frame
        // runs.
        Assert.False(effect.IsEmitting);
        Assert.Equal(0, effect.AliveCount);

        obj.SetActive(true);
        Frames(engine, 1);
        // An effect started by hand does not resume when its object is shown again; only
        // PlayOnAwake starts it anew.
        Assert.Equal(playOnAwake, effect.IsEmitting);
    }

    [Fact]
    public void Effects_sleep_and_wake_with_their_parents_and_keep_running_in_their_order()
    {
        // A car's exhaust and headlights switch with the car; a clone's spark keeps going beside them.
        var engine = new EngineCore();
        // The effects are created in the order exhaust, spark, beams, so the one that stays awake
        // sits between the two that sleep. At 64 per second each emits one particle a frame, so a
        // count is the number of frames an effect has run.
        var car = new SceneObject(engine, "car");
        var exhaust = Effect(engine, "exhaust", car, rate: 64f);
        var spark = Effect(engine, "spark", rate: 64f);
        var beams = Effect(engine, "beams", car, rate: 64f);
        foreach (var fx in new[] { exhaust, spark, beams }) fx.PlayOnAwake = true;
        Frames(engine, 10);
        car.SetActive(false);
        Assert.Equal(0, exhaust.AliveCount);
        Frames(engine, 10);
        Assert.Equal(0, beams.AliveCount);
        Assert.Equal(20, spark.AliveCount);

        car.SetActive(true);
        Frames(engine, 10);
        // Ten and not twenty: waking starts from an empty pool, while the spark has gone on
        // counting.
        Assert.Equal(10, exhaust.AliveCount);
        Assert.Equal(10, beams.AliveCount);
        Assert.Equal(30, spark.AliveCount);

        engine.Destroy(car);
        Frames(engine, 10);
        Assert.Equal(40, spark.AliveCount);
        Assert.Equal(0, exhaust.AliveCount);
    }

    [Fact]
    public void Particles_leave_the_games_random_numbers_alone_and_repeat_from_run_to_run()
    {
        // Draw is the engine's next random number after the frames, which shows whether anything
        // took one before it.
        static (uint Draw, Vector3 Position) Run(bool withEffects)
        {
            var engine = new EngineCore(seed: 7);
            if (withEffects)
            {
                var effect = Effect(engine, rate: 100f, lifetime: 2f);
                effect.Spread = 0.5f;
                effect.EmitBox = Vector3.One;
                effect.Play();
            }
            for (int i = 0; i < 30; i++) engine.Frame(Dt);
            var position = withEffects ? engine.Animation.Effects[0].Particles[^1].Position : default;
            return (engine.Random.NextUInt(), position);
        }

        var first = Run(true);
        Assert.Equal(Run(false).Draw, first.Draw);
        // Comparing the whole tuple also compares the last particle's position, so the effect's
        // own random numbers must be the same in each run.
        Assert.Equal(first, Run(true));
    }

    [Fact]
    public void Steady_emission_and_animation_allocate_nothing_after_warm_up()
    {
        var engine = new EngineCore();
        for (int i = 0; i < 4; i++)
        {
            var effect = Effect(engine, rate: 120f, lifetime: 0.4f);
            effect.Gravity = new Vector3(0f, -9.8f, 0f);
            effect.Play();
            var anim = new SceneObject(engine, "Beat" + i).AddComponent<AnimationController>();
            anim.AddState("IncreasePoint", 0.3f, static (o, t) => o.Transform.LocalScale = Vector3.One * (1f + t),
                next: "Idle");
            // Each trigger restarts "IncreasePoint", which ends after 0.3 s, just inside the 20
            // frames (0.3125 s) between triggers. So the measured frames include transitions,
            // events and moves to the next state, not only steady posing.
            anim.AddState("Idle", 1f, null, loop: true);
            anim.AddEvent("IncreasePoint", 0.1f, static () => { });
            anim.AddTransition("Beat", "IncreasePoint");
        }
        var controllers = engine.Animation.Controllers;
        void Ride(int frames)
        {
            for (int f = 0; f < frames; f++)
            {
                // An indexed loop, because foreach over a list held through an interface can
                // allocate an enumerator and spoil the count.
                if (f % 20 == 0)
                    for (int i = 0; i < controllers.Count; i++) controllers[i].SetTrigger("Beat");
                engine.Frame(Dt);
            }
        }
        // The warm-up runs the same frames, so first calls (code and string set-up) happen before measuring.
        Ride(200);

        // Counted for this thread only, so tests running on other threads do not add to it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Ride(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0L, allocated);
        // Shows that the effects were still emitting, so the zero was not reached by doing
        // nothing.
        Assert.True(engine.Animation.Effects[0].AliveCount > 0);
    }
}
