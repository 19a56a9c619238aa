/*
 * Fills the keyboard, gamepad and pointer texts when the page is enabled, skipping a text that is
 * not set. The first two share one builder, which walks the action list and asks a callback for
 * the name of each action's input; the pointer text is fixed. Nothing here listens for binding
 * changes, so a control changed while the page is open shows only when it is next enabled.
 */
using System.Text;
using Rollway.Engine.Core;
using Rollway.Engine.Input;
using Rollway.Engine.Ui;

namespace Rollway.Game.Options;

/// <summary>The controls page: what the keyboard (as the player has set it), the gamepad and the mouse or touch do.</summary>
public sealed class HelpPanel : Component
{
    public Scenes.TextLines? Keyboard;
    public Scenes.TextLines? Gamepad;
    public Scenes.TextLines? Pointer;

    public const string PointerText =
        "STEERING WHEEL: drag it round\nARROW BUTTONS: steer\nPEDALS: hold to drive or brake\nTOP LEFT BUTTONS: pause,\n    camera, back on course\nSETTINGS: wheel, tilt or buttons\nMENUS: click or tap a button\nSHOWROOM: drag to look round";

    protected override void OnEnabled()
    {
        // Called for its side effect: the first call for an engine puts the stored controls onto
        // the bindings read below.
        GameOptions.Of(Engine);
        var b = Engine.Bindings;
        if (Keyboard != null)
        {
            Keyboard.Show(Lines(b, a => Keys(b, a)));
        }

        if (Gamepad != null)
        {
            var pad = new StringBuilder("LEFT STICK: steer\nRIGHT TRIGGER: drive\nLEFT TRIGGER: brake / reverse\n");
            pad.Append(Lines(b, a => b.ButtonOf(a) is { } button ? ControlsPanel.ButtonName(button) : null, skipDriving: true));
            Gamepad.Show(pad.ToString());
        }

        if (Pointer != null)
        {
            Pointer.Show(PointerText);
        }
    }

    /// <summary>Escape closes the page (after the frame, so everything else this frame still sees it open).</summary>
    protected override void OnAfterFrame()
    {
        if (Input.WasPressed(Key.Escape))
        {
            Owner.SetActive(false);
        }
    }

    private static string? Keys(ControlBindings b, ControlAction a)
    {
        var k1 = b.KeyOf(a, 0);
        var k2 = b.KeyOf(a, 1);
        return (k1, k2) switch
        {
            (Key.None, Key.None) => null,
            (_, Key.None) => ControlsPanel.KeyName(k1),
            (Key.None, _) => ControlsPanel.KeyName(k2),
            _ => ControlsPanel.KeyName(k1) + " / " + ControlsPanel.KeyName(k2),
        };
    }

    private static string Lines(ControlBindings b, Func<ControlAction, string?> what, bool skipDriving = false)
    {
        var sb = new StringBuilder();
        foreach (var a in ControlBindings.Actions)
        {
            // The "or" joins the two patterns, so both actions are skipped only when skipDriving
            // is set. The gamepad text already names the triggers for them.
            if (skipDriving && a is ControlAction.Accelerate or ControlAction.Brake)
            {
                continue;
            }

            // A null name means nothing is bound, and the action gets no line.
            if (what(a) is { } keys)
            {
                sb.Append(keys).Append(": ").Append(ControlsPanel.ActionName(a).ToLowerInvariant()).Append('\n');
            }
        }

        return sb.ToString().TrimEnd('\n');
    }
}
