using System.Text;
using Rollway.Engine.Core;
using Rollway.Engine.Input;
using Rollway.Engine.Ui;

namespace Rollway.Game.Options;

/// <summary>The controls page: what the keyboard (as the player has set it), the gamepad and the mouse or touch do.</summary>
public sealed class HelpPanel : Component
{
    public Label? Keyboard;
    public Label? Gamepad;
    public Label? Pointer;

    public const string PointerText =
        "STEERING WHEEL: drag it round\nARROW BUTTONS: steer\nPEDALS: hold to drive or brake\nTOP LEFT: pause, camera, back on course\nSETTINGS: choose wheel, tilt or buttons\nMENU: click or tap any button";

    protected override void OnEnabled()
    {
        GameOptions.Of(Engine);
        var b = Engine.Bindings;
        if (Keyboard != null)
        {
            Keyboard.Text = Lines(b, a => Keys(b, a));
        }

        if (Gamepad != null)
        {
            var pad = new StringBuilder("LEFT STICK: steer\nRIGHT TRIGGER: drive\nLEFT TRIGGER: brake / reverse\n");
            pad.Append(Lines(b, a => b.ButtonOf(a) is { } button ? ControlsPanel.ButtonName(button) : null, skipDriving: true));
            Gamepad.Text = pad.ToString();
        }

        if (Pointer != null)
        {
            Pointer.Text = PointerText;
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
            if (skipDriving && a is ControlAction.Accelerate or ControlAction.Brake)
            {
                continue;
            }

            if (what(a) is { } keys)
            {
                sb.Append(keys).Append(": ").Append(ControlsPanel.ActionName(a).ToLowerInvariant()).Append('\n');
            }
        }

        return sb.ToString().TrimEnd('\n');
    }
}
