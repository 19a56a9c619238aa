/*
 * Checks that GameSettings.Load answers an unusable path with an empty result and a warning
 * instead of an exception, whether the path is a folder, holds something other than a JSON object,
 * or does not exist.
 */
using Rollway.Engine.Device;
using Rollway.Game.Foundation;

namespace Rollway.Game.Tests.Foundation;

public sealed class SettingsFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rollway-settings-").FullName;

    /// <summary>
    /// xUnit builds a new instance per case, so each case gets and removes its own folder.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("folder", "cannot be read")]
    [InlineData("[1, 2]", "cannot be read")]
    [InlineData("{ nope", "cannot be read")]
    [InlineData("missing", "No settings file")]
    public void Settings_that_cannot_be_read_give_the_defaults_with_a_warning(string content, string warning)
    {
        var path = Path.Combine(_dir, "settings.json");
        // "folder" and "missing" select a situation; other values are written to the file as they
        // stand.
        switch (content)
        {
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "missing":
                break;
            default:
                File.WriteAllText(path, content);
                break;
        }

        var log = new GameLog();
        Assert.Empty(GameSettings.Load(path, log));
        Assert.Single(log.Recent, e => e.Level == LogLevel.Warning && e.Message.Contains(warning, StringComparison.Ordinal));
    }
}
