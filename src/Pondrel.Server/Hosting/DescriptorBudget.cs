using System.Runtime.InteropServices;

namespace Pondrel.Server;

/// <summary>
/// One file-descriptor budget for the whole process. Every connection holds a descriptor, and so do the
/// database, Redis and the runtime itself (its pipes, epoll, threads' handles); when the runtime cannot get one
/// it ends the process. So connections, game and web together, get what the limit leaves after what is open at
/// start-up, the store's allowance and a reserve, and no accepted socket may eat into the reserve whatever else
/// took descriptors since (see <see cref="Ceiling"/>).
/// </summary>
public readonly record struct DescriptorBudget(int ConnectionCap, long? Limit, long? Ceiling)
{
    /// <summary>Descriptors no connection may take: the runtime's and the refusals' own.</summary>
    public const int Reserve = 64;

    /// <summary>What the store may still open after start-up (SQLite readers, a PostgreSQL pool of 20, Redis).</summary>
    public const int StoreAllowance = 64;

    /// <summary>The fewest connections the server allows, however low the limit.</summary>
    public const int Floor = 8;

    /// <summary>
    /// The budget under the process's limit, for at most <paramref name="configured"/> connections. On Unix a new
    /// descriptor is always the lowest free number, so an accepted socket numbered at or above
    /// <see cref="Ceiling"/> means the reserve is being used up, by connections or by anything else.
    /// </summary>
    public static DescriptorBudget Measure(int configured)
    {
        if (SoftLimit() is not { } limit || OpenNow() is not { } open)
            return new DescriptorBudget(configured, null, null);
        long room = limit - open - Reserve - StoreAllowance;
        return new DescriptorBudget((int)Math.Clamp(room, Floor, configured), limit, limit - Reserve);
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
