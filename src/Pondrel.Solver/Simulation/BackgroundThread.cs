using System.Runtime.InteropServices;

namespace Pondrel.Solver.Simulation;

/// <summary>
/// Lowers the calling thread's scheduling priority, so work that can wait (replaying receipts beside a server that
/// answers players) yields the cores to what cannot. On Linux that is the thread's own nice value (raising it needs
/// no privilege); elsewhere the runtime's thread priority.
/// </summary>
internal static class BackgroundThread
{
    private const int Nice = 10;

    public static void Lower()
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                // PRIO_PROCESS with a thread id sets that one thread's nice value.
                if (SetPriority(0, GetThreadId(), Nice) == 0)
                    return;
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
            }
        }
        try
        {
            Thread.CurrentThread.Priority = ThreadPriority.BelowNormal;
        }
        catch (Exception ex) when (ex is PlatformNotSupportedException or ThreadStateException)
        {
        }
    }

    [DllImport("libc", EntryPoint = "setpriority")]
    private static extern int SetPriority(int which, int who, int priority);

    [DllImport("libc", EntryPoint = "gettid")]
    private static extern int GetThreadId();
}
