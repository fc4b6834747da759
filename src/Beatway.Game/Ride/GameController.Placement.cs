namespace Beatway.Game;

/// <summary>Where traffic and hazards enter the road, and the delayed clean-up behind the vehicle.</summary>
public partial class GameController
{
    private Routine? policeHideRoutine;

    /// <summary>The police's pending retreat, started here so that a reset of the police can cancel it.</summary>
    public Routine? PoliceHideRoutine => policeHideRoutine;

    public void SetPositionCar(SceneObject? obj, int i)
    {
        if (obj == null || obj.IsDestroyed || PosXCar.Length == 0) return;
        float x = PosXCar[Random.Range(0, PosXCar.Length)];
        var box = obj.GetComponent<BoxCollider>();
        float length = box?.Bounds.Size.Z ?? 0f;
        float z = camFar + length * i * 8f;
        oldZ = z;
        obj.Transform.Position = new Vector3(x, 4f, z);
        obj.GetComponent<CarController>()?.SetEFF();
        if (box != null) box.IsTrigger = false;
        if (obj.GetComponent<RigidBody>() == null) obj.AddComponent<RigidBody>();
        obj.GetComponent<AnimationController>()?.Play(AnimStates.RunLowercase);
    }

    public float ChangeLine(SceneObject a)
    {
        float x = a.Transform.Position.X;
        float result = x;
        if (PosXCar.Length >= 4)
        {
            if (MathF.Abs(x - PosXCar[0]) < 1f) result = PosXCar[1];
            else if (MathF.Abs(x - PosXCar[1]) < 1f) result = PosXCar[0];
            else if (MathF.Abs(x - PosXCar[2]) < 1f) result = PosXCar[3];
            else if (MathF.Abs(x - PosXCar[3]) < 1f) result = PosXCar[2];
        }
        changeCar = true;
        timeChangeCar = timeScale;
        return result;
    }

    public void ShowPolice()
    {
        if ((ObjTruck?.ActiveSelf ?? false) || (PoliceCar?.ActiveSelf ?? false)) return;
        if (PoliceCar == null) return;
        SetPosPolice(PoliceCar);
        PoliceCar.SetActive(true);
    }

    public void SetPosPolice(SceneObject obj)
    {
        obj.Transform.Position = new Vector3(0f, 0f, -35f);
        obj.GetComponent<AnimationController>()?.Play(AnimStates.RunLowercase);
        var police = Police.instance;
        if (police.IsAlive()) policeHideRoutine = StartRoutine(police.HidePolice(5f));
    }

    public void ShowTruck()
    {
        if ((ObjTruck?.ActiveSelf ?? false) || (PoliceCar?.ActiveSelf ?? false)) return;
        if (ObjTruck == null) return;
        ObjTruck.SetActive(true);
        SetPosTruck();
    }

    public void SetPosTruck()
    {
        if (ObjTruck == null || PosXCar.Length < 2) return;
        float x = Random.Range(0, 2) == 0 ? PosXCar[0] : PosXCar[1];
        float playerZ = Player?.Transform.Position.Z ?? 0f;
        ObjTruck.Transform.Position = new Vector3(x, 0f, playerZ + camFar);
    }

    public void ShowHangRao()
    {
        if (HangRao == null || PosXCar.Length == 0) return;
        HangRao.SetActive(true);
        float x = MathX.Clamp(PosXCar[Random.Range(0, PosXCar.Length)], -16f, 16f);
        float playerZ = Player?.Transform.Position.Z ?? 0f;
        HangRao.Transform.Position = new Vector3(x, 0f, playerZ + 200f);
    }

    public void Attack()
    {
        if (ObjTruck != null && ObjTruck.ActiveSelf && Truck.instance.IsAlive()) Truck.instance.TruckAttack();
        if (HangRao != null && HangRao.ChildCount > 0 && HangRao.GetChild(0).ActiveSelf)
        {
            var fence = HangRao.GetComponent<HangRao>();
            if (fence != null) StartRoutine(fence.ResetHangRao());
        }
    }

    /// <summary>Holds off the next special hazard from now, then switches the retired truck or fence off
    /// half a second (scaled) later.</summary>
    public IEnumerator DisableObj(SceneObject obj) =>
        Delays.After(static s => s.Gc.timeCreateSpecial = timeScale, 0.5f, static s => s.Gc.DisableNow(s.Obj), (Gc: this, Obj: obj));

    private void DisableNow(SceneObject obj)
    {
        obj.SetActive(false);
        if (obj.Name == ObjectNames.Truck && Truck.instance.IsAlive())
        {
            Truck.instance.TruckShow = false;
            Truck.instance.Speed = 120f;
            CountDownObj?.SetActive(false);
        }
    }

    /// <summary>Shows the countdown full and starts it: the truck speeds up when it runs out.</summary>
    public void ShowCountDown()
    {
        if (CountDownObj == null) return;
        CountDownObj.SetActive(true);
        // The countdown stands over the truck's side of the road, so it also tells which lanes to leave.
        var rect = CountDownObj.GetComponent<LayoutRect>();
        if (rect != null && ObjTruck != null)
        {
            float side = MathX.Clamp(ObjTruck.Transform.Position.X / Road.HalfWidth, -1f, 1f);
            rect.AnchoredPosition = new Vector2(side * 300f, rect.AnchoredPosition.Y);
        }
        var countDown = CountDownObj.GetComponent<CountDown>();
        countDown?.ResetCountDown();
        countDown?.CountDownTime();
    }

    public void resetPosition(SceneObject obj) => StartRoutine(_resetPosition(obj));

    /// <summary>Waits 5 s (scaled), then moves a road segment 1500 ahead of wherever it is. The road resets
    /// a segment every two thirds of a second, so the routine is pooled.</summary>
    public IEnumerator _resetPosition(SceneObject obj) => Delays.After(5f, static (SceneObject o) =>
    {
        if (!o.IsDestroyed) o.Transform.Position += new Vector3(0f, 0f, 1500f);
    }, obj);

    public void movePlayerToCenter()
    {
        Log("movePlayerToCenter");
        if (PlayerController.Move && Player != null) Tweens.Move(Player.Transform, Vector3.Zero, 1.5f);
    }

    // The fence comes in at these fractions of the song, each time only if no truck is on the road.
    private static readonly float[] fenceMoments = { 0.30f, 0.55f, 0.75f };
    private int nextFence;

    private void UpdateFenceSchedule()
    {
        float length = SongLength;
        if (!Play || !HazardsEnabled || nextFence >= fenceMoments.Length || length <= 0f) return;
        if (timeScale / length < fenceMoments[nextFence]) return;
        nextFence++;
        if (ObjTruck?.ActiveSelf ?? false) return;
        ShowHangRao();
        HangRao?.GetComponent<HangRao>()?.ShowHangRao();
    }
}
