using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Rollway.Engine.Core;
using Rollway.Engine.Device;

namespace Rollway.Game.Foundation;

/// <summary>A content file that cannot be used: names the file and the field, in one line.</summary>
public sealed class LevelFileException(string file, string field, string problem)
    : Exception($"{file}: {field}: {OneLine(problem)}")
{
    /// <summary>A problem is told in at most this many characters (the parser may quote much of a bad file).</summary>
    public const int MaxProblemLength = 160;

    public string File { get; } = file;

    public string Field { get; } = field;

    private static string OneLine(string problem)
    {
        var sb = new System.Text.StringBuilder(Math.Min(problem.Length, MaxProblemLength + 1));
        foreach (var c in problem)
        {
            var ch = char.IsControl(c) ? ' ' : c;
            if (ch == ' ' && sb.Length > 0 && sb[^1] == ' ')
            {
                continue;
            }

            sb.Append(ch);
        }

        var text = sb.ToString().Trim();
        return text.Length <= MaxProblemLength ? text : text[..(MaxProblemLength - 3)] + "...";
    }
}

/// <summary>
/// The checks a level file's numbers go through, each naming the file and the field when it fails (a
/// <see cref="LevelFileException"/>). Ranges are closed and refuse NaN and infinities, so a value written as
/// 1e30 or one too large for its type never reaches the layout code.
/// </summary>
public sealed class LevelFileCheck(string file)
{
    public string File { get; } = file;

    public void That(bool ok, string field, string problem)
    {
        if (!ok)
        {
            throw new LevelFileException(File, field, problem);
        }
    }

    public void Range(float value, float min, float max, string field, string unit = "")
    {
        if (!(value >= min && value <= max))
        {
            throw new LevelFileException(File, field, $"{Show(value)}{unit} is not between {Show(min)}{unit} and {Show(max)}{unit}");
        }
    }

    public void Range(int value, int min, int max, string field)
    {
        if (value < min || value > max)
        {
            throw new LevelFileException(File, field, $"{value} is not between {min} and {max}");
        }
    }

    /// <summary>A list that must be there, not hold nulls, and stay within <paramref name="max"/> entries.</summary>
    public void List<T>(IReadOnlyList<T?>? list, int min, int max, string field)
        where T : class
    {
        That(list != null, field, "is missing (null)");
        That(list!.Count >= min && list.Count <= max, field, $"holds {list.Count} entries; a level has {min} to {max}");
        for (var i = 0; i < list.Count; i++)
        {
            That(list[i] != null, $"{field}[{i}]", "is null");
        }
    }

    /// <summary>A point [x, y, z] inside the given box.</summary>
    public void Point(float[]? v, float horizontal, float minY, float maxY, string field)
    {
        That(v is { Length: 3 }, field, "needs [x, y, z]");
        Range(v![0], -horizontal, horizontal, field + "[0]", " m");
        Range(v[1], minY, maxY, field + "[1]", " m");
        Range(v[2], -horizontal, horizontal, field + "[2]", " m");
    }

    private static string Show(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}

/// <summary>One level of a mode as its file gave it: the level, or why it cannot be played.</summary>
public sealed record LevelSlot<T>(int Index, string FileName, T? Level, LevelFileException? Problem)
    where T : class
{
    public bool Available => Level != null;
}

/// <summary>
/// Reads a mode's level files, "level-01.json" to "level-NN.json" in its content folder, one at a time: a file
/// that is missing, unreadable, a folder, too large, not JSON, null where a value belongs, or out of range
/// makes just that level unavailable, and the log says once which file and which field. A mode's loader
/// supplies the parsing and checking of one file (throwing <see cref="LevelFileException"/>, with
/// <see cref="Parse{T}"/> and <see cref="LevelFileCheck"/> for the common parts); its scene builds the
/// available levels, marks the others with <see cref="UnavailableLevel"/>, and its level manager calls
/// <see cref="UnavailableLevel.Refuse"/> at level start. The menu marks the buttons of unavailable levels the
/// same way, so the player sees them as unavailable.
/// </summary>
public static class LevelFiles
{
    /// <summary>No level file is anywhere near this large; a larger one is not read at all.</summary>
    public const long MaxFileBytes = 256 * 1024;

    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
        MaxDepth = 16,

        // The level types' readers are generated at compile time (no reflection, nothing to compile at run
        // time when the first level is read); a type missing from LevelJsonContext is still read by reflection.
        TypeInfoResolver = JsonTypeInfoResolver.Combine(LevelJsonContext.Default, new DefaultJsonTypeInfoResolver()),
    };

    public static string FileName(int index) => $"level-{(index + 1).ToString("00", CultureInfo.InvariantCulture)}.json";

    /// <summary>The text of a level file; every way of not having one is a <see cref="LevelFileException"/>.</summary>
    public static string Read(string path)
    {
        var name = Path.GetFileName(path);
        if (Directory.Exists(path))
        {
            throw new LevelFileException(name, "(file)", "is a folder, not a file");
        }

        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                throw new LevelFileException(name, "(file)", "is missing");
            }

            if (info.Length > MaxFileBytes)
            {
                throw new LevelFileException(name, "(file)", $"is {info.Length} bytes; a level file has at most {MaxFileBytes}");
            }

            return System.IO.File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new LevelFileException(name, "(file)", $"cannot be read ({ex.Message})");
        }
    }

    /// <summary>Reads and parses a level file into <typeparamref name="T"/> (unknown fields are refused).</summary>
    public static T Parse<T>(string path)
        where T : class
    {
        var name = Path.GetFileName(path);
        var text = Read(path);
        try
        {
            return JsonSerializer.Deserialize<T>(text, JsonOptions) ?? throw new LevelFileException(name, "(file)", "holds null instead of a level");
        }
        catch (JsonException ex)
        {
            // The parser's message carries its own copy of the path and position; say them once, plainly.
            var said = ex.Message;
            var cut = said.IndexOf(" Path:", StringComparison.Ordinal);
            said = (cut > 0 ? said[..cut] : said).TrimEnd('.');
            var where = ex.LineNumber is { } line ? $" (line {line + 1})" : "";
            throw new LevelFileException(name, string.IsNullOrEmpty(ex.Path) || ex.Path == "$" ? "(file)" : ex.Path.TrimStart('$', '.'), said + where);
        }
    }

    /// <summary>Every level of a mode, all of which must be good: the first bad file is thrown (content checks).</summary>
    public static List<T> LoadEvery<T>(string folder, int count, Func<string, T> load)
        where T : class =>
        [.. LoadMode(folder, count, load, null).Select(s => s.Level ?? throw s.Problem!)];

    /// <summary>A mode's content folder ("stunt", "race", ...) under the game's content folder.</summary>
    public static string ModeFolder(GameEngine engine, string mode)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return Path.Combine(GameSettings.ContentFolderOf(engine.Settings), mode);
    }

    /// <summary>Every level of a mode; a bad file becomes an unavailable slot and one warning in the log.</summary>
    public static List<LevelSlot<T>> LoadMode<T>(string folder, int count, Func<string, T> load, GameLog? log)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(load);
        var slots = new List<LevelSlot<T>>(count);
        for (var i = 0; i < count; i++)
        {
            var name = FileName(i);
            try
            {
                slots.Add(new LevelSlot<T>(i, name, load(Path.Combine(folder, name)), null));
            }
            catch (LevelFileException ex)
            {
                slots.Add(new LevelSlot<T>(i, name, null, ex));
                var line = UnavailableLevel.Describe(ex);
                if (log != null && !log.Contains(line))
                {
                    log.Warning(line);
                }
            }
        }

        return slots;
    }
}

/// <summary>
/// Marks a level whose file cannot be used: on the level's root in its scene, and on its button in the menu
/// (which it greys out and captions "UNAVAILABLE").
/// </summary>
public sealed class UnavailableLevel : Component
{
    /// <summary>What is wrong, naming the file and the field.</summary>
    public string Message = "";

    /// <summary>The button's caption that says so (menu only).</summary>
    public Engine.Ui.Label? Caption;

    public static string Describe(LevelFileException ex)
    {
        ArgumentNullException.ThrowIfNull(ex);
        return $"{ex.Message} (this level cannot be played)";
    }

    // Level lists start hidden: the button is marked when its list opens, after the menu has set its locks.
    protected override void OnEnabled() => MarkButton();

    protected override void OnSceneStart() => MarkButton();

    private void MarkButton()
    {
        if (Owner.GetComponent<Engine.Ui.Button>() is { } button)
        {
            button.Interactable = false;
            if (Caption != null)
            {
                Caption.Text = "UNAVAILABLE";
            }
        }
    }

    /// <summary>
    /// At level start: when the level to play cannot be played, a headless run ends with exit code 1 (the log
    /// has named the file and field), and a window run shows <paramref name="panel"/> with the reason, whose
    /// button takes the player back to the menu. Returns true when the level was refused.
    /// </summary>
    public static bool Refuse(SceneObject levelRoot, SceneObject? panel, Engine.Ui.Label? message)
    {
        ArgumentNullException.ThrowIfNull(levelRoot);
        var bad = levelRoot.GetComponent<UnavailableLevel>();
        if (bad == null)
        {
            return false;
        }

        var engine = levelRoot.Scene.Engine;
        if (!engine.Log.Contains(bad.Message))
        {
            engine.Log.Error(bad.Message);
        }

        if (engine.HasFlag(RunFlags.Headless))
        {
            engine.Device.Quit(1);
            return true;
        }

        if (message != null)
        {
            message.Text = bad.Message;
        }

        panel?.SetActive(true);
        return true;
    }
}

/// <summary>The level file types, read with generated code: add a mode's level type here.</summary>
[JsonSerializable(typeof(Stunt.StuntLevelFile))]
[JsonSerializable(typeof(Race.RaceLevelFile))]
internal sealed partial class LevelJsonContext : JsonSerializerContext;
