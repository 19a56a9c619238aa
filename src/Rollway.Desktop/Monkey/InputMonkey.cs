using System.Globalization;
using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Input;
using Rollway.Engine.Ui;

namespace Rollway.Desktop.Monkey;

/// <summary>One input change the monkey made, and how many frames pass before the next.</summary>
internal readonly record struct MonkeyEvent(string What, int WaitFrames);

/// <summary>
/// Random hands on the controls: presses, drags and releases on the interface's buttons and anywhere else,
/// wheel turns, the keys the game binds, gamepad sticks, triggers and buttons, and the window losing focus.
/// A gesture that takes several changes (a click, a double click, a drag, a held key) queues its later
/// changes, each one an event of its own. Everything random comes from one seeded source, so a seed plays
/// the same hands again.
/// </summary>
internal sealed class InputMonkey(GameRandom random, MonkeyDevice device)
{
    private readonly Queue<(Action Act, string What, int Wait)> _later = new();
    private readonly List<Button> _buttons = [];

    /// <summary>Keys that mean something everywhere, whatever the bindings say.</summary>
    private static readonly Key[] FixedKeys = [Key.Escape, Key.Enter, Key.Space, Key.Backspace, Key.Tab, Key.F11, Key.F12];

    public GameRandom Random { get; } = random;

    public MonkeyDevice Device { get; } = device;

    /// <summary>Makes the next input change on the device, given what the engine shows now.</summary>
    public MonkeyEvent Next(GameEngine engine)
    {
        if (_later.TryDequeue(out var queued))
        {
            queued.Act();
            return new MonkeyEvent(queued.What, queued.Wait);
        }

        var roll = Random.Range(0, 100);
        return roll switch
        {
            < 28 => Click(PointOnButton(engine) ?? RandomPoint(), Random.Range(0, 6) == 0),
            < 38 => Click(RandomPoint(), Random.Range(0, 8) == 0),
            < 46 => Drag(PointOnButton(engine) ?? RandomPoint()),
            < 49 => Wheel(),
            < 64 => TapKey(BoundKey(engine)),
            < 71 => HoldKey(BoundKey(engine)),
            < 72 => TapKey((Key)Random.Range(1, (int)Key.Count)),
            < 73 => OtherMouseButton(),
            < 75 => ConnectPad(),
            < 81 => Stick(),
            < 87 => Trigger(),
            < 95 => PadButton(),
            < 97 => LoseFocus(),
            < 98 => Resize(),
            _ => Move(RandomPoint()),
        };
    }

    /// <summary>Frames until the next change: mostly short (double clicks, a press in the frame a load starts), sometimes long.</summary>
    public int Wait()
    {
        var r = Random.Range(0, 100);
        return r switch
        {
            < 20 => 0,
            < 45 => 1,
            < 70 => Random.Range(2, 7),
            < 90 => Random.Range(7, 41),
            < 98 => Random.Range(41, 181),
            _ => Random.Range(181, 601),
        };
    }

    /// <summary>Lets go of everything and forgets queued gestures (the program is started again).</summary>
    public void Reset()
    {
        _later.Clear();
        Device.ReleaseAll();
        Device.HasFocus = true;
    }

    private MonkeyEvent Click(Vector2 at, bool twice)
    {
        Device.MoveMouse(at);
        Device.SetMouseButton(MouseButton.Left, true);
        var hold = Random.Range(0, 4) == 0 ? Random.Range(0, 3) : Random.Range(1, 12);
        Later(() => Device.SetMouseButton(MouseButton.Left, false), $"release {P(at)}", twice ? Random.Range(1, 8) : Wait());
        if (twice)
        {
            Later(() => Device.SetMouseButton(MouseButton.Left, true), $"press again {P(at)}", Random.Range(0, 6));
            Later(() => Device.SetMouseButton(MouseButton.Left, false), $"release {P(at)}", Wait());
        }

        return new MonkeyEvent($"press {P(at)}", hold);
    }

    private MonkeyEvent Drag(Vector2 from)
    {
        Device.MoveMouse(from);
        Device.SetMouseButton(MouseButton.Left, true);
        var at = from;
        var moves = Random.Range(2, 12);
        for (var i = 0; i < moves; i++)
        {
            at = Clamp(at + new Vector2(Random.Range(-220f, 220f), Random.Range(-160f, 160f)));
            var to = at;
            Later(() => Device.MoveMouse(to), $"drag {P(to)}", Random.Range(0, 4));
        }

        Later(() => Device.SetMouseButton(MouseButton.Left, false), $"release {P(at)}", Wait());
        return new MonkeyEvent($"press {P(from)}", Random.Range(0, 3));
    }

    private MonkeyEvent Move(Vector2 to)
    {
        Device.MoveMouse(to);
        return new MonkeyEvent($"move {P(to)}", Wait());
    }

    private MonkeyEvent Wheel()
    {
        var notches = Random.Range(-3, 4);
        Device.Wheel(notches == 0 ? 1 : notches);
        return new MonkeyEvent($"wheel {notches}", Wait());
    }

    private MonkeyEvent TapKey(Key key)
    {
        Device.SetKey(key, true);
        Later(() => Device.SetKey(key, false), $"key up {key}", Wait());
        return new MonkeyEvent($"key down {key}", Random.Range(1, 6));
    }

    private MonkeyEvent HoldKey(Key key)
    {
        Device.SetKey(key, true);
        Later(() => Device.SetKey(key, false), $"key up {key}", Wait());
        return new MonkeyEvent($"key down {key} (held)", Random.Range(20, 240));
    }

    private MonkeyEvent OtherMouseButton()
    {
        var b = Random.Range(0, 2) == 0 ? MouseButton.Right : MouseButton.Middle;
        Device.SetMouseButton(b, true);
        Later(() => Device.SetMouseButton(b, false), $"{b} up", Wait());
        return new MonkeyEvent($"{b} down", Random.Range(1, 10));
    }

    private MonkeyEvent ConnectPad()
    {
        Device.GamepadConnected = !Device.GamepadConnected;
        return new MonkeyEvent(Device.GamepadConnected ? "gamepad plugged in" : "gamepad unplugged", Wait());
    }

    private MonkeyEvent Stick()
    {
        Device.GamepadConnected = true;
        var v = Random.Range(0, 4) == 0 ? Vector2.Zero : new Vector2(Random.Range(-1f, 1f), Random.Range(-1f, 1f));
        var left = Random.Range(0, 3) != 0;
        if (left)
        {
            Device.LeftStick = v;
        }
        else
        {
            Device.RightStick = v;
        }

        return new MonkeyEvent($"{(left ? "left" : "right")} stick {P(v)}", Wait());
    }

    private MonkeyEvent Trigger()
    {
        Device.GamepadConnected = true;
        var v = Random.Range(0, 3) == 0 ? 0f : Random.Range(0f, 1f);
        var right = Random.Range(0, 3) != 0;
        if (right)
        {
            Device.RightTrigger = v;
        }
        else
        {
            Device.LeftTrigger = v;
        }

        return new MonkeyEvent(string.Create(CultureInfo.InvariantCulture, $"{(right ? "right" : "left")} trigger {v:0.00}"), Wait());
    }

    private MonkeyEvent PadButton()
    {
        Device.GamepadConnected = true;
        var b = (GamepadButton)Random.Range(0, (int)GamepadButton.Count);
        Device.SetPadButton(b, true);
        Later(() => Device.SetPadButton(b, false), $"pad {b} up", Wait());
        return new MonkeyEvent($"pad {b} down", Random.Range(1, 20));
    }

    /// <summary>The player drags the window's corner (the window keeps at least 320 by 240) or toggles fullscreen.</summary>
    private MonkeyEvent Resize()
    {
        Device.ScreenSize = Random.Range(0, 4) == 0
            ? new Vector2(1920, 1080)
            : new Vector2(Random.Range(320, 2561), Random.Range(240, 1441));
        Device.MoveMouse(Clamp(Device.MousePosition));
        return new MonkeyEvent($"window {P(Device.ScreenSize)}", Wait());
    }

    private MonkeyEvent LoseFocus()
    {
        Device.HasFocus = false;
        Later(() => Device.HasFocus = true, "focus back", Wait());
        return new MonkeyEvent("focus lost", Random.Range(0, 90));
    }

    /// <summary>One of the keys the player's bindings name, or a key every screen answers.</summary>
    private Key BoundKey(GameEngine engine)
    {
        var actions = ControlBindings.Actions;
        if (Random.Range(0, 4) == 0)
        {
            return FixedKeys[Random.Range(0, FixedKeys.Length)];
        }

        var key = engine.Bindings.KeyOf(actions[Random.Range(0, actions.Count)], Random.Range(0, ControlBindings.KeySlots));
        return key == Key.None ? FixedKeys[Random.Range(0, FixedKeys.Length)] : key;
    }

    /// <summary>A point inside a button the interface shows and that can be pressed, if there is one.</summary>
    private Vector2? PointOnButton(GameEngine engine)
    {
        _buttons.Clear();
        var screen = new UiRect(0, 0, Device.ScreenSize.X, Device.ScreenSize.Y);
        foreach (var w in engine.Ui.DrawList)
        {
            if (w is Button { Interactable: true, IsActiveAndEnabled: true } b && Overlaps(b.ScreenRect, screen) && !_buttons.Contains(b))
            {
                _buttons.Add(b);
            }
        }

        if (_buttons.Count == 0)
        {
            return null;
        }

        var r = _buttons[Random.Range(0, _buttons.Count)].ScreenRect;
        return Clamp(new Vector2(Random.Range(r.X, r.X + r.Width), Random.Range(r.Y, r.Y + r.Height)));
    }

    private Vector2 RandomPoint() => new(Random.Range(0f, Device.ScreenSize.X - 1), Random.Range(0f, Device.ScreenSize.Y - 1));

    private Vector2 Clamp(Vector2 p) => Vector2.Clamp(p, Vector2.Zero, Device.ScreenSize - Vector2.One);

    private static bool Overlaps(UiRect a, UiRect b) =>
        a.Width > 0 && a.Height > 0 && a.X < b.X + b.Width && a.X + a.Width > b.X && a.Y < b.Y + b.Height && a.Y + a.Height > b.Y;

    private void Later(Action act, string what, int wait) => _later.Enqueue((act, what, wait));

    private static string P(Vector2 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0},{v.Y:0})");
}
