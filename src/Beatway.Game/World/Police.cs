namespace Beatway.Game;

/// <summary>
/// The police car: brought in from behind, it closes in on the vehicle and rides alongside on the player's
/// half of the road, throwing sparks while it rubs, backs off from traffic ahead, then drops back to a
/// hiding zone where it is switched off. It never crashes the vehicle by itself.
/// </summary>
public class Police : Behaviour
{
    public static Police? instance;

    /// <summary>Chase mode, for the whole process: false once the police's time is up.</summary>
    public static bool move = true;

    public GameController? gameController;
    public RaycastHit hit;
    public bool vachamPlayer;
    public static bool die;
    public static bool attack;


    protected override void OnCreate() => instance = this;

    protected override void OnStart()
    {
        gameController = GameController.instance;
        attack = false;
    }

    public void ResetPolice()
    {
        Tweens.KillAll();
        var gc = gameController ?? GameController.instance;
        gc?.StopRoutine(gc.PoliceHideRoutine);
        SceneObject.SetActive(false);
        move = true;
    }

    /// <summary>Waits <paramref name="time"/> seconds (scaled), then ends the chase and drops back.</summary>
    public IEnumerator HidePolice(float time) => Delays.After(time, static (Police p) => p.Retreat(), this);

    private void Retreat()
    {
        move = false;
        var p = Transform.Position;
        Tweens.Move(Transform, new Vector3(p.X, 0f, -60f), 4f);
    }

    public float GetPosX(float x)
    {
        var targets = (gameController ?? GameController.instance)?.TargetForPolice;
        var t = targets == null || targets.Length < 2 ? null : x > 0f ? targets[0] : targets[1];
        return t?.Transform.Position.X ?? 0f;
    }

    protected override void OnFrame()
    {
        var player = (gameController ?? GameController.instance)?.Player;
        if (GameController.Play)
        {
            var p = Transform.Position;
            if (Physics.Raycast(p, Transform.Forward, out hit, 10f, SceneObject) && hit.SceneObject.Tag == Tags.Car)
                Tweens.Move(Transform, new Vector3(p.X, 0f, p.Z - 20f), 3f);
            else if (move) Chase(player);
            else if (SceneObject.ActiveSelf) Tweens.Move(Transform, new Vector3(p.X, 0f, -60f), 4f);
        }
        var pc = PlayerController.instance;
        var q = Transform.Position;
        float playerZ = player?.Transform.Position.Z ?? 0f;
        Transform.Position = new Vector3(
            MathX.Clamp(q.X, pc?.limitLeft ?? -Road.HalfWidth, pc?.limitRight ?? Road.HalfWidth), 0f, MathX.Clamp(q.Z, -50f, playerZ));
        Transform.EulerAngles = Vector3.Zero;
    }

    private void Chase(SceneObject? player)
    {
        if (!SceneObject.ActiveSelf || !GameController.Play || player == null) return;
        var target = player.Transform.Position;
        var goal = new Vector3(GetPosX(target.X), 0f, target.Z + 5f);
        var p = Transform.Position;
        Transform.Position = p + (goal - p) * (Time.DeltaTime * 0.5f);
    }

    protected override void OnCollisionBegin(Collision collision)
    {
        if (collision.Transform.Name == ObjectNames.Player)
        {
            vachamPlayer = true;
            Sparks();
            StartRoutine(checkCollision());
        }
        if (collision.SceneObject.Tag == Tags.Car)
        {
            var p = Transform.Position;
            Tweens.Move(Transform, new Vector3(p.X, 0f, p.Z - 20f), 3f);
        }
    }

    protected override void OnCollisionEnd(Collision collision)
    {
        if (collision.Transform.Name == ObjectNames.Player) vachamPlayer = false;
    }

    // Every second of rubbing throws sparks again; pooled, since it restarts itself for as long as it rubs.
    private IEnumerator checkCollision() => Delays.After(1f, static (Police p) => p.StillRubbing(), this);

    private void StillRubbing()
    {
        if (!vachamPlayer) return;
        Sparks();
        StartRoutine(checkCollision());
    }

    private void Sparks()
    {
        var gc = gameController ?? GameController.instance;
        var template = gc?.VachamPolice;
        var player = gc?.Player;
        if (template == null || player == null) return;
        float px = player.Transform.Position.X, x = Transform.Position.X;
        float s = x < px ? 2.82f : x > px ? -2.82f : 0f;
        var sparks = template.Clone(Transform);
        sparks.Transform.LocalPosition = new Vector3(s, 3f, 0f);
        Destroy(sparks, 1f);
    }

    protected override void OnTriggerBegin(BoxCollider other)
    {
        if (other.SceneObject.Name == ObjectNames.EventPolice) ResetPolice();
    }
}
