using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Ui;
using Rollway.Game.Foundation;
using Rollway.Game.Records;
using Rollway.Game.Scenery;

namespace Rollway.Game.Scenes;

/// <summary>Interface pieces the level scenes share: the HUD buttons, dialogues with a row of buttons, fades.</summary>
public static class LevelUi
{
    /// <summary>A dialogue with a title, an optional message and a row of buttons along its bottom.</summary>
    public static (Image Dim, SceneObject Box, Label? Message) Dialog(SceneObject canvas, string name, string title, string? message, Vector2 size, params (string Name, string Caption, Sprite Icon, Color Color, Action OnClick)[] buttons)
    {
        var dim = UiKit.Dialog(canvas, name, size, title);
        var box = dim.Owner.FindChild("Box")!;
        Label? msg = null;
        if (message != null)
        {
            msg = UiKit.Label(box, "Message", message, 28f, UiKit.Text);
            msg.WordWrap = true;
            msg.Place(new Vector2(0, 0), new Vector2(1, 1), new Vector2(30, 110), new Vector2(-30, -90));
        }

        var count = buttons.Length;
        const float w = 210f;
        const float gap = 20f;
        var total = (count * w) + ((count - 1) * gap);
        for (var i = 0; i < count; i++)
        {
            var (bname, caption, icon, color, onClick) = buttons[i];
            var b = UiKit.Button(box, bname, caption, onClick, color, icon, 24f);
            var x = (-total / 2f) + (i * (w + gap)) + (w / 2f);
            b.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(x - (w / 2f), 26), new Vector2(x + (w / 2f), 96));
        }

        dim.Owner.SetActive(false);
        return (dim, box, msg);
    }

    public static readonly Color Muted = new(0.3f, 0.35f, 0.5f);

    /// <summary>A button's action, after the click sound.</summary>
    public static Action Clicked(LevelFrame frame, Action action)
    {
        ArgumentNullException.ThrowIfNull(frame);
        return () =>
        {
            frame.playButtonSound();
            action();
        };
    }

    public static (string, string, Sprite, Color, Action) RestartButton(LevelFrame frame, string caption) =>
        ("RestartButton", caption, Sprite.Restart, UiKit.AccentDark, Clicked(frame, frame.RestartLevel));

    public static (string, string, Sprite, Color, Action) MenuButton(LevelFrame frame) =>
        ("MenuButton", "MENU", Sprite.Home, Muted, Clicked(frame, () => frame.LoadScene(GameScenes.Menu)));

    /// <summary>The countdown at the top of the screen and the speed readout on the right.</summary>
    public static LevelHud Hud(SceneObject canvas)
    {
        var hud = UiKit.Group(canvas, "HUD");
        var timerBox = UiKit.Panel(hud.Owner, "TimerBox", new Color(0, 0, 0, 0.5f), 20f);
        timerBox.BlocksPointer = false;
        timerBox.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(-120, -78), new Vector2(120, -14));
        var time = UiKit.Label(timerBox.Owner, "TimeShow", "--:--", 44f, UiKit.Text);
        time.Bold = true;

        var speed = UiKit.Label(hud.Owner, "Speed", "0 KM/H", 30f, UiKit.Text, TextAlign.Right);
        speed.Bold = true;
        speed.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-300, -70), new Vector2(-30, -20));
        return new LevelHud(hud.Owner, time, speed);
    }

    /// <summary>The pause panel: resume, retry at once (when the mode can), restart by reloading, the menu.</summary>
    public static SceneObject PausePanel(SceneObject canvas, LevelFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        SceneObject? panel = null;
        var buttons = new List<(string, string, Sprite, Color, Action)>
        {
            ("ResumeButton", "RESUME", Sprite.Play, UiKit.Good, Clicked(frame, () => frame.ResumeButton(panel!))),
        };
        if (frame.Retry != null)
        {
            buttons.Add(("RetryButton", "RETRY", Sprite.Reset, UiKit.Sky, Clicked(frame, () => frame.Retry())));
        }

        buttons.Add(RestartButton(frame, "RESTART"));
        buttons.Add(MenuButton(frame));
        var pause = Dialog(canvas, "PausePanel", "PAUSED", null, new Vector2(buttons.Count > 3 ? 1000 : 760, 300), [.. buttons]);
        panel = pause.Dim.Owner;

        // The settings and the controls page open over the pause panel and come back to it.
        var pages = OptionsUi.Build(canvas, frame.playButtonSound);
        frame.OptionsOpen = pages.AnyOpen;
        UiKit.IconButton(pause.Box, "SettingsButton", Sprite.Settings, Clicked(frame, () => pages.Show(pages.Settings)), new Vector2(1, 1), new Vector2(60, 60), new Vector2(-46, -46), UiKit.Sky);
        var help = UiKit.Button(pause.Box, "HelpButton", "?", Clicked(frame, () => pages.Show(pages.Help)), UiKit.Sky, null, 34f);
        help.At(new Vector2(0, 1), new Vector2(60, 60), new Vector2(46, -46));
        return panel;
    }

    /// <summary>The pause, camera and reset buttons at the top left.</summary>
    public static SceneObject PlayButtons(SceneObject hud, LevelFrame frame, SceneObject pausePanel, Action camera, Action reset)
    {
        var buttons = UiKit.Group(hud, "Buttons");
        UiKit.IconButton(buttons.Owner, "PauseButton", Sprite.Pause, Clicked(frame, () => frame.PauseButton(pausePanel)), new Vector2(0, 1), new Vector2(72, 72), new Vector2(56, -56));
        UiKit.IconButton(buttons.Owner, "CameraButton", Sprite.Camera, Clicked(frame, camera), new Vector2(0, 1), new Vector2(72, 72), new Vector2(140, -56));
        UiKit.IconButton(buttons.Owner, "ResetButton", Sprite.Reset, Clicked(frame, reset), new Vector2(0, 1), new Vector2(72, 72), new Vector2(224, -56));
        return buttons.Owner;
    }

    /// <summary>The complete panel: the run's time, the best time and the medal, then the coins earned and the balance.</summary>
    public static LevelComplete CompletePanel(SceneObject canvas, LevelFrame frame, Action next)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var complete = Dialog(canvas, "MissionCompletePanel", "LEVEL COMPLETE!", null, new Vector2(760, 540),
            ("NextButton", "NEXT", Sprite.Next, UiKit.Good, Clicked(frame, next)),
            RestartButton(frame, "RESTART"),
            MenuButton(frame));
        Row(complete.Box, "Earned", "COINS EARNED", 165f);
        var current = RowValue(complete.Box, "currentPoints", 165f, 40f, UiKit.Accent, -60f);
        current.Bold = true;
        Row(complete.Box, "TotalCaption", "TOTAL", 115f);
        var total = RowValue(complete.Box, "TotalPoints", 115f, 34f, UiKit.Text, -110f);
        UiKit.Icon(complete.Box, "Coin", Sprite.Coin, new Vector2(1, 0), new Vector2(40, 40), new Vector2(-80, 115));
        UiKit.Icon(complete.Box, "Trophy", Sprite.Trophy, new Vector2(0.5f, 1), new Vector2(70, 70), new Vector2(0, 10));
        frame.Summary = RunRows(complete.Box);
        return new LevelComplete(complete.Dim.Owner, complete.Box.FindChild("NextButton")!, current, total);
    }

    /// <summary>The run's rows of the complete panel: time, best, medal, and the "NEW RECORD" badge.</summary>
    private static RunSummary RunRows(SceneObject box)
    {
        var rows = UiKit.Group(box, "RunSummary").Owner;
        var summary = rows.AddComponent<RunSummary>();
        Row(rows, "TimeCaption", "TIME", 375f);
        summary.TimeText = RowValue(rows, "RunTime", 375f, 40f, UiKit.Text, -60f);
        summary.TimeText.Bold = true;
        Row(rows, "BestCaption", "BEST", 325f);
        summary.BestText = RowValue(rows, "BestTime", 325f, 34f, UiKit.TextDim, -60f);
        summary.MedalCaption = Row(rows, "MedalCaption", "MEDAL", 270f);
        summary.MedalText = RowValue(rows, "MedalName", 270f, 34f, UiKit.Text, -110f);
        summary.MedalText.Bold = true;
        summary.MedalIcon = MedalBadge.Build(rows, new Vector2(1, 0), 44f, new Vector2(-80, 270));
        var badge = UiKit.Panel(rows, "NewRecord", UiKit.Bad, 12f);
        badge.BlocksPointer = false;
        badge.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-95, 378), new Vector2(95, 418));
        var text = UiKit.Label(badge.Owner, "Text", RunSummary.NewRecordText, 26f, UiKit.Text);
        text.Bold = true;
        summary.NewRecord = badge.Owner;
        badge.Owner.SetActive(false);
        return summary;
    }

    /// <summary>A caption on the left of a panel row whose foot is <paramref name="y"/> pixels above the box's foot.</summary>
    private static Label Row(SceneObject box, string name, string caption, float y)
    {
        var l = UiKit.Label(box, name, caption, 28f, UiKit.TextDim, TextAlign.Left);
        l.Place(new Vector2(0, 0), new Vector2(0.6f, 0), new Vector2(60, y - 25), new Vector2(0, y + 25));
        return l;
    }

    private static Label RowValue(SceneObject box, string name, float y, float size, Color color, float right)
    {
        var l = UiKit.Label(box, name, "", size, color, TextAlign.Right);
        l.Place(new Vector2(0.4f, 0), new Vector2(1, 0), new Vector2(0, y - 25), new Vector2(right, y + 25));
        return l;
    }

    public static (SceneObject Panel, Label? Message) FailPanel(SceneObject canvas, LevelFrame frame, string message)
    {
        var fail = Dialog(canvas, "MissionFailPanel", "LEVEL FAILED", message, new Vector2(700, 320),
            RestartButton(frame, "RETRY"),
            MenuButton(frame));
        return (fail.Dim.Owner, fail.Message);
    }

    /// <summary>Time is up: a video brings 60 more seconds.</summary>
    public static SceneObject TimeUpPanel(SceneObject canvas, LevelFrame frame)
    {
        SceneObject? timeUp = null;
        var up = Dialog(canvas, "timeFinishedPanel", "TIME'S UP!", "Watch a short video for 60 more seconds?", new Vector2(820, 320),
            ("ExtraTimeButton", "+60 SEC", Sprite.Video, UiKit.Good, Clicked(frame, () =>
            {
                frame.ExtraTimeBTN();
                LevelFrame.DeactivatePanel(timeUp!);
            })),
            RestartButton(frame, "RETRY"),
            MenuButton(frame));
        timeUp = up.Dim.Owner;
        return timeUp;
    }

    /// <summary>No video came: the level is lost after all.</summary>
    public static SceneObject NoRewardPanel(SceneObject canvas, LevelFrame frame, SceneObject failPanel)
    {
        SceneObject? noReward = null;
        var nr = Dialog(canvas, "noRewardPanel", "NO VIDEO", "No video could be shown, so there is no extra time.", new Vector2(700, 320),
            ("OkButton", "OK", Sprite.Check, UiKit.AccentDark, Clicked(frame, () =>
            {
                LevelFrame.DeactivatePanel(noReward!);
                LevelFrame.ActivatePanel(failPanel);
            })));
        noReward = nr.Dim.Owner;
        return noReward;
    }

    /// <summary>Says why the level cannot be played, with the way back to the menu.</summary>
    public static (SceneObject Panel, Label? Message) LevelProblemPanel(SceneObject canvas, LevelFrame frame)
    {
        var bad = Dialog(canvas, "levelProblemPanel", "LEVEL UNAVAILABLE", "", new Vector2(900, 360),
            ("MenuButton", "MENU", Sprite.Home, UiKit.AccentDark, Clicked(frame, () => frame.LoadScene(GameScenes.Menu))));
        return (bad.Dim.Owner, bad.Message);
    }

    /// <summary>
    /// The stats card at the right of the screen, shown with any of <paramref name="panels"/>; their boxes move
    /// left to make room for it.
    /// </summary>
    public static StatsCard StatsCard(SceneObject canvas, LevelFrame frame, bool hits, params SceneObject[] panels)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var card = UiKit.Panel(canvas, "StatsCard", UiKit.PanelColor, 22f);
        card.Outline = UiKit.PanelEdge;
        card.At(new Vector2(1, 0.5f), new Vector2(340, 560), new Vector2(-190, 0));
        var title = UiKit.Label(card.Owner, "Title", "YOUR RUN", 32f, UiKit.Accent);
        title.Bold = true;
        title.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(16, -70), new Vector2(-16, -14));
        var figures = TextLines.Build(card.Owner, "Figures", 12, 26f, -84f, 300f, 36f, 23f);
        card.Owner.SetActive(false);
        foreach (var p in panels)
        {
            if (p.FindChild("Box")?.GetComponent<Image>() is { } box)
            {
                box.OffsetMin -= new Vector2(150, 0);
                box.OffsetMax -= new Vector2(150, 0);
            }
        }

        var watcher = canvas.AddComponent(new StatsCard { Frame = frame, Card = card.Owner, Figures = figures, Watch = panels, ShowHits = hits });
        return watcher;
    }

    /// <summary>A full-screen colour panel (fades between camera views, the flash of a respawn).</summary>
    public static SceneObject Fade(SceneObject canvas, string name, Color color, bool active)
    {
        var p = UiKit.Panel(canvas, name, color);
        p.BlocksPointer = false;
        p.Owner.AddComponent<FadePanel>();
        p.Owner.SetActive(active);
        return p.Owner;
    }
}

/// <summary>The HUD of a level: its group, the countdown and the speed readout.</summary>
public sealed record LevelHud(SceneObject Hud, Label TimeShow, Label Speed);

/// <summary>The complete panel and the button and labels on it.</summary>
public sealed record LevelComplete(SceneObject Panel, SceneObject NextButton, Label CurrentPoints, Label TotalPoints);
