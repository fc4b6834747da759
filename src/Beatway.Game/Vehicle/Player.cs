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
        var store = Services.Store;
        if (!store.HasKey("randomCar")) store.SetInt("randomCar", 0);
        int pick = store.GetInt("randomCar");
        if (pick is < 0 or > 2)
        {
            Log("randomCar " + pick + " is not a model; using 0");
            pick = 0;
        }
        var models = new[] { Player1, Player2, Player3 };
        for (int i = 0; i < models.Length; i++) models[i]?.SetActive(i == pick);
        anim = models[pick]?.GetComponent<AnimationController>();
        store.SetInt("randomCar", (pick + 1) % 3);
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
        if (other.Tag == "beat")
        {
            float d = Vector3.Distance(Transform.Position, obj.Transform.Position);
            distanceFromPlayerToBeat = d;
            if (d < 15f)
            {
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
                    IncreasePoint.GetComponent<AnimationController>()?.Play("Point");
                }
                BeatsScored++;
                BeatScored?.Invoke(obj);
                gameController?.CongDiem();
                gameController?.EnableEffect();
            }
            if (ArrayBeat.lstBeat.Count > 0) BeatController.instance?.ResetBeatObj(other);
            else obj.SetActive(false);
        }
        if (obj.Name == "finishline")
        {
            PlayerController.Move_win = true;
            BeatController.V = 10f;
        }
    }

    protected override void OnTriggerEnd(BoxCollider other)
    {
        if (!GameController.Play) return;
        if (other.SceneObject.Name == "finishline")
        {
            gameController?.Win();
            anim?.Play("Win");
            BeatController.V = 5f;
        }
        if (other.Tag == "beat") Invoke(enableVibrate ??= () => _vibrate = false, 0.1f);
    }

    /// <summary>Lets the next beat vibrate again, a tenth of a second (scaled) after leaving a beat. A
    /// delayed call rather than a routine, so a ride's beats make no garbage.</summary>
    private Action? enableVibrate;

    protected override void OnCollisionBegin(Collision collision)
    {
        if (!GameController.Play) return;
        var other = collision.SceneObject;
        if (other.Tag == "Car")
        {
            var box = other.GetComponent<BoxCollider>();
            float halfLength = (box?.Bounds.Size.Z ?? 0f) * 0.5f;
            if (other.Transform.Position.Z - Transform.Position.Z >= halfLength) die(collision);
        }
        if (other.Name == "Truck") die(collision);
        if (other.Root.Name == "HangRao") die(collision);
    }

    public void die(Collision collision)
    {
        var other = collision.SceneObject;
        var gc = gameController;
        Crashes++;

        Engine.Rendering.MainCamera?.SceneObject.SetActive(false);
        gc?.CamDie?.SetActive(true);
        Tweens.KillAll();
        GameController.die_Player = true;
        gc?.CamDie?.GetComponent<CameraShake>()?.Shake();

        if (gc?.Explosion != null && Muixe != null)
            Destroy(gc.Explosion.Clone(Muixe.Transform.Position + new Vector3(0f, 8f, 0f), Quaternion.Identity), 2f);

        if (rig != null)
        {
            rig.Velocity = Vector3.Zero;
            rig.AddForce(new Vector3(0f, 3f, -2f), ForceMode.VelocityChange);
        }
        Transform.Rotation = MathX.RotateTowards(Transform.Rotation, new Quaternion(-20f, 0f, 0f, 0f), 3f);

        var truckBody = gc?.ObjTruck?.GetComponent<RigidBody>();
        if (other.Tag == "Car")
        {
            other.GetComponent<RigidBody>()?.AddForce(new Vector3(0f, 10f, 30f), ForceMode.Impulse);
            if (truckBody != null) truckBody.IsKinematic = true;
        }
        else if (other.Name == "Truck")
        {
            truckBody?.AddForce(new Vector3(0f, 5f, 3f), ForceMode.Force);
        }

        carScratch.Clear();
        Engine.FindAllWithTag("Car", carScratch);
        foreach (var car in carScratch)
        {
            if (car.Name == other.Name) continue;
            var body = car.GetComponent<RigidBody>();
            if (body != null) body.IsKinematic = true;
        }

        IncreasePoint?.SetActive(false);
        gc?.Endgame();
    }
}
