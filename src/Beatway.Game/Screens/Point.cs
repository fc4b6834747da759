namespace Beatway.Game;

/// <summary>A score marker that hides itself when its animation ends.</summary>
public class Point : Behaviour
{
    public void TextDisable() => SceneObject.SetActive(false);
}
