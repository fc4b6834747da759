namespace Beatway.Game;

/// <summary>Fits the world picture on its object to the main camera's view, from the camera's orthographic
/// size and the screen's shape.</summary>
public class BgrScaler : Behaviour
{
    protected override void OnStart()
    {
        var sprite = GetComponent<WorldSprite>();
        var camera = Engine.Rendering.MainCamera;
        if (sprite == null || camera == null) return;
        var size = sprite.Bounds.Size;
        if (size.X <= 0f || size.Y <= 0f) return;
        float o = camera.OrthographicSize;
        float width = Input.ScreenWidth, height = Input.ScreenHeight;
        Transform.LocalScale = new Vector3(o * width / height / size.X, o / size.Y, Transform.LossyScale.Z);
    }
}
