using System.Diagnostics;
using System.Text;

namespace Rollway.Desktop.Tests.Window;

/// <summary>
/// Where a window can be had: the display in DISPLAY (or WAYLAND_DISPLAY), else a virtual one started for each
/// run through xvfb-run. Without either the window tests skip and say why.
/// </summary>
internal static class Display
{
    public static readonly string? XvfbRun = FindOnPath("xvfb-run");

    public static bool HasOwn => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
        || OperatingSystem.IsWindows() || OperatingSystem.IsMacOS();

    public static bool Available => HasOwn || XvfbRun != null;

    public const string Missing = "no display to open a window on: set DISPLAY, or install Xvfb (xvfb-run) as .ci/run does";

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p))
            {
                return p;
            }
        }

        return null;
    }
}

/// <summary>A test that needs a window; skipped with the reason where no display can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!Display.Available)
        {
            Skip = Display.Missing;
        }
    }
}

/// <summary>A table of window tests; skipped with the reason where no display can be had.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!Display.Available)
        {
            Skip = Display.Missing;
        }
    }
}

/// <summary>Runs the real program (the build next to the tests) in a window and collects what it printed.</summary>
internal sealed class GameProcess : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    public GameProcess()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "rollway-window-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
    }

    public string DataDir { get; }

    public string Output { get; private set; } = "";

    public int ExitCode { get; private set; }

    public string Log => File.Exists(Path.Combine(DataDir, "rollway.log")) ? File.ReadAllText(Path.Combine(DataDir, "rollway.log")) : "";

    public string PathIn(string name) => Path.Combine(DataDir, name);

    /// <summary>Run with no display at all: DISPLAY and WAYLAND_DISPLAY unset, no virtual display.</summary>
    public bool WithoutDisplay { get; init; }

    /// <summary>Runs with the given options (and this run's data directory) until the program exits.</summary>
    public GameProcess Run(params string[] options)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "Rollway.dll");
        Assert.True(File.Exists(program), $"the program is not built next to the tests: {program}");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var args = new List<string>();
        string file;
        if (Display.HasOwn || WithoutDisplay)
        {
            file = dotnet;
        }
        else
        {
            file = Display.XvfbRun!;
            args.AddRange(["-a", "-s", "-screen 0 1920x1080x24", dotnet]);
        }

        args.Add(program);
        args.AddRange(options);
        args.AddRange(["--data-dir", DataDir]);

        var psi = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = DataDir,
        };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        if (WithoutDisplay)
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }

        var output = new StringBuilder();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => Append(output, e.Data);
        p.ErrorDataReceived += (_, e) => Append(output, e.Data);
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(Limit))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"the program did not finish within {Limit.TotalSeconds} s:\n{output}");
        }

        p.WaitForExit();
        ExitCode = p.ExitCode;
        Output = output.ToString();
        return this;
    }

    private static void Append(StringBuilder sb, string? line)
    {
        if (line == null)
        {
            return;
        }

        lock (sb)
        {
            sb.AppendLine(line);
        }
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
