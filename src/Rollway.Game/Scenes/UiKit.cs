using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Ui;

namespace Rollway.Game.Scenes;

/// <summary>The game's interface style, and helpers that build widgets with it in reference pixels (1280×720, y up).</summary>
public static class UiKit
{
    public static readonly Vector2 Reference = new(1280, 720);

    // Palette.
    public static readonly Color Ink = new(0.07f, 0.09f, 0.14f, 0.92f);
    public static readonly Color PanelColor = new(0.09f, 0.12f, 0.2f, 0.94f);
    public static readonly Color PanelEdge = new(1f, 0.78f, 0.2f, 0.9f);
    public static readonly Color Accent = new(1f, 0.72f, 0.1f);
    public static readonly Color AccentDark = new(0.85f, 0.45f, 0.05f);
    public static readonly Color Good = new(0.2f, 0.75f, 0.35f);
    public static readonly Color Bad = new(0.85f, 0.22f, 0.2f);
    public static readonly Color Sky = new(0.22f, 0.55f, 0.95f);
    public static readonly Color Text = new(0.98f, 0.97f, 0.93f);
    public static readonly Color TextDim = new(0.75f, 0.78f, 0.85f);

    /// <summary>The largest dialog a canvas shows (the settings pages): a canvas keeps room for it in any window.</summary>
    public static readonly Vector2 LargestDialog = new(1200, 660);

    /// <summary>Canvas units kept between the largest dialog and the window's edges.</summary>
    public const float DialogMargin = 8f;

    public static Canvas Canvas(Scene scene, string name, int sortOrder = 0)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var o = scene.CreateObject(name);
        var c = o.AddComponent<Canvas>();
        c.ReferenceResolution = Reference;
        c.SortOrder = sortOrder;
        c.MatchWidthOrHeight = 0.5f;

        // However the window is shaped, the largest page fits in it with its buttons.
        c.MustFit = LargestDialog + new Vector2(2f * DialogMargin);
        c.AnchorMin = Vector2.Zero;
        c.AnchorMax = Vector2.One;
        c.OffsetMin = Vector2.Zero;
        c.OffsetMax = Vector2.Zero;
        return c;
    }

    /// <summary>A coloured rectangle (full parent when no placement is given). Blocks the pointer when visible.</summary>
    public static Image Panel(SceneObject parent, string name, Color color, float cornerRadius = 0f)
    {
        var o = Create(parent, name);
        var img = o.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = cornerRadius;
        img.Fill();
        img.BlocksPointer = color.A > 0.01f;
        return img;
    }

    /// <summary>A framed dialogue box in the middle of a dimmed screen.</summary>
    public static Image Dialog(SceneObject parent, string name, Vector2 size, string title)
    {
        var dim = Panel(parent, name, new Color(0, 0, 0, 0.55f));
        var box = Panel(dim.Owner, "Box", PanelColor, 22f);
        box.Outline = PanelEdge;
        box.At(new Vector2(0.5f, 0.5f), size);
        var t = Label(box.Owner, "Title", title, 40f, Accent);
        t.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(20, -80), new Vector2(-20, -16));
        t.Bold = true;
        return dim;
    }

    public static Label Label(SceneObject parent, string name, string text, float size = 32f, Color? color = null, TextAlign align = TextAlign.Center)
    {
        var o = Create(parent, name);
        var l = o.AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Color = color ?? Text;
        l.Alignment = align;
        l.Fill();
        return l;
    }

    /// <summary>A rounded button with a caption and an optional icon on its left.</summary>
    public static Button Button(SceneObject parent, string name, string caption, Action? onClick, Color? color = null, Sprite? icon = null, float fontSize = 30f)
    {
        var o = Create(parent, name);

        // The first widget of an object gives its rectangle: the button comes first, so placing the button
        // places its picture too.
        var b = o.AddComponent<Button>();
        var img = o.AddComponent<Image>();
        img.Color = color ?? Accent;
        img.CornerRadius = 16f;
        img.Outline = new Color(1, 1, 1, 0.35f);
        if (onClick != null)
        {
            b.OnClick.AddListener(onClick);
        }

        if (icon != null)
        {
            var i = Icon(o, "Icon", icon, Vector2.Zero, new Vector2(44, 44));
            i.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(14, -22), new Vector2(58, 22));
        }

        if (caption.Length > 0)
        {
            var l = Label(o, "Text", caption, fontSize, Text);
            l.Bold = true;
            l.Place(Vector2.Zero, Vector2.One, new Vector2(icon != null ? 56 : 8, 4), new Vector2(-8, -4));
        }

        return b;
    }

    /// <summary>A round button showing only an icon.</summary>
    public static Button IconButton(SceneObject parent, string name, Sprite icon, Action? onClick, Vector2 anchor, Vector2 size, Vector2 offset = default, Color? color = null)
    {
        var o = Create(parent, name);
        var img = o.AddComponent<Image>();
        img.Color = color ?? new Color(0.1f, 0.14f, 0.24f, 0.85f);
        img.Sprite = Sprite.Circle;
        img.At(anchor, size, offset);
        var b = o.AddComponent<Button>();
        if (onClick != null)
        {
            b.OnClick.AddListener(onClick);
        }

        var i = Icon(o, "Icon", icon, Vector2.Zero, size * 0.6f);
        i.Place(new Vector2(0.2f, 0.2f), new Vector2(0.8f, 0.8f), Vector2.Zero, Vector2.Zero);
        return b;
    }

    public static Image Icon(SceneObject parent, string name, Sprite sprite, Vector2 anchor, Vector2 size, Vector2 offset = default, Color? color = null)
    {
        var o = Create(parent, name);
        var img = o.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color ?? Color.White;
        img.BlocksPointer = false;
        img.At(anchor, size, offset);
        return img;
    }

    /// <summary>An empty interface object that only gives a rectangle to its children.</summary>
    public static Widget Group(SceneObject parent, string name)
    {
        var o = Create(parent, name);
        var w = o.AddComponent<Widget>();
        w.BlocksPointer = false;
        w.Fill();
        return w;
    }

    private static SceneObject Create(SceneObject parent, string name)
    {
        ArgumentNullException.ThrowIfNull(parent);
        return parent.Scene.CreateObject(name, parent);
    }

    /// <summary>The spinning activity indicator and a "LOADING" caption over a full-screen panel.</summary>
    public static Image LoadingPanel(SceneObject parent, string name = "LoadingPanel")
    {
        var panel = Panel(parent, name, new Color(0.05f, 0.07f, 0.12f, 1f));
        var g = Panel(panel.Owner, "Glow", new Color(0.2f, 0.35f, 0.7f, 0.35f));
        g.Sprite = Sprite.Gradient;
        g.BlocksPointer = false;
        var title = Label(panel.Owner, "Title", "ROLLWAY", 96f, Accent);
        title.Bold = true;
        title.Place(new Vector2(0, 0.55f), new Vector2(1, 0.8f), Vector2.Zero, Vector2.Zero);
        var l = Label(panel.Owner, "Text", "LOADING...", 34f, TextDim);
        l.Place(new Vector2(0, 0.18f), new Vector2(1, 0.28f), Vector2.Zero, Vector2.Zero);
        var bus = Icon(panel.Owner, "Bus", Sprite.Bus, new Vector2(0.5f, 0.42f), new Vector2(180, 90), color: Accent);
        bus.PreserveAspect = true;
        return panel;
    }
}
