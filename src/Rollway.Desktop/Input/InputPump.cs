/*
 * Polls Raylib's input state and copies it into the engine's InputState. Read is the entry point,
 * called once a frame: it begins the frame, sets screen size, focus and keys, then hands over to
 * ReadPointer for mouse and touches and to ReadGamepad for the pad. Between calls the object
 * remembers the last position of each finger, from which movement is worked out, the gamepad in
 * use, and whether the window ever had focus. DeadZone and Trigger are stateless and turn raw axis
 * values into the ranges the game expects.
 */
using System.Numerics;
using Raylib_cs;
using Rollway.Engine.Device;
using Rollway.Engine.Input;
using PGamepadButton = Rollway.Engine.Input.GamepadButton;
using PMouseButton = Rollway.Engine.Input.MouseButton;
using RGamepadButton = Raylib_cs.GamepadButton;
using RMouseButton = Raylib_cs.MouseButton;

namespace Rollway.Desktop.Input;

/// <summary>
/// Reads the keyboard, mouse, gamepad and touch screen through Raylib once a frame and fills the engine's
/// input model. A gamepad can be plugged in or out at any time; the first one found is used.
/// </summary>
internal sealed class InputPump
{
    /// <summary>Sticks closer to the middle than this read as centred (worn sticks drift).</summary>
    public const float StickDeadZone = 0.12f;

    /// <summary>
    /// Slots 0 to 3 are searched; a pad that sits in a higher slot is not found.
    /// </summary>
    private const int MaxGamepads = 4;

    /// <summary>The game's keys and the keyboard keys that press them (the number pad counts as well).</summary>
    public static readonly (Key Key, KeyboardKey[] Keys)[] KeyMap =
    [
        (Key.Escape, [KeyboardKey.Escape]),
        (Key.Enter, [KeyboardKey.Enter, KeyboardKey.KpEnter]),
        (Key.Space, [KeyboardKey.Space]),
        (Key.Backspace, [KeyboardKey.Backspace]),
        (Key.Tab, [KeyboardKey.Tab]),
        (Key.Up, [KeyboardKey.Up]),
        (Key.Down, [KeyboardKey.Down]),
        (Key.Left, [KeyboardKey.Left]),
        (Key.Right, [KeyboardKey.Right]),
        (Key.W, [KeyboardKey.W]),
        (Key.A, [KeyboardKey.A]),
        (Key.S, [KeyboardKey.S]),
        (Key.D, [KeyboardKey.D]),
        (Key.Q, [KeyboardKey.Q]),
        (Key.E, [KeyboardKey.E]),
        (Key.R, [KeyboardKey.R]),
        (Key.C, [KeyboardKey.C]),
        (Key.F, [KeyboardKey.F]),
        (Key.H, [KeyboardKey.H]),
        (Key.M, [KeyboardKey.M]),
        (Key.P, [KeyboardKey.P]),
        (Key.T, [KeyboardKey.T]),
        (Key.B, [KeyboardKey.B]),
        (Key.G, [KeyboardKey.G]),
        (Key.I, [KeyboardKey.I]),
        (Key.J, [KeyboardKey.J]),
        (Key.K, [KeyboardKey.K]),
        (Key.L, [KeyboardKey.L]),
        (Key.N, [KeyboardKey.N]),
        (Key.O, [KeyboardKey.O]),
        (Key.U, [KeyboardKey.U]),
        (Key.V, [KeyboardKey.V]),
        (Key.X, [KeyboardKey.X]),
        (Key.Y, [KeyboardKey.Y]),
        (Key.Z, [KeyboardKey.Z]),
        (Key.LeftAlt, [KeyboardKey.LeftAlt]),
        (Key.RightAlt, [KeyboardKey.RightAlt]),
        (Key.LeftShift, [KeyboardKey.LeftShift]),
        (Key.RightShift, [KeyboardKey.RightShift]),
        (Key.LeftControl, [KeyboardKey.LeftControl]),
        (Key.RightControl, [KeyboardKey.RightControl]),
        (Key.F1, [KeyboardKey.F1]),
        (Key.F11, [KeyboardKey.F11]),
        (Key.F12, [KeyboardKey.F12]),
        (Key.Digit0, [KeyboardKey.Zero, KeyboardKey.Kp0]),
        (Key.Digit1, [KeyboardKey.One, KeyboardKey.Kp1]),
        (Key.Digit2, [KeyboardKey.Two, KeyboardKey.Kp2]),
        (Key.Digit3, [KeyboardKey.Three, KeyboardKey.Kp3]),
        (Key.Digit4, [KeyboardKey.Four, KeyboardKey.Kp4]),
        (Key.Digit5, [KeyboardKey.Five, KeyboardKey.Kp5]),
        (Key.Digit6, [KeyboardKey.Six, KeyboardKey.Kp6]),
        (Key.Digit7, [KeyboardKey.Seven, KeyboardKey.Kp7]),
        (Key.Digit8, [KeyboardKey.Eight, KeyboardKey.Kp8]),
        (Key.Digit9, [KeyboardKey.Nine, KeyboardKey.Kp9]),
    ];

    /// <summary>The game's gamepad buttons and Raylib's names for them.</summary>
    public static readonly (PGamepadButton Button, RGamepadButton Raylib)[] PadMap =
    [
        (PGamepadButton.South, RGamepadButton.RightFaceDown),
        (PGamepadButton.East, RGamepadButton.RightFaceRight),
        (PGamepadButton.West, RGamepadButton.RightFaceLeft),
        (PGamepadButton.North, RGamepadButton.RightFaceUp),
        (PGamepadButton.LeftShoulder, RGamepadButton.LeftTrigger1),
        (PGamepadButton.RightShoulder, RGamepadButton.RightTrigger1),
        (PGamepadButton.Start, RGamepadButton.MiddleRight),
        (PGamepadButton.Select, RGamepadButton.MiddleLeft),
        (PGamepadButton.DpadUp, RGamepadButton.LeftFaceUp),
        (PGamepadButton.DpadDown, RGamepadButton.LeftFaceDown),
        (PGamepadButton.DpadLeft, RGamepadButton.LeftFaceLeft),
        (PGamepadButton.DpadRight, RGamepadButton.LeftFaceRight),
        (PGamepadButton.LeftStick, RGamepadButton.LeftThumb),
        (PGamepadButton.RightStick, RGamepadButton.RightThumb),
    ];

    /// <summary>
    /// Finger positions from the previous Read, by touch id. They are the base for this frame's
    /// deltas.
    /// </summary>
    private readonly Dictionary<int, Vector2> _touchLast = [];
    /// <summary>
    /// Positions gathered during the current Read, kept apart so that _touchLast stays unchanged
    /// until the deltas are done.
    /// </summary>
    private readonly Dictionary<int, Vector2> _touchNow = [];
    private readonly GameLog _log;
    /// <summary>
    /// Slot of the pad in use, or -1 for none.
    /// </summary>
    private int _gamepad = -1;
    /// <summary>
    /// Remembered from the moment of connection, so that the disconnect message can still name a
    /// pad that is no longer there.
    /// </summary>
    private string _gamepadName = "";
    /// <summary>
    /// Once true it stays true for the life of the object.
    /// </summary>
    private bool _everFocused;

    public InputPump(GameLog log) => _log = log;

    /// <summary>Fills <paramref name="input"/> with this frame's state.</summary>
    public void Read(InputState input)
    {
        input.BeginFrame();
        input.ScreenSize = new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

        // Some desktops never report focus to a window they did not start; count it lost only once it was had.
        var focused = Raylib.IsWindowFocused();
        _everFocused |= focused;
        // A window that starts without focus gives false or not false, so it counts as focused.
        // After it has had focus once, losing it gives false or not true, and the loss is
        // reported.
        input.HasFocus = focused || !_everFocused;

        foreach (var (key, keys) in KeyMap)
        {
            // The physical keys are combined with "or", so the game's key is down while at least
            // one of them is held. Letting go of the main Enter while the number pad's Enter is
            // still pressed leaves Key.Enter down.
            var down = false;
            foreach (var k in keys)
            {
                down |= Raylib.IsKeyDown(k);
            }

            input.SetKey(key, down);
        }

        ReadPointer(input);
        ReadGamepad(input);
    }

    private void ReadPointer(InputState input)
    {
        var wheel = Raylib.GetMouseWheelMove();
        input.SetMouse(Raylib.GetMousePosition(), Raylib.GetMouseDelta(), wheel);
        input.SetMouseButton(PMouseButton.Left, Raylib.IsMouseButtonDown(RMouseButton.Left));
        input.SetMouseButton(PMouseButton.Right, Raylib.IsMouseButtonDown(RMouseButton.Right));
        input.SetMouseButton(PMouseButton.Middle, Raylib.IsMouseButtonDown(RMouseButton.Middle));

        // Fingers, where the platform reports them (a desktop reports none).
        input.ClearTouches();
        _touchNow.Clear();
        var count = Raylib.GetTouchPointCount();
        for (var i = 0; i < count; i++)
        {
            var id = Raylib.GetTouchPointId(i);
            var pos = Raylib.GetTouchPosition(i);
            // An id not seen in the previous frame gets a zero delta, so a finger that lands does
            // not register as a swipe. One that moves from (100, 200) to (104, 197) gives (4, -3).
            var delta = _touchLast.TryGetValue(id, out var last) ? pos - last : Vector2.Zero;
            _touchNow[id] = pos;
            input.AddTouch(new TouchPoint(id, pos, delta));
        }

        // The old positions are replaced, not merged, so a lifted finger is forgotten. If its id
        // is reused later, the new touch starts from a zero delta instead of a jump from the old
        // place.
        _touchLast.Clear();
        foreach (var (id, pos) in _touchNow)
        {
            _touchLast[id] = pos;
        }
    }

    /// <summary>
    /// Keeps to one pad for as long as it is available, so plugging in a second does not take over.
    /// The search runs only when there is no pad or the current one has gone, and it takes the
    /// lowest free-standing slot that answers.
    /// </summary>
    private void ReadGamepad(InputState input)
    {
        if (_gamepad < 0 || !Raylib.IsGamepadAvailable(_gamepad))
        {
            // The earlier slot tells a pad that was just lost from there being none all along, so
            // the disconnect is logged once and not every frame. If another pad is found in the
            // same pass, only its connection is logged.
            var was = _gamepad;
            _gamepad = -1;
            for (var i = 0; i < MaxGamepads; i++)
            {
                if (Raylib.IsGamepadAvailable(i))
                {
                    _gamepad = i;
                    break;
                }
            }

            if (_gamepad >= 0)
            {
                _gamepadName = Raylib.GetGamepadName_(_gamepad) ?? "gamepad";
                _log.Info($"Gamepad connected: {_gamepadName}.");
            }
            else if (was >= 0)
            {
                _log.Info($"Gamepad disconnected: {_gamepadName}.");
                _gamepadName = "";
            }
        }

        if (_gamepad < 0)
        {
            // Without a pad the sticks and triggers are reported as centred and released, so the
            // last values read do not linger.
            input.SetGamepad(false, "", Vector2.Zero, Vector2.Zero, 0f, 0f);
            return;
        }

        var pad = _gamepad;
        // Both axes go through the dead zone as one vector, so its edge is a circle and a slight
        // sideways lean survives while the stick is pushed well forward.
        var left = DeadZone(new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY)));
        var right = DeadZone(new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightX), Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightY)));
        // A raw -1 becomes 0, a raw 0 becomes 0.5 and a raw 1 becomes 1.
        var lt = Trigger(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftTrigger));
        var rt = Trigger(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger));
        input.SetGamepad(true, _gamepadName, left, right, lt, rt);
        foreach (var (button, raylib) in PadMap)
        {
            input.SetGamepadButton(button, Raylib.IsGamepadButtonDown(pad, raylib));
        }
    }

    /// <summary>Triggers report -1 at rest and 1 fully pulled; the game wants 0..1.</summary>
    public static float Trigger(float raw) => Math.Clamp((raw + 1f) / 2f, 0f, 1f);

    /// <summary>A radial dead zone that still reaches full deflection at the rim.</summary>
    public static Vector2 DeadZone(Vector2 stick)
    {
        var len = stick.Length();
        // This also catches a length of zero, which would otherwise be a divisor below.
        if (len <= StickDeadZone)
        {
            return Vector2.Zero;
        }

        // Stretches the range from 0.12 to 1 onto 0 to 1, so output grows from zero at the edge of
        // the dead zone without a step. A length of 0.56 gives 0.44 / 0.88 = 0.5. Lengths above 1,
        // which corners can produce, count as 1.
        var scaled = (MathF.Min(len, 1f) - StickDeadZone) / (1f - StickDeadZone);
        // Dividing by the length leaves the direction alone, and the scaled length is then applied
        // to it: (0.56, 0) becomes (0.5, 0), and (1, 1) becomes about (0.71, 0.71).
        return stick / len * scaled;
    }
}
