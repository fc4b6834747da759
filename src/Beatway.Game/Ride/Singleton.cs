namespace Beatway.Game;

/// <summary>Gives a behaviour class one class-wide <see cref="instance"/>: on creation, the first active
/// behaviour of that type in the loaded scene. Statics outlive scenes, so between a scene unload and the
/// next creation the reference points at a destroyed behaviour.</summary>
public class Singleton<T> : Behaviour where T : Behaviour
{
    public static T? instance;

    protected override void OnCreate() => instance = Engine.FindObjectOfType<T>();
}
