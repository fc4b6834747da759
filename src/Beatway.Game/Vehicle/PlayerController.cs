/*
 * Steers the vehicle by touch and keeps its pose within bounds. OnStart adopts whichever model
 * Player has already activated and resets the static flags. Each physics step, Steer turns the
 * first touch into a velocity for the body and a yaw tween for the model; each frame, OnFrame then
 * clamps what physics and the tween produced. GameController.Play, die_Player and Move_win decide
 * which of this runs, and LaneSteering and CarController read the limits through the static
 * instance.
 */
using System.Globalization;

namespace Beatway.Game;

/// <summary>
/// Turns finger drags into sideways motion of the vehicle, which never drives forward: a drag sets a target
/// lateral speed and the body's velocity eases towards it each physics step, while the visible model yaws a
/// few degrees towards the drag. Owns the road's lateral bounds.
/// </summary>
public class PlayerController : Behaviour
{
    public static PlayerController? instance;
    public static bool Move;
    public static bool Move_win;

    public float limitLeft = -Road.HalfWidth;
    public float limitRight = Road.HalfWidth;
    public SceneObject? playerModel;
    public RigidBody? rig;
    public Touch touch;
    public float _target;
    public Vector3 TargetMove;
    public float _targetRot;
    public Vector3 targetRotation;

    // Steering logs its goal every step; the few distinct goals are formatted once for the process.
    private static readonly Dictionary<Vector3, string> rotationLines = new();

    protected override void OnCreate() => instance = this;

    protected override void OnStart()
    {
        var player = global::Beatway.Game.Player.instance;
        if (player != null)
        {
            foreach (var model in new[] { player.Player1, player.Player2, player.Player3 })
            {
                if (model == null || !model.ActiveSelf) continue;
                playerModel = model;
                break;
            }
        }
        if (playerModel != null)
        {
            playerModel.Transform.LocalEulerAngles = Vector3.Zero;
            Log("playerModel: " + playerModel.Name);
        }
        rig = GetComponent<RigidBody>();
        Move = true;
        // Static, so a finish in an earlier ride would leave it true and block steering in this
        // one.
        Move_win = false;
        Log("widthScree/6: " + (Input.ScreenWidth / 6f).ToString(CultureInfo.InvariantCulture));
    }

    protected override void OnPhysicsStep()
    {
        if (GameController.Play && !Move_win) Steer();
    }

    private void Steer()
    {
        if (GameController.die_Player) return;
        // Without a touch only the goals are cleared; the body's velocity is left alone, so
        // LaneSteering can set it without this method pulling it back.
        if (Input.TouchCount == 0)
        {
            TargetMove = Vector3.Zero;
            targetRotation = Vector3.Zero;
        }
        else
        {
            touch = Input.GetTouch(0);
            // Reference pixels, so the same drag across the picture steers the same in any window.
            float dx = Input.ToReference(touch.DeltaPosition.X);
            if (touch.Phase == TouchPhase.Moved && MathF.Abs(dx) >= 2f)
            {
                _target = dx;
                TargetMove = new Vector3(dx, 0f, 0f);
                _targetRot = MathX.Clamp(dx, -5f, 5f);
                targetRotation = new Vector3(0f, _targetRot, 0f);
            }
            else if (touch.Phase == TouchPhase.Moved)
            {
                // A drag slower than 2 reference pixels a step straightens the model but keeps the
                // last TargetMove, so the vehicle goes on sideways.
                targetRotation = Vector3.Zero;
            }
            else
            {
                TargetMove = Vector3.Zero;
                targetRotation = Vector3.Zero;
            }
            if (rig != null)
            {
                float dt = Time.FixedDeltaTime;
                // With a step of 0.02 s, a drag of 10 aims for 10 * 0.02 * 700 = 140 units a
                // second and closes a fifth of the gap per step: from rest 28, then 50.4. The
                // goal's y and z are 0, so those speeds are eased away too.
                rig.Velocity = MathX.Lerp(rig.Velocity, TargetMove * dt * 700f, dt * 10f);
            }
        }

        if (!rotationLines.TryGetValue(targetRotation, out var line))
        {
            line = "targetRotation: " + MathX.Format(targetRotation);
            rotationLines[targetRotation] = line;
        }
        LogDebug(line);

        if (playerModel != null) Tweens.Rotate(playerModel.Transform, targetRotation, 1f);
    }

    protected override void OnFrame()
    {
        var p = Transform.Position;
        if (GameController.Play)
        {
            // After a crash the pose belongs to physics; the lines below would undo the tumble and
            // pin z.
            if (GameController.die_Player) return;
            Transform.Rotation = Quaternion.Identity;
            if (playerModel != null)
            {
                // An angle given as 357 has to be read as -3 before clamping; taken raw it would
                // become 5, a lean to the wrong side.
                float yaw = MathX.Clamp(MathX.Signed(playerModel.Transform.LocalEulerAngles.Y), -5f, 5f);
                playerModel.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
            }
            // The world moves past the vehicle, so z is held at 0 while driving; x may overshoot
            // each limit by 3.5.
            Transform.Position = new Vector3(
                MathX.Clamp(p.X, limitLeft - 3.5f, limitRight + 3.5f), MathX.Clamp(p.Y, 0f, 10f), 0f);
        }
        else
        {
            if (GameController.winner) Transform.Rotation = Quaternion.Identity;
            // Outside play the overshoot is gone, so a vehicle beyond a limit is pulled back to
            // it, while z gets room to move.
            Transform.Position = new Vector3(
                MathX.Clamp(p.X, limitLeft, limitRight), MathX.Clamp(p.Y, 0f, 20f), MathX.Clamp(p.Z, -30f, 60f));
        }
    }
}
