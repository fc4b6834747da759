namespace Beatway.Game;

/// <summary>
/// Slides the world root towards the vehicle at the world speed while the ride runs. Every beat is laid
/// from the music's position, so the world must not run ahead of the music: when the ride starts (the
/// first tap, a continue) a sound device may take tens or hundreds of ms to begin playing, and while the
/// music's clock stands where it was the world waits with it, then catches up by exactly as far as the
/// music has gone.
/// </summary>
public class EnvironmentMove : Behaviour
{
    // The music's position at this behaviour's last frame, and whether it has moved since the ride began.
    private float lastMusic = float.NaN;
    private bool musicMoving;

    protected override void OnFrame()
    {
        var music = GameController.instance?.audio;
        float now = music?.Time ?? 0f;
        float before = lastMusic;
        lastMusic = now;
        if (!GameController.Play)
        {
            musicMoving = false;
            return;
        }
        float slide = BeatController.V * Time.DeltaTime; // world units this frame
        if (!musicMoving && music is { IsPlaying: true, Clip: not null } && !float.IsNaN(before))
        {
            float gone = now - before; // song seconds since the last frame
            if (gone <= 0f) return;
            musicMoving = true;
            slide = BeatController.V * gone;
        }
        Transform.Position += new Vector3(0f, 0f, -slide);
        RideClock.Ride.WorldMoved(Engine);
    }
}
