using System.ComponentModel;
using System.Diagnostics;
using Beatway.Engine;

namespace Beatway.Desktop;

/// <summary>Which addresses the game may hand to the system browser: absolute http and https addresses
/// with a host, nothing else (no files, no custom schemes, no command-line flags).</summary>
public static class UrlRule
{
    public static bool IsWebAddress(string? text, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(text)) return false;
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }
}

/// <summary>Opens web addresses with xdg-open. The address is passed as one argument, never through a
/// shell, and only when <see cref="UrlRule"/> allows it.</summary>
public sealed class SystemBrowser(HostLog log, Func<ProcessStartInfo, Process?>? start = null) : IBrowser
{
    private readonly Func<ProcessStartInfo, Process?> start = start ?? Process.Start;

    public void OpenUrl(string url)
    {
        if (!UrlRule.IsWebAddress(url, out var uri))
        {
            log.Write(LogLevel.Warning, $"Browser: refused to open '{url}': not an http or https address");
            return;
        }
        var info = new ProcessStartInfo("xdg-open")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            var p = start(info);
            if (p == null) return;
            // Drain what the browser prints so it neither blocks nor reaches our console.
            p.OutputDataReceived += static (_, _) => { };
            p.ErrorDataReceived += static (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            p.EnableRaisingEvents = true;
            p.Exited += static (s, _) => ((Process)s!).Dispose();
            log.Write(LogLevel.Info, $"Browser: opening {uri.AbsoluteUri}");
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            log.Write(LogLevel.Warning, $"Browser: could not start xdg-open ({e.Message})");
        }
    }
}
