using System.Buffers;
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

    /// <summary>
    /// Runs <paramref name="writes"/> as one change: reads inside see the new values at once, and the store keeps
    /// all of them or none (one replace of the file on the desktop). Batches inside a batch join it.
    /// </summary>
    void Batch(Action writes);

    /// <summary>Why changes are not being kept, or null while everything written is safe.</summary>
    string? SaveProblem => null;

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
        Committed(1);
    }

    public void DeleteAll()
    {
        _values.Clear();
        Writes.Add(("*", 0));
        Committed(1);
    }

    /// <summary>How many of <see cref="Writes"/> each change carried: 1 for a lone write, more for a batch.</summary>
    public List<int> Commits { get; } = [];

    private int _batchDepth;
    private int _batchStart;

    /// <summary>The writes grouped by the change that carried them (a batch is one group).</summary>
    public List<List<(string Key, int Value)>> Changes()
    {
        var groups = new List<List<(string Key, int Value)>>();
        var at = 0;
        foreach (var n in Commits)
        {
            groups.Add(Writes.GetRange(at, n));
            at += n;
        }

        return groups;
    }

    public void Batch(Action writes)
    {
        ArgumentNullException.ThrowIfNull(writes);
        if (_batchDepth++ == 0)
        {
            _batchStart = Writes.Count;
        }

        try
        {
            writes();
        }
        finally
        {
            if (--_batchDepth == 0 && Writes.Count > _batchStart)
            {
                Commits.Add(Writes.Count - _batchStart);
            }
        }
    }

    private void Committed(int count)
    {
        if (_batchDepth == 0)
        {
            Commits.Add(count);
        }
    }

    public IReadOnlyDictionary<string, int> Snapshot() => new Dictionary<string, int>(_values, StringComparer.Ordinal);
}

/// <summary>
/// The desktop store: a JSON object of key to integer in one file. Reads come from memory; every change is
/// written at once through <see cref="AtomicFile"/>, so a crash or a kill at any moment leaves either the old or
/// the new file, never half of one, and a batch of changes reaches the disk together or not at all. A file that
/// cannot be read is kept aside under another name, a warning is logged, and the game starts afresh. When the
/// disk refuses a write (a read-only folder, a full disk, a folder where the file belongs) the game goes on with
/// what it has in memory: <see cref="SaveProblem"/> says so (the log once, the screen while it lasts), and every
/// later change tries the write again.
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly GameLog? _log;
    private readonly AtomicFile _writer;
    private int _batchDepth;
    private bool _batchChanged;

    public FilePreferenceStore(string path, GameLog? log = null, AtomicFile? writer = null)
    {
        FilePath = Path.GetFullPath(path);
        _log = log;
        _writer = writer ?? AtomicFile.Default;
        Load();

        // Writing back what was read tells at once, not at the first change, whether progress can be kept here.
        Save();
    }

    public string FilePath { get; }

    /// <summary>Where a damaged file was kept, when one was found at start.</summary>
    public string? DamagedCopyPath { get; private set; }

    /// <summary>Why the last write did not reach the disk; null while the disk holds what memory holds.</summary>
    public string? SaveProblem { get; private set; }

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old == value && SaveProblem == null)
        {
            return;
        }

        _values[key] = value;
        Changed();
    }

    public void DeleteAll()
    {
        _values.Clear();
        Changed();
    }

    public void Batch(Action writes)
    {
        ArgumentNullException.ThrowIfNull(writes);
        var before = _batchDepth == 0 ? new Dictionary<string, int>(_values, StringComparer.Ordinal) : null;
        _batchDepth++;
        try
        {
            writes();
        }
        catch
        {
            if (before != null)
            {
                // Half a batch is never kept, in memory or on disk.
                _values.Clear();
                foreach (var (k, v) in before)
                {
                    _values[k] = v;
                }

                _batchChanged = false;
            }

            throw;
        }
        finally
        {
            _batchDepth--;
        }

        if (_batchDepth == 0 && _batchChanged)
        {
            _batchChanged = false;
            Save();
        }
    }

    public IReadOnlyDictionary<string, int> Snapshot() => new Dictionary<string, int>(_values, StringComparer.Ordinal);

    private void Changed()
    {
        if (_batchDepth > 0)
        {
            _batchChanged = true;
            return;
        }

        Save();
    }

    private void Load()
    {
        AtomicFile.RemoveLeftovers(FilePath);
        if (!File.Exists(FilePath) && !Directory.Exists(FilePath))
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
                var names = string.Join(", ", bad.Select(b => $"\"{b}\""));
                KeepAside($"the values of {names} are not whole numbers", $"those values were dropped and the others kept");
            }
        }
        catch (JsonException ex)
        {
            KeepAside($"it is not valid JSON ({ex.Message})");
        }
    }

    private void KeepAside(string why, string? outcome = null)
    {
        if (outcome == null)
        {
            _values.Clear();
            outcome = "the game starts with fresh preferences";
        }

        try
        {
            DamagedCopyPath = AtomicFile.KeepAside(FilePath);
            _log?.Warning($"The saved preferences in {FilePath} are damaged: {why}. The file was kept as {DamagedCopyPath}; {outcome}.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log?.Warning($"The saved preferences in {FilePath} are damaged: {why}; they could not be moved aside ({ex.Message}); {outcome}.");
        }
    }

    private void Save()
    {
        var json = ToJson(_values);
        try
        {
            _writer.Write(FilePath, json);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (SaveProblem == null)
            {
                SaveProblem = $"Progress cannot be saved: {FilePath} cannot be written ({AtomicFile.Reason(ex)})";
                _log?.Warning($"{SaveProblem}. The game goes on and tries again at the next change.");
            }

            return;
        }

        if (SaveProblem != null)
        {
            SaveProblem = null;
            _log?.Info($"Progress is saved again in {FilePath}.");
        }
    }

    /// <summary>The file's text: one indented JSON object, its keys in ordinal order, so equal contents give equal files.</summary>
    internal static byte[] ToJson(IReadOnlyDictionary<string, int> values)
    {
        var keys = new string[values.Count];
        var i = 0;
        foreach (var k in values.Keys)
        {
            keys[i++] = k;
        }

        Array.Sort(keys, StringComparer.Ordinal);
        var buffer = new ArrayBufferWriter<byte>(64 + (keys.Length * 32));
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var k in keys)
            {
                w.WriteNumber(k, values[k]);
            }

            w.WriteEndObject();
        }

        return buffer.WrittenSpan.ToArray();
    }
}
