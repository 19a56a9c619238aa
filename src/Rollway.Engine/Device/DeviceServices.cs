using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Rollway.Engine.Device;

public enum Reachability
{
    NotReachable,
    ViaCarrierDataNetwork,
    ViaLocalAreaNetwork,
}

public enum DevicePlatform
{
    Linux,
    Windows,
    MacOS,
    Android,
    IPhone,
    Other,
}

/// <summary>The spinning activity indicator the host draws over everything while it spins.</summary>
public sealed class ActivityIndicator
{
    public bool IsSpinning { get; private set; }

    /// <summary>How many times it was started (for tests and diagnostics).</summary>
    public int StartCount { get; private set; }

    public void Start()
    {
        IsSpinning = true;
        StartCount++;
    }

    public void Stop() => IsSpinning = false;
}

/// <summary>
/// What the device offers the game: the activity indicator, internet reachability, memory, platform, the
/// check for an installed application, web pages, quitting.
/// </summary>
public sealed class DeviceServices
{
    private readonly Func<Reachability> _reachability;

    public DeviceServices(DeviceOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Options = options;
        _reachability = options.ForceOffline ? () => Reachability.NotReachable : options.ReachabilityProbe ?? ProbeOperatingSystem;
    }

    public DeviceOptions Options { get; }

    public ActivityIndicator ActivityIndicator { get; } = new();

    /// <summary>The operating system's view of internet reachability (any non-loopback interface up), unless forced offline.</summary>
    public Reachability InternetReachability => _reachability();

    /// <summary>System memory in megabytes.</summary>
    public int SystemMemorySize => Options.SystemMemoryMB ?? ReadSystemMemoryMB();

    public DevicePlatform Platform => Options.Platform ?? (OperatingSystem.IsLinux() ? DevicePlatform.Linux
        : OperatingSystem.IsWindows() ? DevicePlatform.Windows
        : OperatingSystem.IsMacOS() ? DevicePlatform.MacOS
        : DevicePlatform.Other);

    public bool IsMobile => Platform is DevicePlatform.Android or DevicePlatform.IPhone;

    /// <summary>Set when something asked the application to quit.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>The pages opened so far (the host opens them in the browser).</summary>
    public List<Uri> OpenedPages { get; } = [];

    /// <summary>Whether an application package is installed. On the desktop the one package the game asks about is
    /// the rewarded-video store, which is a setting (on by default).</summary>
    public bool IsApplicationInstalled(string packageName) =>
        Options.InstalledApplications.Contains(packageName) || (Options.StoreInstalled && packageName == Options.StorePackageName);

    /// <summary>Opens a web page in the player's browser. Only absolute http and https addresses are opened, and
    /// the browser is started directly with the address as its one argument, never through a shell.</summary>
    public bool OpenUrl(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Options.Log?.Warning($"Not opening '{address}': only http and https addresses are opened.");
            return false;
        }

        OpenedPages.Add(uri);
        if (!Options.LaunchBrowser)
        {
            return true;
        }

        try
        {
            var psi = new ProcessStartInfo(Options.BrowserCommand ?? (OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open"))
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            psi.ArgumentList.Add(uri.AbsoluteUri);

            // What the browser's starter prints is read to its end (into the log's debug lines) and the process
            // let go once it exits, so it never writes into a pipe that nobody reads any more.
            var p = new Process { StartInfo = psi, EnableRaisingEvents = true };
            var log = Options.Log;
            p.OutputDataReceived += (_, e) => Forward(log, e.Data);
            p.ErrorDataReceived += (_, e) => Forward(log, e.Data);
            p.Exited += (_, _) => p.Dispose();
            if (!p.Start())
            {
                p.Dispose();
                return false;
            }

            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            return true;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Options.Log?.Warning($"The browser could not be started for {uri.AbsoluteUri}: {ex.Message}");
            return false;
        }
    }

    private static void Forward(GameLog? log, string? line)
    {
        if (line != null)
        {
            log?.Debug($"browser: {line}");
        }
    }

    /// <summary>The exit code the program ends with once it quits (0 unless a quit said otherwise).</summary>
    public int ExitCode { get; private set; }

    public void Quit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }

    private static Reachability ProbeOperatingSystem()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                {
                    return nic.NetworkInterfaceType is NetworkInterfaceType.Wman or NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2
                        ? Reachability.ViaCarrierDataNetwork
                        : Reachability.ViaLocalAreaNetwork;
                }
            }
        }
        catch (NetworkInformationException)
        {
        }

        return Reachability.NotReachable;
    }

    private static int ReadSystemMemoryMB()
    {
        var info = GC.GetGCMemoryInfo();
        var bytes = info.TotalAvailableMemoryBytes;
        return bytes > 0 ? (int)Math.Min(int.MaxValue, bytes / (1024 * 1024)) : 0;
    }
}

/// <summary>How the device services behave; the desktop reads them from the command line and settings.</summary>
public sealed class DeviceOptions
{
    public bool ForceOffline { get; init; }

    /// <summary>Replaces the operating system's reachability (tests).</summary>
    public Func<Reachability>? ReachabilityProbe { get; init; }

    public int? SystemMemoryMB { get; init; }

    public DevicePlatform? Platform { get; init; }

    /// <summary>Whether the rewarded-video store counts as installed.</summary>
    public bool StoreInstalled { get; init; } = true;

    public string StorePackageName { get; init; } = "com.android.vending";

    public HashSet<string> InstalledApplications { get; init; } = [];

    /// <summary>False in tests and headless runs: pages are recorded, not opened.</summary>
    public bool LaunchBrowser { get; init; }

    /// <summary>The program that opens a page (given the address as its one argument); by default the platform's opener.</summary>
    public string? BrowserCommand { get; init; }

    public GameLog? Log { get; init; }
}
