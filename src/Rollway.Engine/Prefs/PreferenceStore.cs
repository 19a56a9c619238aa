using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text;
using Rollway.Engine.Core;
using Rollway.Engine.Device;
using Rollway.Engine.Input;

namespace Rollway.Engine.Prefs;

/// <summary>Integers under text keys, read as 0 when missing; every write is kept at once.</summary>
public interface IPreferenceStore
{
    /// <summary>The stored value, or <paramref name="defaultValue"/> when the key was never written.</summary>
    int GetInt(string key, int defaultValue = 0);

    /// <summary>Stores the value; it is on disk when the call returns.</summary>
    void SetInt(string key, int value);

    /// <summary>Removes every key.</summary>
    void DeleteAll();

    /// <summary>A copy of everything stored (diagnostics and tests).</summary>
    IReadOnlyDictionary<string, int> Snapshot();
}

/// <summary>A store in memory only, for tests.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);

    public MemoryPreferenceStore(IReadOnlyDictionary<string, int>? initial = null)
    {
        if (initial != null)
        {
            foreach (var (k, v) in initial)
            {
                _values[k] = v;
            }
        }
    }

    /// <summary>Every write in order (key, value); a wipe is logged as ("*", 0).</summary>
    public List<(string Key, int Value)> Writes { get; } = [];

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        _values[key] = value;
        Writes.Add((key, value));
    }

    public void DeleteAll()
    {
        _values.Clear();
        Writes.Add(("*", 0));
    }

    public IReadOnlyDictionary<string, int> Snapshot() => new Dictionary<string, int>(_values, StringComparer.Ordinal);
}

/// <summary>
/// The desktop store: a JSON object of key to integer in one file. Reads come from memory; every change is
/// written to a temporary file, flushed to the disk and renamed over the old file, so a crash or a kill at
/// any moment leaves either the old or the new file, never half of one. A file that cannot be read is kept
/// aside under another name, a warning is logged, and the game starts afresh.
/// </summary>
public sealed partial class FilePreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly string _tempPath;
    private readonly GameLog? _log;

    public FilePreferenceStore(string path, GameLog? log = null)
    {
        FilePath = Path.GetFullPath(path);
        _tempPath = FilePath + ".tmp";
        _log = log;
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        Load();
    }

    public string FilePath { get; }

    /// <summary>Where a damaged file was kept, when one was found at start.</summary>
    public string? DamagedCopyPath { get; private set; }

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old == value && File.Exists(FilePath))
        {
            return;
        }

        _values[key] = value;
        Save();
    }

    public void DeleteAll()
    {
        _values.Clear();
        Save();
    }

    public IReadOnlyDictionary<string, int> Snapshot() => new Dictionary<string, int>(_values, StringComparer.Ordinal);

    private void Load()
    {
        // A temporary file left by a write that was cut short is never the truth: the rename did not happen.
        TryDelete(_tempPath);
        if (!File.Exists(FilePath))
        {
            return;
        }

        string text;
        try
        {
            text = File.ReadAllText(FilePath, Encoding.UTF8);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            KeepAside($"it cannot be read ({ex.Message})");
            return;
        }

        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                KeepAside("it does not hold a JSON object");
                return;
            }

            var bad = new List<string>();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v))
                {
                    _values[p.Name] = v;
                }
                else
                {
                    bad.Add(p.Name);
                }
            }

            if (bad.Count > 0)
            {
                // Keep the good values, but keep the original too so nothing is lost for good.
                KeepAside($"the values of {string.Join(", ", bad.Select(b => $"\"{b}\""))} are not whole numbers; the other values were kept", resetValues: false);
            }
        }
        catch (JsonException ex)
        {
            KeepAside($"it is not valid JSON ({ex.Message})");
        }
    }

    private void KeepAside(string why, bool resetValues = true)
    {
        if (resetValues)
        {
            _values.Clear();
        }

        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var aside = $"{FilePath}.damaged-{stamp}";
        for (var n = 1; File.Exists(aside); n++)
        {
            aside = $"{FilePath}.damaged-{stamp}-{n}";
        }

        try
        {
            File.Move(FilePath, aside);
            DamagedCopyPath = aside;
            _log?.Warning($"The saved preferences in {FilePath} are damaged: {why}. The file was kept as {aside}{(resetValues ? " and the game starts with fresh preferences" : "")}.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log?.Warning($"The saved preferences in {FilePath} are damaged: {why}; they could not be moved aside ({ex.Message}). The game starts with fresh preferences.");
        }

        Save();
    }

    private void Save()
    {
        var json = JsonSerializer.SerializeToUtf8Bytes(
            new SortedDictionary<string, int>(_values, StringComparer.Ordinal),
            PreferencesJsonContext.Default.SortedDictionaryStringInt32);
        using (var fs = new FileStream(_tempPath, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
        {
            fs.Write(json);
            fs.Flush(flushToDisk: true);
        }

        File.Move(_tempPath, FilePath, overwrite: true);
        SyncDirectory(Path.GetDirectoryName(FilePath)!);
    }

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

    /// <summary>Makes the rename itself durable (on Linux a rename lives in the directory, which has its own flush).</summary>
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

[System.Text.Json.Serialization.JsonSourceGenerationOptions(WriteIndented = true)]
[System.Text.Json.Serialization.JsonSerializable(typeof(SortedDictionary<string, int>))]
internal sealed partial class PreferencesJsonContext : System.Text.Json.Serialization.JsonSerializerContext;
