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

/// <summary>Opens web addresses in the player's browser: with xdg-open on Linux, open on macOS, the shell on
/// Windows. The address is one argument (on Windows the whole of what the shell opens), never passed
/// through a command shell, and only when <see cref="UrlRule"/> allows it.</summary>
public sealed class SystemBrowser(HostLog log, Func<ProcessStartInfo, Process?>? start = null, HostSystem? system = null) : IBrowser
{
    private readonly Func<ProcessStartInfo, Process?> start = start ?? Process.Start;
    private readonly HostSystem system = system ?? HostEnvironment.Current.System;

    public void OpenUrl(string url)
    {
        if (!UrlRule.IsWebAddress(url, out var uri))
        {
            log.Write(LogLevel.Warning, $"Browser: refused to open '{url}': not an http or https address");
            return;
        }
        var info = Opener(uri);
        try
        {
            var p = start(info);
            if (p != null) Follow(p, info.UseShellExecute);
            log.Write(LogLevel.Info, $"Browser: opening {uri.AbsoluteUri}");
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            log.Write(LogLevel.Warning, $"Browser: could not start {info.FileName} ({e.Message})");
        }
    }

    /// <summary>What opens the address on this system.</summary>
    internal ProcessStartInfo Opener(Uri uri)
    {
        if (system == HostSystem.Windows)
            // The shell opens an http address with the browser the player chose; nothing else is handed to it.
            return new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
        var info = new ProcessStartInfo(system == HostSystem.MacOS ? "open" : "xdg-open")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add(uri.AbsoluteUri);
        return info;
    }

    private static void Follow(Process p, bool shell)
    {
        if (shell)
        {
            // The browser may be a process that was running already: there is nothing of it to follow.
            p.Dispose();
            return;
        }
        // Drain what the opener prints so it neither blocks nor reaches our console.
        p.OutputDataReceived += static (_, _) => { };
        p.ErrorDataReceived += static (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        p.EnableRaisingEvents = true;
        p.Exited += static (s, _) => ((Process)s!).Dispose();
    }
}
