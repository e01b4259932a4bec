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

    private const int EIntr = 4;

    [DllImport("libc", EntryPoint = "fdatasync", SetLastError = true)]
    private static extern int FileDataSync(int fd);
}
