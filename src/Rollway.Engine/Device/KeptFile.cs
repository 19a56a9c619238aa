namespace Rollway.Engine.Device;

/// <summary>The content of a file is not what the game writes: the message says what is wrong with it.</summary>
public sealed class DamagedFileException(string problem) : Exception(problem);

/// <summary>
/// One file of the game's own, kept as the preferences are: a file that cannot be read or parsed is moved
/// aside under another name with a warning, and the game goes on without it; a write the disk refuses is
/// warned about once, the game goes on with what it has in memory, and the next write tries again.
/// </summary>
public sealed class KeptFile(IDataFiles files, string name, string what, GameLog? log)
{
    private string? _saveProblem;

    public string Name { get; } = name;

    /// <summary>Why the last write did not reach the disk; null while it did.</summary>
    public string? SaveProblem => _saveProblem;

    /// <summary>
    /// The parsed file, or null when there is none or it is damaged. <paramref name="parse"/> throws
    /// <see cref="DamagedFileException"/> (or a parser's <see cref="FormatException"/>) for content it cannot use.
    /// </summary>
    public T? Load<T>(Func<byte[], T> parse, string outcome = "the game starts without it")
        where T : class
    {
        ArgumentNullException.ThrowIfNull(parse);
        var bytes = files.Read(Name, out var problem);
        if (bytes == null)
        {
            if (problem != null)
            {
                SetAside(problem, outcome);
            }

            return null;
        }

        try
        {
            return parse(bytes);
        }
        catch (Exception ex) when (ex is DamagedFileException or FormatException or System.Text.Json.JsonException or ArgumentException or OverflowException or EndOfStreamException or InvalidOperationException)
        {
            SetAside(ex.Message, outcome);
            return null;
        }
    }

    /// <summary>Replaces the file; true when it reached the disk.</summary>
    public bool Save(ReadOnlySpan<byte> content)
    {
        try
        {
            files.Write(Name, content);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (_saveProblem == null)
            {
                _saveProblem = $"The {what} cannot be saved: {Name} in {files.Where} cannot be written ({AtomicFile.Reason(ex)})";
                log?.Warning($"{_saveProblem}. The game goes on and tries again at the next change.");
            }

            return false;
        }

        if (_saveProblem != null)
        {
            _saveProblem = null;
            log?.Info($"The {what} are saved again in {files.Where}.");
        }

        return true;
    }

    private void SetAside(string why, string outcome)
    {
        try
        {
            var aside = files.KeepAside(Name);
            log?.Warning($"The saved {what} in {Name} are damaged: {why}. The file was kept as {aside}; {outcome}.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log?.Warning($"The saved {what} in {Name} are damaged: {why}; the file could not be moved aside ({AtomicFile.Reason(ex)}); {outcome}.");
        }
    }
}
