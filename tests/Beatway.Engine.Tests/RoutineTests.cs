using System.Collections;
using Beatway.Runtime;

namespace Beatway.Runtime.Tests;

public class RoutineTests
{
    private sealed class Host : Behaviour { }

    private static IEnumerator Steps(List<string> journal, float wait)
    {
        journal.Add("begin");
        yield return Wait.Seconds(wait);
        journal.Add("after wait");
        yield return null;
        journal.Add("next frame");
    }

    private static (Engine, Host, List<string>) Setup()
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
        for (int i = 0; i < 600; i++) engine.Frame(1f / 60f);
        Assert.Equal(new[] { "begin" }, journal);
        engine.Time.TimeScale = 1f;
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
        host.SceneObject.SetActive(true);
        for (int i = 0; i < 30; i++) engine.Frame(1f / 60f);
        Assert.Equal(new[] { "begin" }, journal);

        host.SceneObject.SetActive(false);
        Assert.Null(host.StartRoutine(Steps(journal, 0.1f)));
        Assert.Single(journal);
    }

    [Fact]
    public void A_routine_that_throws_is_logged_and_ended()
    {
        var (engine, host, _) = Setup();
        static IEnumerator Broken()
        {
            yield return null;
            throw new InvalidOperationException("broken routine");
        }
        var r = host.StartRoutine(Broken());
        engine.Frame(1f / 60f);
        Assert.False(r!.Value.IsRunning);
        Assert.Contains("host: InvalidOperationException: broken routine", ((MemoryLog)engine.Services.Log).Lines);
    }
}
