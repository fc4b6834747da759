using System.Globalization;

namespace Beatway.Game;

/// <summary>
/// A trigger box. The one named "BoxResetGround" sits behind the vehicle and recycles what has gone past:
/// road segments jump 1500 ahead, missed beats are re-laid, cars are placed ahead again, the truck and the
/// fence are retired. Other boxes only clear traffic away at the very end of the song.
/// </summary>
public class ResetGround : Behaviour
{
    public GameController? gameController;

    private bool IsRecycler => SceneObject.Name == ObjectNames.BoxResetGround;

    protected override void OnStart() => gameController = GameController.instance;

    protected override void OnTriggerBegin(BoxCollider other)
    {
        if (!GameController.Play || gameController == null) return;
        var obj = other.SceneObject;
        float boxZ = Transform.Position.Z;
        float objZ = obj.Transform.Position.Z;

        if (other.Tag == Tags.Beat && IsRecycler) BeatController.instance?.ResetBeatObj(other);

        if (other.Tag == Tags.Car && objZ < boxZ)
        {
            float length = gameController.SongLength;
            double fraction = length > 0f ? (double)GameController.timeScale / length : 1.0;
            if (IsRecycler)
            {
                if (fraction < 0.98)
                {
                    if (int.TryParse(obj.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int index))
                        gameController.SetPositionCar(obj, index);
                    else Log("ResetGround: the car " + obj.Name + " has no slot number");
                }
                else obj.SetActive(false);
            }
            else if (fraction >= 0.99)
            {
                obj.SetActive(false);
            }
        }

        if ((obj.Name == ObjectNames.Truck || obj.Name == ObjectNames.HangRao) && objZ < boxZ && IsRecycler)
            StartRoutine(gameController.DisableObj(obj));
    }

    protected override void OnTriggerEnd(BoxCollider other)
    {
        if (!GameController.Play || gameController == null) return;
        if (other.Tag == Tags.Ground && IsRecycler) gameController.StartRoutine(gameController._resetPosition(other.SceneObject));
    }
}
