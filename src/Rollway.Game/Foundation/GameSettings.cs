using System.Text.Json;
using Rollway.Engine.Core;
using Rollway.Engine.Device;

namespace Rollway.Game.Foundation;

/// <summary>
/// Build settings: web addresses, advertising identifiers and service switches, read from content/settings.json
/// (text values). A missing or damaged file gives the defaults, with a warning.
/// </summary>
public static class GameSettings
{
    public const string PrivacyPolicyUrl = "PrivacyPolicyUrl";
    public const string StorePageUrl = "StorePageUrl";

    /// <summary>Where the level files are read from, when not the content folder next to the game.</summary>
    public const string ContentFolder = "ContentFolder";

    /// <summary>The content folder the game reads its levels from.</summary>
    public static string ContentFolderOf(IReadOnlyDictionary<string, string> settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return settings.TryGetValue(ContentFolder, out var folder) && folder.Length > 0
            ? folder
            : Path.Combine(AppContext.BaseDirectory, "content");
    }

    public static IReadOnlyDictionary<string, string> Load(string path, GameLog? log)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            log?.Warning($"No settings file at {path}; using the defaults.");
            return values;
        }

        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                values[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            log?.Warning($"The settings file {path} cannot be read ({ex.Message}); using the defaults.");
            values.Clear();
        }

        return values;
    }
}
