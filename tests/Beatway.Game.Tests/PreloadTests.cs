namespace Beatway.Game.Tests;

/// <summary>The loading screen names every picture the ride shows, so the host can paint and upload them
/// while the counter runs instead of on the ride's first frame.</summary>
public class PreloadTests
{
    [Fact]
    public void The_loading_screen_preloads_every_picture_of_the_ride_scene_its_panels_included()
    {
        var s = new Session();
        s.Open(GameScenes.Loading);
        var preloaded = s.Engine.Rendering.Preloads.ToHashSet();

        s.Open(GameScenes.Game);
        var missing = new SortedSet<string>();
        var images = new List<Image>();
        var sprites = new List<WorldSprite>();
        foreach (var o in s.Engine.Objects)
        {
            if (o.IsDestroyed) continue;
            images.Clear();
            sprites.Clear();
            o.GetComponents(images);
            o.GetComponents(sprites);
            foreach (var i in images)
                if (i.Sprite != null && !preloaded.Contains(i.Sprite)) missing.Add(i.Sprite.Name);
            foreach (var w in sprites)
                if (w.Sprite != null && !preloaded.Contains(w.Sprite)) missing.Add(w.Sprite.Name);
        }
        Assert.True(missing.Count == 0, "not preloaded: " + string.Join(", ", missing));
    }
}
