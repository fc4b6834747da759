/*
 * Checks that LastResort.Fail logs a caught exception with its type, message and stack, and
 * returns a non-zero exit code.
 */
using Beatway.Engine;

namespace Beatway.Desktop.Tests;

public class LastResortTests
{
    [Fact]
    public void An_exception_that_reaches_the_top_is_logged_with_its_stack_and_exits_non_zero()
    {
        var path = Path.Combine(TempDir.Make(), "beatway.log");
        int code;
        // Disposed before the file is read back below.
        using (var log = new HostLog(path, LogLevel.Info, console: null))
        {
            // Thrown, not just constructed: an exception has no stack trace until it is thrown.
            try { throw new InvalidOperationException("the renderer lost its context"); }
            catch (InvalidOperationException e) { code = LastResort.Fail(log, e); }
        }

        Assert.NotEqual(0, code);
        var text = File.ReadAllText(path);
        Assert.Contains("Beatway stopped on an unhandled exception: InvalidOperationException: the renderer lost its context", text);
        Assert.Contains(nameof(An_exception_that_reaches_the_top_is_logged_with_its_stack_and_exits_non_zero), text);
    }
}
