/*
 * Pins down when the engine creates, starts, steps, destroys and reuses scene objects. Tests take
 * a fresh engine from TestEngine.Create and move time only by calling Frame, so the outcomes
 * follow from the frame lengths passed in. Many attach Probe behaviours that write their steps to
 * a journal list, which is then compared with the expected order. The second class covers Template
 * pooling, where destroyed or reserved clones are handed out again, and measures allocated bytes
 * to show that reuse costs none.
 */
using System.Collections;
using Beatway.Engine;

namespace Beatway.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void A_loaded_scene_creates_every_behaviour_before_starting_any_and_runs_them_in_creation_order()
    {
        var (engine, _) = TestEngine.Create();
        var journal = new List<string>();
        engine.Scenes.Register(0, "s", e =>
        {
            // The journal is assigned after AddComponent returns, yet "create" is still recorded:
            // creation steps wait until the scene's builder has finished.
            foreach (var name in new[] { "a", "b", "c" })
                new SceneObject(e, name).AddComponent<Probe>().Journal = journal;
        });
        engine.Scenes.Load(0);
        // This one frame does everything in the journal: it builds the scene, starts the
        // behaviours, and runs one physics step because 0.02 s is exactly one fixed step.
        engine.Frame(0.02f);

        Assert.Equal(new[]
        {
            "create a", "enable a", "create b", "enable b", "create c", "enable c",
            "start a", "start b", "start c",
            "physics a", "physics b", "physics c",
            "frame a", "frame b", "frame c",
            "late a", "late b", "late c",
        }, journal);
    }

    [Fact]
    public void A_clone_creates_its_whole_tree_before_returning()
    {
        var (engine, _) = TestEngine.Create();
        var journal = new List<string>();
        var template = new Template("car", e =>
        {
            var root = new SceneObject(e, "root");
            // Creation goes parent first, and each object is enabled before the next one is
            // created. The root can still find the child's behaviour, because the whole tree is
            // built before the first creation step runs.
            root.AddComponent<Probe>().Journal = journal;
            var child = new SceneObject(e, "child", root);
            child.AddComponent<Probe>().Journal = journal;
            // The root's creation step already sees the child's behaviour attached.
            root.GetComponent<Probe>()!.OnCreateDo = p => journal.Add($"root sees child: {p.SceneObject.GetChild(0).GetComponent<Probe>() != null}");
            return root;
        });
        // Clone is given no engine, so it builds in the one made current here.
        engine.MakeCurrent();
        template.Clone();
        Assert.Equal(new[] { "create root", "root sees child: True", "enable root", "create child", "enable child" }, journal);
    }

    [Fact]
    public void An_inactive_object_is_created_when_first_activated_and_started_before_its_first_frame()
    {
        var (engine, _) = TestEngine.Create();
        var journal = new List<string>();
        var obj = new SceneObject(engine, "late");
        // Deactivated before the probe is added, so the probe never sees an active object until
        // SetActive(true) below.
        obj.SetActive(false);
        obj.AddComponent<Probe>().Journal = journal;
        engine.Frame(0.02f);
        Assert.Empty(journal);

        // Create and enable run inside SetActive itself, without a frame; start waits for the next
        // frame.
        obj.SetActive(true);
        Assert.Equal(new[] { "create late", "enable late" }, journal);
        engine.Frame(0.02f);
        Assert.Equal(new[] { "create late", "enable late", "start late", "physics late", "frame late", "late late" }, journal);
    }

    /// <summary>
    /// Steps are the whole multiples of 0.02 s in the clamped frame time: 0.05 s gives 2 and leaves
    /// 0.01 s over. Each case uses a new engine, so no remainder from an earlier frame counts.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1)]
    [InlineData(1f / 60f, 0)] // 16.7 ms: not yet a whole step ...
    [InlineData(0.05f, 2)]
    [InlineData(0.5f, 5)]     // a stall is clamped to 0.1 s: five steps, not twenty-five
    public void Physics_steps_follow_the_fixed_step_of_scaled_time(float frame, int steps)
    {
        var (engine, _) = TestEngine.Create();
        var journal = new List<string>();
        new SceneObject(engine, "p").AddComponent<Probe>().Journal = journal;
        engine.Frame(frame);
        Assert.Equal(steps, journal.Count(j => j == "physics p"));
    }

    [Fact]
    public void Sixty_frames_per_second_give_fifty_physics_steps_per_second_and_none_at_time_scale_zero()
    {
        var (engine, _) = TestEngine.Create();
        var journal = new List<string>();
        new SceneObject(engine, "p").AddComponent<Probe>().Journal = journal;
        // The remainder carries over between frames: 16.7 ms gives no step, 33.3 ms gives one and
        // leaves 13.3 ms. Sixty frames make 1 s, which is 50 steps of 0.02 s.
        for (int i = 0; i < 60; i++) engine.Frame(1f / 60f);
        Assert.Equal(50, journal.Count(j => j == "physics p"));

        journal.Clear();
        engine.Time.TimeScale = 0f;
        for (int i = 0; i < 60; i++) engine.Frame(1f / 60f);
        Assert.Equal(0, journal.Count(j => j == "physics p"));
        // Time scale zero stops physics only; the per-frame callbacks go on.
        Assert.Equal(60, journal.Count(j => j == "frame p"));
    }

    [Fact]
    public void An_exception_in_one_behaviour_is_logged_with_its_object_and_the_others_still_run()
    {
        var (engine, log) = TestEngine.Create();
        var journal = new List<string>();
        // Created before "good", so it throws first in each frame. It throws in both frames, which
        // shows that a failing behaviour is not switched off.
        new SceneObject(engine, "bad").AddComponent<Probe>().OnFrameDo = _ => throw new InvalidOperationException("boom");
        new SceneObject(engine, "good").AddComponent<Probe>().Journal = journal;
        engine.Frame(0.02f);
        engine.Frame(0.02f);
        Assert.Equal(2, journal.Count(j => j == "frame good"));
        Assert.Contains("bad: InvalidOperationException: boom", log.Lines);
        Assert.Equal(2, engine.ExceptionCount);
    }

    [Fact]
    public void Destroy_is_applied_at_the_end_of_the_frame_and_a_missing_object_is_only_logged()
    {
        var (engine, log) = TestEngine.Create();
        var journal = new List<string>();
        var victim = new SceneObject(engine, "victim");
        victim.AddComponent<Probe>().Journal = journal;
        var child = new SceneObject(engine, "child", victim);
        // The killer runs after the victim in creation order, so the victim's later "late" step is
        // what shows that Destroy did not act at once.
        new SceneObject(engine, "killer").AddComponent<Probe>().OnFrameDo = p =>
        {
            p.Engine.Destroy(victim);
            // Destroying null must not throw; it only leaves the log line checked at the end.
            p.Engine.Destroy(null);
        };
        engine.Frame(0.02f);
        Assert.Contains("late victim", journal); // still ran this frame
        Assert.True(victim.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Contains("destroyed victim", journal);
        Assert.Null(engine.Find("victim"));
        Assert.Contains("Destroy: the object is missing", log.Lines);
    }

    [Fact]
    public void A_delayed_destroy_counts_scaled_time()
    {
        var (engine, _) = TestEngine.Create();
        var obj = new SceneObject(engine, "fx");
        engine.Destroy(obj, 1f);
        engine.Time.TimeScale = 0f;
        // Two seconds of frames at scale zero must use up none of the 1 s delay.
        for (int i = 0; i < 120; i++) engine.Frame(1f / 60f);
        Assert.False(obj.IsDestroyed);
        engine.Time.TimeScale = 1f;
        // 59 frames make about 0.983 s, just short of the delay.
        for (int i = 0; i < 59; i++) engine.Frame(1f / 60f);
        Assert.False(obj.IsDestroyed);
        engine.Frame(1f / 60f);
        // The 60th frame reaches 1 s on paper; one more absorbs float rounding in the sum.
        engine.Frame(1f / 60f);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void Objects_kept_alive_survive_a_scene_load_and_the_rest_are_destroyed()
    {
        var (engine, _) = TestEngine.Create();
        int loads = 0;
        engine.Scenes.Register(0, "first", e =>
        {
            loads++;
            var keeper = new SceneObject(e, "music");
            _ = new SceneObject(e, "note", keeper);
            // Called on the parent only; its child "note" survives along with it.
            keeper.KeepAlive();
            _ = new SceneObject(e, "road");
        });
        engine.Scenes.Register(1, "ListSong", e => _ = new SceneObject(e, "list"));
        engine.Scenes.Load(0);
        engine.Frame(0.02f);
        var music = engine.Find("music");
        engine.Scenes.Load("ListSong");
        Assert.NotNull(engine.Find("road")); // the load waits for the next frame
        engine.Frame(0.02f);

        Assert.Null(engine.Find("road"));
        // The same instance, not an equal copy, so the object was carried over rather than
        // rebuilt.
        Assert.Same(music, engine.Find("music"));
        Assert.NotNull(engine.Find("note"));
        Assert.NotNull(engine.Find("list"));
        Assert.Equal(1, engine.Scenes.ActiveSceneIndex);
        // The first scene's builder ran once; loading by name ran only the "ListSong" builder.
        Assert.Equal(1, loads);
    }

    [Fact]
    public void Template_clones_are_independent_trees()
    {
        var (engine, _) = TestEngine.Create();
        engine.MakeCurrent();
        var template = new Template("car", e =>
        {
            var root = new SceneObject(e, "car") { Tag = "Car" };
            _ = new SceneObject(e, "wheel", root);
            return root;
        });
        var a = template.Clone(new System.Numerics.Vector3(1, 0, 0), System.Numerics.Quaternion.Identity);
        var b = template.Clone(new System.Numerics.Vector3(2, 0, 0), System.Numerics.Quaternion.Identity);
        // Changes one clone's name and its child's position; the checks below read the other clone
        // to show that neither is shared.
        a.Name = "0";
        a.GetChild(0).Transform.LocalPosition = new System.Numerics.Vector3(0, 5, 0);

        Assert.Equal("car", b.Name);
        Assert.Equal(System.Numerics.Vector3.Zero, b.GetChild(0).Transform.LocalPosition);
        Assert.NotSame(a.GetChild(0), b.GetChild(0));
        Assert.Equal(2f, b.Transform.Position.X);
        Assert.Equal(2, engine.FindAllWithTag("Car").Length);
    }

    [Fact]
    public void Find_by_name_tag_and_type_sees_active_objects_only()
    {
        var (engine, _) = TestEngine.Create();
        // Both objects share a name and a tag, and the one created first is then switched off. A
        // lookup that ignored the active state could return it or count two.
        var a = new SceneObject(engine, "Player") { Tag = "Car" };
        var b = new SceneObject(engine, "Player") { Tag = "Car" };
        b.AddComponent<Probe>();
        a.SetActive(false);
        Assert.Same(b, engine.Find("Player"));
        Assert.Single(engine.FindAllWithTag("Car"));
        Assert.Same(b.GetComponent<Probe>(), engine.FindObjectOfType<Probe>());
        b.SetActive(false);
        Assert.Null(engine.FindObjectOfType<Probe>());
        Assert.Null(engine.FindWithTag("Car"));
    }
}

/// <summary>
/// Pooled is the number of clones waiting for reuse. A plain object or one with a ParticleEffect
/// goes back to the pool, while a tree holding a Marker or a Probe is really destroyed.
/// </summary>
public class TemplatePoolTests
{
    /// <summary>
    /// Empty on purpose: its presence alone keeps a tree out of the pool.
    /// </summary>
    private sealed class Marker : Behaviour { }

    [Fact]
    public void A_destroyed_effect_clone_comes_back_reset_for_the_next_clone_and_a_tree_with_behaviours_never_does()
    {
        var (engine, _) = TestEngine.Create();
        engine.MakeCurrent();
        var effect = new Template("flash", e => new SceneObject(e, "flash"));
        var smart = new Template("car", e =>
        {
            var o = new SceneObject(e, "car");
            o.AddComponent<Marker>();
            return o;
        });
        var parent = new SceneObject(engine, "car0");
        var first = effect.Clone(new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity, parent.Transform);
        // Moves the scale away from its built value, so the later check for One proves a reset.
        first.Transform.LocalScale = new System.Numerics.Vector3(5, 5, 5);
        engine.Destroy(first, 0.5f);
        // 40 frames are about 0.67 s, past the 0.5 s delay. The clone is then detached from its
        // parent and inactive, but not destroyed.
        for (int i = 0; i < 40; i++) engine.Frame(1f / 60f);
        Assert.False(first.ActiveSelf);
        Assert.False(first.IsDestroyed);
        Assert.Null(first.Parent);
        Assert.Equal(1, effect.Pooled);

        var second = effect.Clone(new System.Numerics.Vector3(7, 0, 0), System.Numerics.Quaternion.Identity);
        Assert.Same(first, second);
        Assert.True(second.ActiveSelf);
        Assert.Equal(System.Numerics.Vector3.One, second.Transform.LocalScale);
        Assert.Equal(new System.Numerics.Vector3(7, 0, 0), second.Transform.Position);

        var car = smart.Clone();
        engine.Destroy(car);
        engine.Frame(1f / 60f);
        Assert.True(car.IsDestroyed);
        Assert.NotSame(car, smart.Clone());
    }

    /// <summary>
    /// Each call makes a new Template, so tests share no pool. A burst of 20 with room for 20 and
    /// no loop gives an exact particle count after the first frame.
    /// </summary>
    private static Template Sparks() => new("sparks", e =>
    {
        var o = new SceneObject(e, "sparks");
        var fx = o.AddComponent<ParticleEffect>();
        fx.Loop = false;
        fx.Burst = 20;
        fx.MaxParticles = 20;
        return o;
    });

    [Fact]
    public void Reserved_clones_wait_in_the_pool_asleep_and_are_taken_before_any_is_built()
    {
        var (engine, _) = TestEngine.Create();
        engine.MakeCurrent();
        var sparks = Sparks();
        sparks.Reserve(3, engine);
        // Taken after Reserve, so the three waiting clones are already counted and handing them
        // out must not change the number.
        int objects = engine.ObjectCount;
        Assert.Equal(3, sparks.Pooled);
        // Shows that waiting clones emit nothing, and keeps what the engine allocates in its first
        // frame out of the measurement below.
        engine.Frame(1f / 60f);
        Assert.All(engine.Animation.Effects, fx => Assert.Equal(0, fx.AliveCount));

        // Allocated before the baseline is read, so the array does not count as a cost of cloning.
        var taken = new SceneObject[3];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < taken.Length; i++) taken[i] = sparks.Clone(new System.Numerics.Vector3(i, 0, 0), System.Numerics.Quaternion.Identity);
        engine.Frame(1f / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(objects, engine.ObjectCount);
        Assert.All(taken, o => Assert.Equal(20, o.GetComponent<ParticleEffect>()!.AliveCount));

        // The three reserved clones are taken, so the fourth has to be built and adds one object.
        sparks.Clone();
        Assert.Equal(objects + 1, engine.ObjectCount);
    }

    [Fact]
    public void Reserving_a_template_with_behaviours_keeps_nothing_and_creates_none_of_them()
    {
        var (engine, _) = TestEngine.Create();
        engine.MakeCurrent();
        var journal = new List<string>();
        var smart = new Template("car", e =>
        {
            var o = new SceneObject(e, "car");
            o.AddComponent<Probe>().Journal = journal;
            return o;
        });
        // Reserve must leave no trace for such a template: an empty pool, no creation step in the
        // journal and no "car" among the engine's objects after a frame.
        smart.Reserve(2, engine);
        engine.Frame(1f / 60f);
        Assert.Equal(0, smart.Pooled);
        Assert.Empty(journal);
        Assert.DoesNotContain(engine.Objects, o => o.Name == "car");
        // A normal clone still works afterwards, and its creation steps run before Clone returns.
        smart.Clone();
        Assert.Equal(new[] { "create car", "enable car" }, journal);
    }

    [Fact]
    public void An_effect_cloned_from_a_template_has_its_particles_ready_before_its_first_play()
    {
        var (engine, _) = TestEngine.Create();
        engine.MakeCurrent();
        var sparks = Sparks();
        engine.Frame(1f / 60f); // the engine's own first frame
        // Nothing was reserved, so this clone is newly built. The baseline is read after it, so
        // building may allocate, but the first burst of 20 particles may not.
        var clone = sparks.Clone();
        long before = GC.GetAllocatedBytesForCurrentThread();
        engine.Frame(1f / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(20, clone.GetComponent<ParticleEffect>()!.AliveCount);
    }
}
