using System.Numerics;
using Beatway.Engine;

namespace Beatway.Desktop.Tests;

public class WindowInputTests
{
    [Fact]
    public void Every_key_a_player_can_bind_is_read_from_the_window()
    {
        // A key missing from the window's map could be bound in settings.json and then never work.
        int bindable = Enum.GetValues<Key>().Length - 1;
        Assert.Equal(bindable, WindowInput.MappedKeys);
    }

    // Before, Escape that closed an ad card was a fresh back press for the game on the next frame (and it
    // left the result panel), and a long press on the card's close button clicked the button under it.
    [Fact]
    public void What_an_overlay_took_stays_taken_until_it_is_released()
    {
        var engine = new EngineCore();
        var feeder = new WindowInput();
        var keys = new bool[Enum.GetValues<Key>().Length];
        var at = new Vector2(500f, 60f);
        void Frame(bool captured, bool pointer, bool escape, bool right = false)
        {
            keys[(int)Key.Escape] = escape;
            keys[(int)Key.Right] = right;
            feeder.Feed(engine.Input, new HostInput(at, pointer, false, false, escape, false, 0f, 540, 960), keys, captured);
            engine.Frame(1f / 60f);
        }

        Frame(captured: true, pointer: true, escape: true, right: true); // pressed on the card
        Frame(captured: false, pointer: true, escape: true, right: true); // the card has gone; still held
        Assert.False(engine.Input.GetKey(Key.Escape));
        Assert.False(engine.Input.GetActionDown(InputAction.Back));
        Assert.False(engine.Input.GetMouseButton(0));
        Assert.Equal(0, engine.Input.TouchCount);

        Frame(captured: false, pointer: false, escape: false, right: true); // let go of Escape and the button
        Frame(captured: false, pointer: true, escape: true, right: true); // pressed again: the game's now
        Assert.True(engine.Input.GetActionDown(InputAction.Back));
        Assert.True(engine.Input.GetMouseButtonDown(0));
        Assert.False(engine.Input.GetKey(Key.Right)); // never let go, so still the card's
    }
}
