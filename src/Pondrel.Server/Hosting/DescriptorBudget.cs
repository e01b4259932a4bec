using System.Runtime.InteropServices;

namespace Pondrel.Server;

/// <summary>
/// How many connections the process's file-descriptor limit leaves room for. Every connection holds one
/// descriptor; when they run out, accepting spins on EMFILE and the runtime cannot open what it needs (a
/// pipe, a database file) and ends the process. So the connection cap stays below the limit, with room kept
/// for what is open already and for the database, logging and runtime.
/// </summary>
public static class DescriptorBudget
{
    /// <summary>Descriptors kept free beyond those open at start-up.</summary>
    public const int Headroom = 128;

    /// <summary>The fewest connections the server allows, however low the limit.</summary>
    public const int Floor = 8;

    /// <summary>The smaller of <paramref name="configured"/> and what the limit leaves room for.</summary>
    public static int Cap(int configured, out long? limit)
    {
        limit = SoftLimit();
        if (limit is not { } l || OpenNow() is not { } open)
            return configured;
        long room = l - open - Headroom;
        return (int)Math.Clamp(room, Floor, configured);
    }

    /// <summary>RLIMIT_NOFILE's soft value; null where there is none to read (Windows) or it is unlimited.</summary>
    public static long? SoftLimit()
    {
        int resource = OperatingSystem.IsLinux() ? 7 : OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD() ? 8 : -1;
        if (resource < 0)
            return null;
        try
        {
            if (getrlimit(resource, out var value) != 0 || value.Current > long.MaxValue / 2)
                return null;
            return (long)value.Current;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Descriptors open in this process now; null where that cannot be listed.</summary>
    public static int? OpenNow()
    {
        foreach (var folder in new[] { "/proc/self/fd", "/dev/fd" })
        {
            try
            {
                if (Directory.Exists(folder))
                    return Directory.EnumerateFileSystemEntries(folder).Count();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        return null;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Maximum;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int getrlimit(int resource, out RLimit limit);
}
