using System.Numerics;
using Rollway.Engine.Input;

namespace Rollway.Desktop.Monkey;

/// <summary>
/// A pretend keyboard, mouse and gamepad with a window that can lose focus. Once a frame it fills the engine's
/// input model the way <see cref="Input.InputPump"/> fills it from the real devices, so what the game sees is
/// what a player's hands would give it.
/// </summary>
internal sealed class MonkeyDevice
{
    private readonly bool[] _keys = new bool[(int)Key.Count];
    private readonly bool[] _mouse = new bool[3];
    private readonly bool[] _pad = new bool[(int)GamepadButton.Count];
    private Vector2 _mouseAt = new(-1, -1);
    private Vector2 _mouseMoved;
    private float _wheel;

    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    public bool HasFocus { get; set; } = true;

    public bool GamepadConnected { get; set; }

    public Vector2 LeftStick { get; set; }

    public Vector2 RightStick { get; set; }

    public float LeftTrigger { get; set; }

    public float RightTrigger { get; set; }

    public Vector2 MousePosition => _mouseAt;

    public bool IsDown(Key key) => _keys[(int)key];

    public bool IsDown(MouseButton b) => _mouse[(int)b];

    public bool IsDown(GamepadButton b) => _pad[(int)b];

    public void SetKey(Key key, bool down) => _keys[(int)key] = down;

    public void SetMouseButton(MouseButton b, bool down) => _mouse[(int)b] = down;

    public void SetPadButton(GamepadButton b, bool down) => _pad[(int)b] = down;

    /// <summary>Moves the pointer; the movement adds up until the next frame reads it, as the window's does.</summary>
    public void MoveMouse(Vector2 to)
    {
        if (_mouseAt.X >= 0)
        {
            _mouseMoved += to - _mouseAt;
        }

        _mouseAt = to;
    }

    public void Wheel(float notches) => _wheel += notches;

    /// <summary>Lets go of every key and button (hands off the controls).</summary>
    public void ReleaseAll()
    {
        Array.Clear(_keys);
        Array.Clear(_mouse);
        Array.Clear(_pad);
        LeftStick = RightStick = Vector2.Zero;
        LeftTrigger = RightTrigger = 0f;
    }

    /// <summary>This frame's state into the engine's input model, in the order the window host writes it.</summary>
    public void Fill(InputState input)
    {
        input.BeginFrame();
        input.ScreenSize = ScreenSize;
        input.HasFocus = HasFocus;
        for (var k = Key.None + 1; k < Key.Count; k++)
        {
            input.SetKey(k, _keys[(int)k]);
        }

        input.SetMouse(_mouseAt, _mouseMoved, _wheel);
        _mouseMoved = Vector2.Zero;
        _wheel = 0f;
        input.SetMouseButton(MouseButton.Left, _mouse[(int)MouseButton.Left]);
        input.SetMouseButton(MouseButton.Right, _mouse[(int)MouseButton.Right]);
        input.SetMouseButton(MouseButton.Middle, _mouse[(int)MouseButton.Middle]);
        input.ClearTouches();
        input.SetGamepad(GamepadConnected, GamepadConnected ? "monkey pad" : "", Input.InputPump.DeadZone(LeftStick), Input.InputPump.DeadZone(RightStick), LeftTrigger, RightTrigger);
        for (var b = GamepadButton.South; b < GamepadButton.Count; b++)
        {
            input.SetGamepadButton(b, _pad[(int)b]);
        }
    }
}
