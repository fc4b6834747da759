namespace Beatway.Game;

/// <summary>Spins a screen element (a song's disc) while <see cref="isRound"/>; otherwise holds it upright.</summary>
public class AutoRound : Behaviour
{
    public bool isRound;
    public float speed = 30f;
    public Vector3 velocity = new(0f, 0f, -1f);

    protected override void OnStart() => Transform.EulerAngles = Vector3.Zero;

    protected override void OnFrame()
    {
        if (isRound) Transform.Rotate(Vector3.UnitZ, velocity.Z * speed * Time.DeltaTime);
        else Transform.LocalRotation = Quaternion.Identity;
    }
}
