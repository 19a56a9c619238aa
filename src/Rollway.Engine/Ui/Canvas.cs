using System.Numerics;
using Rollway.Engine.Core;

namespace Rollway.Engine.Ui;

public enum CanvasMode
{
    /// <summary>Drawn over the 3D view, scaled from the reference resolution to the window.</summary>
    Screen,

    /// <summary>A panel placed in the 3D world at its object's placement (health bars over vehicles).</summary>
    World,
}

/// <summary>
/// The root of an interface. Screen canvases are authored at <see cref="ReferenceResolution"/> and scaled to
/// the window, matching width and height by <see cref="MatchWidthOrHeight"/> (0 = width, 1 = height).
/// </summary>
public sealed class Canvas : Widget
{
    public Canvas() => BlocksPointer = false;

    public CanvasMode Mode = CanvasMode.Screen;
    public Vector2 ReferenceResolution = new(1280, 720);
    public float MatchWidthOrHeight = 0.5f;

    /// <summary>Higher sort orders draw on top and get the pointer first.</summary>
    public int SortOrder;

    /// <summary>World canvases: size of the canvas in canvas units, and metres per canvas unit.</summary>
    public Vector2 WorldSize = new(200, 40);

    public float WorldUnitsPerPixel = 0.01f;

    /// <summary>Canvas units to window pixels, from the last layout pass.</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>
    /// A rectangle of canvas units that always fits in the window (the largest dialog the canvas shows): in a
    /// window too narrow or too short for it at the matched scale, the canvas is scaled down until it fits.
    /// Zero in a direction sets no limit there.
    /// </summary>
    public Vector2 MustFit;

    /// <summary>Canvas units to pixels: width and height matched by <paramref name="match"/>, lowered where
    /// <paramref name="mustFit"/> would not fit.</summary>
    public static float ComputeScale(Vector2 screen, Vector2 reference, float match, Vector2 mustFit = default)
    {
        if (screen.X <= 0 || screen.Y <= 0 || reference.X <= 0 || reference.Y <= 0)
        {
            return 1f;
        }

        var logW = MathF.Log2(screen.X / reference.X);
        var logH = MathF.Log2(screen.Y / reference.Y);
        var scale = MathF.Pow(2f, MathX.Lerp(logW, logH, Math.Clamp(match, 0f, 1f)));
        if (mustFit.X > 0)
        {
            scale = MathF.Min(scale, screen.X / mustFit.X);
        }

        if (mustFit.Y > 0)
        {
            scale = MathF.Min(scale, screen.Y / mustFit.Y);
        }

        return scale;
    }
}

/// <summary>Colour tints of a button's image in its states.</summary>
public readonly record struct ButtonColors(Color Normal, Color Highlighted, Color Pressed, Color Disabled)
{
    public static readonly ButtonColors Default = new(
        Color.White, new Color(0.92f, 0.92f, 0.92f), new Color(0.75f, 0.75f, 0.75f), new Color(0.6f, 0.6f, 0.6f, 0.55f));
}

/// <summary>Handlers a button calls when clicked; they can be added and removed while the game runs.</summary>
public sealed class ButtonClickedEvent
{
    private readonly List<Action> _listeners = [];

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        // A handler may add or remove handlers: call the ones present when the click happened.
        foreach (var l in _listeners.ToArray())
        {
            l();
        }
    }
}

/// <summary>A clickable widget. Its look is the image on the same object, tinted by its state.</summary>
public class Button : Widget
{
    public bool Interactable = true;
    public ButtonColors Colors = ButtonColors.Default;
    public ButtonClickedEvent OnClick { get; } = new();

    /// <summary>The pointer is over the button.</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>A pointer went down on the button and is still down.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>The keyboard or gamepad focus is on the button.</summary>
    public bool IsFocused { get; internal set; }

    public Color CurrentTint =>
        !Interactable ? Colors.Disabled : IsPressed ? Colors.Pressed : IsHovered || IsFocused ? Colors.Highlighted : Colors.Normal;

    /// <summary>Clicks the button as a player would (nothing happens while it is not interactable or not active).</summary>
    public bool Click()
    {
        if (!Interactable || !IsActiveAndEnabled)
        {
            return false;
        }

        OnClick.Invoke();
        return true;
    }
}

/// <summary>Hands the pointer events that reach this widget on to other components (a drag area that turns a camera).</summary>
public sealed class PointerRelay : Widget
{
    public List<Component> Targets = [];

    protected internal override void OnPointerPress(PointerEvent e)
    {
        foreach (var t in Targets)
        {
            if (t.IsActiveAndEnabled)
            {
                Engine.Invoke(t, c => c.OnPointerPress(e), nameof(OnPointerPress));
            }
        }
    }

    protected internal override void OnPointerDrag(PointerEvent e)
    {
        foreach (var t in Targets)
        {
            if (t.IsActiveAndEnabled)
            {
                Engine.Invoke(t, c => c.OnPointerDrag(e), nameof(OnPointerDrag));
            }
        }
    }

    protected internal override void OnPointerRelease(PointerEvent e)
    {
        foreach (var t in Targets)
        {
            if (t.IsActiveAndEnabled)
            {
                Engine.Invoke(t, c => c.OnPointerRelease(e), nameof(OnPointerRelease));
            }
        }
    }
}

public enum PointerPhase
{
    Press,
    Drag,
    Release,
}

/// <summary>A pointer event: positions in window pixels (y down) and in canvas units of the widget's canvas (y up).</summary>
public readonly record struct PointerEvent(
    int PointerId,
    PointerPhase Phase,
    Vector2 Position,
    Vector2 Delta,
    Vector2 PressPosition,
    Vector2 CanvasPosition,
    Widget? Target);
