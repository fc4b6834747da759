using Beatway.Engine;

namespace Beatway.Desktop;

/// <summary>Quitting: the frame loop ends after the frame that asked.</summary>
public sealed class DesktopApplication : IApplication
{
    private volatile bool quitRequested;

    public bool QuitRequested => quitRequested;

    public void Quit() => quitRequested = true;
}

/// <summary>The machine's local calendar.</summary>
public sealed class SystemDate : ILocalDate
{
    public DateTime Now => DateTime.Now;
}

/// <summary>A desktop has no haptics: requests are counted and logged at debug level.</summary>
public sealed class RecordingVibrator(HostLog log) : IVibrator
{
    public int Count { get; private set; }
    public long LastMilliseconds { get; private set; }

    public void Vibrate(long milliseconds)
    {
        Count++;
        LastMilliseconds = milliseconds;
        if (log.IsEnabled(LogLevel.Debug)) log.Write(LogLevel.Debug, $"Vibrate {milliseconds} ms");
    }
}
