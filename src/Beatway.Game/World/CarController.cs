namespace Beatway.Game;

/// <summary>
/// A traffic car: drives towards the vehicle along its lane, the player's way on the right half of the road
/// (x ≥ 0) and oncoming on the left; may hop to the neighbouring lane in a lane-change zone when nothing is
/// beside it; is placed ahead again when stacked on another car or in water; dies when the truck rams it.
/// </summary>
public class CarController : Behaviour
{
    /// <summary>World units per second towards −z while driving the player's way.</summary>
    public float Speed = 50f;

    /// <summary>World units per second towards −z while oncoming.</summary>
    public float SpeedNguocChieu = 80f;

    public AnimationController? _anim;
    public static CarController? instance;
    public GameController? gameController;
    public SceneObject? EffCungChieu;
    public SceneObject? EffNguocChieu;
    public bool changeLine;

    private static readonly Vector3 sameWay = Vector3.Zero;
    private static readonly Vector3 oncoming = new(0f, 180f, 0f);

    protected override void OnCreate() => instance = this;

    protected override void OnStart()
    {
        _anim = GetComponent<AnimationController>();
        gameController = GameController.instance;
        changeLine = false;
    }

    public void SetEFF()
    {
        bool same = Transform.Position.X >= 0f;
        EffCungChieu?.SetActive(same);
        EffNguocChieu?.SetActive(!same);
    }

    public void CarDie()
    {
        Speed = 50f;
        var box = GetComponent<BoxCollider>();
        if (box != null) box.IsTrigger = true;
        _anim?.Play(AnimStates.Die);
        gameController?.EffectExplosion(SceneObject);
    }

    protected override void OnFrame()
    {
        if (GameController.Play)
        {
            float dt = Time.DeltaTime;
            bool same = Transform.Position.X >= 0f;
            float speed = same ? Speed : SpeedNguocChieu;
            Transform.EulerAngles = same ? sameWay : oncoming;
            Transform.Position += new Vector3(0f, 0f, -speed * dt);
            if (changeLine && gameController != null)
            {
                var p = Transform.Position;
                float x = gameController.ChangeLine(SceneObject);
                float z = p.Z - dt * speed - (same ? 0f : 50f);
                Tweens.Move(Transform, new Vector3(x, p.Y, z), 0.5f);
                changeLine = false;
            }
        }
        var pc = PlayerController.instance;
        var q = Transform.Position;
        Transform.Position = new Vector3(
            MathX.Clamp(q.X, pc?.limitLeft ?? -Road.HalfWidth, pc?.limitRight ?? Road.HalfWidth), MathX.Clamp(q.Y, 0f, 2f), q.Z);
    }

    protected override void OnTriggerBegin(BoxCollider other)
    {
        var obj = other.SceneObject;
        var gc = gameController ?? GameController.instance;
        if (obj.Tag == Tags.Car && obj != SceneObject && Transform.Position.Y - obj.Transform.Position.Y > 3f) PlaceAgain(gc);
        if (obj.Name == ObjectNames.Water) PlaceAgain(gc);
        if (obj.Name == ObjectNames.ChangeLine && GameController.timeScale - GameController.timeChangeCar >= 5f) SideCheck();
    }

    private void PlaceAgain(GameController? gc)
    {
        if (gc != null && int.TryParse(SceneObject.Name, out int index)) gc.SetPositionCar(SceneObject, index);
    }

    private void SideCheck()
    {
        var p = Transform.Position;
        bool right = Physics.Raycast(p, Transform.Right, out _, 13f, SceneObject);
        bool left = Physics.Raycast(p, -Transform.Right, out _, 13f, SceneObject);
        if (!right && !left) changeLine = true;
    }
}
