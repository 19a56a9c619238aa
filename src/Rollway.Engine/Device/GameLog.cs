using Rollway.Engine.Core;

namespace Rollway.Engine.Device;

public enum LogLevel
{
    /// <summary>Chatty diagnostics (once a frame): kept in memory only, unless <see cref="GameLog.Verbose"/>.</summary>
    Debug,
    Info,
    Warning,
    Error,
}

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// The game's log: lines go to every sink (console, a file in the data directory, memory for tests). Logging
/// never ends the game: a console or file that refuses a line (a full disk, a closed pipe) is given up on, once,
/// and the game goes on. The file is kept small: past <see cref="MaxFileBytes"/> it moves to "NAME.1" (the older
/// ones to ".2" and so on, the last <see cref="KeptFiles"/> kept) and a fresh file starts.
/// </summary>
public sealed class GameLog : IDisposable
{
    private readonly List<Action<LogEntry>> _sinks = [];
    private readonly Lock _lock = new();
    private StreamWriter? _file;
    private string? _filePath;
    private long _fileBytes;
    private bool _consoleBroken;

    /// <summary>The most recent lines, kept in memory (tests read them; the host can show them).</summary>
    public List<LogEntry> Recent { get; } = [];

    public int RecentLimit { get; set; } = 2000;

    public bool EchoToConsole { get; set; }

    /// <summary>Also send debug lines to the console and the file.</summary>
    public bool Verbose { get; set; }

    /// <summary>Size at which the log file is moved aside and a fresh one started.</summary>
    public long MaxFileBytes { get; set; } = 1024 * 1024;

    /// <summary>How many older log files are kept next to the current one.</summary>
    public int KeptFiles { get; set; } = 3;

    /// <summary>Where the log file is, while one is being written.</summary>
    public string? FilePath => _file != null ? _filePath : null;

    public void AddSink(Action<LogEntry> sink) => _sinks.Add(sink);

    /// <summary>Also writes every line to a file (appending), creating its folder.</summary>
    public void OpenFile(string path)
    {
        var full = Path.GetFullPath(path);
        string? problem;
        lock (_lock)
        {
            _filePath = full;
            problem = TryOpenFile(rotateFirst: false);
        }

        if (problem != null)
        {
            Warning($"The log file {full} cannot be opened: {problem}");
        }
    }

    public void Debug(string message) => Write(LogLevel.Debug, message);

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        lock (_lock)
        {
            Recent.Add(entry);
            if (Recent.Count > RecentLimit)
            {
                Recent.RemoveRange(0, Recent.Count - RecentLimit);
            }

            if (level == LogLevel.Debug && !Verbose)
            {
                return;
            }

            var line = level is LogLevel.Info or LogLevel.Debug ? message : $"{(level == LogLevel.Warning ? "warning" : "error")}: {message}";
            if (EchoToConsole)
            {
                ToConsole(level == LogLevel.Info ? Console.Out : Console.Error, line);
            }

            ToFile(line);
            foreach (var s in _sinks)
            {
                s(entry);
            }
        }
    }

    /// <summary>True when a line with exactly this text has been logged.</summary>
    public bool Contains(string message)
    {
        lock (_lock)
        {
            return Recent.Exists(e => e.Message == message);
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            CloseFile();
        }
    }

    private void ToConsole(TextWriter writer, string line)
    {
        if (_consoleBroken)
        {
            return;
        }

        try
        {
            writer.WriteLine(line);
        }
        catch (IOException)
        {
            // Nobody can read the console any more; the file (if any) still gets the lines.
            _consoleBroken = true;
        }
    }

    private void ToFile(string line)
    {
        if (_file == null)
        {
            return;
        }

        var text = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss} {line}";
        try
        {
            if (_fileBytes + text.Length + 1 > MaxFileBytes && _fileBytes > 0)
            {
                CloseFile();
                var problem = TryOpenFile(rotateFirst: true);
                if (problem != null)
                {
                    ToConsole(Console.Error, $"warning: the log file {_filePath} cannot be opened again: {problem}; the log goes on without it.");
                    return;
                }
            }

            _file!.WriteLine(text);
            _fileBytes += System.Text.Encoding.UTF8.GetByteCount(text) + 1;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            CloseFile();
            ToConsole(Console.Error, $"warning: the log file {_filePath} cannot be written ({AtomicFile.Reason(ex)}); the log goes on without it.");
        }
    }

    /// <summary>Opens the log file (moving a full one aside first); returns why it could not be opened, or null.</summary>
    private string? TryOpenFile(bool rotateFirst)
    {
        var path = _filePath!;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (rotateFirst || (File.Exists(path) && new FileInfo(path).Length >= MaxFileBytes))
            {
                Rotate(path);
            }

            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            _fileBytes = stream.Length;
            _file = new StreamWriter(stream) { AutoFlush = true };
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            CloseFile();
            return AtomicFile.Reason(ex);
        }
    }

    private void Rotate(string path)
    {
        File.Delete($"{path}.{KeptFiles}");
        for (var n = KeptFiles - 1; n >= 1; n--)
        {
            if (File.Exists($"{path}.{n}"))
            {
                File.Move($"{path}.{n}", $"{path}.{n + 1}", overwrite: true);
            }
        }

        if (KeptFiles >= 1 && File.Exists(path))
        {
            File.Move(path, $"{path}.1", overwrite: true);
        }
        else
        {
            File.Delete(path);
        }
    }

    private void CloseFile()
    {
        var f = _file;
        _file = null;
        try
        {
            f?.Dispose();
        }
        catch (IOException)
        {
            // The last buffered bytes had nowhere to go; there is nothing left to tell.
        }
    }
}
