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
}
