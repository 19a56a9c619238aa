using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Ui;

namespace Rollway.Engine.Vehicles;

/// <summary>
/// The on-screen driving controls: a steering wheel turned by dragging round it, or left and right buttons,
/// and the accelerator and brake pedals. Which steering shows follows <see cref="InputSettings"/> (tilt shows
/// neither). Deactivating the object hides them all and lets go of everything they held.
/// </summary>
public sealed class DrivingControls : Component
{
    public SteeringWheelControl? Wheel;
    public HoldButton? LeftButton;
    public HoldButton? RightButton;
    public HoldButton? Accelerator;
    public HoldButton? BrakePedal;

    private InputSettings? _settings;
    private Action? _onChanged;

    /// <summary>Builds the controls under an interface object (a canvas or a panel on it).</summary>
    public static DrivingControls Build(SceneObject parent, string name = "DrivingControls")
    {
        ArgumentNullException.ThrowIfNull(parent);
        var scene = parent.Scene;
        var root = scene.CreateObject(name, parent);
        root.AddComponent<Widget>().Fill();
        root.GetComponent<Widget>()!.BlocksPointer = false;
        var controls = root.AddComponent<DrivingControls>();

        var wheelObject = scene.CreateObject("SteeringWheel", root);
        wheelObject.AddComponent(new Image { Sprite = Sprite.SteeringWheel, Color = new Color(1f, 1f, 1f, 0.85f) }).At(new Vector2(0f, 0f), new Vector2(250, 250), new Vector2(175, 165));
        controls.Wheel = wheelObject.AddComponent<SteeringWheelControl>();
        var knob = scene.CreateObject("Knob", wheelObject);
        controls.Wheel.Knob = knob.AddComponent(new Image { Sprite = Sprite.Circle, Color = new Color(1f, 0.8f, 0.2f, 0.95f) });
        controls.Wheel.Knob.At(new Vector2(0.5f, 0.5f), new Vector2(34, 34));

        controls.LeftButton = Pedal(root, "LeftButton", Sprite.ArrowLeft, new Vector2(0f, 0f), new Vector2(110, 120));
        controls.RightButton = Pedal(root, "RightButton", Sprite.ArrowRight, new Vector2(0f, 0f), new Vector2(250, 120));
        controls.BrakePedal = Pedal(root, "Brake", Sprite.Brake, new Vector2(1f, 0f), new Vector2(-260, 120));
        controls.Accelerator = Pedal(root, "Accelerator", Sprite.Accelerator, new Vector2(1f, 0f), new Vector2(-110, 135), new Vector2(120, 190));
        if (scene.IsLive)
        {
            controls.Arrange();
        }

        return controls;
    }

    private static HoldButton Pedal(SceneObject parent, string name, Sprite sprite, Vector2 anchor, Vector2 offset, Vector2? size = null)
    {
        var o = parent.Scene.CreateObject(name, parent);
        o.AddComponent(new Image { Sprite = sprite, Color = new Color(1f, 1f, 1f, 0.85f) }).At(anchor, size ?? new Vector2(120, 120), offset);
        return o.AddComponent<HoldButton>();
    }

    protected internal override void OnEnabled()
    {
        _settings = Engine.InputSettings;
        _onChanged ??= Arrange;
        _settings.Changed += _onChanged;
        Arrange();
    }

    protected internal override void OnSceneStart() => Arrange();

    protected internal override void OnDisabled()
    {
        if (_settings != null && _onChanged != null)
        {
            _settings.Changed -= _onChanged;
        }

        Engine.Driver.ClearOnScreen();
    }

    /// <summary>Shows the wheel or the buttons as the settings say.</summary>
    public void Arrange()
    {
        var s = _settings ?? Engine.InputSettings;
        Wheel?.Owner.SetActive(s.SteeringWheel);
        LeftButton?.Owner.SetActive(s.OnScreenButtons);
        RightButton?.Owner.SetActive(s.OnScreenButtons);
    }

    protected internal override void OnFrame()
    {
        var di = Engine.Driver;
        di.WheelSteer = Wheel != null && Wheel.IsActiveAndEnabled ? Wheel.Steer : 0f;
        di.LeftHeld = LeftButton is { IsActiveAndEnabled: true, IsHeld: true };
        di.RightHeld = RightButton is { IsActiveAndEnabled: true, IsHeld: true };
        di.AcceleratorHeld = Accelerator is { IsActiveAndEnabled: true, IsHeld: true };
        di.BrakeHeld = BrakePedal is { IsActiveAndEnabled: true, IsHeld: true };
    }
}

/// <summary>A button that counts as pressed for as long as a finger (or the mouse) holds it.</summary>
public sealed class HoldButton : Component
{
    private readonly HashSet<int> _pointers = [];

    public bool IsHeld => _pointers.Count > 0;

    protected internal override void OnPointerPress(PointerEvent e) => _pointers.Add(e.PointerId);

    protected internal override void OnPointerRelease(PointerEvent e) => _pointers.Remove(e.PointerId);

    protected internal override void OnDisabled() => _pointers.Clear();

    protected internal override void OnFrame()
    {
        var image = GetComponent<Image>();
        if (image != null)
        {
            var a = IsHeld ? 1f : 0.8f;
            image.Color = new Color(a, a, a, IsHeld ? 1f : 0.85f);
        }
    }
}

/// <summary>
/// An on-screen steering wheel: dragging round its centre turns it (up to <see cref="MaxAngle"/> either way);
/// let go, it turns back to the centre. A knob on the rim shows how far it is turned.
/// </summary>
public sealed class SteeringWheelControl : Component
{
    /// <summary>Degrees of wheel for full lock.</summary>
    public float MaxAngle = 270f;

    /// <summary>How fast it returns when let go, degrees per second.</summary>
    public float ReturnSpeed = 540f;

    public Image? Knob;

    private int _pointer = int.MinValue;
    private float _lastPointerAngle;

    /// <summary>Turned angle, degrees, positive clockwise (to the right).</summary>
    public float Angle { get; private set; }

    /// <summary>-1 full left to 1 full right.</summary>
    public float Steer => Math.Clamp(Angle / MaxAngle, -1f, 1f);

    public bool IsHeld => _pointer != int.MinValue;

    protected internal override void OnPointerPress(PointerEvent e)
    {
        if (IsHeld)
        {
            return;
        }

        _pointer = e.PointerId;
        _lastPointerAngle = PointerAngle(e);
    }

    protected internal override void OnPointerDrag(PointerEvent e)
    {
        if (e.PointerId != _pointer)
        {
            return;
        }

        var a = PointerAngle(e);
        Angle = Math.Clamp(Angle + MathX.Wrap180(a - _lastPointerAngle), -MaxAngle, MaxAngle);
        _lastPointerAngle = a;
    }

    protected internal override void OnPointerRelease(PointerEvent e)
    {
        if (e.PointerId == _pointer)
        {
            _pointer = int.MinValue;
        }
    }

    protected internal override void OnDisabled()
    {
        _pointer = int.MinValue;
        Angle = 0f;
    }

    protected internal override void OnFrame()
    {
        if (!IsHeld)
        {
            Angle = MathX.MoveTowards(Angle, 0f, ReturnSpeed * Time.RealFrameTime);
        }

        if (Knob != null && GetComponent<Widget>() is { } w)
        {
            var r = MathF.Min(w.Rect.Width, w.Rect.Height) * 0.42f;
            var rad = Angle * MathX.Deg2Rad;
            // Clockwise on screen: canvas y is up.
            Knob.At(new Vector2(0.5f, 0.5f), new Vector2(34, 34), new Vector2(MathF.Sin(rad) * r, MathF.Cos(rad) * r));
        }
    }

    /// <summary>Clockwise angle of the pointer round the wheel's centre, degrees (canvas y up).</summary>
    private float PointerAngle(PointerEvent e)
    {
        var w = GetComponent<Widget>();
        var c = w?.Rect.Center ?? Vector2.Zero;
        var d = e.CanvasPosition - c;
        return MathF.Atan2(d.X, d.Y) * MathX.Rad2Deg;
    }
}
