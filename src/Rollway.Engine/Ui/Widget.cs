using System.Numerics;
using Rollway.Engine.Core;

namespace Rollway.Engine.Ui;

/// <summary>A rectangle in canvas units: origin at the lower left, y up.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(X + Width, Y + Height);

    public Vector2 Center => new(X + (Width / 2f), Y + (Height / 2f));

    public Vector2 Size => new(Width, Height);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>
/// The interface layout of an object: anchors are fractions of the parent's rectangle, offsets are canvas
/// units from those anchor points, so a layout keeps its proportions at any window size.
/// </summary>
public class Widget : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 OffsetMin = new(-50, -50);
    public Vector2 OffsetMax = new(50, 50);

    /// <summary>Whether the widget catches the pointer (and so blocks what lies under it).</summary>
    public bool BlocksPointer = true;

    /// <summary>The rectangle from the last layout pass, in canvas units.</summary>
    public UiRect Rect { get; internal set; }

    /// <summary>The rectangle from the last layout pass, in window pixels with y down.</summary>
    public UiRect ScreenRect { get; internal set; }

    /// <summary>Opacity inherited from the parents' images (a fading panel fades what is on it).</summary>
    public float InheritedAlpha { get; internal set; } = 1f;

    /// <summary>The canvas this widget belongs to, found on layout.</summary>
    public Canvas? Canvas { get; internal set; }

    /// <summary>Sets anchors and offsets in one go.</summary>
    public Widget Place(Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        OffsetMin = offsetMin;
        OffsetMax = offsetMax;
        HasPlacement = true;
        return this;
    }

    /// <summary>Set by <see cref="Place"/>: this widget's placement is the one its object's widgets share.</summary>
    internal bool HasPlacement { get; private set; }

    /// <summary>Stretches over the whole parent with an inset margin on every side.</summary>
    public Widget Fill(float margin = 0f) => Place(Vector2.Zero, Vector2.One, new Vector2(margin), new Vector2(-margin));

    /// <summary>A fixed-size box whose centre sits at <paramref name="anchor"/> (a fraction of the parent), moved by <paramref name="offset"/>.</summary>
    public Widget At(Vector2 anchor, Vector2 size, Vector2 offset = default) =>
        Place(anchor, anchor, offset - (size / 2f), offset + (size / 2f));

    /// <summary>The widget's rectangle inside a parent rectangle.</summary>
    public UiRect Resolve(UiRect parent)
    {
        var min = new Vector2(parent.X + (AnchorMin.X * parent.Width) + OffsetMin.X, parent.Y + (AnchorMin.Y * parent.Height) + OffsetMin.Y);
        var max = new Vector2(parent.X + (AnchorMax.X * parent.Width) + OffsetMax.X, parent.Y + (AnchorMax.Y * parent.Height) + OffsetMax.Y);
        return new UiRect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>The widget on the parent object, if the parent is an interface object.</summary>
    public Widget? ParentWidget => Owner.Parent?.GetComponent<Widget>();
}

/// <summary>A plain rectangle: a background, a frame for other widgets. Drawn only when its colour is visible.</summary>
public class Panel : Widget
{
    public Color Color = Color.Clear;
    public float CornerRadius;
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial,
}

/// <summary>A picture: a sprite drawn by code (or a plain rectangle), tinted, optionally partly filled.</summary>
public class Image : Widget
{
    public Sprite? Sprite;
    public Color Color = Color.White;

    /// <summary>0..1 of the image shown, along <see cref="FillMethod"/>.</summary>
    public float FillAmount = 1f;

    public FillMethod FillMethod = FillMethod.Horizontal;
    public bool PreserveAspect = true;
    public float CornerRadius;

    /// <summary>An outline drawn around the rectangle when its alpha is above 0.</summary>
    public Color Outline = Color.Clear;
}

public enum TextAlign
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

public class Label : Widget
{
    public Label() => BlocksPointer = false;

    public string Text = "";
    public Color Color = Color.White;

    /// <summary>Height of a line in canvas units.</summary>
    public float FontSize = 32f;

    public TextAlign Alignment = TextAlign.Center;
    public bool Bold;
    public bool Shadow = true;
    public bool WordWrap;
}
