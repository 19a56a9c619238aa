/*
 * Checks the player's options from the stored options.json through to what they change in a
 * running game: sound levels, quality, display, camera, steering, units, marker shapes and key
 * bindings. Tests start a harness, change options through GameOptions.Of(engine), the engine's
 * Bindings or the pages themselves, and read the effect back from the engine and its scene. Where
 * storing matters, two harnesses share one MemoryDataFiles, so the second plays the part of the
 * next start of the game. The later classes work the controls, options and help pages by clicks
 * and key presses and check their layout in windows of odd shapes.
 */
using System.Text;
using Rollway.Engine.Audio;
using Rollway.Engine.Core;
using Rollway.Engine.Device;
using Rollway.Engine.Input;
using Rollway.Engine.Rendering;
using Rollway.Engine.Ui;
using Rollway.Game.Options;
using Rollway.Game.Scenes;
using Rollway.Game.Tests.Hosting;
using Rollway.Game.Tests.Menu;
using Rollway.Game.Tests.Stunt;

namespace Rollway.Game.Tests.Options;

/// <summary>
/// Classes of one xUnit collection do not run in parallel with each other, so these tests take
/// turns with the others that name StuntCollection.
/// </summary>
[Collection(StuntCollection.Name)]
public class OptionsTests
{
    /// <summary>
    /// A setting that equalled its default would pass the storing test even if it were never
    /// written, so keep the values here away from the defaults.
    /// </summary>
    private static readonly OptionValues Changed = new()
    {
        MusicVolume = 0.25f,
        EffectsVolume = 0.5f,
        Fullscreen = true,
        WindowWidth = 1600,
        WindowHeight = 900,
        VSync = false,
        Quality = 2,
        CameraDistance = 1.5f,
        FieldOfView = 80f,
        CameraShake = false,
        SteeringSensitivity = 0.5f,
        Units = SpeedUnit.Mph,
        TextSize = 1.25f,
        ColourBlindMarkers = true,
        Ghost = false,
    };

    [Fact]
    public void Every_setting_is_stored_in_options_json_and_applied_at_once_and_at_the_next_start()
    {
        var files = new MemoryDataFiles();
        var run = new StuntRun(3, files: files).StartPlaying();
        var e = run.H.Engine;
        var chase = run.M.chaseCamera!;
        // Read before Set, because CameraDistance is a factor on the camera's own numbers: 1.5
        // multiplies both the distance and the height it had until then.
        var (distance, height) = (chase.Distance, chase.Height);
        GameOptions.Of(e).Set(Changed);

        Check(e);
        Assert.Equal((distance * 1.5f, height * 1.5f), (chase.Distance, chase.Height));
        Assert.Equal(80f, chase.Owner.GetComponent<Camera>()!.FieldOfView);
        Assert.Equal(80f, chase.BaseFieldOfView);
        Assert.Equal(0f, chase.MaxShake);
        // The read-out gets two frames to pick up the new unit, while the checks above hold as
        // soon as Set returns.
        run.H.Frames(2);
        Assert.EndsWith(" MPH", run.H.Find<SpeedReadout>().Label!.Text, StringComparison.Ordinal);

        // A new game on the same data directory starts with them.
        var next = new GameHarness(files: files);
        var stored = GameOptions.Of(next.Engine).Current;
        // Changed does not set Controls, so it is taken from the stored side and drops out of the
        // comparison, which then covers the other settings.
        Assert.Equal(Changed with { Controls = stored.Controls }, stored);
        Check(next.Engine);

        // Runs on the engine that was changed and on the one started later, so a value applied by
        // Set but not at start-up, or the other way round, fails.
        static void Check(GameEngine e)
        {
            Assert.Equal((0.25f, 0.5f), (e.Audio.MusicVolume, e.Audio.EffectsVolume));
            Assert.Equal(0.5f, e.InputSettings.SteeringSensitivity);
            Assert.Equal(2, e.Quality.Level);
            // NoHostOptions keeps the last display options it was given, so the window settings
            // and the text size can be checked without a real window.
            Assert.Equal(new DisplayOptions(true, 1600, 900, false, 1.25f), ((NoHostOptions)e.HostOptions).Last);
        }
    }

    /// <summary>
    /// Quality -1 leaves the level to the device's memory: 4096 MB gives level 0 and 1024 MB gives
    /// level 1. Level 2 is set first because neither row expects it, so an update to -1 that did
    /// nothing would fail.
    /// </summary>
    [Theory]
    [InlineData(4096, 0)]
    [InlineData(1024, 1)]
    public void Going_back_to_automatic_quality_gives_the_choice_by_memory(int memoryMB, int level)
    {
        var h = new GameHarness(device: new DeviceOptions { SystemMemoryMB = memoryMB, ReachabilityProbe = () => Reachability.ViaLocalAreaNetwork });
        var options = GameOptions.Of(h.Engine);
        // Update hands over the current values and takes back a changed copy, so the settings not
        // named here stay as they were.
        options.Update(o => o with { Quality = 2 });
        Assert.Equal(2, h.Engine.Quality.Level);
        options.Update(o => o with { Quality = -1 });
        Assert.Equal(level, h.Engine.Quality.Level);
    }

    [Fact]
    public void Music_and_effects_have_volumes_of_their_own()
    {
        var h = new GameHarness();
        var o = h.Scene.CreateObject("Sounds");
        var music = o.AddComponent<SoundSource>();
        music.Clip = SoundSynth.LevelMusic;
        music.Volume = 0.5f;
        var click = o.AddComponent<SoundSource>();
        click.Clip = SoundSynth.Click;
        GameOptions.Of(h.Engine).Update(v => v with { MusicVolume = 0.4f, EffectsVolume = 0.1f });
        h.Engine.Audio.ListenerVolume = 0.5f;
        // Own volume times listener volume times the volume for that kind of sound: 0.5 * 0.5 *
        // 0.4 = 0.1 for the music, and 1 * 0.5 * 0.1 = 0.05 for the click, whose own volume was
        // not set. The last factors differ, so mixing up the two kinds would show.
        Assert.Equal(0.5f * 0.5f * 0.4f, h.Engine.Audio.EffectiveVolume(music), 5);
        Assert.Equal(1f * 0.5f * 0.1f, h.Engine.Audio.EffectiveVolume(click), 5);
    }

    /// <summary>
    /// A number out of range goes to the nearest limit: a volume of 7 becomes 1, a field of view of
    /// -40 becomes 50 and a window width of 5 becomes 640. The second row leaves those fields out
    /// and so expects their defaults.
    /// </summary>
    [Theory]
    [InlineData("{\"musicVolume\": 7, \"fieldOfView\": -40, \"quality\": 9, \"textSize\": 0.1, \"windowWidth\": 5}", 1f, 50f, 2, 0.8f, 640)]
    [InlineData("{\"cameraDistance\": 0.1, \"steeringSensitivity\": 99}", 0.8f, 62f, -1, 1f, 1280)]
    public void Values_out_of_range_are_brought_inside(string json, float music, float fov, int quality, float text, int width)
    {
        var files = new MemoryDataFiles();
        files.Write(GameOptions.FileName, Encoding.UTF8.GetBytes(json));
        var o = GameOptions.Of(new GameHarness(files: files).Engine).Current;
        Assert.Equal((music, fov, quality, text, width), (o.MusicVolume, o.FieldOfView, o.Quality, o.TextSize, o.WindowWidth));
        Assert.InRange(o.CameraDistance, 0.7f, 1.5f);
        Assert.InRange(o.SteeringSensitivity, 0.5f, 1.5f);
    }

    /// <summary>
    /// Four kinds of damage: text that does not parse, a JSON null in place of the object, an
    /// unknown unit name, and a number where true or false belongs. One bad field costs the whole
    /// file, as the result must equal a fresh OptionValues.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("null")]
    [InlineData("{\"units\": \"furlongs\"}")]
    [InlineData("{\"ghost\": 3}")]
    public void A_damaged_options_file_is_kept_aside_and_the_defaults_used(string json)
    {
        var files = new MemoryDataFiles();
        files.Write(GameOptions.FileName, Encoding.UTF8.GetBytes(json));
        var h = new GameHarness(files: files);
        Assert.Equal(new OptionValues(), GameOptions.Of(h.Engine).Current);
        // One entry shows that the player's file was put by once, not lost when the defaults took
        // over.
        Assert.Single(files.Aside);
        Assert.Contains(h.Engine.Log.Recent, e => e.Level == LogLevel.Warning && e.Message!.Contains("options.json are damaged", StringComparison.Ordinal));
    }

    [Fact]
    public void A_remapped_key_drives_and_is_kept_and_a_key_given_twice_is_a_conflict()
    {
        var files = new MemoryDataFiles();
        var h = new GameHarness(files: files);
        var options = GameOptions.Of(h.Engine);
        var b = h.Engine.Bindings;
        // The defaults must be free of conflicts, or the exact list of pairs expected below would
        // not hold.
        Assert.Empty(b.Conflicts());

        b.SetKey(ControlAction.Accelerate, 0, Key.I);
        b.SetKey(ControlAction.Accelerate, 1, Key.None);
        b.SetButton(ControlAction.Camera, GamepadButton.South); // the handbrake's button
        b.SetKey(ControlAction.Reset, 0, Key.C); // the camera's key
        // South now serves Handbrake and Camera, and C serves Reset and Camera, which makes two
        // pairs. ConflictsOf(Camera) lists the other side of each.
        Assert.Equal([(ControlAction.Handbrake, ControlAction.Camera), (ControlAction.Reset, ControlAction.Camera)], b.Conflicts());
        Assert.Equal([ControlAction.Handbrake, ControlAction.Reset], b.ConflictsOf(ControlAction.Camera));

        h.Engine.Input.BeginFrame();
        h.Engine.Input.SetKey(Key.W, true);
        Assert.False(b.IsDown(h.Engine.Input, ControlAction.Accelerate));
        h.Engine.Input.SetKey(Key.I, true);
        Assert.True(b.IsDown(h.Engine.Input, ControlAction.Accelerate));

        // Nothing above asks for a save, so the changes made by SetKey and SetButton must already
        // have reached the files this second game reads.
        var next = new GameHarness(files: files);
        GameOptions.Of(next.Engine);
        Assert.Equal(Key.I, next.Engine.Bindings.KeyOf(ControlAction.Accelerate, 0));
        // An emptied slot has to come back empty, not filled with its default again.
        Assert.Equal(Key.None, next.Engine.Bindings.KeyOf(ControlAction.Accelerate, 1));
        Assert.Equal(GamepadButton.South, next.Engine.Bindings.ButtonOf(ControlAction.Camera));
        // Clashing bindings are stored as they are: both clashes are back after the restart, not
        // settled while loading.
        Assert.Equal(2, next.Engine.Bindings.Conflicts().Count);
    }

    /// <summary>
    /// The held key steers fully, 1, and the sensitivity scales that up to a limit of 1: 0.5 gives
    /// 0.5, while 1.5 would give 1.5 and comes out as 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1.5f, 1f)]
    public void Steering_sensitivity_scales_the_steering_the_keys_give(float sensitivity, float steer)
    {
        var run = new StuntRun(3).StartPlaying();
        GameOptions.Of(run.H.Engine).Update(o => o with { SteeringSensitivity = sensitivity });
        run.H.Engine.Input.BeginFrame();
        run.H.Engine.Input.SetKey(Key.Right, true);
        run.H.Frames(3);
        Assert.Equal(steer, run.H.Engine.Driver.Steer, 3);
    }
}

[Collection(StuntCollection.Name)]
public class MarkerShapeTests
{
    [Fact]
    public void Colour_blind_markers_put_a_shape_in_every_checkpoint_ring_and_on_the_start_lights()
    {
        var run = new StuntRun(3).StartPlaying();
        var rings = run.Record.CheckPointsArea;
        Assert.All(rings, r => Assert.False(r.FindChild("Diamond")!.ActiveSelf));
        GameOptions.Of(run.H.Engine).Update(o => o with { ColourBlindMarkers = true });
        // One frame lets the change reach the rings already showing; the hidden ones are left to
        // the check below.
        run.H.Frames(1);
        Assert.All(rings.Where(r => r.ActiveSelf), r => Assert.True(r.FindChild("Diamond")!.ActiveSelf));

        // A ring shown later (the next checkpoint) comes up with its shape.
        Assert.All(rings, r =>
        {
            // No frame runs between showing the ring and looking for its shape, so the shape must
            // not wait for a later update.
            r.SetActive(true);
            Assert.True(r.FindChild("Diamond")!.ActiveSelf);
        });

        var race = new GameHarness(new Dictionary<string, int> { [Game.Foundation.PreferenceKeys.SelectedVehicle] = 2 });
        GameOptions.Of(race.Engine).Update(o => o with { ColourBlindMarkers = true });
        race.Start(GameScenes.Race).Seconds(4.2f);
        var m = race.Find<Game.Race.RaceModeIGM>();
        // Goes lamp by lamp: a cross must be on exactly where the lamp is red.
        Assert.Equal(m.Lights.Select(l => l.Sprite == Engine.Ui.Sprite.LampRed), m.Lights.Select(l => l.Owner.FindChild("Cross")!.ActiveSelf));
        // Guards the comparison above, which would also hold if no lamp were red and no cross
        // shown.
        Assert.Contains(m.Lights, l => l.Owner.FindChild("Cross")!.ActiveSelf);
        race.Until(() => m.Started, 10f, "green lights").Frames(1);
        Assert.All(m.Lights, l => Assert.True(l.Owner.FindChild("Tick")!.ActiveSelf));
    }
}

[Collection(StuntCollection.Name)]
public class RemappingScreenTests
{
    [Fact]
    public void The_fullscreen_and_screenshot_keys_are_not_taken_by_a_waiting_box()
    {
        var h = MenuRig.StartMenu(MenuRig.Returning()).Seconds(3f);
        h.Object("ControlsPanel").SetActive(true);
        // A box is named after its action and slot: 0 and 1 are the two keys, 2 is the gamepad
        // button. The click makes it wait for the next press.
        h.Click("Accelerate0").Frames(1);
        h.Press(Key.F11).Press(Key.F12);
        // The old key stands and the box still waits, so both presses passed it by. K below then
        // proves that it was still listening.
        Assert.Equal((Key.Up, ControlsPanel.Waiting), (h.Engine.Bindings.KeyOf(ControlAction.Accelerate, 0), h.Text("ControlsPanel/Box/Accelerate0/Text")));
        h.Press(Key.K);
        Assert.Equal(Key.K, h.Engine.Bindings.KeyOf(ControlAction.Accelerate, 0));
    }

    /// <summary>
    /// The name is stored in both key slots, so each has to fall back to its own default: Up for
    /// the first, W for the second.
    /// </summary>
    [Theory]
    [InlineData("F11")]
    [InlineData("F12")]
    [InlineData("Count")]
    public void A_stored_key_no_action_can_have_keeps_the_default(string name)
    {
        var files = new MemoryDataFiles();
        // Doubled braces give single ones in an interpolated string, so for F11 the file holds
        // {"controls": {"Accelerate": ["F11", "F11", ""]}}.
        files.Write(GameOptions.FileName, Encoding.UTF8.GetBytes($"{{\"controls\": {{\"Accelerate\": [\"{name}\", \"{name}\", \"\"]}}}}"));
        var h = new GameHarness(files: files).Start(GameScenes.Menu).Frames(10);
        Assert.Equal((Key.Up, Key.W), (h.Engine.Bindings.KeyOf(ControlAction.Accelerate, 0), h.Engine.Bindings.KeyOf(ControlAction.Accelerate, 1)));
    }

    [Fact]
    public void A_clicked_box_takes_the_next_key_escape_keeps_it_tab_clears_it_and_a_shared_button_shows_the_clash()
    {
        var h = MenuRig.StartMenu(MenuRig.Returning()).Seconds(3f);
        var page = h.Object("ControlsPanel");
        page.SetActive(true);
        var b = h.Engine.Bindings;
        string Box(string name) => h.Text($"ControlsPanel/Box/{name}/Text");

        h.Click("Accelerate0").Frames(1);
        Assert.Equal(ControlsPanel.Waiting, Box("Accelerate0"));
        h.Press(Key.K);
        Assert.Equal((Key.K, "K"), (b.KeyOf(ControlAction.Accelerate, 0), Box("Accelerate0")));

        // Escape ends the wait with W still bound, so the same slot can then show that Tab ends it
        // with no key at all.
        h.Click("Accelerate1").Frames(1).Press(Key.Escape);
        Assert.Equal((Key.W, "W"), (b.KeyOf(ControlAction.Accelerate, 1), Box("Accelerate1")));
        h.Click("Accelerate1").Frames(1).Press(Key.Tab);
        Assert.Equal((Key.None, ControlsPanel.Unbound), (b.KeyOf(ControlAction.Accelerate, 1), Box("Accelerate1")));

        h.Engine.Input.SetGamepad(true, "pad", System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, 0f, 0f);
        h.Click("Camera2").Frames(1);
        // The button is put into the input by hand between BeginFrame and the single frame in
        // which the waiting box takes it.
        h.Engine.Input.BeginFrame();
        h.Engine.Input.SetGamepadButton(GamepadButton.South, true);
        h.Frames(1);
        Assert.Equal(GamepadButton.South, b.ButtonOf(ControlAction.Camera));
        // The clash is written at both actions, each naming the other, while Pause shares nothing
        // and shows no text.
        Assert.Equal("ALSO HANDBRAKE", h.Text("ControlsPanel/Box/ConflictCamera"));
        Assert.Equal("ALSO CAMERA VIEW", h.Text("ControlsPanel/Box/ConflictHandbrake"));
        Assert.Equal("", h.Text("ControlsPanel/Box/ConflictPause"));

        // Going back to the defaults must also take the clash text away, not just the double
        // binding.
        h.Click("DefaultsButton").Frames(1);
        Assert.Empty(b.Conflicts());
        Assert.Equal("", h.Text("ControlsPanel/Box/ConflictCamera"));

        // Escape was the page's all along: the menu's exit prompt never came; now it closes the page.
        Assert.False(h.IsActive("ExitPanel"));
        h.Press(Key.Escape);
        Assert.False(page.ActiveSelf);
        Assert.False(h.IsActive("ExitPanel"));
    }
}

[Collection(StuntCollection.Name)]
public class OptionPageOpenerTests
{
    [Theory]
    [InlineData("MoreSettingsButton", "OptionsPanel")]
    [InlineData("HelpButton", "HelpPanel")]
    public void The_menu_settings_open_the_pages(string button, string page)
    {
        var h = MenuRig.StartMenu(MenuRig.Returning()).Seconds(3f);
        h.Object("SettingsPanel").SetActive(true);
        h.Click("SettingsPanel/Box/" + button).Frames(1);
        Assert.True(h.IsActive(page));
        // From the menu the page replaces the settings panel, unlike in a paused game, where the
        // pause panel stays open beneath it.
        Assert.False(h.IsActive("SettingsPanel"));
    }

    [Theory]
    [InlineData("SettingsButton", "OptionsPanel")]
    [InlineData("HelpButton", "HelpPanel")]
    public void The_pause_panel_opens_the_pages_over_itself_and_escape_closes_them_not_the_pause(string button, string page)
    {
        var run = new StuntRun(3).StartPlaying();
        run.M.PauseButton(run.M.PausePanel!);
        run.H.Click("PausePanel/Box/" + button).Frames(1);
        Assert.True(run.H.IsActive(page));
        // The page has to use up this press: if it went on to the pause panel, that would close
        // too. The time scale of 0 shows that the game still stands.
        run.H.Press(Rollway.Engine.Input.Key.Escape);
        Assert.False(run.H.IsActive(page));
        Assert.True(run.H.IsActive("PausePanel"));
        Assert.Equal(0f, run.H.Engine.Time.TimeScale);
    }
}

public class OptionPageFitTests
{
    [Theory]
    [InlineData(1618, 257)]  // a short, wide window
    [InlineData(320, 240)]   // the smallest window there is
    [InlineData(5120, 1440)] // a monitor twice as wide as it is tall, and more
    [InlineData(1024, 768)]
    public void Every_page_keeps_its_buttons_in_the_window_whatever_its_shape(int width, int height)
    {
        var h = MenuRig.StartMenu(MenuRig.Returning()).Seconds(3f);
        h.Engine.Input.ScreenSize = new System.Numerics.Vector2(width, height);
        foreach (var name in new[] { "OptionsPanel", "ControlsPanel", "HelpPanel" })
        {
            var page = h.Object(name);
            page.SetActive(true);
            // Called by hand because no frame runs after the size is set and the page shown, and
            // the button rectangles read below must belong to this window.
            h.Engine.Ui.Layout();
            var buttons = new List<Button>();
            page.FindChild("Box")!.GetComponentsInChildren(buttons);
            // With an empty list the loop below would pass without checking anything.
            Assert.NotEmpty(buttons);
            foreach (var b in buttons)
            {
                var r = b.ScreenRect;
                // A button may touch the border: in a window 320 wide, X + Width may be 320 but no
                // more.
                Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= width && r.Y + r.Height <= height,
                    $"{name}/{b.Owner.Name} at {r} is not all inside a {width} x {height} window");
            }

            // Hidden again so that the next page is laid out without this one open.
            page.SetActive(false);
        }

        // Lying inside the window is not enough, so one button is also used at this size.
        h.Object("HelpPanel").SetActive(true);
        h.Tap("HelpPanel/Box/DoneButton");
        Assert.False(h.IsActive("HelpPanel"));
    }
}
