/*
 * Checks the rule for which addresses count as web addresses, and how SystemBrowser acts on it. An
 * accepted address is escaped and passed to a start delegate as a ProcessStartInfo; a refused one
 * leaves a log line and starts nothing. The delegates here record or count the request and return
 * null, so no browser opens.
 */
using System.Diagnostics;

namespace Beatway.Desktop.Tests;

public class BrowserTests
{
    [Theory]
    [InlineData("https://example.com/beatway/privacy", true)]
    [InlineData("http://example.com", true)]
    [InlineData("HTTPS://EXAMPLE.COM/a?b=c#d", true)]
    [InlineData("  https://example.com/padded  ", true)]
    [InlineData("ftp://example.com/file", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:someone@example.com", false)]
    [InlineData("--help", false)]
    [InlineData("example.com/no-scheme", false)]
    [InlineData("https://", false)]
    [InlineData("https:///path-only", false)]
    [InlineData("", false)]
    [InlineData("/usr/bin/xterm", false)]
    public void Only_http_and_https_addresses_with_a_host_are_web_addresses(string url, bool allowed)
    {
        Assert.Equal(allowed, UrlRule.IsWebAddress(url, out _));
    }

    [Theory]
    [InlineData(HostSystem.Linux, "xdg-open")]
    [InlineData(HostSystem.MacOS, "open")]
    [InlineData(HostSystem.Windows, null)]
    public void A_link_opens_with_the_systems_own_opener_as_one_address_and_never_through_a_command_shell(HostSystem system, string? opener)
    {
        // Passing the system in lets each opener be checked on any machine.
        var started = new List<ProcessStartInfo>();
        using var log = new HostLog(null, LogLevel.Debug, null);
        var browser = new SystemBrowser(log, info =>
        {
            started.Add(info);
            return null;
        }, system);
        browser.OpenUrl("https://example.com/a page?x=1;rm -rf ~&y=$(id)\"&calc.exe");
        browser.OpenUrl("file:///C:/Windows/System32/calc.exe");
        browser.OpenUrl("--help");

        // Three addresses were given and one start is expected, so the file address and the
        // option-like text started nothing.
        var info = Assert.Single(started);
        // The space and the quote are escaped, while ; & and $( ) stay. That is why the address
        // must travel as a single argument and not as part of a command line.
        const string escaped = "https://example.com/a%20page?x=1;rm%20-rf%20~&y=$(id)%22&calc.exe";
        if (opener == null)
        {
            // The shell is handed the address alone, which it opens with the player's browser.
            Assert.True(info.UseShellExecute);
            Assert.Equal(escaped, info.FileName);
            Assert.Empty(info.ArgumentList);
            Assert.Empty(info.Arguments);
        }
        else
        {
            Assert.False(info.UseShellExecute);
            Assert.Equal(opener, info.FileName);
            Assert.Equal(escaped, Assert.Single(info.ArgumentList));
        }
    }

    [Fact]
    public void Anything_else_is_refused_with_a_logged_line()
    {
        int starts = 0;
        var console = new StringWriter();
        using var log = new HostLog(null, LogLevel.Info, console);
        var browser = new SystemBrowser(log, _ =>
        {
            starts++;
            return null;
        });
        browser.OpenUrl("file:///etc/passwd");
        Assert.Equal(0, starts);
        // The log is opened at Info, so the refusal has to be written at a level that Info lets
        // through.
        Assert.Contains("refused", console.ToString());
    }
}
