namespace Beatway.Game;

/// <summary>Particle effects of the ride. The renderer draws particles as soft glowing dots, drawn out
/// into streaks along their motion when they fly fast.</summary>
public static class Effects
{
    public static ParticleEffect Burst(SceneObject obj, Color start, Color end, int count, float speed, float life, float size)
    {
        var fx = obj.AddComponent<ParticleEffect>();
        fx.Loop = false;
        fx.Rate = 0f;
        fx.Burst = count;
        fx.Duration = 0.1f;
        fx.Speed = speed;
        fx.Spread = 1f;
        fx.Lifetime = life;
        fx.StartSize = size;
        fx.EndSize = 0f;
        fx.StartColor = start;
        fx.EndColor = end;
        fx.MaxParticles = count;
        fx.PlayOnAwake = true;
        return fx;
    }

    /// <summary>The flash where a beat is collected: a ring of golden sparks and a white pop.</summary>
    public static Template HitFlash() => new("AnItem", e =>
    {
        var o = new SceneObject(e, "AnItem");
        var ring = Burst(o, Palette.Beat, Color.FromHex(0xFF8A00).WithAlpha(0f), 28, 42f, 0.4f, 1.1f);
        ring.Direction = Vector3.UnitY;
        ring.Spread = 0.5f;
        ring.Gravity = new Vector3(0, -40f, 0);
        var pop = new SceneObject(e, "pop", o);
        Burst(pop, Palette.BeatCore.WithAlpha(0.9f), Palette.Beat.WithAlpha(0f), 6, 4f, 0.22f, 7f);
        return o;
    });

    /// <summary>A wreck going up: a white flash, a fireball, embers thrown high and falling, and smoke.</summary>
    public static Template Explosion() => new("Explosion", e =>
    {
        var o = new SceneObject(e, "Explosion");
        Burst(o, Color.FromHex(0xFFB347), Color.FromHex(0xFF2A00).WithAlpha(0f), 40, 16f, 0.8f, 5f).Gravity = new Vector3(0, 8f, 0);
        var flash = new SceneObject(e, "flash", o);
        Burst(flash, Color.FromHex(0xFFF4D6), Color.FromHex(0xFFB347).WithAlpha(0f), 8, 6f, 0.25f, 14f);
        var embers = new SceneObject(e, "embers", o);
        var sparks = Burst(embers, Color.FromHex(0xFFE08A), Color.FromHex(0xFF4A00).WithAlpha(0f), 36, 38f, 1.1f, 0.7f);
        sparks.Direction = Vector3.UnitY;
        sparks.Spread = 0.45f;
        sparks.Gravity = new Vector3(0, -45f, 0);
        var smoke = new SceneObject(e, "smoke", o);
        var puff = Burst(smoke, Color.FromHex(0x4A3A5E).WithAlpha(0.7f), Color.FromHex(0x1A1226).WithAlpha(0f), 20, 7f, 1.5f, 6f);
        puff.EndSize = 11f;
        puff.Gravity = new Vector3(0, 5f, 0);
        return o;
    });

    /// <summary>Sparks off the police car's flank: hot streaks that fall.</summary>
    public static Template Sparks() => new("VachamPolice", e =>
    {
        var o = new SceneObject(e, "VachamPolice");
        var fx = Burst(o, Color.FromHex(0xFFF6C2), Color.FromHex(0xFF7A00).WithAlpha(0f), 44, 30f, 0.5f, 0.6f);
        fx.Gravity = new Vector3(0, -50f, 0);
        fx.Direction = new Vector3(0, 0.6f, -1f);
        fx.Spread = 0.4f;
        return o;
    });

    /// <summary>Streaks rushing past on both sides and overhead while driving fast.</summary>
    public static void SpeedLines(SceneObject obj)
    {
        var fx = obj.AddComponent<ParticleEffect>();
        fx.Rate = 36f;
        fx.Loop = true;
        fx.Lifetime = 0.55f;
        fx.Speed = 190f;
        fx.Direction = -Vector3.UnitZ;
        fx.Spread = 0f;
        fx.EmitBox = new Vector3(34f, 9f, 20f);
        fx.StartSize = 0.35f;
        fx.EndSize = 0.2f;
        fx.StartColor = Color.FromHex(0xC8F6FF).WithAlpha(0.75f);
        fx.EndColor = Palette.LaneGlow.WithAlpha(0f);
        fx.MaxParticles = 24;
    }

    /// <summary>Soft motes drifting while the world is slowed.</summary>
    public static void SlowMotes(SceneObject obj)
    {
        var fx = obj.AddComponent<ParticleEffect>();
        fx.Rate = 12f;
        fx.Lifetime = 1.6f;
        fx.Speed = 2f;
        fx.Spread = 1f;
        fx.EmitBox = new Vector3(40f, 12f, 30f);
        fx.StartSize = 0.9f;
        fx.StartColor = Color.FromHex(0xB66BFF).WithAlpha(0.8f);
        fx.EndColor = Color.FromHex(0xB66BFF).WithAlpha(0f);
        fx.MaxParticles = 30;
    }

    /// <summary>The glow under the vehicle while beats keep coming: two pools of golden light on the road
    /// (a child, "pool", so that it can throb on the beat) and sparkles rising round the car.</summary>
    public static SceneObject BeatGlow(SceneObject obj)
    {
        var pool = Shapes.Group(obj, "pool", new Vector3(0, 0.07f, 0));
        Shapes.Mesh(pool, MeshShape.Cylinder, Vector3.Zero, new Vector3(13f, 0.04f, 16f), Palette.Beat.WithAlpha(0.16f), 1f);
        Shapes.Mesh(pool, MeshShape.Cylinder, new Vector3(0, 0.02f, 0), new Vector3(8f, 0.04f, 11f), Palette.Beat.WithAlpha(0.2f), 1f);
        var fx = obj.AddComponent<ParticleEffect>();
        fx.Rate = 14f;
        fx.Lifetime = 0.7f;
        fx.Speed = 7f;
        fx.Direction = Vector3.UnitY;
        fx.Spread = 0.15f;
        fx.EmitBox = new Vector3(3.5f, 0.2f, 5f);
        fx.StartSize = 0.5f;
        fx.EndSize = 0.1f;
        fx.StartColor = Palette.Beat.WithAlpha(0.9f);
        fx.EndColor = Palette.BeatCore.WithAlpha(0f);
        fx.MaxParticles = 12;
        return pool;
    }

    /// <summary>Exhaust puffs behind a car driving the player's way.</summary>
    public static void Exhaust(SceneObject obj)
    {
        var fx = obj.AddComponent<ParticleEffect>();
        fx.Rate = 12f;
        fx.Lifetime = 0.45f;
        fx.Speed = 7f;
        fx.Direction = -Vector3.UnitZ;
        fx.Spread = 0.2f;
        fx.EmitBox = new Vector3(1.6f, 0.1f, 0f);
        fx.StartSize = 0.9f;
        fx.EndSize = 2.2f;
        fx.StartColor = Color.FromHex(0x9A8CC8).WithAlpha(0.35f);
        fx.EndColor = Color.FromHex(0x6A5C98).WithAlpha(0f);
        fx.MaxParticles = 8;
    }

    /// <summary>Headlight beams of an oncoming car: two shafts of light down the road ahead of it and the
    /// wide pool they light.</summary>
    public static void Beams(SceneObject obj)
    {
        var beam = Palette.Headlight.WithAlpha(0.16f);
        Shapes.Block(obj, new Vector3(-2f, 1.1f, 14f), new Vector3(1.2f, 0.5f, 18f), beam, 1f);
        Shapes.Block(obj, new Vector3(2f, 1.1f, 14f), new Vector3(1.2f, 0.5f, 18f), beam, 1f);
        Shapes.Mesh(obj, MeshShape.Cylinder, new Vector3(0, 0.08f, 15f), new Vector3(9f, 0.04f, 22f), Palette.Headlight.WithAlpha(0.14f), 1f);
    }
}
