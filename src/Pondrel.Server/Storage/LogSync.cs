using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Pondrel.Server.Storage;

/// <summary>
/// Makes what was written to a file durable. On Linux that is fdatasync, as SQLite itself uses: the log is
/// overwritten in place once it has reached its size, so there is no metadata worth a second journal write;
/// elsewhere the runtime's own flush.
/// </summary>
internal static class LogSync
{
    public static void Flush(SafeFileHandle file)
    {
        if (!OperatingSystem.IsLinux())
        {
            RandomAccess.FlushToDisk(file);
            return;
        }
        bool added = false;
        file.DangerousAddRef(ref added);
        try
        {
            int rc;
            do
            {
                rc = FileDataSync((int)file.DangerousGetHandle());
            }
            while (rc != 0 && Marshal.GetLastPInvokeError() == EIntr);
            if (rc != 0)
                throw new IOException($"fdatasync failed (errno {Marshal.GetLastPInvokeError()})");
        }
        finally
        {
            if (added)
                file.DangerousRelease();
        }
    }

    /// <summary>Makes a folder's entries durable (a file just created in it); a no-op where folders cannot be synced.</summary>
    public static void SyncFolder(string folder)
    {
        if (!OperatingSystem.IsLinux())
            return;
        // Read-only is enough to fsync a folder, and its flag value is the same on every Linux.
        int fd = Open(folder, ORdOnly);
        if (fd < 0)
            throw new IOException($"cannot open {folder} to sync it (errno {Marshal.GetLastPInvokeError()})");
        try
        {
            if (FileSync(fd) != 0)
                throw new IOException($"fsync of {folder} failed (errno {Marshal.GetLastPInvokeError()})");
        }
        finally
        {
            Close(fd);
        }
    }

    private const int EIntr = 4;
    private const int ORdOnly = 0;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int FileSync(int fd);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);

    [DllImport("libc", EntryPoint = "fdatasync", SetLastError = true)]
    private static extern int FileDataSync(int fd);
}
