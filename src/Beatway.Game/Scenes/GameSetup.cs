namespace Beatway.Game;

/// <summary>What the game needs from its host besides the engine's services: the song catalogue and the
/// ride's options.</summary>
public sealed class GameSetup
{
    public required Func<DataSong> Catalogue { get; init; }

    /// <summary>Traffic cars on the road.</summary>
    public bool Traffic { get; init; } = true;

    /// <summary>Police, truck and fence.</summary>
    public bool Hazards { get; init; } = true;

    /// <summary>The player's own music; null for a host without it.</summary>
    public OwnMusic? OwnMusic { get; init; }

    /// <summary>The kept replays, when the host keeps any.</summary>
    public IReplayShelf? Replays { get; init; }

    private DataSong? catalogue;

    /// <summary>The catalogue, made once and shared by every scene.</summary>
    public DataSong GetCatalogue() => catalogue ??= Catalogue();
}

/// <summary>Registers the four scenes of the game with an engine.</summary>
public static class GameScenes
{
    public const int Loading = 0;
    public const int ListSong = 1;
    public const int Game = 2;
    public const int Thankyou = 3;

    public static void Register(EngineCore engine, GameSetup setup)
    {
        engine.Scenes.Register(Loading, "Loading", e => LoadingScene.Build(e, setup));
        engine.Scenes.Register(ListSong, "ListSong", e => ListSongScene.Build(e, setup));
        engine.Scenes.Register(Game, "Game", e => GameScene.Build(e, setup));
        engine.Scenes.Register(Thankyou, "Thankyou", e => ThankyouScene.Build(e, setup));
    }

    /// <summary>The objects every scene may need first, kept alive across loads: the music player (a second
    /// one made by a later scene removes itself), the ad coordinator and the stand-alone interstitial
    /// controller. The coordinator is made once per process: a second one would subscribe to the shared
    /// rewarded video again and route every reward twice.</summary>
    public static void BuildPersistent(EngineCore e, GameSetup setup)
    {
        if (!AdmobScripts.instance.LivesIn(e))
            new SceneObject(e, "AdmobScripts").AddComponent<AdmobScripts>();
        if (!MobileFullVideoAd.instance.LivesIn(e))
            new SceneObject(e, "MobileFullVideoAd").AddComponent<MobileFullVideoAd>();

        new SceneObject(e, "SettingsApplier").AddComponent<SettingsApplier>();

        var player = new SceneObject(e, "SoundManager");
        var sm = player.AddComponent<SoundManager>();
        sm.dataSong = setup.GetCatalogue();
        sm.ownMusic = setup.OwnMusic;
        var music = new SceneObject(e, "music", player).AddComponent<AudioSource>();
        music.Group = AudioGroup.Music;
        sm.music = music;
        var click = new SceneObject(e, "buttonClick", player).AddComponent<AudioSource>();
        click.Group = AudioGroup.Effects;
        sm.buttonClick = click;
    }
}
