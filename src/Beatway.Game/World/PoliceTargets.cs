namespace Beatway.Game;

/// <summary>
/// Places the police's two lateral targets each frame. The police rides in the gap between the two lanes
/// of the vehicle's half of the road (x = ±12, where no traffic drives), so it pulls up level beside a
/// vehicle on either lane of that half: on the inner lane it rides outside it, on the outer lane inside.
/// Once level it leans a unit towards the vehicle, so the two rub and throw sparks on that side. The
/// chase closes only half the remaining gap per second, too slow to cross from the road's centre (where
/// the police comes in) to the gap before its nose reaches the vehicle's tail; so each target leads the
/// police by <see cref="Lead"/> times what it still has to go, and the police draws across six times as
/// fast while its approach along the road keeps its own pace.
/// </summary>
public class PoliceTargets : Behaviour
{
    /// <summary>World x of the gap on the right half; the left half's is its mirror.</summary>
    public float Gap = Road.PoliceGap;

    /// <summary>World units the police leans from the gap towards the vehicle once level.</summary>
    public float Lean = 1f;

    /// <summary>How far behind the vehicle (world units, centre to centre) the police counts as level:
    /// half a car's length, so side meets side rather than nose meeting tail.</summary>
    public float LevelWithin = 5f;

    /// <summary>How many times the police's remaining sideways distance each target adds beyond it.</summary>
    public float Lead = 5f;

    public Transform? vehicle;
    public Transform? police;
    public Transform? right;
    public Transform? left;

    protected override void OnFrame()
    {
        if (vehicle == null || police == null) return;
        Place(right, Gap);
        Place(left, -Gap);
    }

    private void Place(Transform? target, float gap)
    {
        if (target == null) return;
        var v = vehicle!.Position;
        var p = police!.Position;
        bool level = p.Z >= v.Z - LevelWithin;
        float want = level ? gap + (v.X < gap ? -Lean : Lean) : gap;
        target.Position = new Vector3(want + Lead * (want - p.X), 0f, v.Z);
    }
}
