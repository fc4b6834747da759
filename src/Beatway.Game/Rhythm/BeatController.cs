using System.Globalization;

namespace Beatway.Game;

/// <summary>
/// Lays beat pickups on the road at the distance the world covers until each beat's time, in lanes chosen
/// by a short random walk, from a fixed pool that is re-laid as beats are collected or missed. Owns the
/// world speed.
/// </summary>
public class BeatController : Behaviour
{
    /// <summary>World units per second at which the world slides towards the vehicle.</summary>
    public static float V;

    public float CountBeat = 10;
    public Template? ObjBeat;
    public List<SceneObject> lstObjBeat = new();
    public float PlayerZ;
    public static BeatController? instance;
    public SceneObject? player;
    public float limitPositionLeft;
    public float limitPositionRight;
    public float z;
    public float distanceFromObjToPlayer;
    public float oldRd = Road.FirstBeatLane;
    public float beatOld;

    // The world's keeper of the visual lead, which reads the setting only when it changes.
    private VisualOffsetFollower? lead;

    /// <summary>Raised when a beat object is laid, with the object and its beat time.</summary>
    public event Action<SceneObject, float>? BeatLaid;

    protected override void OnCreate()
    {
        instance = this;
        V = Road.WorldSpeed;
    }

    protected override void OnStart()
    {
        var pc = PlayerController.instance;
        limitPositionLeft = pc?.limitLeft ?? -Road.HalfWidth;
        limitPositionRight = pc?.limitRight ?? Road.HalfWidth;
        if (ArrayBeat.lstBeat.Count == 0) return;
        beatOld = ArrayBeat.lstBeat[0];
        PlayerZ = Player.instance?.Muixe?.Transform.Position.Z ?? 0f;
        player = GameController.instance?.Player;
        var world = GameController.instance?.Environment;
        lead = world?.GetComponent<VisualOffsetFollower>();
        for (int i = 0; i < CountBeat && ArrayBeat.lstBeat.Count > 0; i++)
        {
            if (ObjBeat == null) break;
            var clone = ObjBeat.Clone();
            clone.Name = "Beat" + i.ToString(CultureInfo.InvariantCulture);
            lstObjBeat.Add(clone);
            CreateBeat(clone);
            if (world != null) clone.Transform.SetParent(world.Transform, true);
        }
    }

    public void CreateBeat(SceneObject obj)
    {
        float t = ArrayBeat.lstBeat[0];
        float x = randomValue(t, beatOld);
        float ahead = lead != null ? lead.Lead : RideClock.VisualLead(Engine);
        float zz = PlayerZ + (t - RideClock.Ride.WorldSongPosition(Engine, GameController.instance?.audio) - ahead) * V;
        obj.Transform.Position = new Vector3(x, 5f, zz);
        beatOld = t;
        BeatLaid?.Invoke(obj, t);
        if (ArrayBeat.lstBeat.Count == 1) GameController.instance?.ShowFinnish(obj);
        ArrayBeat.lstBeat.RemoveAt(0);
    }

    public void ResetBeatObj(BoxCollider Other)
    {
        if (ArrayBeat.lstBeat.Count >= 1) CreateBeat(Other.SceneObject);
    }

    public float randomValue(float beatNow, float beatOld)
    {
        if (beatNow - beatOld < 0.4f) return oldRd;
        float left = PlayerController.instance?.limitLeft ?? -Road.HalfWidth;
        float right = PlayerController.instance?.limitRight ?? Road.HalfWidth;
        float candidate;
        do
        {
            candidate = oldRd + Road.BeatLaneSteps[Random.Range(0, 3)];
        }
        while (candidate < left || candidate > right);
        oldRd = candidate;
        return candidate;
    }

    public float setPositionForBeat(float _time) => V * _time;
}
