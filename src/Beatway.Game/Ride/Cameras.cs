/*
 * Moves the ride's cameras and gives access to effect objects through four behaviours that don't
 * call one another. CameraShake stays idle until Shake arms it, after which OnFrame runs the shake
 * down and disarms it. CamScripts and SmoothCamera measure their reference values in OnStart and
 * apply them in each late frame. EffectControl does nothing per frame: callers fetch its particle
 * effect and pass it back to be played or stopped.
 */
namespace Beatway.Game;

/// <summary>Shakes the overview camera after a crash: ten frames of falling intensity, then level at
/// (30, 0, 0).</summary>
public class CameraShake : Behaviour
{
    public Quaternion originRotation;
    public float shake_delay;
    public float shake_intensity;
    public Vector3 origin = new(30f, 0f, 0f);
    public bool isShake;

    protected override void OnStart() => originRotation = Transform.Rotation;

    /// <summary>
    /// A call during a running shake refills the intensity and takes the rotation of that moment as
    /// the new centre.
    /// </summary>
    public void Shake()
    {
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
            // Each component strays by at most 0.05 in the first frame and about 0.005 in the
            // tenth. Offsets are added to the saved rotation, not the current one, so they don't
            // accumulate. The decay is per frame, so a higher frame rate makes the shake shorter.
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

/// <summary>Keeps a camera's start pose while the ride runs, and its pitch within [32, 37] otherwise.</summary>
public class CamScripts : Behaviour
{
    public static CamScripts? instance;
    public Quaternion thisRotation;
    public Vector3 thislocalPosition;
    public SceneObject? player;
    public static float deltaZ;
    public float smoothValue = 0.125f;
    public Vector3 offset;
    public float oldPlayerTransformX;
    public Vector3 target;

    protected override void OnCreate() => instance = this;

    protected override void OnStart()
    {
        offset = Vector3.Zero;
        player = GameController.instance?.Player;
        // With the player at Z 0 and the camera at Z -20 this gives 20; a missing player counts as
        // Z 0.
        deltaZ = (player?.Transform.Position.Z ?? 0f) - Transform.Position.Z;
        thisRotation = Transform.LocalRotation;
        thislocalPosition = Transform.LocalPosition;
    }

    protected override void OnLateFrame()
    {
        if (GameController.Play)
        {
            Transform.LocalRotation = thisRotation;
            return;
        }
        var e = Transform.EulerAngles;
        Transform.EulerAngles = new Vector3(MathX.Clamp(e.X, 32f, 37f), e.Y, e.Z);
    }

    public void resetCamRot()
    {
        Transform.LocalRotation = thisRotation;
        Transform.LocalPosition = thislocalPosition;
    }
}

/// <summary>Follows a target sideways and along the road at a fixed distance and height.</summary>
public class SmoothCamera : Behaviour
{
    public Transform? lookAt;
    public float smoothSpeed;
    public Vector3 offSet;
    public float deltaZ;
    public float y;

    protected override void OnStart()
    {
        smoothSpeed = 0.3f;
        // The gap is measured once, so lookAt must be assigned before this runs. A target at Z 10
        // and a camera at Z -5 give 15, which OnLateFrame subtracts from the target's Z.
        if (lookAt != null) deltaZ = lookAt.Position.Z - Transform.Position.Z;
    }

    protected override void OnLateFrame()
    {
        // Once the target is gone the camera stays where it last stood.
        if (lookAt == null || lookAt.SceneObject.IsDestroyed) return;
        var t = lookAt.Position;
        Transform.Position = new Vector3(t.X, Transform.Position.Y, t.Z - deltaZ);
    }
}

/// <summary>Plays or stops the particle effect of an effect object.</summary>
public class EffectControl : Behaviour
{
    public GameController? gameController;
    public ParticleEffect? _CachedSystem;
    public bool includeChildren = true;

    protected override void OnStart() => gameController = GameController.instance;

    public ParticleEffect? EffVaCham => Cached();
    public ParticleEffect? EffExplosion => Cached();

    private ParticleEffect? Cached()
    {
        // The effect is looked up on the first child's first child, and both child counts are
        // checked before descending. A failed lookup leaves the field null, so the next call tries
        // again.
        if (_CachedSystem == null && SceneObject.ChildCount > 0 && SceneObject.GetChild(0).ChildCount > 0)
            _CachedSystem = SceneObject.GetChild(0).GetChild(0).GetComponent<ParticleEffect>();
        return _CachedSystem;
    }

    public void PlayEff(ParticleEffect? system) => system?.Play(includeChildren);

    public void StopEff(ParticleEffect? system) => system?.Stop(includeChildren);
}
