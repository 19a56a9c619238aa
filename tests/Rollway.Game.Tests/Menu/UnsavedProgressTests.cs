/*
 * Runs the menu's first start on a preference store whose file writes all fail. The engine is
 * assembled by hand so that it can take a real FilePreferenceStore with FullDisk as its writer.
 * The menu must still come up complete from values held in memory, while a notice tells the player
 * that progress is not being saved.
 */
using Rollway.Engine.Core;
using Rollway.Engine.Device;
using Rollway.Engine.Prefs;
using Rollway.Engine.Ui;
using Rollway.Game.Foundation;
using Rollway.Game.Scenes;

namespace Rollway.Game.Tests.Menu;

public sealed class UnsavedProgressTests : IDisposable
{
    /// <summary>
    /// Created at once, so Dispose finds a directory to delete even though no preference file is
    /// ever written.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("rollway-unsaved-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_disk_that_refuses_every_write_leaves_the_menu_whole_and_the_notice_on_screen()
    {
        var log = new GameLog();
        var store = new FilePreferenceStore(Path.Combine(_dir, "preferences.json"), log, new FullDisk());
        var engine = new GameEngine(GameScenes.CreateCatalog(), new EngineOptions
        {
            Preferences = store,
            Log = log,
            RethrowHookExceptions = true,
            Settings = MenuRig.Settings,
            Device = new DeviceOptions { SystemMemoryMB = 4096, ReachabilityProbe = () => Reachability.ViaLocalAreaNetwork },
        });
        engine.Start(GameScenes.Menu);
        engine.RunFrames(3);

        var m = engine.Scenes.Active.FindAll<Game.Menu.MainMenuManager>().Single();
        Assert.Equal("500", m.TotalCoins!.Text);
        Assert.NotNull(m.Player);
        Assert.True(m.Locks[2].ActiveSelf);
        // The value reads back although its write failed, so the store keeps it in memory for the
        // session.
        Assert.Equal(1, store.GetInt(PreferenceKeys.FirstTime));

        // The notice is looked up among the persistent objects, not in the active menu scene.
        var notice = engine.Persistent.FindAll<StorageNotice>(includeInactive: true).Single();
        Assert.StartsWith("Progress cannot be saved", notice.Shown, StringComparison.Ordinal);
        Assert.True(notice.Text!.Owner.ActiveInHierarchy);
        // The failure is to be logged exactly once, not again with each refused write.
        Assert.Single(log.Recent, e => e.Message.StartsWith("Progress cannot be saved", StringComparison.Ordinal));
    }

    private sealed class FullDisk : AtomicFile
    {
        /// <summary>
        /// Fails before touching the disk, with the exception type that file operations raise for
        /// I/O errors.
        /// </summary>
        public override void Write(string path, ReadOnlySpan<byte> content) => throw new IOException("No space left on device");
    }
}
