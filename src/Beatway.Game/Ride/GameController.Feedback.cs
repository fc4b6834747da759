namespace Beatway.Game;

/// <summary>Cameras, effects, slow motion, the finish line and the fading backgrounds.</summary>
public partial class GameController
{
    private Routine? disableEffectRoutine;
    private readonly List<SceneObject> slowCars = new();

    public void ShowFinnish(SceneObject finnishObj)
    {
        if (FinnishLine == null) return;
        FinnishLine.SetActive(true);
        FinnishLine.Transform.SetParent(finnishObj.Transform.Parent, true);
        FinnishLine.Transform.Position = new Vector3(0f, 0f, finnishObj.Transform.Position.Z + 15f);
    }

    public void EffectExplosion(SceneObject obj)
    {
        if (Explosion == null) return;
        var p = obj.Transform.Position;
        var clone = Explosion.Clone(new Vector3(p.X, p.Y + 6f, p.Z), Quaternion.Identity);
        clone.Transform.SetParent(obj.Transform, true);
        Destroy(clone, 1.5f);
    }

    public IEnumerator delaySetActiveCam()
    {
        yield return Wait.Seconds(3f);
        CamDie?.SetActive(false);
        CamPlayer?.SetActive(true);
    }

    private Delay? disableEffect;

    public void EnableEffect()
    {
        EffDuoiXe_AnBeat?.SetActive(true);
        StopRoutine(disableEffectRoutine);
        disableEffectRoutine = StartRoutine(DisableEffect());
    }

    /// <summary>Waits 5 s (scaled), then hides the beat effect. Restarted on every scored beat, so it is one
    /// reusable routine rather than a new one per beat.</summary>
    public IEnumerator DisableEffect() =>
        (disableEffect ??= new Delay(5f, () => EffDuoiXe_AnBeat?.SetActive(false))).Again();

    public void ShakeCam()
    {
        if (RideComfort.ScreenShake(Engine)) Engine.Rendering.MainCamera?.GetComponent<AnimationController>()?.Play(AnimStates.ShakeCam);
    }

    public void NormalCam() => Engine.Rendering.MainCamera?.GetComponent<AnimationController>()?.SetTrigger(AnimStates.ToIdle);

    public void slowMotion(string str)
    {
        v = BeatController.V;
        speedCar = CarController.instance?.Speed ?? 0f;
        if (str == "")
        {
            Tweens.KillAll();
            BeatController.V = 5f;
            SetCarSpeeds(1f);
        }
        else
        {
            BeatController.V = 10f;
            SetCarSpeeds(2f);
        }
        Eff_Fast?.SetActive(false);
        Eff_Slow?.SetActive(true);
    }

    public void resetSlowMotion()
    {
        Eff_Fast?.SetActive(true);
        Eff_Slow?.SetActive(false);
        // Without an earlier slow motion there is nothing saved: keep driving at the normal speeds.
        BeatController.V = v > 0f ? v : Road.WorldSpeed;
        SetCarSpeeds(speedCar > 0f ? speedCar : 50f);
        PlayerController.Move = true;
    }

    private void SetCarSpeeds(float speed)
    {
        slowCars.Clear();
        Engine.FindAllWithTag(Tags.Car, slowCars);
        foreach (var car in slowCars)
        {
            var controller = car.GetComponent<CarController>();
            if (controller != null) controller.Speed = speed;
        }
    }

    public void RandomBg()
    {
        Log("RandomBackground");
        if (k < BgArray.Length - 1)
        {
            var sprite = BgArray[k];
            if (sprite != null) StartRoutine(TransperentColor(sprite));
            k++;
        }
    }

    private readonly Dictionary<WorldSprite, TweenHandle> fades = new();

    /// <summary>Every 0.1 s (scaled) until the picture is clear, makes sure it is fading out; pooled, since
    /// it restarts itself.</summary>
    public IEnumerator TransperentColor(WorldSprite _sprite) =>
        Delays.After(0.1f, static s => s.Gc.FadeStep(s.Sprite), (Gc: this, Sprite: _sprite));

    private void FadeStep(WorldSprite _sprite)
    {
        if (_sprite.IsDestroyed) return;
        if (_sprite.Color.A != 0f)
        {
            // One fade at a time: fresh fades started every 0.1 s from wherever the alpha had got to would
            // each take over and leave the picture creeping towards clear for most of a minute.
            if (!fades.TryGetValue(_sprite, out var fade) || !fade.IsActive) fades[_sprite] = Tweens.Fade(_sprite, 0f, 1f);
            StartRoutine(TransperentColor(_sprite));
        }
    }
}
