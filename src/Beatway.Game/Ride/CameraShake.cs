namespace Beatway.Game;

/// <summary>Shakes the overview camera after a crash: ten frames of falling intensity, then level at
/// (30, 0, 0); not at all while the player has turned screen shake off.</summary>
public class CameraShake : Behaviour
{
    public Quaternion originRotation;
    public float shake_delay;
    public float shake_intensity;
    public Vector3 origin = new(30f, 0f, 0f);
    public bool isShake;

    protected override void OnStart() => originRotation = Transform.Rotation;

    public void Shake()
    {
        // A player who turned shaking off keeps a still camera.
        if (!RideComfort.ScreenShake(Engine)) return;
        isShake = true;
        originRotation = Transform.Rotation;
        shake_delay = 0.1f;
        shake_intensity = 1.0f;
    }

    protected override void OnFrame()
    {
        if (!isShake) return;
        if (shake_intensity > 0f)
        {
            float i = shake_intensity;
            float r1 = Random.Range(-i, i), r2 = Random.Range(-i, i), r3 = Random.Range(-i, i), r4 = Random.Range(-i, i);
            var o = originRotation;
            Transform.Rotation = new Quaternion(o.X + r1 * 0.05f, o.Y + r2 * 0.05f, o.Z + r3 * 0.05f, o.W + r4 * 0.05f);
            shake_intensity -= shake_delay;
        }
        else
        {
            isShake = false;
            Transform.EulerAngles = origin;
        }
    }
}
