/*
 * Covers the menu's consent dialogue, privacy link and exit prompt, and the reminders scheduled
 * when the player leaves. Buttons are clicked by their path under the canvas and Escape is pressed
 * as a key; the effects are read from the panels, the preference store and the engine's device and
 * notification services. Those services and the store outlive a scene load, so loading the menu
 * again on the same harness shows what a later start remembers or clears.
 */
using Rollway.Engine.Core;
using Rollway.Engine.Input;
using Rollway.Engine.Notifications;
using Rollway.Game.Foundation;
using Rollway.Game.Menu;
using Rollway.Game.Scenes;
using static Rollway.Game.Tests.Menu.MenuRig;

namespace Rollway.Game.Tests.Menu;

public class PromptTests
{
    private static readonly string PrivacyPage = Settings[GameSettings.PrivacyPolicyUrl];

    /// <summary>
    /// Yes, No and opening the page all close the dialogue and store the same PolicyShow value.
    /// Only the last one also opens a page.
    /// </summary>
    [Theory]
    [InlineData("YesButton", false)]
    [InlineData("NoButton", false)]
    [InlineData("PrivacyPageButton", true)]
    public void Any_answer_to_the_consent_dialogue_is_final(string button, bool opensPage)
    {
        var h = StartMenu();
        Assert.True(h.IsActive("privacyPolicyDialogue"));
        h.ClickUi("PrivacyPolicy/privacyPolicyDialogue/Box/" + button);
        Assert.False(h.IsActive("privacyPolicyDialogue"));
        Assert.Equal(1, h.Pref(PreferenceKeys.PolicyShow));
        // OriginalString gives the address as it was passed in, whereas other Uri text forms may
        // normalise it and no longer match the setting.
        Assert.Equal(opensPage ? [PrivacyPage] : [], h.Engine.Device.OpenedPages.Select(u => u.OriginalString));

        // A new menu scene on the same store must show neither first-run panel, which proves the
        // answer was stored and not just hidden on screen.
        h.Engine.Scenes.Load(GameScenes.Menu);
        h.Frames(2);
        Assert.False(h.IsActive("privacyPolicyDialogue"));
        Assert.False(h.Manager().thanksGiving!.ActiveSelf);
    }

    [Fact]
    public void The_menu_privacy_link_opens_the_page_and_stores_nothing()
    {
        var h = StartMenu(Returning());
        h.ClickUi("MainMenuPanel/MenuCard/SettingsButton");
        // Counted after the settings panel opens, so only writes caused by the privacy button can
        // change the number.
        var writes = h.Store.Writes.Count;
        h.ClickUi("SettingsPanel/Box/PrivacyButton");
        Assert.Equal([PrivacyPage], h.Engine.Device.OpenedPages.Select(u => u.OriginalString));
        Assert.Equal(writes, h.Store.Writes.Count);
    }

    /// <summary>
    /// The prompt can be opened over the main menu or the showroom. The last row guards against a
    /// "no" that simply returns to the main menu whatever was open before.
    /// </summary>
    [Theory]
    [InlineData("button", "MainMenuPanel")]
    [InlineData("escape", "MainMenuPanel")]
    [InlineData("escape", "carSelectionPAnel")]
    public void The_exit_prompt_answered_no_brings_back_what_it_hid(string how, string openPanel)
    {
        var h = StartMenu(Returning()).Seconds(7.5f);
        var m = h.Manager();
        if (openPanel != "MainMenuPanel")
        {
            h.ClickUi("MainMenuPanel/MenuCard/PlayButton");
        }

        // Taken before the prompt opens, so the same object can be checked while hidden and again
        // once restored.
        var panel = h.Ui(openPanel);
        if (how == "button")
        {
            h.ClickUi("MainMenuPanel/MenuCard/ExitButton");
        }
        else
        {
            h.Press(Key.Escape);
        }

        Assert.True(m.ExitPanel!.ActiveSelf);
        Assert.False(panel.ActiveSelf);
        Assert.False(m.upperPanel!.ActiveSelf);

        if (how == "button")
        {
            h.ClickUi("ExitPanel/Box/ExitNoButton");
        }
        else
        {
            // Escape works both ways: the first press opened the prompt and this one answers no.
            h.Press(Key.Escape);
        }

        Assert.False(m.ExitPanel.ActiveSelf);
        Assert.True(panel.ActiveSelf);
        Assert.True(m.upperPanel.ActiveSelf);
        // In the showroom case the main menu was already closed and has to stay closed.
        Assert.Equal(openPanel == "MainMenuPanel", m.MainMenuPanel!.ActiveSelf);
        Assert.False(h.Engine.Device.QuitRequested);
    }

    [Fact]
    public void Quitting_from_the_exit_prompt_schedules_the_four_reminders_and_quits()
    {
        var h = StartMenu(Returning()).Seconds(7.5f);
        h.Press(Key.Escape).ClickUi("ExitPanel/Box/ExitYesButton");
        Assert.True(h.Engine.Device.QuitRequested);
        var reminders = h.Engine.Notifications.Scheduled;
        // The comparison is ordered, so the reminders must be listed from the shortest delay to
        // the longest as well as having these texts.
        Assert.Equal(
            [
                (TimeSpan.FromDays(1), "Chance to win a new bus?", "Your passengers are waiting for you to drive Let's Roll"),
                (TimeSpan.FromDays(7), "Perform High Jumps", "Jump your bus as high as you can and cheer the passengers"),
                (TimeSpan.FromDays(15), "Long Time No See?", "New buses are ready to unlock"),
                (TimeSpan.FromDays(30), "Last Chance to win a new Bus", "Drive now and reach the destination in time so what are you waiting for?"),
            ],
            reminders.Select(r => (r.Request.Delay, r.Request.Title, r.Request.Message)));
        Assert.All(reminders, r =>
        {
            Assert.Equal(r.ScheduledAt + r.Request.Delay, r.ShowsAt);
            Assert.InRange(r.Request.Id, 0, int.MaxValue - 1);
            Assert.Equal(("Ticker", true, true, true), (r.Request.Ticker, r.Request.Sound, r.Request.Vibrate, r.Request.Lights));
            Assert.Equal(NotificationIcon.Bell, r.Request.SmallIcon);
            Assert.Equal(new Color(0, 0.5f, 0, 1), r.Request.SmallIconColor);
            Assert.Equal("app_icon", r.Request.LargeIcon);
        });
        Assert.Equal(4, reminders.Select(r => r.Request.Id).Distinct().Count());
    }

    /// <summary>
    /// Losing and regaining focus stand for pause and resume. Both schedule a full set, and a menu
    /// start empties the list, including entries the menu did not create, such as id 5 here.
    /// </summary>
    [Fact]
    public void Pausing_and_resuming_replace_the_reminders_and_the_next_menu_start_clears_them()
    {
        var h = StartMenu(Returning());
        h.Engine.Notifications.Schedule(new NotificationRequest(5, TimeSpan.FromDays(2), "left over", "from an earlier run"));
        h.Engine.Scenes.Load(GameScenes.Menu);
        h.Frames(2);
        Assert.Empty(h.Engine.Notifications.Scheduled);

        h.Engine.Input.HasFocus = false;
        h.Frames(1);
        // ToList fixes the ids now. A lazy query would only run after the resume, when the pause's
        // reminders are meant to be gone.
        var afterPause = h.Engine.Notifications.Scheduled.Select(r => r.Request.Id).ToList();
        Assert.Equal(4, afterPause.Count);

        h.Engine.Input.HasFocus = true;
        h.Frames(1);
        var afterResume = h.Engine.Notifications.Scheduled;

        // Four, not eight: the set scheduled at the resume replaced the one from the pause.
        Assert.Equal(4, afterResume.Count);
        // No shared ids means the resume scheduled new reminders, since a count of four alone
        // would also fit the old set left untouched.
        Assert.Empty(afterResume.Select(r => r.Request.Id).Intersect(afterPause));
        Assert.Equal(LocalNotficationAndroidNew.Reminders.Select(r => r.Title), afterResume.Select(r => r.Request.Title));

        h.Engine.Scenes.Load(GameScenes.Menu);
        h.Frames(2);
        Assert.Empty(h.Engine.Notifications.Scheduled);
    }
}
