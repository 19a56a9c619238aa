using Rollway.Engine.Core;
using Rollway.Engine.Input;
using Rollway.Engine.Ui;

namespace Rollway.Game.Options;

/// <summary>
/// The remapping screen: per action its two keys and its gamepad button. Clicking one waits for the next key or
/// button pressed and binds it there (Escape leaves it as it was, Tab clears it); an action that shares a key or a
/// button with another is shown in red with the other's name.
/// </summary>
public sealed class ControlsPanel : Component
{
    public const string Waiting = "PRESS...";
    public const string Unbound = "-";

    /// <summary>The three binding labels of each action (key 1, key 2, button), in action order.</summary>
    public List<Label[]> Slots = [];

    /// <summary>The conflict note of each action.</summary>
    public List<Label> Notes = [];

    private (ControlAction Action, int Slot)? _listening;
    private bool _skipFrame;
    private bool _cancelled;

    /// <summary>Escape closes the page when no box was waiting for a key (after the frame, so everything else
    /// this frame still sees the page open).</summary>
    protected override void OnAfterFrame()
    {
        if (Input.WasPressed(Key.Escape) && _listening == null && !_cancelled)
        {
            Owner.SetActive(false);
        }

        _cancelled = false;
    }

    public bool Listening => _listening != null;

    private ControlBindings Bindings => Engine.Bindings;

    protected override void OnEnabled()
    {
        GameOptions.Of(Engine);
        Bindings.Changed += Show;
        _listening = null;
        Show();
    }

    protected override void OnDisabled()
    {
        Bindings.Changed -= Show;
        _listening = null;
    }

    /// <summary>Waits for a key (slots 0 and 1) or a gamepad button (slot 2) for the action.</summary>
    public void Listen(ControlAction action, int slot)
    {
        _listening = (action, slot);
        _skipFrame = true; // the click that started listening is not the key
        Show();
    }

    public void ResetDefaults()
    {
        _listening = null;
        Bindings.ResetToDefaults();
    }

    protected override void OnFrame()
    {
        if (_listening is not { } l)
        {
            return;
        }

        if (_skipFrame)
        {
            _skipFrame = false;
            return;
        }

        if (Input.WasPressed(Key.Escape))
        {
            _listening = null;
            _cancelled = true;
            Show();
            return;
        }

        if (l.Slot < ControlBindings.KeySlots)
        {
            for (var k = Key.None + 1; k < Key.Count; k++)
            {
                // Fullscreen and screenshot keys keep their own work: the box goes on waiting.
                if (Input.WasPressed(k) && k != Key.Escape && ControlBindings.CanBind(k))
                {
                    _listening = null;
                    Bindings.SetKey(l.Action, l.Slot, k == Key.Tab ? Key.None : k);
                    return;
                }
            }
        }
        else
        {
            for (var b = GamepadButton.South; b < GamepadButton.Count; b++)
            {
                if (Input.WasPressed(b))
                {
                    _listening = null;
                    Bindings.SetButton(l.Action, b);
                    return;
                }
            }
        }
    }

    private void Show()
    {
        var actions = ControlBindings.Actions;
        for (var i = 0; i < Slots.Count && i < actions.Count; i++)
        {
            var a = actions[i];
            for (var s = 0; s < 3; s++)
            {
                var text = _listening == (a, s) ? Waiting
                    : s < ControlBindings.KeySlots ? KeyName(Bindings.KeyOf(a, s))
                    : Bindings.ButtonOf(a) is { } b ? ButtonName(b) : Unbound;
                Slots[i][s].Text = text;
            }

            var clash = Bindings.ConflictsOf(a);
            Notes[i].Text = clash.Count == 0 ? "" : "ALSO " + string.Join(", ", clash.Select(ActionName));
        }
    }

    public static string ActionName(ControlAction a) => a switch
    {
        ControlAction.Accelerate => "DRIVE",
        ControlAction.Brake => "BRAKE / REVERSE",
        ControlAction.SteerLeft => "STEER LEFT",
        ControlAction.SteerRight => "STEER RIGHT",
        ControlAction.Handbrake => "HANDBRAKE",
        ControlAction.Reset => "BACK ON COURSE",
        ControlAction.Camera => "CAMERA VIEW",
        ControlAction.Pause => "PAUSE",
        ControlAction.Retry => "QUICK RETRY",
        _ => a.ToString().ToUpperInvariant(),
    };

    public static string KeyName(Key k) => k switch
    {
        Key.None => Unbound,
        Key.Up => "UP",
        Key.Down => "DOWN",
        Key.Left => "LEFT",
        Key.Right => "RIGHT",
        Key.Escape => "ESC",
        Key.Backspace => "BACKSPACE",
        Key.LeftShift => "L SHIFT",
        Key.RightShift => "R SHIFT",
        Key.LeftControl => "L CTRL",
        Key.RightControl => "R CTRL",
        Key.LeftAlt => "L ALT",
        Key.RightAlt => "R ALT",
        >= Key.Digit0 and <= Key.Digit9 => ((int)(k - Key.Digit0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => k.ToString().ToUpperInvariant(),
    };

    public static string ButtonName(GamepadButton b) => b switch
    {
        GamepadButton.South => "A",
        GamepadButton.East => "B",
        GamepadButton.West => "X",
        GamepadButton.North => "Y",
        GamepadButton.LeftShoulder => "LB",
        GamepadButton.RightShoulder => "RB",
        GamepadButton.Start => "START",
        GamepadButton.Select => "BACK",
        GamepadButton.DpadUp => "D-PAD UP",
        GamepadButton.DpadDown => "D-PAD DOWN",
        GamepadButton.DpadLeft => "D-PAD LEFT",
        GamepadButton.DpadRight => "D-PAD RIGHT",
        GamepadButton.LeftStick => "L STICK",
        GamepadButton.RightStick => "R STICK",
        _ => b.ToString().ToUpperInvariant(),
    };
}
