using System.Diagnostics;
using Pondrel.Engine;

namespace Pondrel.Desktop.Host;

/// <summary>
/// Times the stages of start-up from the moment the process began, so the log shows where the wait
/// before the first frame goes. Each stage is logged once; later marks of the same stage are ignored.
/// </summary>
public sealed class StartupClock
{
    private readonly LogSink _log;
    private readonly DateTime _processStart;
    private readonly HashSet<string> _seen = new(StringComparer.Ordinal);
    private readonly object _lock = new();

    public StartupClock(LogSink log)
    {
        _log = log;
        try { _processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime(); }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            _processStart = DateTime.UtcNow;   // no process times here: count from now
        }
    }

    /// <summary>Milliseconds since the process started.</summary>
    public double ElapsedMs => (DateTime.UtcNow - _processStart).TotalMilliseconds;

    /// <summary>Logs that <paramref name="stage"/> is done, with the time since the process started (or the time it was done at, noted earlier).</summary>
    public void Mark(string stage, double? atMs = null)
    {
        lock (_lock) { if (!_seen.Add(stage)) return; }
        _log.Info($"start-up: {stage} at {atMs ?? ElapsedMs:0} ms");
    }
}
