using System.Numerics;
using Beatway.Engine;

namespace Beatway.Desktop.Tests;

public class WindowInputTests
{
    [Fact]
    public void Space_is_a_one_frame_pointer_press_that_touches_no_button()
    {
        var engine = new EngineCore();
        var feeder = new WindowInput();
        var mouse = new Vector2(270f, 480f);

        feeder.FeedPointer(engine.Input, pointerHeld: false, mouse, confirmPressed: true);
        engine.Frame(1f / 60f);
        Assert.True(engine.Input.GetMouseButtonDown(0));
        Assert.Null(engine.UI.HitTest(engine.Input.PointerPosition));
        Assert.Equal(WindowInput.KeyTapPoint, engine.Input.PointerPosition);

        feeder.FeedPointer(engine.Input, pointerHeld: false, mouse, confirmPressed: false);
        engine.Frame(1f / 60f);
        Assert.True(engine.Input.GetMouseButtonUp(0));
        Assert.Equal(Vector2.Zero, engine.Input.GetTouch(0).DeltaPosition);

        feeder.FeedPointer(engine.Input, pointerHeld: false, mouse, confirmPressed: false);
        engine.Frame(1f / 60f);
        Assert.Equal(0, engine.Input.TouchCount);
    }

    [Fact]
    public void A_held_mouse_drags_as_the_first_finger_and_space_does_not_interrupt_it()
    {
        var engine = new EngineCore();
        var feeder = new WindowInput();
        feeder.FeedPointer(engine.Input, true, new Vector2(100f, 500f), false);
        engine.Frame(1f / 60f);
        Assert.Equal(TouchPhase.Began, engine.Input.GetTouch(0).Phase);
        feeder.FeedPointer(engine.Input, true, new Vector2(130f, 500f), true);
        engine.Frame(1f / 60f);
        var touch = engine.Input.GetTouch(0);
        Assert.Equal(TouchPhase.Moved, touch.Phase);
        Assert.Equal(new Vector2(30f, 0f), touch.DeltaPosition);
    }

    // Before, Escape that closed an ad card was a fresh back press for the game on the next frame (and it
    // quit), and a long press on the card's close button clicked the button under it once the card went.
    [Fact]
    public void What_an_overlay_took_stays_taken_until_it_is_released()
    {
        var engine = new EngineCore();
        var feeder = new WindowInput();
        var keys = new bool[(int)Key.F1 + 1];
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
        Assert.False(engine.Input.GetKeyDown(Key.Escape));
        Assert.False(engine.Input.GetMouseButton(0));
        Assert.False(engine.Input.GetKey(Key.Right));
        Assert.Equal(0, engine.Input.TouchCount);

        Frame(captured: false, pointer: false, escape: false, right: true); // let go of Escape and the button
        Frame(captured: false, pointer: true, escape: true, right: true); // pressed again: the game's now
        Assert.True(engine.Input.GetKeyDown(Key.Escape));
        Assert.True(engine.Input.GetMouseButtonDown(0));
        Assert.False(engine.Input.GetKey(Key.Right)); // never let go, so still the card's
    }
}
