/*
 * Assembles the rewarded-video objects in code: a broker root holding the settings, a canvas
 * beneath it with the video overlay and the no-video notice, and a separate object with the
 * checker. Build creates the root inactive and hands it to the checker, while BuildVideoPanel
 * fills the overlay's fields with the widgets it creates. The overlay component has to exist
 * before any widget, because the buttons take its methods as their handlers. The video panel and
 * the notice each start hidden, apart from the root's own state.
 */
using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Ui;
using Rollway.Game.Menu;
using Rollway.Game.Scenes;

namespace Rollway.Game.Rewards;

/// <summary>
/// Builds the rewarded-video broker's object (inactive: <see cref="PlayservicesChecker"/> decides whether it
/// runs) with its identifiers from the build settings and its own interface: the video overlay and the
/// no-video notice, on a canvas above every scene's interface.
/// </summary>
public static class AdsBroker
{
    // Build settings that hold the advertising identifiers: the active set (desktop) and the two device sets.
    public const string AppIdKey = "AdsAppId";
    public const string RewardedUnitIdKey = "AdsRewardedUnitId";
    public const string GameIdKey = "AdsGameId";
    public const string AndroidAppIdKey = "AdsAndroidAppId";
    public const string AndroidRewardedUnitIdKey = "AdsAndroidRewardedUnitId";
    public const string AndroidGameIdKey = "AdsAndroidGameId";
    public const string IosAppIdKey = "AdsIosAppId";
    public const string IosRewardedUnitIdKey = "AdsIosRewardedUnitId";
    public const string IosGameIdKey = "AdsIosGameId";
    /// <summary>
    /// One test device identifier serves the whole settings object, unlike the three sets of app,
    /// unit and game identifiers above.
    /// </summary>
    public const string TestDeviceIdKey = "AdsTestDeviceId";

    /// <summary>Build setting: whether the rewarded-video store counts as installed on the desktop (true or false; true when missing).</summary>
    public const string StoreInstalledKey = "RewardedVideoStoreInstalled";

    /// <summary>Sort order of the broker's canvas: above everything a scene shows.</summary>
    public const int CanvasOrder = 100;

    /// <summary>Adds the broker's object and its checker to a scene; returns the broker.</summary>
    public static AdsCallerManager Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var settings = scene.Engine.Settings;
        // A key missing from the build settings yields an empty string instead of an exception, so
        // the scene can still be built without advertising identifiers.
        string S(string key) => settings.TryGetValue(key, out var v) ? v : "";

        var root = scene.CreateObject("AdsCallerManager");
        // Switched off before the broker component and the canvas are added, so everything below
        // is assembled under an inactive root.
        root.SetActive(false);
        // The settings are assigned in the callback given to AddComponent, together with the
        // component's creation, rather than after the call returns.
        var broker = root.AddComponent<AdsCallerManager>(b => b.Settings = new AdsSettings
        {
            Default = new(S(AppIdKey), S(RewardedUnitIdKey), S(GameIdKey)),
            Android = new(S(AndroidAppIdKey), S(AndroidRewardedUnitIdKey), S(AndroidGameIdKey)),
            Ios = new(S(IosAppIdKey), S(IosRewardedUnitIdKey), S(IosGameIdKey)),
            TestDeviceId = S(TestDeviceIdKey),
        });

        // As a child of the root, the canvas and all its widgets can be active in the scene only
        // while the root is.
        var canvas = scene.CreateObject("AdsCanvas", root);
        var c = canvas.AddComponent<Canvas>();
        c.ReferenceResolution = UiKit.Reference;
        c.SortOrder = CanvasOrder;
        c.Fill();
        var overlay = canvas.AddComponent<RewardedVideoOverlay>();
        // Fills in the overlay's panel, labels, buttons and bar; the notice is built separately
        // below.
        BuildVideoPanel(canvas, overlay);

        var notice = UiKit.Dialog(canvas, "VideoNotAvailableMsg", new Vector2(620, 330), "NO VIDEO RIGHT NOW");
        // The dialog's contents hang on its child named "Box". The lookup is by name and assumes
        // success, so renaming that child in UiKit.Dialog would break the lines that follow.
        var box = notice.Owner.FindChild("Box")!;
        UiKit.Icon(box, "Icon", Sprite.Video, new Vector2(0.5f, 0.62f), new Vector2(70, 70), color: UiKit.TextDim);
        var text = UiKit.Label(box, "Text", "There is no video to watch at the moment.\nPlease try again a little later.", 26f, UiKit.TextDim);
        text.WordWrap = true;
        text.Place(new Vector2(0, 0.3f), new Vector2(1, 0.5f), new Vector2(30, 0), new Vector2(-30, 0));
        var ok = UiKit.Button(box, "OkButton", "OK", overlay.CloseNotice, UiKit.AccentDark, Sprite.Check);
        ok.At(new Vector2(0.5f, 0.15f), new Vector2(220, 66));
        ok.Owner.AddComponent<DisableVideoNotAvaialble>();
        // Hides only the notice, so activating the root does not bring it up as well.
        notice.Owner.SetActive(false);
        // Broker and overlay get the same notice object, so either can reach it, and a change of
        // its active state by one is seen by the other.
        broker.VideoNotAvailableMsg = notice.Owner;
        overlay.VideoNotAvailableMsg = notice.Owner;

        // The checker sits on its own object outside the root. Placed under the inactive root, it
        // would be inactive too and could not be the one to switch the root on.
        var checker = scene.CreateObject("PlayservicesChecker").AddComponent<PlayservicesChecker>();
        checker.AdsManagerGO = root;
        return broker;
    }

    /// <summary>
    /// Builds the full-screen video picture and its controls, storing in the overlay the widgets it
    /// needs later. Decorative panels give up pointer blocking, and positions are mostly fractions
    /// of the parent plus offsets, so the layout follows the canvas size.
    /// </summary>
    private static void BuildVideoPanel(SceneObject canvas, RewardedVideoOverlay overlay)
    {
        var panel = UiKit.Panel(canvas, "VideoOverlay", new Color(0.03f, 0.03f, 0.06f, 1f));
        overlay.VideoPanel = panel.Owner;

        // The "video": a sunset road with a bus driving across it.
        var sky = UiKit.Panel(panel.Owner, "Sky", new Color(0.95f, 0.45f, 0.25f, 1f));
        sky.Sprite = Sprite.Gradient;
        sky.BlocksPointer = false;
        // The sky covers the panel from 30% of its height upwards and the road below covers the
        // rest, so the two 0.3 values must change together.
        sky.Place(new Vector2(0, 0.3f), new Vector2(1, 1), Vector2.Zero, Vector2.Zero);
        var sun = UiKit.Icon(panel.Owner, "Sun", Sprite.Circle, new Vector2(0.72f, 0.62f), new Vector2(180, 180), color: new Color(1f, 0.85f, 0.35f));
        sun.PreserveAspect = true;
        var road = UiKit.Panel(panel.Owner, "Road", new Color(0.16f, 0.16f, 0.19f, 1f));
        road.BlocksPointer = false;
        road.Place(Vector2.Zero, new Vector2(1, 0.3f), Vector2.Zero, Vector2.Zero);
        for (var i = 0; i < 8; i++)
        {
            var dash = UiKit.Panel(road.Owner, "Dash" + i, new Color(1f, 0.9f, 0.5f, 0.9f), 3f);
            dash.BlocksPointer = false;
            // Each dash takes 0.4 of an eighth of the road's width: dash 0 runs from 0.03125 to
            // 0.08125, dash 7 from 0.90625 to 0.95625. Both vertical anchors are 0.5, so the
            // offsets of -5 and 5 alone make it 10 units high.
            dash.Place(new Vector2((i + 0.25f) / 8f, 0.5f), new Vector2((i + 0.65f) / 8f, 0.5f), new Vector2(0, -5), new Vector2(0, 5));
        }

        var runner = UiKit.Icon(panel.Owner, "Bus", Sprite.Bus, new Vector2(0.5f, 0.33f), new Vector2(260, 130), color: UiKit.Accent);
        runner.PreserveAspect = true;
        overlay.Runner = runner;

        var title = UiKit.Label(panel.Owner, "Title", "ROLLWAY TOURS", 84f, UiKit.Text);
        title.Bold = true;
        title.Place(new Vector2(0, 0.66f), new Vector2(0.62f, 0.86f), new Vector2(60, 0), Vector2.Zero);
        var tag = UiKit.Label(panel.Owner, "Tagline", "See the world from the top deck.", 34f, UiKit.Text);
        tag.Place(new Vector2(0, 0.58f), new Vector2(0.62f, 0.67f), new Vector2(60, 0), Vector2.Zero);

        var network = UiKit.Label(panel.Owner, "Network", "SPONSORED", 22f, new Color(1, 1, 1, 0.8f), TextAlign.Left);
        network.Place(new Vector2(0, 1), new Vector2(0.6f, 1), new Vector2(30, -56), new Vector2(0, -16));
        overlay.NetworkLabel = network;

        var countdownBox = UiKit.Panel(panel.Owner, "CountdownBox", new Color(0, 0, 0, 0.55f), 20f);
        countdownBox.BlocksPointer = false;
        // Both anchors are the same top centre point, so the offsets alone set the size: 340 by 54
        // units, 16 below the top edge.
        countdownBox.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(-170, -70), new Vector2(170, -16));
        var countdown = UiKit.Label(countdownBox.Owner, "Countdown", "REWARD IN 8", 30f, UiKit.Accent);
        countdown.Bold = true;
        overlay.Countdown = countdown;

        // The button's own text is left empty; its wording lives in the separate label below,
        // which the overlay holds as SkipLabel.
        var skip = UiKit.Button(panel.Owner, "SkipButton", "", overlay.SkipOrClose, new Color(0, 0, 0, 0.65f), Sprite.Next, 26f);
        skip.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-250, -76), new Vector2(-24, -16));
        var skipLabel = UiKit.Label(skip.Owner, "Text", "SKIP IN 3", 26f, UiKit.Text);
        skipLabel.Bold = true;
        // The left inset of 56 units, against 8 on the right, keeps the words clear of the
        // button's icon.
        skipLabel.Place(Vector2.Zero, Vector2.One, new Vector2(56, 4), new Vector2(-8, -4));
        overlay.SkipButton = skip;
        overlay.SkipLabel = skipLabel;

        var learn = UiKit.Button(panel.Owner, "LearnMoreButton", "LEARN MORE", overlay.LearnMore, UiKit.Sky, null, 26f);
        learn.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-270, 50), new Vector2(-30, 112));
        overlay.LearnMoreButton = learn;

        var track = UiKit.Panel(panel.Owner, "ProgressTrack", new Color(1, 1, 1, 0.25f), 4f);
        track.BlocksPointer = false;
        // Stretches across the full width along the bottom edge, 12 units high.
        track.Place(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 0), new Vector2(0, 12));
        var bar = UiKit.Panel(track.Owner, "ProgressBar", UiKit.Accent, 4f);
        bar.BlocksPointer = false;
        bar.FillMethod = FillMethod.Horizontal;
        // The bar starts empty; its horizontal fill is driven by FillAmount, not by resizing the
        // panel.
        bar.FillAmount = 0f;
        overlay.ProgressBar = bar;

        // Hidden once complete; the overlay keeps the panel in VideoPanel and so can show it.
        panel.Owner.SetActive(false);
    }
}
