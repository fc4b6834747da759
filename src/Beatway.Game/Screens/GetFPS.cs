using System.Globalization;

namespace Beatway.Game;

/// <summary>A frame-rate counter: the real frame time smoothed a tenth of the way each frame. It asks the
/// host for 60 frames a second. The label is written only while it is shown.</summary>
public class GetFPS : Behaviour
{
    /// <summary>The smoothed frame time, in real seconds.</summary>
    public float deltaTime;

    public TextLabel? TextFPS;

    protected override void OnCreate() => Time.TargetFrameRate = 60;

    protected override void OnFrame()
    {
        deltaTime += (Time.UnscaledDeltaTime - deltaTime) * 0.1f;
        if (TextFPS != null && TextFPS.Visible)
            TextFPS.Text = "FPS: " + (1f / deltaTime).ToString(CultureInfo.InvariantCulture);
    }
}
