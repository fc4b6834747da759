namespace Beatway.Game;

/// <summary>The oncoming truck: drives at the vehicle, rams traffic out of its way, and crashes the vehicle
/// on contact. Zones on its way shake the camera, settle it, and start the countdown that springs it.</summary>
public class Truck : Behaviour
{
    public static Truck? instance;

    /// <summary>World units per second along its forward direction.</summary>
    public float Speed = 120f;

    public GameController? gameController;
    public bool TruckShow;

    private static readonly Vector3 facing = new(0f, 180f, 0f);

    protected override void OnCreate() => instance = this;

    protected override void OnStart() => gameController = GameController.instance;

    protected override void OnFrame()
    {
        if (!GameController.Play) return;
        Transform.Translate(Transform.Forward * (Time.DeltaTime * Speed), Space.World);
        var pc = PlayerController.instance;
        var p = Transform.Position;
        Transform.Position = new Vector3(MathX.Clamp(p.X, pc?.limitLeft ?? -Road.HalfWidth, pc?.limitRight ?? Road.HalfWidth), 0f, p.Z);
        Transform.EulerAngles = facing;
    }

    protected override void OnTriggerBegin(BoxCollider other)
    {
        var obj = other.SceneObject;
        if (obj.Name == ObjectNames.EventTruckOnScreen) gameController?.ShakeCam();
        if (obj.Name == ObjectNames.EventTruck && !TruckShow)
        {
            TruckShow = true;
            WhenTruckShowOnScreen();
        }
        // A rammed car's box turns passable, and the truck's own body then meets it as a new trigger: only
        // the first contact, with the car's box still solid, rams it.
        if (obj.Tag == Tags.Car && !other.IsTrigger)
        {
            Log("Huc xe");
            obj.GetComponent<CarController>()?.CarDie();
        }
    }

    public void TruckAttack()
    {
        Speed = 150f;
        var rig = gameController?.Player?.GetComponent<RigidBody>();
        if (rig != null) rig.IsKinematic = false;
    }

    public void ResetTruck()
    {
        TruckShow = false;
        Speed = 120f;
    }

    public void WhenTruckShowOnScreen()
    {
        gameController?.NormalCam();
        PlayerController.Move = true;
        // The countdown announces the truck: the lane it comes in and the moment it speeds up.
        gameController?.ShowCountDown();
    }
}
