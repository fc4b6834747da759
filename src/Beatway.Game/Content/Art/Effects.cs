namespace Beatway.Game;

/// <summary>Particle effects of the ride.</summary>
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

    /// <summary>The flash where a beat is collected.</summary>
    public static Template HitFlash() => new("AnItem", e =>
    {
        var o = new SceneObject(e, "AnItem");
        Burst(o, Palette.Beat, Palette.BeatCore.WithAlpha(0f), 24, 30f, 0.45f, 1.4f);
        return o;
    });

    public static Template Explosion() => new("Explosion", e =>
    {
        var o = new SceneObject(e, "Explosion");
        Burst(o, Color.FromHex(0xFFB347), Color.FromHex(0xFF2A00).WithAlpha(0f), 48, 22f, 0.9f, 3.5f).Gravity = new Vector3(0, 6f, 0);
        var smoke = new SceneObject(e, "smoke", o);
        Burst(smoke, Color.FromHex(0x554466).WithAlpha(0.8f), Color.FromHex(0x221A2E).WithAlpha(0f), 24, 8f, 1.4f, 5f);
        return o;
    });

    public static Template Sparks() => new("VachamPolice", e =>
    {
        var o = new SceneObject(e, "VachamPolice");
        var fx = Burst(o, Color.FromHex(0xFFF1A8), Color.FromHex(0xFF7A00).WithAlpha(0f), 30, 18f, 0.35f, 0.6f);
        fx.Gravity = new Vector3(0, -30f, 0);
        return o;
    });

    /// <summary>Streaks rushing past while driving fast.</summary>
    public static void SpeedLines(SceneObject obj)
    {
        var fx = obj.AddComponent<ParticleEffect>();
        fx.Rate = 40f;
        fx.Loop = true;
        fx.Lifetime = 0.6f;
        fx.Speed = 160f;
        fx.Direction = -Vector3.UnitZ;
        fx.Spread = 0.02f;
        fx.EmitBox = new Vector3(40f, 10f, 20f);
        fx.StartSize = 0.5f;
        fx.EndSize = 0.2f;
        fx.StartColor = Palette.LaneGlow.WithAlpha(0.7f);
        fx.EndColor = Palette.LaneGlow.WithAlpha(0f);
        fx.MaxParticles = 40;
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

    /// <summary>A glow ring under the vehicle after a beat.</summary>
    public static void BeatGlow(SceneObject obj)
    {
        Shapes.Part(obj, "ring", MeshShape.Cylinder, new Vector3(0, 0.06f, 0), new Vector3(9f, 0.05f, 12f), Palette.Beat.WithAlpha(0.6f), 1f);
    }

    /// <summary>Exhaust puffs behind a car driving the player's way.</summary>
    public static void Exhaust(SceneObject obj)
    {
        var fx = obj.AddComponent<ParticleEffect>();
        fx.Rate = 10f;
        fx.Lifetime = 0.5f;
        fx.Speed = 6f;
        fx.Direction = -Vector3.UnitZ;
        fx.Spread = 0.2f;
        fx.StartSize = 0.8f;
        fx.EndSize = 1.6f;
        fx.StartColor = Color.FromHex(0x8888AA).WithAlpha(0.5f);
        fx.EndColor = Color.FromHex(0x8888AA).WithAlpha(0f);
        fx.MaxParticles = 8;
    }

    /// <summary>Headlight beams of an oncoming car.</summary>
    public static void Beams(SceneObject obj)
    {
        Shapes.Part(obj, "beam", MeshShape.Box, new Vector3(-1.6f, 1.2f, 9f), new Vector3(1.4f, 0.1f, 8f), Palette.Headlight.WithAlpha(0.35f), 1f);
        Shapes.Part(obj, "beam", MeshShape.Box, new Vector3(1.6f, 1.2f, 9f), new Vector3(1.4f, 0.1f, 8f), Palette.Headlight.WithAlpha(0.35f), 1f);
    }
}
