namespace Beatway.Game;

/// <summary>Spins a pickup by a fixed step per frame, so its spin follows the frame rate.</summary>
public class Coin : Behaviour
{
    protected override void OnFrame() => Transform.Rotate(Vector3.UnitY, 10f);
}
