/*
 * Handles the vehicle's contacts during a ride and keeps its tallies. OnCreate publishes the
 * static instance and leaves one model active, which PlayerController looks up in its OnStart, so
 * it has to come first. Entering a beat's trigger scores it when near enough; the finish line
 * works in two stages, slowing the world on entry and declaring the win on exit. Solid collisions
 * are filtered in OnCollisionBegin and end in die, which raises GameController.die_Player, stages
 * the wreck and finally calls Endgame.
 */
namespace Beatway.Game;

/// <summary>
/// The vehicle as the world meets it: picks this ride's model, turns beat contacts into points, reacts to
/// the finish line, and turns running into a car, the truck or the fence into a crash.
/// </summary>
public class Player : Behaviour
{
    public static Player? instance;

    public GameController? gameController;
    public SceneObject? Muixe;
    public AnimationController? anim;
    public SceneObject? Player1;
    public SceneObject? Player2;
    public SceneObject? Player3;
    public SceneObject? IncreasePoint;
    public bool _vibrate;
    public float distanceFromPlayerToBeat;

    private RigidBody? rig;
    private readonly List<SceneObject> carScratch = new();

    /// <summary>Beats scored within reach in this ride, and crashes, for the ride's report.</summary>
    public int BeatsScored { get; private set; }
    public int Crashes { get; private set; }

    /// <summary>Raised when a beat is scored, with the beat object (for the ride's timing report).</summary>
    public event Action<SceneObject>? BeatScored;

    protected override void OnCreate()
    {
        instance = this;
        var (pick, stored) = PlayerPrefsController.TakeCarModel(Services.Store);
        if (pick != stored) Log(PlayerPrefsController.CarModelKey + " " + stored + " is not a model; using 0");
        var models = new[] { Player1, Player2, Player3 };
        // The pick also indexes this array below, so it has to stay within 0 to 2.
        for (int i = 0; i < models.Length; i++) models[i]?.SetActive(i == pick);
        anim = models[pick]?.GetComponent<AnimationController>();
    }

    protected override void OnStart()
    {
        _vibrate = false;
        IncreasePoint?.SetActive(false);
        gameController = GameController.instance;
        rig = GetComponent<RigidBody>();
    }

    protected override void OnTriggerBegin(BoxCollider other)
    {
        var obj = other.SceneObject;
        if (other.Tag == Tags.Beat)
        {
            float d = Vector3.Distance(Transform.Position, obj.Transform.Position);
            distanceFromPlayerToBeat = d;
            // Measured between the objects' positions, not their colliders: a beat 9 to the side
            // and 11 ahead is about 14.2 away and scores, while 9 and 12 gives exactly 15 and does
            // not.
            if (d < 15f)
            {
                // Stays set until 0.1 s after a beat is left, so beats met in quick succession
                // share one buzz.
                if (!_vibrate)
                {
                    Services.Vibrator.Vibrate(12);
                    _vibrate = true;
                }
                var item = gameController?.AnItem;
                if (item != null) Destroy(item.Clone(obj.Transform.Position, Quaternion.Identity), 1f);
                if (IncreasePoint != null)
                {
                    IncreasePoint.SetActive(true);
                    IncreasePoint.GetComponent<AnimationController>()?.Play(AnimStates.Point);
                }
                BeatsScored++;
                BeatScored?.Invoke(obj);
                gameController?.CongDiem();
                gameController?.EnableEffect();
            }
            // Runs for beats out of reach as well as scored ones.
            if (ArrayBeat.lstBeat.Count > 0) BeatController.instance?.ResetBeatObj(other);
            else obj.SetActive(false);
        }
        if (obj.Name == ObjectNames.FinishLine)
        {
            // Stops both kinds of steering, since PlayerController and LaneSteering test this
            // flag, while the lower V slows the world that EnvironmentMove slides.
            PlayerController.Move_win = true;
            BeatController.V = 10f;
        }
    }

    protected override void OnTriggerEnd(BoxCollider other)
    {
        if (!GameController.Play) return;
        if (other.SceneObject.Name == ObjectNames.FinishLine)
        {
            gameController?.Win();
            anim?.Play(AnimStates.Win);
            BeatController.V = 5f;
        }
        if (other.Tag == Tags.Beat) Invoke(enableVibrate ??= () => _vibrate = false, 0.1f);
    }

    /// <summary>Lets the next beat vibrate again, a tenth of a second (scaled) after leaving a beat. A
    /// delayed call rather than a routine, so a ride's beats make no garbage.</summary>
    private Action? enableVibrate;

    protected override void OnCollisionBegin(Collision collision)
    {
        if (!GameController.Play) return;
        var other = collision.SceneObject;
        if (other.Tag == Tags.Car)
        {
            var box = other.GetComponent<BoxCollider>();
            float halfLength = (box?.Bounds.Size.Z ?? 0f) * 0.5f;
            // Only a car whose centre is at least half its length ahead counts as run into: for a
            // car 10 long, 6 ahead is a crash and 3 ahead is a brush alongside. Without a box the
            // half length is 0, so a car level with the vehicle crashes it too.
            if (other.Transform.Position.Z - Transform.Position.Z >= halfLength) die(collision);
        }
        if (other.Name == ObjectNames.Truck) die(collision);
        if (other.Root.Name == ObjectNames.HangRao) die(collision);
    }

    public void die(Collision collision)
    {
        var other = collision.SceneObject;
        var gc = gameController;
        Crashes++;

        Engine.Rendering.MainCamera?.SceneObject.SetActive(false);
        gc?.CamDie?.SetActive(true);
        // Ends running tweens such as the model's yaw and the cars' lane hops, which would
        // otherwise go on moving objects in the wreck.
        Tweens.KillAll();
        // From here PlayerController neither steers nor resets the pose during play, which leaves
        // the body free for the throw below.
        GameController.die_Player = true;
        gc?.CamDie?.GetComponent<CameraShake>()?.Shake();

        if (gc?.Explosion != null && Muixe != null)
            Destroy(gc.Explosion.Clone(Muixe.Transform.Position + new Vector3(0f, 8f, 0f), Quaternion.Identity), 2f);

        if (rig != null)
        {
            // Cleared first so that the throw, up 3 and back 2, does not depend on the speed
            // before impact.
            rig.Velocity = Vector3.Zero;
            rig.AddForce(new Vector3(0f, 3f, -2f), ForceMode.VelocityChange);
        }
        Transform.Rotation = MathX.RotateTowards(Transform.Rotation, new Quaternion(-20f, 0f, 0f, 0f), 3f);

        var truckBody = gc?.ObjTruck?.GetComponent<RigidBody>();
        if (other.Tag == Tags.Car)
        {
            other.GetComponent<RigidBody>()?.AddForce(new Vector3(0f, 10f, 30f), ForceMode.Impulse);
            if (truckBody != null) truckBody.IsKinematic = true;
        }
        else if (other.Name == ObjectNames.Truck)
        {
            truckBody?.AddForce(new Vector3(0f, 5f, 3f), ForceMode.Force);
        }

        carScratch.Clear();
        Engine.FindAllWithTag(Tags.Car, carScratch);
        foreach (var car in carScratch)
        {
            // The struck car is skipped by name so that the impulse it just got can still move it.
            if (car.Name == other.Name) continue;
            var body = car.GetComponent<RigidBody>();
            if (body != null) body.IsKinematic = true;
        }

        IncreasePoint?.SetActive(false);
        gc?.Endgame();
    }
}
