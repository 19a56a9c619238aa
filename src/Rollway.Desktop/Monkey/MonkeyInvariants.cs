/*
 * Checks a running game against a fixed set of rules and collects each breach as a Violation,
 * along with counts of what the rules met. The constructor binds the checker to one preference
 * store and calls Attach, which takes the starting values for coins, videos and streaks from an
 * engine; Attach is called again when the program restarts on the same store. Check then has to
 * run once per frame, because the limits on clocks, covering panels and scene age are counted in
 * calls, not in seconds. Each rule compares the present state with what its previous call
 * remembered and then updates that memory. MonkeyHost.Run turns an empty Found into exit code 0
 * and anything else into 1.
 */
using System.Globalization;
using System.Text.Json;
using Rollway.Engine.Ads;
using Rollway.Engine.Core;
using Rollway.Engine.Device;
using Rollway.Engine.Prefs;
using Rollway.Engine.Ui;
using Rollway.Game.Foundation;
using Rollway.Game.Menu;
using Rollway.Game.Scenes;

namespace Rollway.Desktop.Monkey;

/// <summary>One rule the game broke, with the event after which it was seen.</summary>
internal readonly record struct Violation(string Rule, int Event, string Detail);

/// <summary>
/// What must hold after every input, whatever the player does. It only looks: it reads the store through the
/// player's profile, the log, the clock, the interface as last laid out and the scenes' objects, and changes
/// none of them.
/// </summary>
internal sealed class MonkeyInvariants
{
    /// <summary>
    /// These texts go into Violation.Rule as they stand, so they are what a reader of the results
    /// sees as the rule's name.
    /// </summary>
    public const string HookThrew = "no error logged";
    public const string CoinsValid = "coins never negative or wrapped";
    public const string IndexInRange = "stored index within its list";
    public const string UnlocksKept = "unlock keys never decrease";
    public const string OneVideo = "at most one rewarded video";
    public const string TimeScaleBack = "time scale 1 outside pause and slow motion";
    public const string NoStuckOverlay = "no panel covering the screen with nothing to press";
    public const string ObjectsBounded = "live scene objects bounded";
    public const string PrefsFileParses = "preferences file parses";

    /// <summary>Frames a full-screen panel may stand with nothing to press (a loading panel stands a while).</summary>
    public int StuckOverlayFrames = 15 * 60;

    /// <summary>Frames the clock may stand still with no pause showing (the frame a pause closes for a load).</summary>
    public int StoppedClockFrames = 2 * 60;

    /// <summary>Frames the clock may run slow or fast (the slow-motion moment at a finish lasts two real seconds).</summary>
    public int SlowClockFrames = 4 * 60;

    /// <summary>How often the scene's objects are counted, in frames.</summary>
    public int CountEveryFrames = 60;

    /// <summary>Frames after a scene switch at which its object count is compared with earlier visits.</summary>
    public int SettleFrames = 90;

    private readonly IPreferenceStore _store;
    private readonly PlayerProfile _profile;
    private readonly string? _prefsFile;
    private readonly List<Violation> _found = [];
    /// <summary>
    /// Filled by the log sink and emptied by CheckLog, both under a lock on this list, so a message
    /// logged from another thread is neither lost nor read half way.
    /// </summary>
    private readonly List<string> _errors = [];
    /// <summary>
    /// Highest value seen so far for each unlock key. Attach leaves it alone, so progress lost
    /// across a restart is caught too.
    /// </summary>
    private readonly Dictionary<string, int> _kept = new(StringComparer.Ordinal);
    /// <summary>
    /// Object count per scene and level, taken SettleFrames after loading. It outlives Attach, so
    /// visits after a restart are compared with those before it.
    /// </summary>
    private readonly Dictionary<string, int> _settled = new(StringComparer.Ordinal);
    /// <summary>
    /// Logs that already have the sink. A second sink on the same log would record each error
    /// twice.
    /// </summary>
    private readonly HashSet<GameLog> _watchedLogs = [];
    private GameEngine _engine = null!;
    private int _lastCoins;
    private int _videosShown;
    private AdVideo? _video;
    private int _stoppedFor;
    private int _slowFor;
    /// <summary>
    /// The unpressable covering widget seen by the last check, or null. The streak in _coveredFor
    /// belongs to this widget alone.
    /// </summary>
    private Widget? _cover;
    private int _coverAt;
    private int _coveredFor;
    private Scene? _scene;
    private int _sceneFrames;
    /// <summary>
    /// Object count of the persistent scene that later counts are held against; -1 means not taken
    /// yet.
    /// </summary>
    private int _persistentBaseline = -1;
    /// <summary>
    /// Write time and length of the preferences file when last parsed. The default value matches no
    /// real file, so the first one found gets parsed.
    /// </summary>
    private (DateTime When, long Length) _prefsStamp;

    public MonkeyInvariants(GameEngine engine, string? prefsFile)
    {
        // The store and profile are set once, here, and Attach does not replace them, so a later
        // engine must run on this same store. They must also be set before Attach, which reads the
        // coin balance through the profile.
        _store = engine.Preferences;
        _profile = new PlayerProfile(_store);
        _prefsFile = prefsFile;
        Attach(engine);
        // Takes the unlocks already in the store as the starting point, so old progress is not
        // counted as new unlocks.
        foreach (var key in UnlockKeys())
        {
            _kept[key] = _store.GetInt(key);
        }
    }

    /// <summary>Everything broken so far, in the order it was seen.</summary>
    public IReadOnlyList<Violation> Found => _found;

    /// <summary>How often the rules met what they watch for (videos opened, paused frames, file writes...), to show they had work.</summary>
    public SortedDictionary<string, long> Seen { get; } = new(StringComparer.Ordinal);

    /// <summary>Watches another start of the program on the same store (the player quit and came back).</summary>
    public void Attach(GameEngine engine)
    {
        _engine = engine;
        if (_watchedLogs.Add(engine.Log))
        {
            engine.Log.AddSink(e =>
            {
                if (e.Level == LogLevel.Error)
                {
                    lock (_errors)
                    {
                        _errors.Add(e.Message);
                    }
                }
            });
        }

        // Starts the frame-to-frame comparisons afresh from the new engine, since its video
        // counter and scenes have nothing to do with the old one's. Found, Seen, _kept and
        // _settled are kept on purpose.
        _lastCoins = _profile.Coins;
        _videosShown = engine.Ads.VideosShown;
        _video = engine.Ads.CurrentVideo;
        _stoppedFor = _slowFor = _coveredFor = 0;
        _cover = null;
        // With no remembered scene, the next CheckObjects sees a scene change and starts
        // _sceneFrames from zero.
        _scene = null;
        _persistentBaseline = -1;
    }

    /// <summary>Checks every rule after a frame; <paramref name="eventNumber"/> is the last input made.</summary>
    public void Check(int eventNumber)
    {
        CheckLog(eventNumber);
        CheckCoins(eventNumber);
        CheckIndices(eventNumber);
        CheckUnlocks(eventNumber);
        CheckVideos(eventNumber);
        CheckTimeScale(eventNumber);
        CheckOverlay(eventNumber);
        CheckObjects(eventNumber);
        CheckPrefsFile(eventNumber);
    }

    private void Fail(string rule, int ev, string detail) => _found.Add(new Violation(rule, ev, detail));

    /// <summary>
    /// Adds to a counter in Seen. Zero is ignored, so callers can pass a condition as 1 or 0
    /// without creating an empty entry.
    /// </summary>
    private void Saw(string what, long n = 1)
    {
        if (n != 0)
        {
            Seen[what] = Seen.GetValueOrDefault(what) + n;
        }
    }

    private void CheckLog(int ev)
    {
        // Takes what was logged since the last check and blames it on the current event. Clearing
        // afterwards keeps one error from being reported again next frame.
        lock (_errors)
        {
            foreach (var e in _errors)
            {
                if (!IsDiagnostic(e))
                {
                    Fail(HookThrew, ev, FirstLine(e));
                }
            }

            _errors.Clear();
        }
    }

    /// <summary>
    /// The stunt level's old-bus check writes its diagnostic line ("errrr" and the level) at error level: it
    /// tells that bus 1 met a late level, which is play, not a failure.
    /// </summary>
    private static bool IsDiagnostic(string message) =>
        message.StartsWith("errrr", StringComparison.Ordinal) && message.Length > 5 && message.AsSpan(5).IndexOfAnyExceptInRange('0', '9') < 0;

    private void CheckCoins(int ev)
    {
        var coins = _profile.Coins;
        if (coins < 0)
        {
            Fail(CoinsValid, ev, $"the balance is {coins}");
        }
        else if (coins < _lastCoins)
        {
            // Coins go down only by buying a bus; more than the dearest bus at once is a balance that wrapped round.
            var dearest = BusCatalog.Buses.Max(b => b.Price);
            // A drop equal to the dearest price is still a purchase. If the dearest bus cost 5000,
            // falling from 6000 to 1000 passes and falling to 999 fails.
            if (_lastCoins - coins > dearest)
            {
                Fail(CoinsValid, ev, $"the balance fell from {_lastCoins} to {coins}, more than any bus costs ({dearest})");
            }
        }

        // An unchanged balance picks the "coins spent" label but passes 0, so nothing is counted.
        Saw(coins > _lastCoins ? "coins earned" : "coins spent", coins != _lastCoins ? 1 : 0);
        _lastCoins = coins;
    }

    private void CheckIndices(int ev)
    {
        // The range is tested first because ownership is only asked about an index that names a
        // bus. The failures in this method have no streak or memory, so a bad value is recorded
        // again on each check while it lasts.
        var bus = _profile.SelectedBus;
        if (!BusCatalog.IsValidIndex(bus))
        {
            Fail(IndexInRange, ev, $"{PreferenceKeys.SelectedVehicle} = {bus}, the game has {BusCatalog.Count} buses");
        }
        else if (!_profile.Owns(bus))
        {
            Fail(IndexInRange, ev, $"{PreferenceKeys.SelectedVehicle} = {bus}, a bus the player does not own");
        }

        var toSelect = _profile.VehicleToSelect;
        if (toSelect < 0 || toSelect >= BusCatalog.Count)
        {
            Fail(IndexInRange, ev, $"{PreferenceKeys.VehicleToSelect} = {toSelect}, the game has {BusCatalog.Count} buses");
        }

        var level = _profile.CurrentLevel;
        // Outside the three level scenes, such as in the menu, the mode is not known from the
        // scene, so the level is held only to the longest mode's count.
        var sceneLevels = LevelCount(_engine.Scenes.ActiveName) ?? Math.Max(ModeLevels.Stunt, Math.Max(ModeLevels.Race, ModeLevels.Derby));
        if (level < 0 || level >= sceneLevels)
        {
            Fail(IndexInRange, ev, $"{PreferenceKeys.CurrentLevel} = {level} in {_engine.Scenes.ActiveName}, which has {sceneLevels} levels");
        }

        foreach (var (mode, count) in new[] { (GameMode.Stunt, ModeLevels.Stunt), (GameMode.Race, ModeLevels.Race), (GameMode.Derby, ModeLevels.Derby) })
        {
            var unlocked = _profile.Unlocked(mode);
            // The stored number is the index of the last open level, counted from 0. A mode with
            // 10 levels accepts 0 to 9, and 10 is already a failure.
            if (unlocked < 0 || unlocked >= count)
            {
                Fail(IndexInRange, ev, $"{mode} levels unlocked up to {unlocked}, the mode has {count}");
            }
        }

        // Keys that hold a small code, each with its highest allowed value; the lowest is 0.
        var codes = new (string Key, int Max)[] { (PreferenceKeys.Controls, 2), (PreferenceKeys.SoundControl, 1), (PreferenceKeys.RewardWacthed, 2), (PreferenceKeys.RewardAdCallDB, 1), (PreferenceKeys.ModeLocks, 1) };
        foreach (var (key, max) in codes)
        {
            var v = _store.GetInt(key);
            if (v < 0 || v > max)
            {
                Fail(IndexInRange, ev, $"{key} = {v}, its codes are 0 to {max}");
            }
        }
    }

    private void CheckUnlocks(int ev)
    {
        foreach (var key in UnlockKeys())
        {
            var now = _store.GetInt(key);
            if (_kept.TryGetValue(key, out var was) && now < was)
            {
                Fail(UnlocksKept, ev, $"{key} fell from {was} to {now}");
            }

            Saw("unlocks", now > was ? 1 : 0);
            // Keeps the high-water mark, not the present value. If a key falls from 5 to 3, it is
            // reported on each check until it is back at 5, and the climb back does not count as a
            // new unlock.
            _kept[key] = Math.Max(now, was);
        }
    }

    private void CheckVideos(int ev)
    {
        var ads = _engine.Ads;
        var opened = ads.VideosShown - _videosShown;
        // True when the video remembered from the last check is still open although the ads now
        // have a different current one. This must be worked out before _video is overwritten
        // below.
        var open = _video is { IsOpen: true } && _video != ads.CurrentVideo;
        // Two openings between checks break the rule by themselves; a single opening breaks it
        // only if the earlier video had not closed.
        if (opened > 1 || (opened == 1 && open))
        {
            Fail(OneVideo, ev, $"{opened} video(s) opened while {(open ? "another was still open" : "in one frame")}");
        }

        Saw("videos", opened);
        _videosShown = ads.VideosShown;
        _video = ads.CurrentVideo;
    }

    private void CheckTimeScale(int ev)
    {
        var scale = _engine.Time.TimeScale;
        var scene = _engine.Scenes.Active;
        Saw("paused frames", scale == 0f ? 1 : 0);
        // A visible pause resets the streak, so only unexplained stopped frames in a row add up.
        if (scale == 0f && !Paused(scene))
        {
            // Testing for equality reports a streak once, when it reaches the limit. With 120
            // frames, the 120th is reported and the 121st is not; a new report needs the streak to
            // end first.
            if (++_stoppedFor == StoppedClockFrames)
            {
                Fail(TimeScaleBack, ev, $"the clock has stood still for {StoppedClockFrames} frames in {scene.Name} with no pause showing");
            }
        }
        else
        {
            _stoppedFor = 0;
        }

        // A stopped clock ends this streak as well, so a pause during slow motion starts the count
        // again.
        if (scale != 0f && scale != 1f)
        {
            if (++_slowFor == SlowClockFrames)
            {
                Fail(TimeScaleBack, ev, string.Create(CultureInfo.InvariantCulture, $"the time scale has been {scale} for {SlowClockFrames} frames in {scene.Name}"));
            }
        }
        else
        {
            _slowFor = 0;
        }
    }

    /// <summary>A pause the player can see: a level's pause panel or the tutorial that holds the clock.</summary>
    private static bool Paused(Scene scene)
    {
        // The level's pause panel counts only while it is active in the hierarchy; failing that,
        // an enabled tutorial handler is looked for.
        if (scene.FindObject("Canvas/PausePanel") is { ActiveInHierarchy: true })
        {
            return true;
        }

        return scene.FindFirst<TutorialHandler>() is { IsActiveAndEnabled: true };
    }

    private void CheckOverlay(int ev)
    {
        var draw = _engine.Ui.DrawList;
        var screen = _engine.Input.ScreenSize;
        var coverAt = -1;
        // Later widgets are drawn on top, so searching from the end finds the topmost cover. A
        // Canvas is passed over, as it may span the window without being a panel.
        for (var i = draw.Count - 1; i >= 0; i--)
        {
            var w = draw[i];
            if (w is not Canvas && w.BlocksPointer && w.IsActiveAndEnabled && Covers(w.ScreenRect, screen))
            {
                coverAt = i;
                break;
            }
        }

        Widget? cover = null;
        Saw("covered frames", coverAt >= 0 ? 1 : 0);
        if (coverAt >= 0 && !Pressable(draw, coverAt, screen))
        {
            cover = draw[coverAt];
            _coverAt = coverAt;
        }

        // A different cover, or none, starts the count at zero. The first frame of a cover is
        // therefore not counted, and the report comes StuckOverlayFrames checks after it was first
        // seen.
        if (cover == null || cover != _cover)
        {
            _cover = cover;
            _coveredFor = 0;
            return;
        }

        if (++_coveredFor == StuckOverlayFrames)
        {
            Fail(NoStuckOverlay, ev, $"'{PathOf(cover.Owner)}' in {_engine.Scenes.ActiveName} has covered the {screen.X:0}x{screen.Y:0} window for {StuckOverlayFrames} frames with nothing on it to press{Unpressable(draw, _coverAt, screen)}");
        }
    }

    /// <summary>Something at or above the covering widget takes a press: a button that can be pressed, or a drag area.</summary>
    private static bool Pressable(IReadOnlyList<Widget> draw, int from, System.Numerics.Vector2 screen)
    {
        // Starts at the cover itself, which may be a button. Widgets below it in the list are left
        // out because the cover takes their presses.
        for (var i = from; i < draw.Count; i++)
        {
            var w = draw[i];
            if (!w.IsActiveAndEnabled || !w.BlocksPointer || !OnScreen(w.ScreenRect, screen))
            {
                continue;
            }

            // A widget that is not a button still counts when GetComponentInParentButton gives it
            // an interactable one.
            if (w is PointerRelay || w.GetComponentInParentButton() is { Interactable: true })
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The buttons on the covering panel that cannot be pressed, and why, for the report.</summary>
    private static string Unpressable(IReadOnlyList<Widget> draw, int from, System.Numerics.Vector2 screen)
    {
        var why = new List<string>();
        // Stops at six buttons to keep the report line short.
        for (var i = from; i < draw.Count && why.Count < 6; i++)
        {
            if (draw[i] is Button b && b.IsActiveAndEnabled)
            {
                // The last reason is reached by elimination, once the button is known to be
                // interactable and on screen.
                why.Add($"{b.Owner.Name} ({(!b.Interactable ? "not interactable" : !OnScreen(b.ScreenRect, screen) ? "off screen" : "lets the pointer through")})");
            }
        }

        return why.Count == 0 ? "" : "; its buttons: " + string.Join(", ", why);
    }

    private void CheckObjects(int ev)
    {
        var scene = _engine.Scenes.Active;
        if (scene != _scene)
        {
            _scene = scene;
            _sceneFrames = 0;
        }

        _sceneFrames++;
        // Counting walks the whole object tree, so it is not done each frame. With the defaults it
        // happens at frames 60, 90, 120, 180 and so on, 90 being the settle frame.
        if (_sceneFrames != SettleFrames && _sceneFrames % CountEveryFrames != 0)
        {
            return;
        }

        var persistent = Count(_engine.Persistent);
        var live = Count(scene);
        if (_persistentBaseline < 0)
        {
            // The menu keeps the rewarded-video broker for good the first time it starts: count from there.
            if (scene.Name == GameScenes.Menu && _sceneFrames == SettleFrames)
            {
                _persistentBaseline = persistent;
            }
        }
        else if (persistent > _persistentBaseline + 16)
        {
            Fail(ObjectsBounded, ev, $"{persistent} objects are kept across scenes, {_persistentBaseline} at first");
            _persistentBaseline = persistent;
        }

        // The level is part of the key because levels of one scene may hold different numbers of
        // objects.
        var key = scene.Name + " level " + _profile.CurrentLevel.ToString(CultureInfo.InvariantCulture);
        if (_sceneFrames == SettleFrames)
        {
            if (!_settled.TryGetValue(key, out var first))
            {
                _settled[key] = live;
            }
            else if (live > (first * 11 / 10) + 20)
            {
                Fail(ObjectsBounded, ev, $"{scene.Name} holds {live} objects {SettleFrames} frames after it loaded, {first} the first time");
                _settled[key] = live;
            }
        }
        else if (_settled.TryGetValue(key, out var settled) && live > (settled * 3) + 500)
        {
            Fail(ObjectsBounded, ev, $"{scene.Name} holds {live} objects, {settled} when it had loaded");
            _settled[key] = live;
        }
    }

    private void CheckPrefsFile(int ev)
    {
        // No path means the rule is off, and a file not yet written is no failure.
        if (_prefsFile == null)
        {
            return;
        }

        var info = new FileInfo(_prefsFile);
        if (!info.Exists)
        {
            return;
        }

        var stamp = (info.LastWriteTimeUtc, info.Length);
        // An unchanged stamp skips the parse, so the file is read after a write and not on each
        // frame.
        if (stamp == _prefsStamp)
        {
            return;
        }

        _prefsStamp = stamp;
        Saw("file writes");
        try
        {
            // The values must be whole numbers: text, a fraction or an empty file throws
            // JsonException and fails the rule, while the bare word null parses and is caught
            // below. A read that fails with IOException is reported too.
            var values = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllBytes(_prefsFile));
            if (values == null)
            {
                Fail(PrefsFileParses, ev, "the file holds null");
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException)
        {
            Fail(PrefsFileParses, ev, FirstLine(ex.Message));
        }
    }

    /// <summary>
    /// Null means that the scene is not one of the three with levels, and CheckIndices then uses
    /// its wider limit.
    /// </summary>
    private static int? LevelCount(string scene) => scene switch
    {
        GameScenes.Stunt => ModeLevels.Stunt,
        GameScenes.Race => ModeLevels.Race,
        GameScenes.Derby => ModeLevels.Derby,
        _ => null,
    };

    private static IEnumerable<string> UnlockKeys()
    {
        yield return PreferenceKeys.UnlockedLevels;
        yield return PreferenceKeys.UnlockedRaceLevels;
        yield return PreferenceKeys.UnlockedDerbyLevels;
        yield return PreferenceKeys.ModeLocks;
        // Starts at 1, so bus 0 has no key here; with 5 buses the keys are those of 1 to 4.
        for (var i = 1; i < BusCatalog.Count; i++)
        {
            yield return PreferenceKeys.Car(i);
        }
    }

    /// <summary>Every object of a scene, active or not.</summary>
    public static int Count(Scene scene)
    {
        // Adds up each root and everything below it. A root with two children, one of which has a
        // child of its own, counts as 4.
        var n = 0;
        foreach (var root in scene.Roots)
        {
            n += CountBelow(root);
        }

        return n;

        static int CountBelow(SceneObject o)
        {
            var n = 1;
            foreach (var c in o.Children)
            {
                n += CountBelow(c);
            }

            return n;
        }
    }

    /// <summary>
    /// Lets each edge fall short by 2 percent, so rounding or a thin margin does not hide a cover.
    /// On a 1280 by 720 window the left edge may be at 25.6 and the right at 1254.4.
    /// </summary>
    private static bool Covers(UiRect r, System.Numerics.Vector2 screen) =>
        r.X <= screen.X * 0.02f && r.Y <= screen.Y * 0.02f && r.X + r.Width >= screen.X * 0.98f && r.Y + r.Height >= screen.Y * 0.98f;

    /// <summary>
    /// Part of the rectangle inside the window is enough, but one that only touches an edge, or has
    /// no area, does not count.
    /// </summary>
    private static bool OnScreen(UiRect r, System.Numerics.Vector2 screen) =>
        r.Width > 0 && r.Height > 0 && r.X < screen.X && r.X + r.Width > 0 && r.Y < screen.Y && r.Y + r.Height > 0;

    /// <summary>
    /// Builds the path from the root down, in the same form as "Canvas/PausePanel".
    /// </summary>
    private static string PathOf(SceneObject o) => o.Parent == null ? o.Name : PathOf(o.Parent) + "/" + o.Name;

    /// <summary>
    /// Keeps a report to one line when the message carries more, such as a stack trace. TrimEnd
    /// removes the carriage return left by a Windows line ending.
    /// </summary>
    private static string FirstLine(string s)
    {
        var i = s.IndexOf('\n', StringComparison.Ordinal);
        return i < 0 ? s : s[..i].TrimEnd();
    }
}
