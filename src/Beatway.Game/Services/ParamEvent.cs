namespace Beatway.Game;

/// <summary>One analytics parameter. The value (a number, a song type, a text) is turned into text only
/// when the event is sent.</summary>
public sealed class ParamEvent
{
    public string paramName;
    public object? paramValue;

    public ParamEvent(string paramName, object? paramValue)
    {
        this.paramName = paramName;
        this.paramValue = paramValue;
    }
}
