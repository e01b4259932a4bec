using System.ComponentModel;
using System.Diagnostics;
using Pondrel.Engine;

namespace Pondrel.Desktop.Host;

/// <summary>Opens web links in the desktop's browser.</summary>
public static class LinkOpener
{
    /// <summary>
    /// Only absolute http(s) addresses: anything else (file:, a bare word that xdg-open would take as a
    /// path or an option) could start a local program, and links come from the network.
    /// </summary>
    public static bool IsOpenable(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);

    /// <summary>False when the link was refused or no browser could be started.</summary>
    public static bool Open(string url, LogSink log)
    {
        if (!IsOpenable(url))
        {
            log.Error($"not opening a link that is not a web address: {CommandLine.OneLine(url ?? "")}");
            return false;
        }
        try
        {
            // The address is one argument of its own; no shell ever sees it.
            var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(url);
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            log.Error($"could not open {url}: {e.Message}");
            return false;
        }
    }
}
