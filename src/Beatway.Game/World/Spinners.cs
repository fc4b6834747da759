namespace Beatway.Game;

/// <summary>Spins its object about its own up axis.</summary>
public class Rotator : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float speed;

    protected override void OnFrame() => Transform.Rotate(Vector3.UnitY, speed * Time.DeltaTime);
}

/// <summary>Turns a wheel while it rolls.</summary>
public class WheelController : Behaviour
{
    public Vector3 rotateDirection;
    public float rotateSpeed;
    public bool isRotating;

    protected override void OnFrame()
    {
        if (isRotating) Transform.Rotate(rotateDirection * rotateSpeed * Time.DeltaTime);
    }
}

/// <summary>Spins a pickup by a fixed step per frame, so its spin follows the frame rate.</summary>
public class Coin : Behaviour
{
    protected override void OnFrame() => Transform.Rotate(Vector3.UnitY, 10f);
}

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
