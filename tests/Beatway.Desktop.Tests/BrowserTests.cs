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

    [Fact]
    public void An_address_goes_to_xdg_open_as_one_argument_without_a_shell()
    {
        ProcessStartInfo? started = null;
        using var log = new HostLog(null, LogLevel.Debug, null);
        var browser = new SystemBrowser(log, info =>
        {
            started = info;
            return null;
        });
        browser.OpenUrl("https://example.com/a page?x=1;rm -rf ~&y=$(id)");
        Assert.NotNull(started);
        Assert.Equal("xdg-open", started!.FileName);
        Assert.False(started.UseShellExecute);
        var argument = Assert.Single(started.ArgumentList);
        Assert.StartsWith("https://example.com/a%20page?x=1;rm%20-rf%20~&y=$(id)", argument);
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
        Assert.Contains("refused", console.ToString());
    }
}
