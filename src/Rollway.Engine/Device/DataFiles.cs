namespace Rollway.Engine.Device;

/// <summary>
/// The game's own files in the data directory, beside the preferences (records, replays, options). Reads
/// return null for a file that is not there; writes replace a file whole, through the atomic writer, so a crash
/// leaves the old file or the new one. Names are plain file names, never paths.
/// </summary>
public interface IDataFiles
{
    /// <summary>Where the files live, for messages ("in memory" when nowhere on disk).</summary>
    string Where { get; }

    /// <summary>The file's bytes, or null when there is no such file (or it cannot be read: see <paramref name="problem"/>).</summary>
    byte[]? Read(string name, out string? problem);

    /// <summary>Replaces the file; throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when the disk refuses.</summary>
    void Write(string name, ReadOnlySpan<byte> content);

    /// <summary>Moves a damaged file out of the way, keeping it; returns its new name.</summary>
    string KeepAside(string name);

    /// <summary>Removes a file (no error when it is not there).</summary>
    void Delete(string name);
}

/// <summary>Files in a folder on disk, written with <see cref="AtomicFile"/>.</summary>
public sealed class DirectoryDataFiles(string folder, AtomicFile? writer = null) : IDataFiles
{
    /// <summary>No file of ours is anywhere near this large; a larger one is treated as damaged.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    private readonly AtomicFile _writer = writer ?? AtomicFile.Default;

    public string Folder { get; } = Path.GetFullPath(folder);

    public string Where => Folder;

    public string PathOf(string name) => Path.Combine(Folder, CheckName(name));

    public byte[]? Read(string name, out string? problem)
    {
        problem = null;
        var path = PathOf(name);
        AtomicFile.RemoveLeftovers(path);
        try
        {
            if (Directory.Exists(path))
            {
                problem = "it is a folder, not a file";
                return null;
            }

            var info = new FileInfo(path);
            if (!info.Exists)
            {
                return null;
            }

            if (info.Length > MaxFileBytes)
            {
                problem = $"it is {info.Length} bytes long, far larger than the game ever writes";
                return null;
            }

            return File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"it cannot be read ({AtomicFile.Reason(ex)})";
            return null;
        }
    }

    public void Write(string name, ReadOnlySpan<byte> content) => _writer.Write(PathOf(name), content);

    public string KeepAside(string name) => Path.GetFileName(AtomicFile.KeepAside(PathOf(name)));

    public void Delete(string name)
    {
        try
        {
            File.Delete(PathOf(name));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static string CheckName(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (name != Path.GetFileName(name) || name is "." or "..")
        {
            throw new ArgumentException($"'{name}' is not a plain file name", nameof(name));
        }

        return name;
    }
}

/// <summary>Files kept in memory only (tests, and runs without a data directory).</summary>
public sealed class MemoryDataFiles : IDataFiles
{
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    public string Where => "memory";

    /// <summary>The files set aside as damaged, under their new names.</summary>
    public Dictionary<string, byte[]> Aside { get; } = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> Names => _files.Keys;

    public byte[]? Read(string name, out string? problem)
    {
        problem = null;
        return _files.TryGetValue(name, out var b) ? (byte[])b.Clone() : null;
    }

    public void Write(string name, ReadOnlySpan<byte> content) => _files[name] = content.ToArray();

    public string KeepAside(string name)
    {
        var aside = $"{name}.damaged-{Aside.Count + 1}";
        if (_files.Remove(name, out var b))
        {
            Aside[aside] = b;
        }

        return aside;
    }

    public void Delete(string name) => _files.Remove(name);
}
