using System.Numerics;

namespace Beatway.Engine.Tests;

public class AnimationControllerTests
{
    // A power of two, so state times land exactly on event times and state ends.
    private const float Dt = 1f / 64;

    private sealed class Rig
    {
        public readonly Engine Engine = new();
        public readonly SceneObject Obj;
        public readonly AnimationController Anim;
        public readonly List<(string State, float T)> Poses = new();

        public Rig(string name = "Marker")
        {
            Obj = new SceneObject(Engine, name);
            Anim = Obj.AddComponent<AnimationController>();
        }

        /// <summary>Adds a state whose drive records each pose.</summary>
        public Rig State(string name, float length, bool loop = false, string? next = null)
        {
            Anim.AddState(name, length, (_, t) => Poses.Add((name, t)), loop, next);
            return this;
        }

        public void Frames(int count)
        {
            for (int i = 0; i < count; i++) Engine.Frame(Dt);
        }

        public IReadOnlyList<string> Log => ((MemoryLog)Engine.Services.Log).Lines;
    }

    [Fact]
    public void The_first_state_added_is_entered_on_the_first_update()
    {
        var rig = new Rig().State("Idle", 1f).State("Run", 1f);
        Assert.Equal("Idle", rig.Anim.CurrentState);
        Assert.Empty(rig.Poses);

        rig.Frames(1);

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
        var rig = new Rig().State("Pulse", 1f).State("Idle", 1f);
        int starts = 0;
        rig.Anim.AddEvent(state, 0f, () => starts++);
        rig.Anim.Play("Pulse");
        rig.Frames(10);
        int before = starts;

        rig.Anim.Play(state);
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
        rig.Frames(48);
        Assert.Equal(expectedState, rig.Anim.CurrentState);
        Assert.Equal(expectedTime, rig.Anim.StateTime);
    }

    [Fact]
    public void A_held_state_is_posed_once_at_its_length_and_then_left_alone()
    {
        var rig = new Rig().State("xuat_hien", 0.5f);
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
        var rig = new Rig().State("Idle", 1f, loop: true).State("ShakeCam", 1f, loop: true);
        rig.Anim.AddTransition("ToIdle", "Idle", from);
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
        rig.Anim.SetTrigger("ToIdle");
        rig.Frames(5);

        rig.Anim.Play("ShakeCam");
        rig.Frames(1);
        Assert.Equal("Idle", rig.Anim.CurrentState);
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
        Assert.Equal(3, atMiddle);
    }

    [Fact]
    public void An_event_that_hides_its_object_ends_the_state_and_a_later_play_starts_over()
    {
        // The score marker hides itself at the end of "Point" and is shown again on the next beat.
        var rig = new Rig("IncreasePoint").State("Point", 0.25f);
        rig.Anim.AddEvent("Point", 0.25f, () => rig.Obj.SetActive(false));
        rig.Frames(20);
        Assert.False(rig.Obj.ActiveSelf);
        int poses = rig.Poses.Count;

        rig.Obj.SetActive(true);
        rig.Anim.Play("Point");
        rig.Frames(1);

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
        rig.Anim.AddTransition("Crash", "die");
        rig.Frames(8);
        int poses = rig.Poses.Count;

        if (disable) rig.Anim.Enabled = false;
        else rig.Obj.SetActive(false);
        rig.Anim.SetTrigger("Crash");
        rig.Frames(8);

        Assert.Equal(poses, rig.Poses.Count);
        Assert.Equal(8 * Dt, rig.Anim.StateTime);
        Assert.True(rig.Anim.IsTriggerSet("Crash"));

        if (disable) rig.Anim.Enabled = true;
        else rig.Obj.SetActive(true);
        rig.Frames(1);

        Assert.Equal(("die", Dt), rig.Poses[^1]);
        Assert.False(rig.Anim.IsTriggerSet("Crash"));
    }

    [Fact]
    public void A_state_played_while_disabled_waits_at_its_start_unposed()
    {
        var rig = new Rig().State("run", 1f, loop: true).State("Run", 1f, loop: true);
        rig.Frames(4);
        rig.Anim.Enabled = false;
        int poses = rig.Poses.Count;

        rig.Anim.Play("Run");
        rig.Frames(4);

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
        rig.Frames(2);
        Assert.Equal(5 * Dt, rig.Anim.StateTime);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_exception_in_a_drive_or_event_is_logged_and_the_other_controllers_run(bool inDrive)
    {
        var engine = new Engine();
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
        Assert.Equal(inDrive ? 2 : 1, log.Count);
        Assert.Equal(2, poses);
        Assert.Equal(2 * Dt, broken.StateTime);
    }
}
