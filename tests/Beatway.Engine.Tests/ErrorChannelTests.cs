/*
 * Drives each entry of a case table through one theory. An entry pairs an action that arms a fresh
 * engine with the log line its failure must leave. The theory swaps a ThrowingVibrator into
 * in-memory services, arms the chosen entry, runs the frames, then checks the exception count, the
 * log and a bystander frame counter. The throws all come from Boom, so the expected lines differ
 * only in their prefix, which tells where the error was caught.
 */
using System.Collections;
using System.Numerics;

namespace Beatway.Engine.Tests;

/// <summary>Every kind of callback the engine runs, throwing once: each is logged and counted exactly once,
/// and the frames go on.</summary>
public class ErrorChannelTests
{
    private const float Dt = 0.02f;

    /// <summary>
    /// The prefix is the scene object's name where the callback belongs to one, otherwise "Tween",
    /// the scene number or the service's type name. The 0.05 s delays must stay below the 0.6 s the
    /// theory runs.
    /// </summary>
    private static readonly Dictionary<string, (Action<EngineCore> Arm, string Logged)> Cases = new()
    {
        ["behaviour"] = (e => new SceneObject(e, "thrower").AddComponent<ThrowsOnce>(), "thrower: InvalidOperationException: boom"),
        ["routine"] = (e => new SceneObject(e, "runner").AddComponent<Idle>().StartRoutine(ThrowsAfterAWait()), "runner: InvalidOperationException: boom"),
        ["invoke"] = (e => new SceneObject(e, "caller").AddComponent<Idle>().Invoke(Boom, 0.05f), "caller: InvalidOperationException: boom"),
        ["tween"] = (e => e.Tweens.Move(new SceneObject(e, "mover").Transform, Vector3.One, 0.05f).OnComplete(Boom), "Tween: InvalidOperationException: boom"),
        ["contact"] = (ArmContact, "zone: InvalidOperationException: boom"),
        ["animation event"] = (e => new SceneObject(e, "marker").AddComponent<AnimationController>()
            .AddState("Pop", 1f, (_, _) => { }).AddEvent("Pop", 0.05f, Boom), "marker: InvalidOperationException: boom"),
        ["button"] = (e => { var b = new SceneObject(e, "Btn").AddComponent<Button>(); b.AddListener(Boom); b.Click(); }, "Btn: InvalidOperationException: boom"),
        ["scene build"] = (e => { e.Scenes.Register(1, "Broken", _ => Boom()); e.Scenes.Load(1); }, "Scene 1: InvalidOperationException: boom"),
        ["service"] = (e => ((ThrowingVibrator)e.Services.Vibrator).Armed = true, "ThrowingVibrator: InvalidOperationException: boom"),
    };

    /// <summary>
    /// Only the keys become theory data; the test looks the delegates up again by key.
    /// </summary>
    public static TheoryData<string> Kinds() => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_throwing_callback_is_logged_and_counted_once_and_the_frames_go_on(string kind)
    {
        var log = new MemoryLog();
        var plain = EngineServices.InMemory(log: log);
        var engine = new EngineCore(new EngineServices
        {
            Store = plain.Store, Log = log, Analytics = plain.Analytics, Ads = plain.Ads, Vibrator = new ThrowingVibrator(),
            Date = plain.Date, Browser = plain.Browser, Application = plain.Application,
        });
        engine.Physics.Gravity = Vector3.Zero;
        var clock = new SceneObject(engine, "clock").AddComponent<FrameCounter>();
        engine.KeepAlive(clock.SceneObject); // through the scene load of the "scene build" case
        engine.MakeCurrent();
        var (arm, logged) = Cases[kind];
        arm(engine);

        for (int i = 0; i < 30; i++) engine.Frame(Dt);

        // Exactly one also proves that the engine does not count the same throw at two levels.
        Assert.Equal(1, engine.ExceptionCount);
        Assert.Contains(logged, log.Lines);
        Assert.Equal(30, clock.Frames);
    }

    private static void Boom() => throw new InvalidOperationException("boom");

    /// <summary>
    /// The wait makes the throw happen when the routine is resumed by a frame, not inside
    /// StartRoutine.
    /// </summary>
    private static IEnumerator ThrowsAfterAWait()
    {
        yield return Wait.Seconds(0.05f);
        Boom();
    }

    /// <summary>
    /// Both boxes sit at the origin, so they overlap from the first physics step and the contact
    /// begins once.
    /// </summary>
    private static void ArmContact(EngineCore e)
    {
        var zone = PhysicsScene.Box(e, "zone", Vector3.Zero, trigger: true);
        zone.AddComponent<ThrowsOnContact>();
        PhysicsScene.Box(e, "car", Vector3.Zero, body: BodyKind.Kinematic);
    }

    private sealed class Idle : Behaviour { }

    private sealed class FrameCounter : Behaviour
    {
        public int Frames;
        protected internal override void OnFrame() => Frames++;
    }

    private sealed class ThrowsOnce : Behaviour
    {
        private bool thrown;
        protected internal override void OnFrame()
        {
            if (thrown) return;
            // Set before the throw, because nothing after Boom runs; otherwise each frame would
            // throw and the count would be 30.
            thrown = true;
            Boom();
        }
    }

    private sealed class ThrowsOnContact : Behaviour
    {
        protected internal override void OnTriggerBegin(BoxCollider other) => Boom();
    }

    private sealed class ThrowingVibrator : IVibrator, IFrameTicked
    {
        /// <summary>
        /// False by default, so the vibrator, present in every case, stays silent unless the
        /// "service" case arms it.
        /// </summary>
        public bool Armed;
        public void Vibrate(long milliseconds) { }
        public void Tick(float unscaledDt)
        {
            if (!Armed) return;
            Armed = false;
            Boom();
        }
    }
}
