using System.Numerics;
using Beatway.Engine;

namespace Beatway.Bench;

/// <summary>A synthetic scene: 200 objects with behaviours, 60 colliders on moving bodies and triggers, and
/// 100 tweens alive at any time, stepped at 60 frames per second.</summary>
public sealed class EngineFrameBench : IBenchmark
{
    public string Name => "engine-frame";
    public int Order => 10;

    private sealed class Mover : Behaviour
    {
        public float Speed;
        protected override void OnFrame()
        {
            var p = Transform.Position;
            p.Z -= Speed * Time.DeltaTime;
            if (p.Z < -50f) p.Z += 400f;
            Transform.Position = p;
        }
    }

    private sealed class Tweener : Behaviour
    {
        private float next;
        private int n;
        protected override void OnPhysicsStep()
        {
            // Two tweens per step on one object keep about 100 alive across the scene.
            if (Time.Time < next) return;
            next = (float)Time.Time + 0.5f;
            Tweens.LocalRotate(Transform, new Vector3(0, (n++ % 11) - 5, 0), 1f);
        }
    }

    public IEnumerable<string> Run()
    {
        var engine = new EngineCore(EngineServices.InMemory(), seed: 7);
        engine.MakeCurrent();
        var root = new SceneObject(engine, "world");
        for (int i = 0; i < 200; i++)
        {
            var o = new SceneObject(engine, "obj" + i, root);
            o.Transform.Position = new Vector3((i % 5 - 2) * 12f, 0, i * 2f);
            o.AddComponent<Mover>().Speed = 20f + i % 7;
            if (i < 50) o.AddComponent<Tweener>();
            if (i < 60)
            {
                var c = o.AddComponent<BoxCollider>();
                c.Size = new Vector3(4, 4, 8);
                c.IsTrigger = i % 2 == 0;
                if (i % 3 == 0) o.AddComponent<RigidBody>().IsKinematic = true;
            }
        }
        // Ten seconds of frames per round until the JIT has finished optimising the loop.
        var warmup = Measure.Settle(() =>
        {
            for (int i = 0; i < 600; i++) engine.Frame(1f / 60f);
        });
        // Five blocks of 12 000 frames (200 s each); the median block is reported, since other work on the
        // machine slows single blocks down now and then.
        const int blocks = 5, frames = 12_000;
        var results = new Measure.Result[blocks];
        for (int b = 0; b < blocks; b++)
        {
            results[b] = Measure.Run(() =>
            {
                for (int i = 0; i < frames; i++) engine.Frame(1f / 60f);
            });
        }
        long bytes = results.Sum(static x => x.Bytes);
        Array.Sort(results, static (x, y) => x.CpuMicroseconds.CompareTo(y.CpuMicroseconds));
        var m = results[blocks / 2];
        double us = m.CpuMicroseconds / frames;
        yield return Measure.Json(("bench", Name), ("us_per_frame", us), ("us_min", results[0].CpuMicroseconds / frames),
            ("us_max", results[^1].CpuMicroseconds / frames), ("wall_us_per_frame", m.WallMicroseconds / frames),
            ("bytes_per_frame", (double)bytes / (blocks * frames)), ("gcs", results.Sum(static x => x.Collections)),
            ("cpu_clock", Measure.CpuClock), ("warmup_s", warmup.Seconds), ("jit_settled", warmup.Settled),
            ("tweens", engine.Tweens.ActiveCount), ("contacts", engine.Physics.ContactCount),
            ("limit_us", 15), ("ok", us < 15 && bytes == 0));
    }
}
