/*
 * Finds one particle effect two levels below its own object, keeps it, and offers it through two
 * properties that return the same instance; PlayEff and StopEff act on whatever effect the caller
 * passes in and ignore null.
 */
namespace Beatway.Game;

/// <summary>Plays or stops the particle effect of an effect object.</summary>
public class EffectControl : Behaviour
{
    public GameController? gameController;
    public ParticleEffect? _CachedSystem;
    public bool includeChildren = true;

    protected override void OnStart() => gameController = GameController.instance;

    public ParticleEffect? EffVaCham => Cached();
    public ParticleEffect? EffExplosion => Cached();

    private ParticleEffect? Cached()
    {
        // An effect assigned beforehand skips the search.
        if (_CachedSystem == null && SceneObject.ChildCount > 0 && SceneObject.GetChild(0).ChildCount > 0)
            _CachedSystem = SceneObject.GetChild(0).GetChild(0).GetComponent<ParticleEffect>();
        return _CachedSystem;
    }

    public void PlayEff(ParticleEffect? system) => system?.Play(includeChildren);

    public void StopEff(ParticleEffect? system) => system?.Stop(includeChildren);
}
