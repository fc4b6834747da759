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
}
