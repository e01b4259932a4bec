using System.Runtime.InteropServices;
using Pondrel.Engine;

namespace Pondrel.Desktop.Host;

/// <summary>
/// Ctrl+C, SIGTERM and a closed terminal end the game the way its quit button does: the frame loop
/// stops, the hub hands over its last requests and the embedded server shuts down and frees its ports.
/// A second signal while that is under way is let through, so a stuck game can still be killed.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    public static readonly TimeSpan GiveUpAfter = TimeSpan.FromSeconds(20);
    private readonly List<PosixSignalRegistration> _registrations = new();
    private int _seen;

    public QuitSignals(AppState app, LogSink log)
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, ctx =>
                {
                    if (Interlocked.Increment(ref _seen) > 1) return;
                    ctx.Cancel = true;
                    log.Info($"{ctx.Signal} received: closing as the quit button does");
                    app.Quit();
                    // A game that cannot get to its own shutdown (a display gone away) still ends.
                    new Thread(() =>
                    {
                        Thread.Sleep(GiveUpAfter);
                        log.Warn("the game did not close in time after the signal: ending it");
                        Environment.Exit(1);
                    }) { IsBackground = true, Name = "quit watchdog" }.Start();
                }));
            }
            catch (PlatformNotSupportedException)
            {
                // SIGHUP has no meaning on Windows; the others map to console events there.
            }
        }
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
