namespace Beatway.Game;

/// <summary>The road fence: it travels with the world; shown solid it crashes the vehicle, after a reset it
/// is passable.</summary>
public class HangRao : Behaviour
{
    public GameController? gameController;
    public SceneObject? _hangrao;
    public BoxCollider? boxCollider;
    public SceneObject? Ground;
    public bool OnEvent;

    protected override void OnCreate() => gameController = GameController.instance;

    protected override void OnStart()
    {
        boxCollider = GetComponent<BoxCollider>();
        _hangrao = SceneObject.ChildCount > 0 ? SceneObject.GetChild(0) : null;
        StartRoutine(ResetHangRao());
    }

    protected override void OnFrame()
    {
        Transform.EulerAngles = Vector3.Zero;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, 0f, p.Z - BeatController.V * Time.DeltaTime);
    }

    protected override void OnTriggerBegin(BoxCollider other)
    {
        if (other.Tag == Tags.Ground) Ground = other.SceneObject;
    }

    protected override void OnTriggerEnd(BoxCollider other)
    {
        if (other.SceneObject.Name == ObjectNames.Player) StartRoutine(ResetHangRao());
    }

    /// <summary>Waits 2 s (scaled), then makes the fence passable and puts it back on its own. Started on
    /// every frame the countdown stands at zero, so the routine is pooled.</summary>
    public IEnumerator ResetHangRao() => Delays.After(2f, static (HangRao h) => h.ResetNow(), this);

    private void ResetNow()
    {
        _hangrao?.SetActive(true);
        if (boxCollider != null) boxCollider.IsTrigger = true;
        Transform.SetParent(null, true);
        Ground = null;
        OnEvent = false;
        var rig = GetComponent<RigidBody>();
        if (rig != null) rig.IsKinematic = true;
    }

    public void ShowHangRao()
    {
        _hangrao ??= SceneObject.ChildCount > 0 ? SceneObject.GetChild(0) : null;
        boxCollider ??= GetComponent<BoxCollider>();
        _hangrao?.SetActive(true);
        _hangrao?.GetComponent<AnimationController>()?.Play(AnimStates.XuatHien);
        if (boxCollider != null) boxCollider.IsTrigger = false;
        var rig = GetComponent<RigidBody>();
        if (rig != null) rig.IsKinematic = false;
    }
}
