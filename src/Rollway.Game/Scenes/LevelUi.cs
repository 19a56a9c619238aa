using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Ui;
using Rollway.Game.Foundation;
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

    /// <summary>A full-screen colour panel (fades between camera views, the flash of a respawn).</summary>
    public static SceneObject Fade(SceneObject canvas, string name, Color color, bool active)
    {
        var p = UiKit.Panel(canvas, name, color);
        p.BlocksPointer = false;
        p.Owner.AddComponent<FadePanel>();
        p.Owner.SetActive(active);
        return p.Owner;
    }

    /// <summary>
    /// The panels every level scene has, wired to the shared level flow: pause, level complete with its coins,
    /// level failed, time up with the offer of extra time, and no video. Every button plays the click first.
    /// </summary>
    public static LevelPanels Panels(SceneObject canvas, LevelFrame frame, string completeTitle, string failMessage)
    {
        ArgumentNullException.ThrowIfNull(frame);
        void Click(Action a)
        {
            frame.playButtonSound();
            a();
        }

        var menuColor = new Color(0.3f, 0.35f, 0.5f);
        SceneObject? pausePanel = null;
        var pause = Dialog(canvas, "PausePanel", "PAUSED", null, new Vector2(760, 300),
            ("ResumeButton", "RESUME", Sprite.Play, UiKit.Good, () => Click(() => frame.ResumeButton(pausePanel!))),
            ("RestartButton", "RESTART", Sprite.Restart, UiKit.AccentDark, () => Click(frame.RestartLevel)),
            ("MenuButton", "MENU", Sprite.Home, menuColor, () => Click(() => frame.LoadScene(GameScenes.Menu))));
        pausePanel = pause.Dim.Owner;

        var complete = Dialog(canvas, "MissionCompletePanel", completeTitle, null, new Vector2(760, 420),
            ("NextButton", "NEXT", Sprite.Next, UiKit.Good, () => Click(() =>
            {
                frame.NextLevel();
                frame.RestartLevel();
            })),
            ("RestartButton", "RESTART", Sprite.Restart, UiKit.AccentDark, () => Click(frame.RestartLevel)),
            ("MenuButton", "MENU", Sprite.Home, menuColor, () => Click(() => frame.LoadScene(GameScenes.Menu))));
        var earned = UiKit.Label(complete.Box, "Earned", "COINS EARNED", 28f, UiKit.TextDim, TextAlign.Left);
        earned.Place(new Vector2(0, 0.5f), new Vector2(0.6f, 0.5f), new Vector2(60, 20), new Vector2(0, 70));
        var current = UiKit.Label(complete.Box, "currentPoints", "0", 40f, UiKit.Accent, TextAlign.Right);
        current.Bold = true;
        current.Place(new Vector2(0.5f, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 20), new Vector2(-60, 70));
        var totalCaption = UiKit.Label(complete.Box, "TotalCaption", "TOTAL", 28f, UiKit.TextDim, TextAlign.Left);
        totalCaption.Place(new Vector2(0, 0.5f), new Vector2(0.6f, 0.5f), new Vector2(60, -40), new Vector2(0, 10));
        var total = UiKit.Label(complete.Box, "TotalPoints", "0", 34f, UiKit.Text, TextAlign.Right);
        total.Place(new Vector2(0.5f, 0.5f), new Vector2(1, 0.5f), new Vector2(0, -40), new Vector2(-110, 10));
        UiKit.Icon(complete.Box, "Coin", Sprite.Coin, new Vector2(1, 0.5f), new Vector2(40, 40), new Vector2(-80, -15));
        UiKit.Icon(complete.Box, "Trophy", Sprite.Trophy, new Vector2(0.5f, 1), new Vector2(70, 70), new Vector2(0, 10));

        var fail = Dialog(canvas, "MissionFailPanel", "LEVEL FAILED", failMessage, new Vector2(700, 320),
            ("RestartButton", "RETRY", Sprite.Restart, UiKit.AccentDark, () => Click(frame.RestartLevel)),
            ("MenuButton", "MENU", Sprite.Home, menuColor, () => Click(() => frame.LoadScene(GameScenes.Menu))));

        SceneObject? timeUp = null;
        var up = Dialog(canvas, "timeFinishedPanel", "TIME'S UP!", "Watch a short video for 60 more seconds?", new Vector2(820, 320),
            ("ExtraTimeButton", "+60 SEC", Sprite.Video, UiKit.Good, () => Click(() =>
            {
                frame.ExtraTimeBTN();
                timeUp!.SetActive(false);
            })),
            ("RestartButton", "RETRY", Sprite.Restart, UiKit.AccentDark, () => Click(frame.RestartLevel)),
            ("MenuButton", "MENU", Sprite.Home, menuColor, () => Click(() => frame.LoadScene(GameScenes.Menu))));
        timeUp = up.Dim.Owner;

        SceneObject? noReward = null;
        var nr = Dialog(canvas, "noRewardPanel", "NO VIDEO", "No video could be shown, so there is no extra time.", new Vector2(700, 320),
            ("OkButton", "OK", Sprite.Check, UiKit.AccentDark, () => Click(() =>
            {
                noReward!.SetActive(false);
                fail.Dim.Owner.SetActive(true);
            })));
        noReward = nr.Dim.Owner;

        return new LevelPanels(pausePanel, complete.Dim.Owner, complete.Box.FindChild("NextButton")!, current, total, fail.Dim.Owner, timeUp, noReward);
    }
}

/// <summary>The panels of a level scene, for the scene to hand to its manager.</summary>
public sealed record LevelPanels(SceneObject Pause, SceneObject Complete, SceneObject NextButton, Label CurrentPoints, Label TotalPoints, SceneObject Fail, SceneObject TimeUp, SceneObject NoReward);
