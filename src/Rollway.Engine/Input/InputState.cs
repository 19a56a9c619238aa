using System.Numerics;

namespace Rollway.Engine.Input;

/// <summary>Keys the game knows; the host maps its keyboard onto them.</summary>
public enum Key
{
    None = 0,
    Escape, Enter, Space, Backspace, Tab,
    Up, Down, Left, Right,
    W, A, S, D, Q, E, R, C, F, H, M, P, T,
    LeftShift, RightShift, LeftControl, RightControl,
    F1, F11, F12,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    B, G, I, J, K, L, N, O, U, V, X, Y, Z, LeftAlt, RightAlt,
    Count,
}

public enum MouseButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

public enum GamepadButton
{
    South = 0,   // A / cross
    East,        // B / circle
    West,        // X / square
    North,       // Y / triangle
    LeftShoulder,
    RightShoulder,
    Start,
    Select,
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
    LeftStick,
    RightStick,
    Count,
}

/// <summary>One finger on a touch screen.</summary>
public readonly record struct TouchPoint(int Id, Vector2 Position, Vector2 Delta);

/// <summary>
/// What the player is doing with keyboard, mouse, gamepad and touch this frame, in window pixels (y down).
/// The host fills it once per frame before the engine runs; tests fill it directly.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _keys = new bool[(int)Key.Count];
    private readonly bool[] _keysBefore = new bool[(int)Key.Count];
    private readonly bool[] _mouse = new bool[3];
    private readonly bool[] _mouseBefore = new bool[3];
    private readonly bool[] _pad = new bool[(int)GamepadButton.Count];
    private readonly bool[] _padBefore = new bool[(int)GamepadButton.Count];
    private readonly List<TouchPoint> _touches = [];

    /// <summary>Window size in pixels.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    public Vector2 MousePosition { get; private set; } = new(-1, -1);

    /// <summary>Mouse movement since the last frame, in pixels.</summary>
    public Vector2 MouseDelta { get; private set; }

    public float MouseWheel { get; private set; }

    /// <summary>True while the window has the player's attention; a change raises the application pause hooks.</summary>
    public bool HasFocus { get; set; } = true;

    public bool GamepadConnected { get; private set; }

    public string GamepadName { get; private set; } = "";

    /// <summary>Left stick, -1..1 each (x right, y down as the pad reports it).</summary>
    public Vector2 LeftStick { get; private set; }

    public Vector2 RightStick { get; private set; }

    /// <summary>Triggers, 0 at rest to 1 fully pulled.</summary>
    public float LeftTrigger { get; private set; }

    public float RightTrigger { get; private set; }

    public IReadOnlyList<TouchPoint> Touches => _touches;

    public int TouchCount => _touches.Count;

    /// <summary>True on platforms whose main pointer is a finger (the game's mobile paths).</summary>
    public bool IsTouchDevice { get; set; }

    /// <summary>Horizontal pointer movement axis of this frame (pixels scaled as the game's axes expect).</summary>
    public float PointerAxisX => MouseDelta.X * AxisScale;

    /// <summary>Vertical pointer movement axis of this frame; positive when the pointer moves up the screen.</summary>
    public float PointerAxisY => -MouseDelta.Y * AxisScale;

    /// <summary>Pixels to axis units for the pointer movement axes.</summary>
    public float AxisScale { get; set; } = 0.1f;

    public bool IsDown(Key key) => _keys[(int)key];

    public bool WasPressed(Key key) => _keys[(int)key] && !_keysBefore[(int)key];

    public bool WasReleased(Key key) => !_keys[(int)key] && _keysBefore[(int)key];

    public bool IsDown(MouseButton b) => _mouse[(int)b];

    public bool WasPressed(MouseButton b) => _mouse[(int)b] && !_mouseBefore[(int)b];

    public bool WasReleased(MouseButton b) => !_mouse[(int)b] && _mouseBefore[(int)b];

    public bool IsDown(GamepadButton b) => _pad[(int)b];

    /// <summary>Whether any key, mouse button or gamepad button went down this frame.</summary>
    public bool AnyPressed
    {
        get
        {
            return Any(_keys, _keysBefore) || Any(_mouse, _mouseBefore) || Any(_pad, _padBefore);

            static bool Any(bool[] now, bool[] before)
            {
                for (var i = 0; i < now.Length; i++)
                {
                    if (now[i] && !before[i])
                    {
                        return true;
                    }
                }

                return false;
            }
        }
    }

    public bool WasPressed(GamepadButton b) => _pad[(int)b] && !_padBefore[(int)b];

    // ---- the host's side ----------------------------------------------------------------------

    /// <summary>Starts a new frame of input: what was down becomes "before".</summary>
    public void BeginFrame()
    {
        Array.Copy(_keys, _keysBefore, _keys.Length);
        Array.Copy(_mouse, _mouseBefore, _mouse.Length);
        Array.Copy(_pad, _padBefore, _pad.Length);
        MouseDelta = Vector2.Zero;
        MouseWheel = 0f;
    }

    public void SetKey(Key key, bool down) => _keys[(int)key] = down;

    public void SetMouse(Vector2 position, Vector2 delta, float wheel = 0f)
    {
        MousePosition = position;
        MouseDelta = delta;
        MouseWheel = wheel;
    }

    /// <summary>Moves the pointer, adding to this frame's movement.</summary>
    public void MoveMouse(Vector2 position)
    {
        if (MousePosition.X >= 0)
        {
            MouseDelta += position - MousePosition;
        }

        MousePosition = position;
    }

    public void SetMouseButton(MouseButton b, bool down) => _mouse[(int)b] = down;

    public void SetGamepad(bool connected, string name, Vector2 leftStick, Vector2 rightStick, float leftTrigger, float rightTrigger)
    {
        GamepadConnected = connected;
        GamepadName = name;
        LeftStick = connected ? leftStick : Vector2.Zero;
        RightStick = connected ? rightStick : Vector2.Zero;
        LeftTrigger = connected ? Math.Clamp(leftTrigger, 0f, 1f) : 0f;
        RightTrigger = connected ? Math.Clamp(rightTrigger, 0f, 1f) : 0f;
        if (!connected)
        {
            Array.Clear(_pad);
        }
    }

    public void SetGamepadButton(GamepadButton b, bool down) => _pad[(int)b] = down && GamepadConnected;

    public void SetTouches(IEnumerable<TouchPoint> touches)
    {
        _touches.Clear();
        _touches.AddRange(touches);
    }

    public void ClearTouches() => _touches.Clear();

    public void AddTouch(TouchPoint t) => _touches.Add(t);

    /// <summary>Lets go of everything (for example when the window loses focus).</summary>
    public void ReleaseAll()
    {
        Array.Clear(_keys);
        Array.Clear(_mouse);
        Array.Clear(_pad);
        _touches.Clear();
    }
}
