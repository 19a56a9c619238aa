/*
 * Builds the settings, controls and help pages on a scene's canvas and returns them as one
 * `OptionPages`. Three empty dialogs come first and are wrapped in the record before any is
 * filled, because the button handlers need the record to switch or close pages. Each fill method
 * adds a panel component to its page and hands it the text widgets it works with, in display
 * order. A button press runs the scene's click action, then the page change or panel call.
 */
using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Input;
using Rollway.Engine.Ui;
using Rollway.Game.Options;

namespace Rollway.Game.Scenes;

/// <summary>The settings panel, the remapping screen and the controls page, the same in the menu and in the levels.</summary>
public static class OptionsUi
{
    /// <summary>The three pages, built hidden on <paramref name="canvas"/>; <paramref name="click"/> is the scene's click sound.</summary>
    public static OptionPages Build(SceneObject canvas, Action click)
    {
        // Checked before anything is put on the canvas, so a null click fails here and not at the
        // first button press.
        ArgumentNullException.ThrowIfNull(click);
        var settings = Page(canvas, "OptionsPanel", "SETTINGS");
        var controls = Page(canvas, "ControlsPanel", "CONTROLS");
        var help = Page(canvas, "HelpPanel", "HOW TO DRIVE");
        var pages = new OptionPages(settings, controls, help);
        BuildSettings(settings, pages, click);
        BuildControls(controls, pages, click);
        BuildHelp(help, pages, click);
        settings.SetActive(false);
        controls.SetActive(false);
        help.SetActive(false);
        return pages;
    }

    /// <summary>A page nearly the size of the screen, over a dark veil (what lies behind would only distract).</summary>
    private static SceneObject Page(SceneObject canvas, string name, string title)
    {
        // The page is the veil's own object, not the visible box. The fill methods put their panel
        // component on it and look up its child named "Box" for the content, so that child name
        // must stay.
        var dim = UiKit.Dialog(canvas, name, UiKit.LargestDialog, title);
        dim.Color = new Color(0, 0, 0, 0.82f);
        return dim.Owner;
    }

    /// <summary>
    /// Joins both into one handler, run afresh at each press. The click goes first, so if it
    /// throws, the action is skipped.
    /// </summary>
    private static Action Clicked(Action click, Action then) => () =>
    {
        click();
        then();
    };

    /// <summary>A row of buttons along the bottom of a page's box.</summary>
    private static void Buttons(SceneObject box, params (string Name, string Caption, Sprite Icon, Color Color, Action OnClick)[] buttons)
    {
        const float w = 230f, gap = 24f;
        // Gaps lie only between buttons, hence one fewer than the buttons. Three buttons give 3 *
        // 230 + 2 * 24 = 738, so their left edges sit at -369, -115 and 139 from the box's centre
        // line.
        var total = (buttons.Length * w) + ((buttons.Length - 1) * gap);
        for (var i = 0; i < buttons.Length; i++)
        {
            var (name, caption, icon, color, onClick) = buttons[i];
            var b = UiKit.Button(box, name, caption, onClick, color, icon, 24f);
            var x = (-total / 2f) + (i * (w + gap));
            b.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(x, 24), new Vector2(x + w, 88));
        }
    }

    private static void BuildSettings(SceneObject dim, OptionPages pages, Action click)
    {
        var box = dim.FindChild("Box")!;
        var panel = dim.AddComponent<OptionsPanel>();
        var rows = OptionRows.All;
        // Rounded up, so an odd count puts the extra row on the left: 9 rows split into 5 and 4.
        // With no rows this is 0, but the loop dividing by it then never runs.
        var perColumn = (rows.Count + 1) / 2;
        for (var i = 0; i < rows.Count; i++)
        {
            // The lambdas below need this copy: a for loop shares one i among them, so by the time
            // of a press they would all step with rows.Count, past the last row.
            var row = i;
            // Column 0 fills from top to bottom before column 1 starts. With 5 per column, row 6
            // lands in column 1 with x0 = 610 and top = -174.
            var column = i / perColumn;
            var x0 = 40f + (column * 570f);
            var top = -110f - (i % perColumn * 64f);
            var line = UiKit.Group(box, rows[i].Name).Owner;
            line.RequireComponent<Widget>().Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(x0, top - 54), new Vector2(x0 + 550, top));
            var caption = UiKit.Label(line, "Caption", rows[i].Caption, 24f, UiKit.TextDim, TextAlign.Left);
            caption.Place(Vector2.Zero, new Vector2(0.5f, 1), new Vector2(10, 0), Vector2.Zero);
            var less = UiKit.Button(line, "Less", "<", Clicked(click, () => panel.Step(row, -1)), UiKit.AccentDark, null, 28f);
            less.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(10, 4), new Vector2(62, -4));
            var value = UiKit.Label(line, "Value", "", 26f, UiKit.Text);
            value.Bold = true;
            // Stretches between the two arrows. In a row 550 wide they cover 285 to 337 and 488 to
            // 540, which leaves 341 to 484 for the value.
            value.Place(new Vector2(0.5f, 0), new Vector2(1, 1), new Vector2(66, 0), new Vector2(-66, 0));
            var more = UiKit.Button(line, "More", ">", Clicked(click, () => panel.Step(row, 1)), UiKit.AccentDark, null, 28f);
            more.Place(new Vector2(1, 0), new Vector2(1, 1), new Vector2(-62, 4), new Vector2(-10, -4));
            // Added once per row and in row order, so an index into Values matches the row number
            // given to Step.
            panel.Values.Add(value);
        }

        Buttons(box,
            ("ControlsButton", "CONTROLS", Sprite.SteeringWheel, UiKit.Sky, Clicked(click, () => pages.Show(pages.Controls))),
            ("HelpButton", "HELP", Sprite.Hand, UiKit.Sky, Clicked(click, () => pages.Show(pages.Help))),
            ("DoneButton", "DONE", Sprite.Check, UiKit.Good, Clicked(click, pages.Close)));
    }

    private static void BuildControls(SceneObject dim, OptionPages pages, Action click)
    {
        var box = dim.FindChild("Box")!;
        var panel = dim.AddComponent<ControlsPanel>();
        string[] heads = ["KEY", "OTHER KEY", "GAMEPAD"];
        for (var s = 0; s < 3; s++)
        {
            var h = UiKit.Label(box, "Head" + s, heads[s], 20f, UiKit.TextDim);
            h.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(330 + (s * 200), -116), new Vector2(510 + (s * 200), -90));
        }

        var actions = ControlBindings.Actions;
        for (var i = 0; i < actions.Count; i++)
        {
            var action = actions[i];
            // Rows are 47 apart and 46 high. The fourth action (i = 3) has top = -259, and its
            // buttons, inset by 4 at both edges, run from -263 to -301.
            var top = -118f - (i * 47f);
            var caption = UiKit.Label(box, "Action" + action, ControlsPanel.ActionName(action), 22f, UiKit.Text, TextAlign.Left);
            caption.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(50, top - 46), new Vector2(320, top));
            var slots = new Label[3];
            for (var s = 0; s < 3; s++)
            {
                // Copied for the lambda, since s is shared across the loop and would read 3 at
                // press time. The action needs no copy, being declared anew in each pass.
                var slot = s;
                var b = UiKit.Button(box, $"{action}{s}", "", Clicked(click, () => panel.Listen(action, slot)), new Color(0.16f, 0.2f, 0.32f), null, 20f);
                b.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(330 + (s * 200), top - 42), new Vector2(510 + (s * 200), top - 4));
                // The button's own caption stays empty; this separate label is what the panel gets
                // through Slots, so it can show the binding.
                slots[s] = UiKit.Label(b.Owner, "Text", "", 20f, UiKit.Text);
                slots[s].Bold = true;
            }

            var note = UiKit.Label(box, "Conflict" + action, "", 16f, UiKit.Bad, TextAlign.Left);
            note.Bold = true;
            note.WordWrap = true;
            // Starts 20 to the right of the last slot, which ends at 910, and stretches to the
            // box's right edge; longer text wraps.
            note.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(930, top - 46), new Vector2(-20, top));
            // Slots and Notes grow together, so entry i of both belongs to
            // ControlBindings.Actions[i]. Adding to one without the other would shift the notes
            // against the rows.
            panel.Slots.Add(slots);
            panel.Notes.Add(note);
        }

        var hint = UiKit.Label(box, "Hint", "Click a box, then press the key or button. ESC keeps it, TAB clears it.", 20f, UiKit.TextDim);
        hint.Place(new Vector2(0, 0), new Vector2(1, 0), new Vector2(20, 90), new Vector2(-20, 116));
        Buttons(box,
            ("DefaultsButton", "DEFAULTS", Sprite.Restart, UiKit.AccentDark, Clicked(click, panel.ResetDefaults)),
            ("BackButton", "BACK", Sprite.Next, UiKit.Good, Clicked(click, () => pages.Show(pages.Settings))));
    }

    private static void BuildHelp(SceneObject dim, OptionPages pages, Action click)
    {
        var box = dim.FindChild("Box")!;
        var panel = dim.AddComponent<HelpPanel>();
        // Lays out one column and returns its body lines for the panel to keep. Columns start at x
        // = 30, 410 and 790, and a title ends 10 short of the next column.
        TextLines Column(int i, string title, Sprite icon)
        {
            var x = 30f + (i * 380f);
            UiKit.Icon(box, "Icon" + i, icon, new Vector2(0, 1), new Vector2(48, 48), new Vector2(x + 34, -130), UiKit.Accent);
            var t = UiKit.Label(box, "Title" + i, title, 28f, UiKit.Accent, TextAlign.Left);
            t.Bold = true;
            t.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(x + 70, -155), new Vector2(x + 370, -105));
            return TextLines.Build(box, "Body" + i, 13, x + 10, -180f, 370f, 30f, 21f);
        }

        panel.Keyboard = Column(0, "KEYBOARD", Sprite.ArrowUp);
        panel.Gamepad = Column(1, "GAMEPAD", Sprite.Play);
        panel.Pointer = Column(2, "MOUSE / TOUCH", Sprite.Hand);
        Buttons(box,
            ("BackButton", "SETTINGS", Sprite.Settings, UiKit.Sky, Clicked(click, () => pages.Show(pages.Settings))),
            ("DoneButton", "DONE", Sprite.Check, UiKit.Good, Clicked(click, pages.Close)));
    }
}

/// <summary>The three option pages; one shows at a time.</summary>
public sealed record OptionPages(SceneObject Settings, SceneObject Controls, SceneObject Help)
{
    public void Show(SceneObject page)
    {
        // Tested before Close, so a null page throws while the page now open stays open.
        ArgumentNullException.ThrowIfNull(page);
        // Hiding all three first keeps at most one visible. The argument should be one of this
        // record's pages, as Close and AnyOpen know no others.
        Close();
        page.SetActive(true);
    }

    /// <summary>
    /// Reads the objects' own flags, so there is no separate open state to keep in step.
    /// </summary>
    public bool AnyOpen() => Settings.ActiveSelf || Controls.ActiveSelf || Help.ActiveSelf;

    public void Close()
    {
        Settings.SetActive(false);
        Controls.SetActive(false);
        Help.SetActive(false);
    }
}
