using System.Globalization;
using System.Runtime.InteropServices;

namespace Rollway.Engine.Device;

/// <summary>
/// How the game writes every file it keeps: the new content goes to a temporary file of its own in the same
/// folder (a fresh, never-before-used name, created exclusively, so a link planted there is never followed and
/// two writers never share one), is flushed to the disk, and is renamed over the old file; then the folder's
/// own record of the rename is flushed. A crash or a kill at any moment leaves the old file or the new one,
/// never half of one. A write that fails throws <see cref="IOException"/> or
/// <see cref="UnauthorizedAccessException"/> and leaves the old file and no temporary file behind.
/// </summary>
public partial class AtomicFile
{
    /// <summary>The writer the game uses.</summary>
    public static readonly AtomicFile Default = new();

    /// <summary>Replaces the file at <paramref name="path"/> with <paramref name="content"/>.</summary>
    public virtual void Write(string path, ReadOnlySpan<byte> content)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        var temp = TempName(full);
        try
        {
            Directory.CreateDirectory(dir);
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                fs.Write(content);
                fs.Flush(flushToDisk: true);
            }

            File.Move(temp, full, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            throw;
        }

        SyncDirectory(dir);
    }

    /// <summary>
    /// Moves a file the game cannot use out of the way, to "NAME.damaged-STAMP" next to it, so the player's
    /// data is never lost for good. Returns where it went.
    /// </summary>
    public static string KeepAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{path}.damaged-{stamp}";
        for (var n = 1; File.Exists(aside) || Directory.Exists(aside); n++)
        {
            aside = $"{path}.damaged-{stamp}-{n}";
        }

        if (Directory.Exists(path))
        {
            Directory.Move(path, aside);
        }
        else
        {
            File.Move(path, aside);
        }

        return aside;
    }

    /// <summary>Removes temporary files that writes cut short by a kill left next to <paramref name="path"/>.</summary>
    public static void RemoveLeftovers(string path)
    {
        var full = Path.GetFullPath(path);
        try
        {
            foreach (var f in Directory.EnumerateFiles(Path.GetDirectoryName(full)!, $".{Path.GetFileName(full)}.*.tmp"))
            {
                TryDelete(f);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Why a write failed, without the temporary file's name the runtime puts into its message.</summary>
    public static string Reason(Exception ex)
    {
        ArgumentNullException.ThrowIfNull(ex);
        if (ex is UnauthorizedAccessException)
        {
            return "permission denied";
        }

        var message = ex.Message;
        var cut = message.IndexOf(" : '", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }

    private static string TempName(string full) =>
        Path.Combine(
            Path.GetDirectoryName(full)!,
            $".{Path.GetFileName(full)}.{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}-{Guid.NewGuid().ToString("N")[..12]}.tmp");

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Makes the rename itself durable (on Linux a rename lives in the folder, which has its own flush).</summary>
    private static void SyncDirectory(string dir)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var fd = NativeMethods.open(dir, 0 /* O_RDONLY */);
        if (fd >= 0)
        {
            _ = NativeMethods.fsync(fd);
            _ = NativeMethods.close(fd);
        }
    }

    private static partial class NativeMethods
    {
        [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
        internal static partial int open(string path, int flags);

        [LibraryImport("libc", SetLastError = true)]
        internal static partial int fsync(int fd);

        [LibraryImport("libc", SetLastError = true)]
        internal static partial int close(int fd);
    }
}
