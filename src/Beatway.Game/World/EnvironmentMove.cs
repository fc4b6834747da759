namespace Beatway.Game;

/// <summary>Slides the world root towards the vehicle at the world speed while the ride runs.</summary>
public class EnvironmentMove : Behaviour
{
    protected override void OnFrame()
    {
        if (!GameController.Play) return;
        Transform.Position += new Vector3(0f, 0f, -BeatController.V * Time.DeltaTime);
        RideClock.Ride.WorldMoved(Engine);
    }
}
