/*
 * Turns its object a little each frame, scaled by frame time, while isRotating is set.
 */
namespace Beatway.Game;

/// <summary>Turns a wheel while it rolls.</summary>
public class WheelController : Behaviour
{
    /// <summary>
    /// Not normalised, so its length also multiplies rotateSpeed.
    /// </summary>
    public Vector3 rotateDirection;
    public float rotateSpeed;
    public bool isRotating;

    protected override void OnFrame()
    {
        if (isRotating) Transform.Rotate(rotateDirection * rotateSpeed * Time.DeltaTime);
    }
}
