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

/// <summary>The game's log: lines go to every sink (console, a file in the data directory, memory for tests).</summary>
public sealed class GameLog : IDisposable
{
    private readonly List<Action<LogEntry>> _sinks = [];
    private readonly Lock _lock = new();
    private StreamWriter? _file;

    /// <summary>The most recent lines, kept in memory (tests read them; the host can show them).</summary>
    public List<LogEntry> Recent { get; } = [];

    public int RecentLimit { get; set; } = 2000;

    public bool EchoToConsole { get; set; }

    /// <summary>Also send debug lines to the console and the file.</summary>
    public bool Verbose { get; set; }

    public void AddSink(Action<LogEntry> sink) => _sinks.Add(sink);

    /// <summary>Also writes every line to a file (appending), creating its folder.</summary>
    public void OpenFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Warning($"The log file {path} cannot be opened: {ex.Message}");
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
                (level == LogLevel.Info ? Console.Out : Console.Error).WriteLine(line);
            }

            _file?.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss} {line}");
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
        _file?.Dispose();
        _file = null;
    }
}
