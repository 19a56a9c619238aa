using System.Numerics;
using Raylib_cs;
using Rollway.Engine.Ui;
using PColor = Rollway.Engine.Core.Color;
using UiImage = Rollway.Engine.Ui.Image;

namespace Rollway.Desktop.Ui;

/// <summary>
/// Everything about a widget that decides the pixels it draws. Two equal looks draw the same, so a panel whose
/// widgets all keep their looks can be shown from the picture made the last time.
/// </summary>
internal readonly record struct WidgetLook(
    Widget Widget,
    UiRect Rect,
    float Alpha,
    PColor Color,
    PColor Outline,
    string? Text,
    float Size,
    int Style,
    Sprite? Sprite,
    bool Painted,
    float Fill,
    float Corner,
    PColor Tint,
    int ButtonState,
    Matrix3x2 Transform);

/// <summary>
/// A panel and its widgets (or a run of overlapping panels) drawn into a texture of their pixel size, shown as
/// one quad while nothing in it changes. The texture holds premultiplied colour, so translucent layers come out
/// as they would on screen.
/// </summary>
internal sealed class PanelCache
{
    public PanelCache(Widget root, Widget last)
    {
        Root = root;
        Last = last;
    }

    /// <summary>The first widget drawn into the texture: the panel heading it.</summary>
    public Widget Root { get; }

    /// <summary>The last widget drawn into it.</summary>
    public Widget Last { get; }

    /// <summary>The looks of the panel's widgets when the texture was last drawn (or last seen, while live).</summary>
    public List<WidgetLook> Looks { get; } = [];

    /// <summary>The looks being gathered this frame, swapped with <see cref="Looks"/> when they differ.</summary>
    public List<WidgetLook> Next { get; } = [];

    /// <summary>What the panel is drawn into.</summary>
    public RenderTexture2D Texture;

    /// <summary>
    /// A plain copy of <see cref="Texture"/>, made once the panel has stayed unchanged for
    /// <see cref="FramesBeforeCopy"/> frames: software GL finishes every frame that samples a texture it draws
    /// into in two passes instead of one, and a panel that keeps changing would pay for the copy again and again.
    /// </summary>
    public Texture2D Picture;

    /// <summary>Whether <see cref="Picture"/> holds what <see cref="Texture"/> holds.</summary>
    public bool PictureCurrent;

    /// <summary>Frames shown unchanged since the last redraw.</summary>
    public int SettledFrames;

    /// <summary>The texture to show the panel from.</summary>
    public Texture2D Shown => PictureCurrent ? Picture : Texture.Texture;

    /// <summary>Frames a panel stays unchanged before it is shown from its plain copy (half a second).</summary>
    public const int FramesBeforeCopy = 30;

    /// <summary>The texture's place in the window, whole pixels.</summary>
    public int X;
    public int Y;
    public int Width;
    public int Height;

    /// <summary>The texture holds the panel as <see cref="Looks"/> describe it.</summary>
    public bool Valid;

    /// <summary>The frame the looks last changed on; a panel changing frame after frame is drawn live.</summary>
    public long ChangedFrame = long.MinValue;

    public long SeenFrame;

    /// <summary>How many times the texture was drawn.</summary>
    public int Redraws;

    public bool HasTexture => Texture.Id != 0;

    /// <summary>Whether this frame's looks are the stored ones; gathers them into <see cref="Next"/> first.</summary>
    public bool LooksUnchanged()
    {
        var a = Looks;
        var b = Next;
        if (a.Count != b.Count)
        {
            return false;
        }

        for (var i = 0; i < a.Count; i++)
        {
            if (!a[i].Equals(b[i]))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Keeps this frame's looks as the stored ones.</summary>
    public void TakeNext()
    {
        Looks.Clear();
        Looks.AddRange(Next);
    }

    public void Resize(int x, int y, int width, int height, PanelTargets targets)
    {
        X = x;
        Y = y;
        if (HasTexture && Width == width && Height == height)
        {
            return;
        }

        Release(targets);
        Width = width;
        Height = height;
        Texture = targets.Target(width, height);
        PictureCurrent = false;
    }

    /// <summary>
    /// Copies what was just drawn into <see cref="Texture"/> to <see cref="Picture"/>, within the graphics
    /// library; call while still drawing into it. False where the copy is not to be had: the panel is then
    /// shown from <see cref="Texture"/>, as before it held still.
    /// </summary>
    public bool CopyToPicture(PanelTargets targets)
    {
        Rlgl.DrawRenderBatchActive();
        if (Picture.Id == 0)
        {
            Picture = targets.Picture(Width, Height);
        }

        return Rendering.GlNative.CopyFramebufferTo(Picture.Id, Width, Height);
    }

    /// <summary>Takes the texture and the copy of <paramref name="other"/>, which is left without them.</summary>
    public void TakeTexturesOf(PanelCache other)
    {
        (Texture, Picture, Width, Height) = (other.Texture, other.Picture, other.Width, other.Height);
        other.Texture = default;
        other.Picture = default;
        other.Valid = false;
        other.PictureCurrent = false;
        Valid = false;
        PictureCurrent = false;
    }

    /// <summary>Gives the texture and its copy back to <paramref name="targets"/>, for the next panel of their size.</summary>
    public void Release(PanelTargets targets)
    {
        if (HasTexture)
        {
            targets.Keep(Texture);
            Texture = default;
        }

        if (Picture.Id != 0)
        {
            targets.Keep(Picture);
            Picture = default;
        }

        Valid = false;
        PictureCurrent = false;
    }

    /// <summary>The widgets worth a texture of their own: a visible panel or picture with a few widgets on it.</summary>
    public static bool Worth(Widget w) =>
        w.Canvas is { Mode: CanvasMode.Screen } && w.ScreenRect.Width * w.ScreenRect.Height >= MinArea
        && w switch
        {
            Panel p => p.Color.A > 0.002f,
            UiImage img => img.Color.A > 0.002f && img.Owner.GetComponent<Button>() == null,
            _ => false,
        };

    /// <summary>Fewer widgets than this are drawn directly: the texture would save little.</summary>
    public const int MinWidgets = 4;

    /// <summary>Pixels a panel must cover to get a texture.</summary>
    public const float MinArea = 120f * 120f;
}

/// <summary>
/// The textures of panels that went, kept for the next panel of the same size, and one target and one copy of
/// the window's size made ready before any panel needs them. Making a window-wide target costs software GL about
/// 10 ms at 1920x1080: a level's tutorial showed up with a frame of 37 ms, and each page it turned (a panel of
/// other widgets, so a cache of its own) paid for a new target again. A few are kept; beyond that the oldest goes.
/// </summary>
internal sealed class PanelTargets : IDisposable
{
    /// <summary>Targets (and, apart, copies) kept at most.</summary>
    public const int Kept = 2;

    private readonly List<RenderTexture2D> _targets = [];
    private readonly List<Texture2D> _pictures = [];
    private (int W, int H) _prepared;

    /// <summary>Targets and copies made so far (tests read it).</summary>
    public int Made { get; private set; }

    public RenderTexture2D Target(int width, int height)
    {
        for (var i = 0; i < _targets.Count; i++)
        {
            var t = _targets[i];
            if (t.Texture.Width == width && t.Texture.Height == height)
            {
                _targets.RemoveAt(i);
                return t;
            }
        }

        Made++;
        return Raylib.LoadRenderTexture(width, height);
    }

    public unsafe Texture2D Picture(int width, int height)
    {
        for (var i = 0; i < _pictures.Count; i++)
        {
            var p = _pictures[i];
            if (p.Width == width && p.Height == height)
            {
                _pictures.RemoveAt(i);
                return p;
            }
        }

        // Made with nothing sent: filling a window-wide one would cost a frame a good part of its time.
        Made++;
        return new Texture2D
        {
            Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
    }

    public void Keep(RenderTexture2D target)
    {
        _targets.Add(target);
        if (_targets.Count > Kept)
        {
            Raylib.UnloadRenderTexture(_targets[0]);
            _targets.RemoveAt(0);
        }
    }

    public void Keep(Texture2D picture)
    {
        _pictures.Add(picture);
        if (_pictures.Count > Kept)
        {
            Raylib.UnloadTexture(_pictures[0]);
            _pictures.RemoveAt(0);
        }
    }

    /// <summary>Has a target and a copy of the window's size ready (once per window size).</summary>
    public void Prepare(int width, int height)
    {
        if (_prepared == (width, height) || width <= 0 || height <= 0)
        {
            return;
        }

        _prepared = (width, height);
        Keep(Target(width, height));
        Keep(Picture(width, height));
    }

    public void Dispose()
    {
        foreach (var t in _targets)
        {
            Raylib.UnloadRenderTexture(t);
        }

        foreach (var p in _pictures)
        {
            Raylib.UnloadTexture(p);
        }

        _targets.Clear();
        _pictures.Clear();
    }
}
