using System.Runtime.InteropServices;

namespace Rollway.Engine.Device;

/// <summary>
/// One game at a time on a data directory: the game holds an exclusive lock on "rollway.lock" in it while it
/// runs, so a second game on the same directory can tell and stay out instead of overwriting the first one's
/// progress. The operating system drops the lock when the process ends, however it ends.
/// </summary>
public sealed partial class DataDirectoryLock : IDisposable
{
    public const string FileName = "rollway.lock";

    private int _fd = -1;
    private FileStream? _stream;

    private DataDirectoryLock()
    {
    }

    /// <summary>True when the lock is held; false when the directory allows no lock file (a read-only
    /// directory without one, where no game can write anything anyway).</summary>
    public bool Held => _fd >= 0 || _stream != null;

    /// <summary>Takes the lock, or returns null when another game holds it.</summary>
    public static DataDirectoryLock? TryTake(string directory)
    {
        var path = Path.Combine(directory, FileName);
        var taken = new DataDirectoryLock();
        if (OperatingSystem.IsLinux())
        {
            // The lock file is opened and locked by hand: the runtime's own file locks are not exclusive enough
            // to keep a second process out.
            var fd = NativeMethods.open(path, ReadWrite | Create | CloseOnExec, 0x1A4 /* rw-r--r-- */);
            if (fd < 0)
            {
                fd = NativeMethods.open(path, ReadOnly | CloseOnExec, 0); // a lock file that cannot be written can still be locked
            }

            if (fd < 0)
            {
                return taken;
            }

            if (NativeMethods.flock(fd, LockExclusive | LockNonBlocking) != 0)
            {
                _ = NativeMethods.close(fd);
                return null;
            }

            taken._fd = fd;
            return taken;
        }

        try
        {
            taken._stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException) when (File.Exists(path))
        {
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }

        return taken;
    }

    public void Dispose()
    {
        if (_fd >= 0)
        {
            _ = NativeMethods.close(_fd);
            _fd = -1;
        }

        _stream?.Dispose();
        _stream = null;
    }

    private const int ReadOnly = 0;
    private const int ReadWrite = 2;
    private const int Create = 0x40;
    private const int CloseOnExec = 0x80000;
    private const int LockExclusive = 2;
    private const int LockNonBlocking = 4;

    private static partial class NativeMethods
    {
        [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
        internal static partial int open(string path, int flags, int mode);

        [LibraryImport("libc", SetLastError = true)]
        internal static partial int flock(int fd, int operation);

        [LibraryImport("libc", SetLastError = true)]
        internal static partial int close(int fd);
    }
}
