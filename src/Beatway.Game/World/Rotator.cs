namespace Beatway.Game;

/// <summary>Spins its object about its own up axis.</summary>
public class Rotator : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float speed;

    protected override void OnFrame() => Transform.Rotate(Vector3.UnitY, speed * Time.DeltaTime);
}
