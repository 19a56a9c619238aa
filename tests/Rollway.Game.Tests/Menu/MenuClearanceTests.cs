using Rollway.Engine.Core;
using Rollway.Engine.Ui;
using Rollway.Game.Foundation;
using static Rollway.Game.Tests.Menu.MenuRig;

namespace Rollway.Game.Tests.Menu;

/// <summary>What the menu shows stays readable: nothing lies over a title or a level number, and a locked card answers a click.</summary>
public class MenuClearanceTests
{
    internal static bool Overlap(UiRect a, UiRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Fact]
    public void The_new_bus_message_leaves_the_showroom_title_in_view()
    {
        var h = StartMenu(Returning(5000, (PreferenceKeys.VehicleToSelect, 2)));
        h.ClickUi("carSelectionPAnel/bottompanel/BuyBTN");
        var toast = h.Object("panelSuceeded");
        Assert.True(toast.ActiveSelf);
        h.Engine.Ui.Layout();
        var title = h.Object("carSelectionPAnel/HeaderBox").RequireComponent<Widget>().ScreenRect;
        Assert.False(Overlap(toast.RequireComponent<Widget>().ScreenRect, title));
    }

    [Fact]
    public void A_locked_level_shows_its_lock_beside_the_number_not_over_it()
    {
        var h = StartMenu(Returning());
        var m = h.Manager();
        m.PanelLevelSelection!.SetActive(true);
        h.Engine.Ui.Layout();
        var locked = m.LevelBTNs[11].Owner;
        var badge = locked.FindChild("Lock")!;
        Assert.True(badge.ActiveSelf);
        var number = locked.FindChild("Number")!.RequireComponent<Label>();
        var badgeRect = badge.RequireComponent<Widget>().ScreenRect;
        var buttonRect = locked.RequireComponent<Widget>().ScreenRect;

        // "12" at its size (two bold digits of about 0.7 em), centred in its box: the badge stays clear of it
        // and inside the button.
        var n = number.ScreenRect;
        var em = number.FontSize * buttonRect.Width / 150f;
        var glyphs = new UiRect(n.Center.X - (0.7f * em), n.Center.Y - (em / 2f), 1.4f * em, em);
        Assert.False(Overlap(badgeRect, glyphs));
        Assert.True(buttonRect.Contains(badgeRect.Min) && buttonRect.Contains(badgeRect.Max));
    }

    [Fact]
    public void A_click_on_a_locked_mode_card_says_which_stunt_level_opens_it()
    {
        var h = StartMenu(Returning());
        var m = h.Manager();
        m.MainMenuPanel!.SetActive(false);
        m.selectmodePanel!.SetActive(true);
        m.LoadingPanel!.SetActive(false);
        h.Frames(1);
        var opens = LevelFrameMode.Stunt.OpensModesFromLevel!.Value + 1;
        Assert.Equal($"UNLOCKS AFTER STUNT LEVEL {opens}", h.Text("selectmodePanel/ModeLock1/RaceLock/Text"));
        var hint = h.Object("selectmodePanel/LockedModeHint");
        Assert.False(hint.ActiveSelf);

        // The card lies over the race button: the tap lands on the card, the race levels stay shut.
        h.Tap("selectmodePanel/ModeLock1/RaceLock");
        Assert.True(hint.ActiveSelf);
        Assert.Contains($"STUNT LEVEL {opens}", h.Text("selectmodePanel/LockedModeHint/Text"), StringComparison.Ordinal);
        Assert.False(m.RaceLevelSelectionPanel!.ActiveSelf);
        h.Seconds(3f);
        Assert.False(hint.ActiveSelf);
    }
}
