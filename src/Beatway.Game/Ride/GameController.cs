using System.Globalization;

namespace Beatway.Game;

/// <summary>
/// Runs one ride in the game scene: loads the chosen song, resets the ride flags, lays out the traffic and
/// holds the vehicle until the first tap; then keeps the song clock, launches the special hazards, fades the
/// backgrounds and shows the score; ends the ride in victory or after a crash and hands over to the screens
/// five seconds later; resumes after a continue.
/// </summary>
public partial class GameController : Singleton<GameController>
{
    public AudioSource? audio;
    public SceneObject? Player;
    public SceneObject?[] TargetForPolice = new SceneObject?[2];
    public SceneObject? HangRao;
    public Template?[] Car = new Template?[2];
    public int CountCar = 10;
    public static bool changeCar;
    public float[] PosXCar = new float[5];

    /// <summary>The song clock: scaled seconds since the first tap of this scene load (the ride clock's
    /// <see cref="RideClock.SongSeconds"/>).</summary>
    public static float timeScale
    {
        get => RideClock.Ride.SongSeconds;
        set => RideClock.Ride.SongSeconds = value;
    }

    public float timeCreateSpecial;
    public static float timeChangeCar;
    public SceneObject? ObjTruck;
    public float timeTruck;
    public SceneObject? PoliceCar;
    public float timePolice;
    public SceneObject? CanvasStartGame;
    public SceneObject? CanvasMain;
    public SceneObject? Environment;
    public SceneObject? FinnishLine;
    public SceneObject? EffDuoiXe_AnBeat;
    public SceneObject? Eff_Fast;
    public SceneObject? Eff_Slow;
    public Template? Vacham;
    public Template? AnItem;
    public Template? Explosion;
    public Template? Explosion_Ground;
    public Template? VachamPolice;
    public float timeRandomBg;
    public WorldSprite?[] BgArray = new WorldSprite?[4];
    public TextLabel? PointText;
    public float Point;
    public float camFar;
    public int countTruck;
    public int getcarOnArray;
    public SceneObject?[] Ground = new SceneObject?[2];
    public float sizeZ;
    public int countLife;
    public SceneObject? CamDie;
    public SceneObject? CamPlayer;
    public SceneObject? motionHubObj;
    public static bool Play;
    public bool ok;
    public static bool die_Player;
    public static bool winner;
    public float oldZ_HangRao;
    public float oldZ;
    public float v;
    public float speedCar;
    public int k;

    /// <summary>The truck's countdown on screen (hidden until a truck comes).</summary>
    public SceneObject? CountDownObj;

    /// <summary>Police, truck and fence come at all (off for rides that only score beats).</summary>
    public bool HazardsEnabled = true;

    /// <summary>Name the tweening library's manager object would carry, if the library made one.</summary>
    public const string TweenManagerName = "[DOTween]";

    private float shownPoint = float.NaN;
    private readonly List<ParticleEffect> effectScratch = new();
    private readonly List<AnimationController> animatorScratch = new();
    private readonly List<SceneObject> carScratch = new();

    /// <summary>Length in seconds of the ride's song, 0 without a clip.</summary>
    public float SongLength => audio?.Clip?.Length ?? 0f;

    protected override void OnStart()
    {
        motionHubObj = Engine.Find(TweenManagerName);
        if (motionHubObj != null)
        {
            motionHubObj.SetActive(false);
            motionHubObj.SetActive(true);
        }

        countLife = 3;
        CamDie?.SetActive(true);
        PointText?.SceneObject.SetActive(false);
        CamPlayer?.SetActive(false);

        die_Player = false;
        countTruck = 1;
        Point = 0;
        timeRandomBg = 0;
        getcarOnArray = Car.Length;

        camFar = Engine.Rendering.MainCamera?.FarClip ?? 600f;

        timeChangeCar = 0;
        timeCreateSpecial = 0;
        timeScale = 0;
        Play = false;
        changeCar = false;

        FinnishLine?.SetActive(false);
        CanvasMain?.SetActive(false);
        CanvasStartGame?.SetActive(true);
        EffDuoiXe_AnBeat?.SetActive(false);

        audio = GetComponent<AudioSource>();
        if (audio != null)
        {
            audio.Clip = RideClip();
            if (audio.Clip != null) audio.Play();
        }

        ObjTruck?.SetActive(false);
        PoliceCar?.SetActive(false);

        var groundMesh = Ground.Length > 0 && Ground[0] != null && Ground[0]!.ChildCount > 0
            ? Ground[0]!.GetChild(0).GetComponent<MeshRenderer>()
            : null;
        sizeZ = groundMesh?.Bounds.Size.Z ?? 0f;
        Log("sizeZ: " + sizeZ.ToString(CultureInfo.InvariantCulture));

        for (int i = 0; i < CountCar && Car.Length >= 2; i++)
        {
            var template = i == 0 ? Car[^1] : Car[Random.Range(0, 2)];
            if (template == null) continue;
            var clone = template.Clone();
            clone.Name = i.ToString(CultureInfo.InvariantCulture);
            SetPositionCar(clone, i);
        }
        ReserveEffects();

        PauseGame();
        Time.TimeScale = 1f;

        Log("ArrayBeat: " + ArrayBeat.lstBeat.Count);
        Log("Camera main.name: " + (Engine.Rendering.MainCamera?.Name ?? ""));
    }

    /// <summary>Effects come in bursts: the truck rams car after car, beats are taken several a second, the
    /// police rubs for seconds. Their clones are built with the scene, so the ride takes them from the
    /// pools instead of building them as it goes: an explosion for every car and the vehicle, a flash for
    /// every beat on the road, and sparks for a police car that bumps along the vehicle.</summary>
    private void ReserveEffects()
    {
        Explosion?.Reserve(CountCar + 1, Engine);
        AnItem?.Reserve((int)(BeatController.instance?.CountBeat ?? 10f), Engine);
        VachamPolice?.Reserve(SparksReserved, Engine);
    }

    // Every bump of the police car throws sparks that last a second, and starts its own repeat each second
    // while the cars rub, so the bursts pile up: riding alongside, the police bumps the vehicle five times
    // within a second on song 7, and a player weaving into it had nine bursts alight at once in thirty rides.
    // About 3 KB each.
    private const int SparksReserved = 10;

    /// <summary>The clip of the selected song; an index outside the catalogue or a song without a clip
    /// plays song 0 instead.</summary>
    private AudioClip? RideClip()
    {
        if (OwnMusic.RidingNow is TrackRide own) return own.Clip;
        var songs = SoundManager.Instance?.dataSong.songs ?? Array.Empty<Song>();
        int index = PlayerPrefsController.MusicPlay;
        if (index >= 0 && index < songs.Length && songs[index].audio != null) return songs[index].audio;
        Log("GameController: song " + index + " cannot be played; playing song 0");
        return songs.Length > 0 ? songs[0].audio : null;
    }

    protected override void OnFrame()
    {
        // The label is rewritten only when the score changed, so a ride makes no garbage here.
        if (PointText != null && Point != shownPoint)
        {
            shownPoint = Point;
            PointText.Text = ScoreText(Point);
        }

        if (Play || timeScale != 0f)
        {
            RideClock.Ride.Advance(Time.DeltaTime);

            float length = SongLength;
            if (HazardsEnabled && length > 0f && (double)timeScale / length < 0.86 && timeScale - timeCreateSpecial >= 8f
                && !(ObjTruck?.ActiveSelf ?? false) && !(PoliceCar?.ActiveSelf ?? false))
            {
                timeCreateSpecial = timeScale;
                LaunchSpecialHazard();
            }

            if (timeScale - timeRandomBg >= 10f)
            {
                timeRandomBg = timeScale;
                RandomBg();
            }

            UpdateFenceSchedule();
        }
        else if (Input.GetMouseButtonDown(0) || Input.GetActionDown(InputAction.Confirm))
        {
            PlayGame();
        }
    }

    private static readonly Dictionary<int, string> scoreTexts = new();

    /// <summary>The score in its default text form; whole scores are formatted once each.</summary>
    public static string ScoreText(float points)
    {
        int whole = (int)points;
        if (whole != points || whole < 0 || whole > 1_000_000) return points.ToString(CultureInfo.InvariantCulture);
        if (!scoreTexts.TryGetValue(whole, out var text)) scoreTexts[whole] = text = whole.ToString(CultureInfo.InvariantCulture);
        return text;
    }

    /// <summary>The police comes two times in three, the truck otherwise.</summary>
    private void LaunchSpecialHazard()
    {
        if (Random.Range(0, 3) < 2) ShowPolice();
        else ShowTruck();
    }

    public void PauseGame()
    {
        var rig = Player?.GetComponent<RigidBody>();
        if (rig != null) rig.IsKinematic = true;
        Time.TimeScale = 0f;
        audio?.Pause();
    }

    public void PlayGame()
    {
        Time.TimeScale = 1f;
        CanvasStartGame?.SetActive(false);
        var rig = Player?.GetComponent<RigidBody>();
        if (rig != null) rig.IsKinematic = false;
        CamDie?.SetActive(false);
        CamPlayer?.SetActive(true);
        PointText?.SceneObject.SetActive(true);
        Play = true;
        audio?.UnPause();
        Eff_Fast?.SetActive(true);
    }

    public IEnumerator IEPlayGame()
    {
        yield return Wait.Seconds(1f);
        PlayGame();
    }

    public void CongDiem()
    {
        Point += 5;
        UIGamePlayController.Instance?.AddScore(5);
        PointText?.GetComponent<AnimationController>()?.Play(AnimStates.IncreasePoint);
    }

    /// <summary>Raised by each victory of this ride.</summary>
    public event Action? Won;

    public void Win()
    {
        Won?.Invoke();
        winner = true;
        CamPlayer?.SetActive(false);
        CamDie?.SetActive(true);
        PointText?.SceneObject.SetActive(false);
        Play = false;
        audio?.Stop();
        StartRoutine(_endGame(5f, true));
    }

    public void Endgame()
    {
        // A crash comes in a physics step, after this frame's sound has played on but before the world has
        // moved for it: hold the song where the world stands, so that after a continue the beats on the
        // road still meet the music.
        float worldSong = BeatController.instance.IsAlive() ? RideClock.Ride.WorldSongPosition(Engine, audio) : audio?.Time ?? 0f;
        audio?.Pause();
        if (audio != null && audio.Time != worldSong) audio.Time = worldSong;
        Eff_Fast?.SetActive(false);
        Eff_Slow?.SetActive(false);
        Play = false;

        effectScratch.Clear();
        Engine.FindObjectsOfType(effectScratch);
        foreach (var effect in effectScratch)
        {
            var root = effect.SceneObject.Root;
            if (root.Name == ObjectNames.Player || root.Tag == Tags.Car) effect.Stop(true);
        }

        animatorScratch.Clear();
        Engine.FindObjectsOfType(animatorScratch);
        foreach (var animator in animatorScratch)
            if (animator.SceneObject.Root.Name != "CamObj") animator.Enabled = false;

        StartRoutine(_endGame(5f, false));
    }

    /// <summary>Waits <paramref name="time"/> seconds (scaled), then opens the screens of a won or lost ride.</summary>
    public IEnumerator _endGame(float time, bool win) =>
        Delays.After(time, static s => s.Gc.EndGameNow(s.Win), (Gc: this, Win: win));

    private void EndGameNow(bool win)
    {
        Play = false;
        CanvasMain?.SetActive(true);
        PointText?.SceneObject.SetActive(false);
        if (!UIGamePlayController.Instance.IsAlive()) return;
        if (win) UIGamePlayController.Instance.GameOver();
        else UIGamePlayController.Instance.PreGameOver();
    }

    public void Continue()
    {
        Time.TimeScale = 1f;
        StartRoutine(delaySetActiveCam());
        PointText?.SceneObject.SetActive(true);

        if (countLife > 0) countLife--;
        die_Player = false;

        carScratch.Clear();
        Engine.FindAllWithTag(Tags.Car, carScratch);
        foreach (var car in carScratch)
        {
            if (!int.TryParse(car.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int index))
            {
                Log("Continue: the car " + car.Name + " has no slot number");
                continue;
            }
            car.GetComponent<AnimationController>()?.Play(AnimStates.Run);
            var body = car.GetComponent<RigidBody>();
            if (body != null) body.IsKinematic = false;
            SetPositionCar(car, index);
        }

        CanvasMain?.SetActive(false);
        global::Beatway.Game.Player.instance?.anim?.SetTrigger(AnimStates.RePlay);

        if (Player != null)
        {
            var here = Transform.Position;
            Player.Transform.Position = new Vector3(here.X, 0f, here.Z);
            var rig = Player.GetComponent<RigidBody>();
            if (rig != null) rig.IsKinematic = false;
        }
        var truckBody = ObjTruck?.GetComponent<RigidBody>();
        if (truckBody != null) truckBody.IsKinematic = false;

        PoliceCar?.GetComponent<Police>()?.ResetPolice();

        effectScratch.Clear();
        Engine.FindObjectsOfType(effectScratch);
        foreach (var effect in effectScratch) effect.Play(true);
        animatorScratch.Clear();
        Engine.FindObjectsOfType(animatorScratch);
        foreach (var animator in animatorScratch) animator.Enabled = true;

        StartRoutine(IEPlayGame());
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0060", Justification = "Scene events call it with a time the log line does not use")]
    public void SetTime(float _time) => Log("timeScaleeeee:" + timeScale.ToString(CultureInfo.InvariantCulture));
}
