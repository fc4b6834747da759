/*
 * Checks how routines and pooled delays start, wait, stop and get reused, driving the engine with
 * frames of 1/60 s. A test starts work on a Host behaviour, runs a counted number of frames and
 * compares a journal that the work writes to. The later tests use Delays.After, whose run objects
 * come from a pool, so they also check that stopped or finished runs are reused without mixing
 * their state. Frame counts are chosen just short of or a little past a wait, so changing a wait
 * means recounting the frames.
 */
using System.Collections;
using Beatway.Engine;

namespace Beatway.Engine.Tests;

public class RoutineTests
{
    /// <summary>
    /// Empty on purpose: routines are started through a behaviour, and this one adds nothing of its
    /// own.
    /// </summary>
    private sealed class Host : Behaviour { }

    private static IEnumerator Steps(List<string> journal, float wait)
    {
        // An iterator's body does not run when it is called, so this entry proves that the routine
        // was really started and not merely created.
        journal.Add("begin");
        yield return Wait.Seconds(wait);
        journal.Add("after wait");
        yield return null;
        journal.Add("next frame");
    }

    private static (EngineCore, Host, List<string>) Setup()
    {
        var (engine, _) = TestEngine.Create();
        var host = new SceneObject(engine, "host").AddComponent<Host>();
        return (engine, host, new List<string>());
    }

    [Fact]
    public void A_routine_runs_at_once_to_its_first_wait_then_resumes_after_the_scaled_seconds()
    {
        var (engine, host, journal) = Setup();
        host.StartRoutine(Steps(journal, 0.5f));
        Assert.Equal(new[] { "begin" }, journal);
        // 29 frames make about 0.483 s, just under the half second, so the routine must still be
        // waiting.
        for (int i = 0; i < 29; i++) engine.Frame(1f / 60f);
        Assert.Single(journal);
        engine.Frame(1f / 60f); // 30 frames of 1/60 s: the half second is over
        Assert.Equal(new[] { "begin", "after wait" }, journal);
        engine.Frame(1f / 60f);
        Assert.Equal(3, journal.Count);
    }

    [Fact]
    public void Waits_and_invokes_stand_still_while_the_time_scale_is_zero()
    {
        var (engine, host, journal) = Setup();
        host.StartRoutine(Steps(journal, 0.1f));
        host.Invoke(() => journal.Add("invoked"), 0.1f);
        engine.Time.TimeScale = 0f;
        // These 600 frames are ten real seconds, far beyond both 0.1 s waits, yet they add no
        // scaled time.
        for (int i = 0; i < 600; i++) engine.Frame(1f / 60f);
        Assert.Equal(new[] { "begin" }, journal);
        engine.Time.TimeScale = 1f;
        // Eight frames are about 0.133 s, a small margin over the wait.
        for (int i = 0; i < 8; i++) engine.Frame(1f / 60f);
        Assert.Contains("after wait", journal);
        Assert.Contains("invoked", journal);
    }

    [Fact]
    public void An_invoke_with_no_delay_runs_on_a_later_frame_not_inside_the_call()
    {
        var (engine, host, journal) = Setup();
        host.Invoke(() => journal.Add("invoked"), 0f);
        Assert.Empty(journal);
        engine.Frame(1f / 60f);
        Assert.Equal(new[] { "invoked" }, journal);
    }

    [Fact]
    public void A_routine_stops_by_its_handle_and_an_old_handle_never_stops_a_newer_routine()
    {
        var (engine, host, journal) = Setup();
        var first = host.StartRoutine(Steps(journal, 0.1f));
        host.StopRoutine(first);
        for (int i = 0; i < 30; i++) engine.Frame(1f / 60f);
        Assert.Equal(new[] { "begin" }, journal);
        Assert.False(first!.Value.IsRunning);

        var second = host.StartRoutine(Steps(journal, 0.1f));
        // Stopping again with the spent handle must not touch the second routine, and its last
        // entry, "next frame", shows that it ran to the end.
        host.StopRoutine(first);
        for (int i = 0; i < 30; i++) engine.Frame(1f / 60f);
        Assert.Contains("next frame", journal);
    }

    [Fact]
    public void Deactivating_the_owner_stops_its_routines_for_good_and_an_inactive_owner_starts_none()
    {
        var (engine, host, journal) = Setup();
        host.StartRoutine(Steps(journal, 0.1f));
        host.SceneObject.SetActive(false);
        // The owner is active again before any frame runs, so the routine stays silent because it
        // was stopped, not because its owner is off.
        host.SceneObject.SetActive(true);
        for (int i = 0; i < 30; i++) engine.Frame(1f / 60f);
        Assert.Equal(new[] { "begin" }, journal);

        host.SceneObject.SetActive(false);
        // A refused start returns null and does not even run the first step, so the journal still
        // holds the one "begin".
        Assert.Null(host.StartRoutine(Steps(journal, 0.1f)));
        Assert.Single(journal);
    }

    [Fact]
    public void A_routine_that_throws_is_logged_and_ended()
    {
        var (engine, host, _) = Setup();
        static IEnumerator Broken()
        {
            // Yielding first moves the throw out of StartRoutine and into the next frame, where
            // the engine must catch it for the Frame call below to return.
            yield return null;
            throw new InvalidOperationException("broken routine");
        }
        var r = host.StartRoutine(Broken());
        engine.Frame(1f / 60f);
        Assert.False(r!.Value.IsRunning);
        Assert.Contains("host: InvalidOperationException: broken routine", ((MemoryLog)engine.Services.Log).Lines);
    }

    // ---- pooled delays ----------------------------------------------------------------------------------

    private sealed class Counter
    {
        public readonly List<string> Journal = new();
        public Host? Host;
        /// <summary>
        /// Links left to run. Host must be set when this starts above 1, because the link then
        /// starts another on it.
        /// </summary>
        public int Left;
    }

    // Logs, and starts itself again until its count runs out.
    private static IEnumerator Link(Counter c) => Delays.After(0.1f, static (Counter c) =>
    {
        // The count is logged before it is lowered, so a start of 3 writes "link 3", "link 2",
        // "link 1" and then stops.
        c.Journal.Add("link " + c.Left);
        if (--c.Left > 0) c.Host!.StartRoutine(Link(c));
    }, c);

    [Fact]
    public void A_pooled_delay_runs_its_first_step_at_once_and_its_action_after_the_scaled_seconds()
    {
        var (engine, host, journal) = Setup();
        // The journal is passed as state so that the static lambdas capture nothing.
        host.StartRoutine(Delays.After(static (List<string> j) => j.Add("first"), 0.5f, static j => j.Add("then"), journal));
        Assert.Equal(new[] { "first" }, journal);
        for (int i = 0; i < 29; i++) engine.Frame(1f / 60f);
        Assert.Single(journal);
        engine.Frame(1f / 60f);
        Assert.Equal(new[] { "first", "then" }, journal);
        // Another second of frames would show either action running twice.
        for (int i = 0; i < 60; i++) engine.Frame(1f / 60f);
        Assert.Equal(2, journal.Count);
    }

    [Fact]
    public void Overlapping_pooled_delays_keep_their_own_state_and_one_may_start_the_next_from_its_action()
    {
        var (engine, host, _) = Setup();
        var chain = new Counter { Left = 3, Host = host };
        var other = new Counter();
        host.StartRoutine(Link(chain));
        engine.Frame(1f / 60f);
        host.StartRoutine(Delays.After(0.2f, static (Counter c) => c.Journal.Add("other"), other));
        // 40 frames are about 0.67 s, enough for three links of 0.1 s and the single 0.2 s delay
        // that waits across them.
        for (int i = 0; i < 40; i++) engine.Frame(1f / 60f);

        Assert.Equal(new[] { "link 3", "link 2", "link 1" }, chain.Journal);
        Assert.Equal(new[] { "other" }, other.Journal);
    }

    [Fact]
    public void A_pooled_delay_stopped_while_waiting_never_acts_and_later_runs_are_not_disturbed()
    {
        var (engine, host, journal) = Setup();
        var stopped = host.StartRoutine(Delays.After(0.1f, static (List<string> j) => j.Add("stopped"), journal));
        host.StopRoutine(stopped);
        // Started right after the stop, this run may be given the stopped run's pooled object, so
        // neither the old action nor the old stop may carry over.
        host.StartRoutine(Delays.After(0.1f, static (List<string> j) => j.Add("kept"), journal));
        for (int i = 0; i < 30; i++) engine.Frame(1f / 60f);
        Assert.Equal(new[] { "kept" }, journal);
    }

    [Fact]
    public void Starting_pooled_delays_over_and_over_allocates_nothing_once_the_pool_has_grown()
    {
        var (engine, host, journal) = Setup();
        void Burst()
        {
            // Five starts a frame, each waiting 15 frames, keep about 75 runs waiting at once. The
            // action avoids the journal because a growing list would allocate.
            for (int k = 0; k < 5; k++) host.StartRoutine(Delays.After(0.25f, static (Host h) => h.Enabled = true, host));
        }
        // 120 frames are two seconds, eight times the delay, so the pool reaches its full size
        // before measuring.
        for (int i = 0; i < 120; i++)
        {
            Burst();
            engine.Frame(1f / 60f);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++)
        {
            Burst();
            engine.Frame(1f / 60f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Empty(journal);
    }

    [Theory]
    [InlineData("handle")]
    [InlineData("owner switched off")]
    [InlineData("owner destroyed")]
    public void A_pooled_delay_stopped_while_waiting_goes_back_to_the_pool(string how)
    {
        var (engine, host, journal) = Setup();
        var others = new SceneObject(engine, "others").AddComponent<Host>();
        void StartAll(Host owner)
        {
            for (int k = 0; k < 50; k++) owner.StartRoutine(Delays.After(5f, static (List<string> j) => j.Add("done"), journal));
        }
        // Fill the pool once, then stop a whole batch of waiting runs and start as many again.
        StartAll(others);
        // 310 frames are about 5.17 s, so all fifty runs finish and go back to the pool.
        for (int i = 0; i < 310; i++) engine.Frame(1f / 60f);
        // Cleared so that the count at the end covers the last batch alone.
        journal.Clear();
        StartAll(host);
        switch (how)
        {
            case "handle":
                var one = host.StartRoutine(Delays.After(5f, static (List<string> j) => j.Add("stopped"), journal));
                host.StopAllRoutines();
                // The run was already stopped by the line above. This second stop through its
                // handle must not return it to the pool twice.
                host.StopRoutine(one);
                break;
            case "owner switched off":
                host.SceneObject.SetActive(false);
                break;
            default:
                engine.Destroy(host.SceneObject);
                engine.Frame(1f / 60f); // destroyed at the end of this frame, run records recycled in the next
                break;
        }
        // Gives the engine one frame to recycle the stopped runs before allocation is measured.
        engine.Frame(1f / 60f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        StartAll(others);
        // Zero bytes means that the new batch was served from the pool; runs lost when they were
        // stopped would have to be replaced by new objects.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        for (int i = 0; i < 310; i++) engine.Frame(1f / 60f);
        // Exactly fifty: had the stopped batch still acted, its "done" lines would have raised the
        // count.
        Assert.Equal(50, journal.Count);
        Assert.All(journal, line => Assert.Equal("done", line));
    }

    [Fact]
    public void A_pooled_delay_that_hands_itself_on_and_then_stops_its_owner_is_not_handed_out_twice()
    {
        // The finishing run's body has gone back to the pool and been taken by the next run, on another
        // behaviour, before the handler stops its own owner's routines: that must not put the body, now
        // waiting for the other behaviour, back in the pool.
        var (engine, host, _) = Setup();
        var other = new SceneObject(engine, "other").AddComponent<Host>();
        var chain = new Counter { Left = 1, Host = other };
        host.StartRoutine(Delays.After(0.1f, static (Counter c) =>
        {
            c.Host!.StartRoutine(Link(c));
            // A static lambda cannot capture the host, so it is looked up by name in the current
            // engine.
            EngineCore.Current.Find("host")!.GetComponent<Host>()!.StopAllRoutines();
        }, chain));
        for (int i = 0; i < 7; i++) engine.Frame(1f / 60f);
        var a = new Counter { Left = 1, Host = other };
        // If the waiting body had wrongly gone back to the pool, this link could take it and
        // overwrite the chain's state. One entry in each journal shows that the two runs stayed
        // apart.
        other.StartRoutine(Link(a));
        for (int i = 0; i < 10; i++) engine.Frame(1f / 60f);
        Assert.Equal(new[] { "link 1" }, chain.Journal);
        Assert.Equal(new[] { "link 1" }, a.Journal);
    }
}
