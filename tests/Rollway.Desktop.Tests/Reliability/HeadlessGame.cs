using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace Rollway.Desktop.Tests.Reliability;

/// <summary>The real program run headless as a child process, with what it printed.</summary>
internal sealed class HeadlessGame : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();

    private HeadlessGame(Process process) => _process = process;

    public static string ProgramDir => AppContext.BaseDirectory;

    /// <summary>Every line the program printed, on either stream.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_output)
            {
                return _output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            }
        }
    }

    public int ExitCode => _process.ExitCode;

    /// <summary>Starts the program headless on a data directory (and, when given, from another copy of the program).</summary>
    public static HeadlessGame Start(string dataDir, string[] options, string? programDir = null)
    {
        var program = Path.Combine(programDir ?? ProgramDir, "Rollway.dll");
        Assert.True(File.Exists(program), $"the program is not built next to the tests: {program}");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(program);
        psi.ArgumentList.Add("--headless");
        foreach (var o in options)
        {
            psi.ArgumentList.Add(o);
        }

        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        var game = new HeadlessGame(new Process { StartInfo = psi });
        game._process.OutputDataReceived += (_, e) => game.Append(e.Data);
        game._process.ErrorDataReceived += (_, e) => game.Append(e.Data);
        game._process.Start();
        game._process.BeginOutputReadLine();
        game._process.BeginErrorReadLine();
        return game;
    }

    /// <summary>Runs the program to its end.</summary>
    public static HeadlessGame Run(string dataDir, string[] options, string? programDir = null) =>
        Start(dataDir, options, programDir).WaitForExit();

    public HeadlessGame WaitForExit()
    {
        if (!_process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            Kill();
            Assert.Fail($"the program did not finish within two minutes:\n{string.Join('\n', Lines)}");
        }

        _process.WaitForExit();
        return this;
    }

    /// <summary>Kills the program at once, as a power cut or kill -9 would.</summary>
    public void Kill()
    {
        try
        {
            _process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // It had already ended.
        }

        _process.WaitForExit();
    }

    /// <summary>The stored preferences of a data directory, read as a player's next start would find them.</summary>
    public static Dictionary<string, int> Preferences(string dataDir)
    {
        var path = Path.Combine(dataDir, "preferences.json");
        return File.Exists(path) ? JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(path))! : [];
    }

    public string Describe() => $"exit {(_process.HasExited ? _process.ExitCode : -1)}:\n{string.Join('\n', Lines)}";

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            Kill();
        }

        _process.Dispose();
    }

    private void Append(string? line)
    {
        if (line == null)
        {
            return;
        }

        lock (_output)
        {
            _output.AppendLine(line);
        }
    }
}

/// <summary>A small file system mounted for one test (needs root, as CI has): read-only, or with little room.</summary>
internal sealed class SmallDisk : IDisposable
{
    private readonly string? _logSource;

    private SmallDisk(string path, string? logSource)
    {
        Path_ = path;
        _logSource = logSource;
    }

    public string Path_ { get; }

    public static bool CanMount => Environment.IsPrivilegedProcess && OperatingSystem.IsLinux();

    public const string NeedsRoot = "mounting a small file system needs root (CI runs as root); the refused writes are covered in-process with a disk that refuses";

    /// <summary>
    /// A tmpfs of <paramref name="kilobytes"/>; <paramref name="prepare"/> fills it before it is made read-only
    /// when asked. A read-only one can keep a writable "rollway.log" (a file mounted over it), so the game's log
    /// can be read afterwards.
    /// </summary>
    public static SmallDisk Mount(int kilobytes, bool readOnly, Action<string>? prepare = null, bool writableLog = false)
    {
        var dir = Directory.CreateTempSubdirectory("rollway-disk-").FullName;
        Sh("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", dir);
        prepare?.Invoke(dir);
        string? logSource = null;
        if (writableLog)
        {
            logSource = Path.GetTempFileName();
            File.WriteAllText(Path.Combine(dir, "rollway.log"), "");
            Sh("mount", "--bind", logSource, Path.Combine(dir, "rollway.log"));
        }

        if (readOnly)
        {
            Sh("mount", "-o", "remount,ro", dir);
        }

        return new SmallDisk(dir, logSource);
    }

    /// <summary>Fills the disk's free room with one file.</summary>
    public static void Fill(string dir)
    {
        using var f = new FileStream(Path.Combine(dir, "filler"), FileMode.Create);
        var block = new byte[4096];
        try
        {
            while (true)
            {
                f.Write(block);
                f.Flush(flushToDisk: true);
            }
        }
        catch (IOException)
        {
            // Full.
        }
    }

    public void Dispose()
    {
        if (_logSource != null)
        {
            Sh("umount", Path.Combine(Path_, "rollway.log"));
            File.Delete(_logSource);
        }

        Sh("umount", "-l", Path_);
        Directory.Delete(Path_);
    }

    private static void Sh(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{file} {string.Join(' ', args)} failed: {err}");
    }
}

/// <summary>A test that mounts a small file system; skipped with the reason where that needs rights the run lacks.</summary>
public sealed class MountFactAttribute : FactAttribute
{
    public MountFactAttribute()
    {
        if (!SmallDisk.CanMount)
        {
            Skip = SmallDisk.NeedsRoot;
        }
    }
}
