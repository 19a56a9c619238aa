using System.Numerics;
using Raylib_cs;
using Rollway.Engine.Core;
using Rollway.Engine.Device;
using Rollway.Engine.Ui;
using PColor = Rollway.Engine.Core.Color;
using RColor = Raylib_cs.Color;
using UiImage = Rollway.Engine.Ui.Image;

namespace Rollway.Desktop.Ui;

/// <summary>
/// Draws the interface: the screen canvases over the 3D view (laid out for the window by the engine), the
/// world-space panels inside it, and the activity indicator over everything.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    /// <summary>The player's text size, as a share of the normal size.</summary>
    public float TextScale { get; set; } = 1f;

    private readonly FontSet _fonts;
    private readonly SpriteAtlas _sprites;
    private readonly UiShapes _shapes = new();
    private readonly CopyShader _copy;
    private readonly SceneComposite _scene;
    private readonly List<TextLine> _lines = [];
    private readonly TextBatch _text = new();
    private readonly List<Widget> _worldWidgets = [];
    private readonly List<PanelCache> _caches = [];
    private readonly PanelTargets _targets = new();
    private readonly List<Rectangle> _hidden = [];
    private Blend _blend = Blend.Alpha;
    private bool _shaped;
    private bool _intoTexture;
    private long _frame;

    private enum Blend
    {
        Alpha,
        Premultiplied,
    }

    public UiRenderer(GameLog log)
    {
        _fonts = FontSet.Load(log);
        _sprites = new SpriteAtlas();
        _copy = new CopyShader();
        _scene = new SceneComposite(_copy);
        log.Info($"Interface: {_fonts.Description}, {_sprites.PendingCount} icons drawn by code as they are first needed.");
    }

    // ---- screen --------------------------------------------------------------------------------

    /// <summary>Icons painted in a frame for what a covering panel hides (they show once it lifts).</summary>
    public const int CoveredPaintsPerFrame = 4;

    /// <summary>
    /// Before the frame's drawing begins: paints the icons this frame shows for the first time, those hidden
    /// under a covering panel (a loading screen) a few a frame so they are ready when it lifts, and one more of
    /// those still to come.
    /// </summary>
    public void Prepare(GameEngine engine, int cover)
    {
        var list = engine.Ui.DrawList;
        var covered = 0;
        for (var i = 0; i < cover && covered < CoveredPaintsPerFrame; i++)
        {
            covered += EnsureSprite(list[i]) ? 1 : 0;
        }

        for (var i = Math.Max(0, cover); i < list.Count; i++)
        {
            EnsureSprite(list[i]);
        }

        var world = engine.Ui.WorldCanvases;
        for (var i = 0; i < world.Count; i++)
        {
            _worldWidgets.Clear();
            engine.Ui.CollectWorldCanvas(world[i], _worldWidgets);
            for (var k = 0; k < _worldWidgets.Count; k++)
            {
                EnsureSprite(_worldWidgets[k]);
            }
        }

        if (engine.Device.ActivityIndicator.IsSpinning)
        {
            _sprites.Ensure("spinner");
        }

        _sprites.PaintNext();
        FindHidden(list, cover, engine.Input.ScreenSize);
    }

    // ---- the 3D view under the interface ---------------------------------------------------------

    /// <summary>
    /// The share of a pixel the 3D view may keep under the interface and still not be drawn there: less than
    /// it takes to move the pixel by four levels of 255 (a dialogue box over a dimmed screen, a solid button).
    /// </summary>
    public const float HiddenShare = 4f / 255f;

    /// <summary>The window rectangles where the interface leaves the 3D view less than <see cref="HiddenShare"/>.</summary>
    public IReadOnlyList<Rectangle> Hidden => _hidden;

    /// <summary>
    /// The share of the 3D view that shows anywhere in the window this frame: 1 with nothing over it, 0.45 under
    /// one dialogue's dimmed screen, 0.2 under two. Only plain panels that span the whole window count.
    /// </summary>
    public float WindowThrough { get; private set; } = 1f;

    /// <summary>
    /// Finds where this frame's interface hides the 3D view: inside a plain panel's straight part (its rounded
    /// corners and soft edge left out), what the plain panels over the 3D view there let through, multiplied.
    /// Text, icons and outlines only cover more, so leaving them out is safe.
    /// </summary>
    private void FindHidden(IReadOnlyList<Widget> list, int cover, Vector2 screen)
    {
        _hidden.Clear();
        WindowThrough = 1f;
        if (cover >= 0)
        {
            return;
        }

        for (var k = 0; k < list.Count; k++)
        {
            if (!Solid(list[k], out var inner, out var layer))
            {
                continue;
            }

            var whole = list[k].ScreenRect;
            if (whole.X <= 0.5f && whole.Y <= 0.5f && whole.X + whole.Width >= screen.X - 0.5f && whole.Y + whole.Height >= screen.Y - 0.5f)
            {
                WindowThrough *= 1f - layer;
            }

            var share = 1f;
            for (var i = 0; i < list.Count && share > HiddenShare; i++)
            {
                if (Solid(list[i], out var r, out var alpha) && r.X <= inner.X && r.Y <= inner.Y
                    && r.X + r.Width >= inner.X + inner.Width && r.Y + r.Height >= inner.Y + inner.Height)
                {
                    share *= 1f - alpha;
                }
            }

            if (share <= HiddenShare)
            {
                _hidden.Add(inner);
            }
        }
    }

    /// <summary>A widget drawn as one plain colour over its rectangle: the straight part inside its corners, and its opacity.</summary>
    private static bool Solid(Widget w, out Rectangle inner, out float alpha)
    {
        inner = default;
        alpha = 0f;
        if (w.Canvas is not { Mode: CanvasMode.Screen } canvas)
        {
            return false;
        }

        float corner;
        switch (w)
        {
            case UiImage img when img.FillAmount >= 0.999f && (img.Sprite == null || (img.Sprite.Name != "gradient" && !IconPainter.Known.ContainsKey(img.Sprite.Name))):
                var tint = img.Owner.GetComponent<Button>() is { } b && b.IsActiveAndEnabled ? b.CurrentTint.A : 1f;
                alpha = img.Color.A * tint * img.InheritedAlpha;
                corner = img.CornerRadius;
                break;
            case Panel p:
                alpha = p.Color.A * p.InheritedAlpha;
                corner = p.CornerRadius;
                break;
            default:
                return false;
        }

        if (alpha < 0.5f || !LocalTransform(w, w.GetComponentInParentButton()).IsIdentity)
        {
            return false;
        }

        var r = w.ScreenRect;
        var inset = (corner * canvas.ScaleFactor) + UiShapes.Pad + 1f;
        inner = new Rectangle(r.X + inset, r.Y + inset, r.Width - (2f * inset), r.Height - (2f * inset));
        return inner.Width > 0f && inner.Height > 0f;
    }

    /// <summary>
    /// Call after the 3D view's target is cleared and before it is drawn: marks the window where the interface
    /// hides the 3D view as nearest in the depth buffer, so the renderer shades nothing there. The colour stays
    /// the clear colour, which the interface covers. <paramref name="scale"/> is the 3D view's share of the
    /// window's resolution; below 1 the marks keep off the edges its stretching blends.
    /// </summary>
    public void MaskHidden(float scale)
    {
        if (_hidden.Count == 0)
        {
            return;
        }

        var edge = scale >= 0.999f ? 0f : 2f / scale;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Color4ub(255, 255, 255, 255);
        foreach (var h in _hidden)
        {
            var x0 = (h.X + edge) * scale;
            var y0 = (h.Y + edge) * scale;
            var x1 = (h.X + h.Width - edge) * scale;
            var y1 = (h.Y + h.Height - edge) * scale;
            if (x1 <= x0 || y1 <= y0)
            {
                continue;
            }

            // Depth 0, the near end of the window's depth range (2D drawing maps z 0 there).
            Rlgl.Vertex3f(x0, y0, 0f);
            Rlgl.Vertex3f(x0, y1, 0f);
            Rlgl.Vertex3f(x1, y1, 0f);
            Rlgl.Vertex3f(x1, y0, 0f);
        }

        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableDepthTest();
    }

    /// <summary>Paints the widget's icon if it has one not painted yet; true when it painted.</summary>
    private bool EnsureSprite(Widget w) =>
        w is UiImage { Sprite: { } sprite } && sprite.Name != "gradient" && !_sprites.TryGet(sprite.Name, out _) && _sprites.Ensure(sprite.Name);

    /// <summary>
    /// The last widget that hides the whole window behind it (an opaque full-window panel, such as a loading
    /// screen), or -1. Nothing under it needs drawing, the 3D view included. Call after the layout pass.
    /// </summary>
    public static int CoveringWidget(GameEngine engine, Vector2 screen)
    {
        var list = engine.Ui.DrawList;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (list[i] is UiImage img && Covers(img, screen))
            {
                return i;
            }
        }

        return -1;
    }

    private static bool Covers(UiImage img, Vector2 screen)
    {
        var r = img.ScreenRect;
        if (r.X > 0.5f || r.Y > 0.5f || r.X + r.Width < screen.X - 0.5f || r.Y + r.Height < screen.Y - 0.5f)
        {
            return false;
        }

        var plain = img.Sprite == null || !IconPainter.Known.ContainsKey(img.Sprite.Name);
        var tint = img.Owner.GetComponent<Button>() is { } b && b.IsActiveAndEnabled ? b.CurrentTint.A : 1f;
        return plain && img.FillAmount >= 0.999f && img.CornerRadius <= 0.5f && img.Color.A * tint * img.InheritedAlpha >= 0.999f
            && img.GetComponentInParentButton() == null && LocalTransform(img, null).IsIdentity;
    }

    public void DrawScreen(GameEngine engine, Vector2 screen, double time, int from = 0)
    {
        var list = engine.Ui.DrawList;
        _targets.Prepare((int)screen.X, (int)screen.Y);
        Rlgl.DisableBackfaceCulling();
        _shaped = false;
        _text.Clear();
        _frame++;
        for (var i = Math.Max(0, from); i < list.Count; i++)
        {
            var w = list[i];
            var scale = w.Canvas?.ScaleFactor ?? 1f;
            if (PanelCache.Worth(w))
            {
                var end = SubtreeEnd(list, i);
                if (end - i >= PanelCache.MinWidgets)
                {
                    // Panels that overlap go into one texture together: each pixel of the window is then
                    // blended once for all of them, not once per panel (a dialogue's dimmed screen over another).
                    var merged = OverlappingEnd(list, i, end);
                    if (merged > end && DrawCached(list, i, merged, scale, screen))
                    {
                        i = merged - 1;
                        continue;
                    }

                    if (DrawCached(list, i, end, scale, screen))
                    {
                        i = end - 1;
                        continue;
                    }
                }
            }

            if (w is Label or UiImage or Panel)
            {
                // Something is drawn on the window: the 3D view goes under it first.
                _scene.Flush(screen);
            }

            DrawWidget(w, scale);
        }

        _scene.Flush(screen);
        FlushText();
        DropUnseenCaches();
        if (engine.Device.ActivityIndicator.IsSpinning)
        {
            DrawActivityIndicator(screen, time);
        }

        Use(Blend.Alpha);
        Shaped(false);
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The spinner in the lower right corner, turning in steps like a clock's second hand.</summary>
    private void DrawActivityIndicator(Vector2 screen, double time)
    {
        if (!_sprites.TryGet("spinner", out var sprite))
        {
            return;
        }

        var scale = Canvas.ComputeScale(screen, new Vector2(1280, 720), 0.5f);
        var size = 64f * scale;
        var margin = 44f * scale;
        var center = new Vector2(screen.X - margin - (size / 2f), screen.Y - margin - (size / 2f));
        var step = (float)Math.Floor(time * 12.0 % 12.0) * 30f;
        Use(Blend.Alpha);
        Shaped(true);
        _shapes.Circle(center, size * 0.72f, new RColor(0, 0, 0, 110));
        Use(Blend.Premultiplied);
        Shaped(false);
        Raylib.DrawTexturePro(sprite.Texture, sprite.Source, new Rectangle(center.X, center.Y, size, size), new Vector2(size / 2f), step, RColor.White);
    }

    // ---- panels kept in textures -----------------------------------------------------------------

    /// <summary>
    /// Hands over the 3D view drawn smaller than the window: it is stretched over the window under the
    /// interface's first drawing, in one pass with it when that is a panel texture spanning the window.
    /// </summary>
    public void StretchLater(Texture2D view) => _scene.StretchLater(view);

    /// <summary>How many frames put the 3D view on screen in one pass with a window-wide panel texture.</summary>
    public int SceneCombined => _scene.Combined;

    /// <summary>The panels drawn into textures of their own, for tests and the log.</summary>
    public IReadOnlyList<PanelCache> PanelCaches => _caches;

    /// <summary>The textures kept for panels to come.</summary>
    internal PanelTargets Targets => _targets;

    /// <summary>The index after the last widget of the object tree that the widget at <paramref name="i"/> heads.</summary>
    private static int SubtreeEnd(IReadOnlyList<Widget> list, int i)
    {
        var root = list[i].Owner;
        var j = i + 1;
        while (j < list.Count && IsWithin(list[j].Owner, root))
        {
            j++;
        }

        return j;
    }

    /// <summary>
    /// The end of the run that the panel at <paramref name="i"/> (its widgets up to <paramref name="end"/>)
    /// heads together with the panels after it on the same canvas that overlap it or each other, and whatever
    /// lies between them; <paramref name="end"/> when none overlaps.
    /// </summary>
    private static int OverlappingEnd(IReadOnlyList<Widget> list, int i, int end)
    {
        var canvas = list[i].Canvas;
        var bounds = list[i].ScreenRect;
        var last = end;
        var j = end;
        while (j < list.Count && list[j].Canvas == canvas)
        {
            var w = list[j];
            var next = j + 1;
            if (PanelCache.Worth(w))
            {
                next = SubtreeEnd(list, j);
                if (next - j >= PanelCache.MinWidgets && Overlap(bounds, w.ScreenRect))
                {
                    bounds = Union(bounds, w.ScreenRect);
                    last = next;
                }
            }

            j = next;
        }

        return last;
    }

    private static UiRect Union(UiRect a, UiRect b)
    {
        var x = MathF.Min(a.X, b.X);
        var y = MathF.Min(a.Y, b.Y);
        return new UiRect(x, y, MathF.Max(a.X + a.Width, b.X + b.Width) - x, MathF.Max(a.Y + a.Height, b.Y + b.Height) - y);
    }

    private static bool Overlap(UiRect a, UiRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    private static bool IsWithin(SceneObject? o, SceneObject root)
    {
        for (; o != null; o = o.Parent)
        {
            if (o == root)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Shows the panel heading the widgets from <paramref name="from"/> to <paramref name="end"/> from its
    /// texture, drawing the texture first when a widget on it changed. False when the panel changes frame after
    /// frame (something on it moves): it is then drawn directly until it settles.
    /// </summary>
    private bool DrawCached(IReadOnlyList<Widget> list, int from, int end, float scale, Vector2 screen)
    {
        var cache = FindCache(list[from], list[end - 1]);
        cache.SeenFrame = _frame;
        cache.Next.Clear();
        for (var i = from; i < end; i++)
        {
            cache.Next.Add(Look(list[i], scale));
        }

        if (!cache.LooksUnchanged())
        {
            var moving = cache.ChangedFrame == _frame - 1;
            cache.ChangedFrame = _frame;
            cache.TakeNext();
            cache.Valid = false;
            if (moving)
            {
                return false;
            }
        }

        FlushText();
        if (!cache.Valid && !Redraw(cache, list, from, end, scale, screen))
        {
            return false;
        }

        Use(Blend.Premultiplied);
        Shaped(false);
        if (cache.SettledFrames < PanelCache.FramesBeforeCopy && ++cache.SettledFrames == PanelCache.FramesBeforeCopy)
        {
            Raylib.BeginTextureMode(cache.Texture);
            cache.PictureCurrent = cache.CopyToPicture(_targets);
            Raylib.EndTextureMode();
            ForceBlend(Blend.Premultiplied);
            Rlgl.DisableBackfaceCulling();
        }

        if (_scene.TryUnder(cache.Shown, cache.X, cache.Y, cache.Width, cache.Height, screen))
        {
            return true;
        }

        _scene.Flush(screen);
        _copy.Draw(cache.Shown, new Rectangle(0, 0, cache.Width, -cache.Height), new Rectangle(cache.X, cache.Y, cache.Width, cache.Height));
        return true;
    }

    private PanelCache FindCache(Widget root, Widget last)
    {
        foreach (var c in _caches)
        {
            if (c.Root == root && c.Last == last)
            {
                return c;
            }
        }

        // The same panel with other widgets on it (a tutorial turning a page): it takes over the textures of
        // its last look, when that look has not been drawn this frame.
        var made = new PanelCache(root, last);
        foreach (var c in _caches)
        {
            if (c.Root == root && c.SeenFrame != _frame && c.HasTexture)
            {
                made.TakeTexturesOf(c);
                break;
            }
        }

        _caches.Add(made);
        return made;
    }

    private bool Redraw(PanelCache cache, IReadOnlyList<Widget> list, int from, int end, float scale, Vector2 screen)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = from; i < end; i++)
        {
            Extend(list[i], scale, ref min, ref max);
        }

        var x0 = (int)MathF.Max(0f, MathF.Floor(min.X));
        var y0 = (int)MathF.Max(0f, MathF.Floor(min.Y));
        var x1 = (int)MathF.Min(screen.X, MathF.Ceiling(max.X));
        var y1 = (int)MathF.Min(screen.Y, MathF.Ceiling(max.Y));
        if (x1 <= x0 || y1 <= y0)
        {
            return false;
        }

        cache.Resize(x0, y0, x1 - x0, y1 - y0, _targets);
        if (!cache.HasTexture)
        {
            return false;
        }

        Raylib.BeginTextureMode(cache.Texture);
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        _intoTexture = true;
        ForceBlend(Blend.Alpha);
        Rlgl.PushMatrix();
        Rlgl.Translatef(-x0, -y0, 0f);
        for (var i = from; i < end; i++)
        {
            DrawWidget(list[i], scale);
        }

        FlushText();
        Rlgl.PopMatrix();
        Raylib.EndTextureMode();
        cache.PictureCurrent = false;
        cache.SettledFrames = 0;
        _intoTexture = false;
        ForceBlend(Blend.Alpha);
        Rlgl.DisableBackfaceCulling();
        cache.Valid = true;
        cache.Redraws++;
        return true;
    }

    /// <summary>Grows a box by the pixels a widget can touch: its rectangle, soft edges, a glow, its text and shadow.</summary>
    private void Extend(Widget w, float scale, ref Vector2 min, ref Vector2 max)
    {
        var r = w.ScreenRect;
        var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
        if (w is Label label && !string.IsNullOrEmpty(label.Text))
        {
            var (_, size, k, top, lineHeight) = LayOut(label, rect, scale);
            var (hx, _) = Align(label.Alignment);
            var widest = 0f;
            foreach (var line in _lines)
            {
                widest = MathF.Max(widest, line.Width * k);
            }

            var spill = size * 0.5f;
            var left = rect.X + ((rect.Width - widest) * hx);
            var text = new Rectangle(left - spill, top - spill, widest + (2f * spill), (_lines.Count * lineHeight) + (2f * spill));
            rect = Union(rect, text);
        }

        rect = Grow(rect, MathF.Max(1.5f, 3f * scale) + UiShapes.Pad + 2f);
        var m = LocalTransform(w, w.GetComponentInParentButton());
        Span<Vector2> corners = [new(rect.X, rect.Y), new(rect.X + rect.Width, rect.Y), new(rect.X, rect.Y + rect.Height), new(rect.X + rect.Width, rect.Y + rect.Height)];
        foreach (var c in corners)
        {
            var p = Vector2.Transform(c, m);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
    }

    private static Rectangle Union(Rectangle a, Rectangle b)
    {
        var x = MathF.Min(a.X, b.X);
        var y = MathF.Min(a.Y, b.Y);
        return new Rectangle(x, y, MathF.Max(a.X + a.Width, b.X + b.Width) - x, MathF.Max(a.Y + a.Height, b.Y + b.Height) - y);
    }

    private WidgetLook Look(Widget w, float scale)
    {
        var button = w.GetComponentInParentButton();
        var own = button != null && button.Owner == w.Owner ? button : null;
        var state = own == null ? 0 : 1 | (own.Interactable ? 2 : 0) | (own.IsHovered ? 4 : 0) | (own.IsFocused ? 8 : 0) | (own.IsPressed ? 16 : 0);
        var tint = own?.CurrentTint ?? default;
        var transform = LocalTransform(w, button);
        return w switch
        {
            Label l => new WidgetLook(
                w, w.ScreenRect, w.InheritedAlpha, l.Color, default, l.Text, l.FontSize * scale * TextScale,
                (int)l.Alignment | (l.Bold ? 16 : 0) | (l.Shadow ? 32 : 0) | (l.WordWrap ? 64 : 0), null, false, 0f, 0f, tint, state, transform),
            UiImage img => new WidgetLook(
                w, w.ScreenRect, w.InheritedAlpha, img.Color, img.Outline, null, scale, (int)img.FillMethod | (img.PreserveAspect ? 16 : 0),
                img.Sprite, img.Sprite != null && _sprites.TryGet(img.Sprite.Name, out _), img.FillAmount, img.CornerRadius, tint, state, transform),
            Panel p => new WidgetLook(w, w.ScreenRect, w.InheritedAlpha, p.Color, default, null, scale, 0, null, false, 0f, p.CornerRadius, tint, state, transform),
            _ => new WidgetLook(w, w.ScreenRect, w.InheritedAlpha, default, default, null, scale, 0, null, false, 0f, 0f, tint, state, transform),
        };
    }

    /// <summary>Lets go of the textures of panels no longer shown.</summary>
    private void DropUnseenCaches()
    {
        for (var i = _caches.Count - 1; i >= 0; i--)
        {
            if (_caches[i].SeenFrame != _frame)
            {
                _caches[i].Release(_targets);
                _caches.RemoveAt(i);
            }
        }
    }

    // ---- world panels ----------------------------------------------------------------------------

    /// <summary>
    /// Draws a world-space canvas at its object's placement, readable from the side the camera is on.
    /// Call inside the 3D pass with depth testing on.
    /// </summary>
    public void DrawWorldCanvas(GameEngine engine, Canvas canvas, Vector3 cameraPosition)
    {
        _worldWidgets.Clear();
        engine.Ui.CollectWorldCanvas(canvas, _worldWidgets);
        if (_worldWidgets.Count == 0)
        {
            return;
        }

        var m = canvas.Owner.RenderMatrix;
        var origin = m.Translation;
        var right = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitX, m));
        var up = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, m));
        var forward = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, m));
        // Seen from in front (the camera on the forward side) the canvas's x runs along -right.
        var xAxis = Vector3.Dot(cameraPosition - origin, forward) > 0f ? -right : right;
        var u = canvas.WorldUnitsPerPixel;
        var size = canvas.WorldSize;
        var corner = origin - (xAxis * (size.X * u / 2f)) + (up * (size.Y * u / 2f));
        var z = Vector3.Cross(xAxis, up) * 1e-4f;
        var toWorld = new Matrix4x4(
            xAxis.X * u, xAxis.Y * u, xAxis.Z * u, 0,
            -up.X * u, -up.Y * u, -up.Z * u, 0,
            z.X, z.Y, z.Z, 0,
            corner.X, corner.Y, corner.Z, 1);

        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(toWorld));
        _shaped = false;
        _text.Clear();
        foreach (var w in _worldWidgets)
        {
            DrawWidget(w, 1f);
        }

        FlushText();
        Use(Blend.Alpha);
        Shaped(false);
        Rlgl.PopMatrix();
    }

    // ---- widgets -------------------------------------------------------------------------------

    private void DrawWidget(Widget w, float scale)
    {
        if (w is Canvas || w is Button)
        {
            return;
        }

        var r = w.ScreenRect;
        var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
        if (rect.Width <= 0f || rect.Height <= 0f)
        {
            return;
        }

        var button = w.GetComponentInParentButton();
        var transform = LocalTransform(w, button);
        var transformed = !transform.IsIdentity;
        if (transformed)
        {
            // Kept text was placed without this turn or scale: it goes out first, and this widget's own text
            // goes out inside it.
            FlushText();
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(Matrix4x4.Transpose(new Matrix4x4(transform)));
        }

        if (w is not Label && _text.Covers(Grow(rect, MathF.Max(1.5f, 3f * scale) + UiShapes.Pad + 1f)))
        {
            // A shape (its soft edge and a hovered button's glow included) over text kept back: the text first.
            FlushText();
        }

        switch (w)
        {
            case Label label:
                DrawLabel(label, rect, scale);
                break;
            case UiImage image:
                DrawImage(image, rect, scale, button);
                break;
            case Panel panel:
                if (panel.Color.A > 0.002f)
                {
                    Use(Blend.Alpha);
                    Shaped(true);
                    _shapes.Rect(rect, panel.CornerRadius * scale, ToRaylib(panel.Color, panel.InheritedAlpha));
                }

                break;
        }

        if (transformed)
        {
            FlushText();
            Rlgl.PopMatrix();
        }
    }

    private static Rectangle Grow(Rectangle r, float by) => new(r.X - by, r.Y - by, r.Width + (2f * by), r.Height + (2f * by));

    /// <summary>Draws the text kept back, a run per font atlas.</summary>
    private void FlushText()
    {
        if (_text.IsEmpty)
        {
            return;
        }

        Use(Blend.Alpha);
        Shaped(false);
        _text.Emit();
    }

    /// <summary>
    /// The turn and scale of the widget's object and of its parents, each about its own rectangle's centre (a
    /// spinning image, a pulsing button), and a pressed button's small push.
    /// </summary>
    private static Matrix3x2 LocalTransform(Widget w, Button? pressed)
    {
        var m = Matrix3x2.Identity;
        for (var o = w.Owner; o != null; o = o.Parent)
        {
            var pivotWidget = o == w.Owner ? w : o.GetComponent<Widget>();
            if (pivotWidget is Canvas || pivotWidget == null)
            {
                break;
            }

            var s = o.LocalScale;
            var q = o.LocalRotation;
            var angle = 2f * MathF.Atan2(q.Z, q.W);
            var push = pressed != null && pressed.IsPressed && pressed.Interactable && pressed.Owner == o ? 0.95f : 1f;
            if (MathF.Abs(s.X - 1f) > 1e-4f || MathF.Abs(s.Y - 1f) > 1e-4f || MathF.Abs(angle) > 1e-4f || push != 1f)
            {
                var r = pivotWidget.ScreenRect;
                var c = new Vector2(r.X + (r.Width / 2f), r.Y + (r.Height / 2f));
                // Canvas angles turn anticlockwise (y up); the window's y runs down.
                m *= Matrix3x2.CreateTranslation(-c) * Matrix3x2.CreateScale(s.X * push, s.Y * push) * Matrix3x2.CreateRotation(-angle) * Matrix3x2.CreateTranslation(c);
            }
        }

        return m;
    }

    private void DrawImage(UiImage img, Rectangle rect, float scale, Button? button)
    {
        var color = img.Color;
        var ownButton = button != null && button.Owner == img.Owner ? button : null;
        if (ownButton != null)
        {
            color *= ownButton.CurrentTint;
        }

        var alpha = img.InheritedAlpha;
        var fill = Math.Clamp(img.FillAmount, 0f, 1f);
        var name = img.Sprite?.Name;
        if (color.A * alpha > 0.002f && fill > 0f)
        {
            if (name == "gradient")
            {
                // Transparent at the top to the image's colour at the bottom, as the painted icon shows it.
                Use(Blend.Alpha);
                var bottom = ToRaylib(color, alpha);
                var area = fill >= 0.999f ? rect : img.FillMethod == FillMethod.Vertical
                    ? new Rectangle(rect.X, rect.Y + (rect.Height * (1f - fill)), rect.Width, rect.Height * fill)
                    : new Rectangle(rect.X, rect.Y, rect.Width * fill, rect.Height);
                Shaped(false);
                UiShapes.Gradient(area, bottom with { A = 0 }, bottom);
            }
            else if (name != null && _sprites.TryGet(name, out var sprite))
            {
                var dest = img.PreserveAspect && !IconPainter.Stretches(name) ? SpriteAtlas.Fit(rect, sprite.Aspect) : rect;
                DrawSprite(sprite, dest, Premultiply(color, alpha), fill, img.FillMethod);
            }
            else
            {
                Use(Blend.Alpha);
                Shaped(true);
                FilledShape(rect, img.CornerRadius * scale, ToRaylib(color, alpha), fill, img.FillMethod);
            }
        }

        var outlined = img.Outline.A * alpha > 0.002f;
        if (outlined)
        {
            Use(Blend.Alpha);
            Shaped(true);
            var thick = MathF.Max(1f, 2f * scale);
            if (name == "circle")
            {
                _shapes.Circle(SpriteAtlas.Center(rect), MathF.Min(rect.Width, rect.Height) / 2f, ToRaylib(img.Outline, alpha), thick);
            }
            else
            {
                _shapes.Rect(rect, img.CornerRadius * scale, ToRaylib(img.Outline, alpha), thick);
            }
        }

        // Hovered buttons get a soft light edge (the tint alone is easy to miss).
        if (ownButton != null && ownButton.Interactable && (ownButton.IsHovered || ownButton.IsFocused) && !ownButton.IsPressed)
        {
            Use(Blend.Alpha);
            Shaped(true);
            var thick = MathF.Max(1.5f, 3f * scale);
            var glow = new RColor((byte)255, (byte)255, (byte)255, (byte)(150 * alpha));
            if (name == "circle")
            {
                _shapes.Circle(SpriteAtlas.Center(rect), (MathF.Min(rect.Width, rect.Height) / 2f) + thick, glow, thick);
            }
            else
            {
                var grown = Grow(rect, thick);
                _shapes.Rect(grown, (img.CornerRadius * scale) + thick, glow, thick);
            }
        }
    }

    private void DrawSprite(SpriteAtlas.Entry sprite, Rectangle dest, RColor tint, float fill, FillMethod method)
    {
        Use(Blend.Premultiplied);
        Shaped(false);
        var tw = sprite.Texture.Width;
        var th = sprite.Texture.Height;
        if (fill >= 0.999f)
        {
            SpriteAtlas.Draw(sprite, dest, tint);
            return;
        }

        switch (method)
        {
            case FillMethod.Horizontal:
                Raylib.DrawTexturePro(sprite.Texture, new Rectangle(0, 0, tw * fill, -th), new Rectangle(dest.X, dest.Y, dest.Width * fill, dest.Height), Vector2.Zero, 0f, tint);
                break;
            case FillMethod.Vertical:
                Raylib.DrawTexturePro(sprite.Texture, new Rectangle(0, 0, tw, -th * fill), new Rectangle(dest.X, dest.Y + (dest.Height * (1f - fill)), dest.Width, dest.Height * fill), Vector2.Zero, 0f, tint);
                break;
            default:
                // Texture rows run bottom up in a render texture: v = 1 - y.
                RadialFan(sprite.Texture.Id, dest, fill, tint, flipV: true);
                break;
        }
    }

    private void FilledShape(Rectangle rect, float radius, RColor color, float fill, FillMethod method)
    {
        if (fill >= 0.999f)
        {
            _shapes.Rect(rect, radius, color);
            return;
        }

        switch (method)
        {
            case FillMethod.Horizontal:
                _shapes.Rect(new Rectangle(rect.X, rect.Y, rect.Width * fill, rect.Height), radius, color);
                break;
            case FillMethod.Vertical:
                _shapes.Rect(new Rectangle(rect.X, rect.Y + (rect.Height * (1f - fill)), rect.Width, rect.Height * fill), radius, color);
                break;
            default:
                RadialFan(Rlgl.GetTextureIdDefault(), rect, fill, color, flipV: false, solid: true);
                break;
        }
    }

    /// <summary>
    /// A pie of a rectangle: from the top centre clockwise over <paramref name="fill"/> of a turn, drawn as a
    /// textured fan so an icon keeps its picture inside the pie.
    /// </summary>
    private static void RadialFan(uint textureId, Rectangle r, float fill, RColor tint, bool flipV, bool solid = false)
    {
        Span<Vector2> pts = stackalloc Vector2[8];
        var n = RadialOutline(new Vector2(r.Width, r.Height), fill, pts);
        if (n < 2)
        {
            return;
        }

        var center = new Vector2(r.Width / 2f, r.Height / 2f);

        // Each slice is a quad with its last corner doubled: the batch stays in quads, keeps its texture and
        // needs no extra draw call.
        Rlgl.CheckRenderBatchLimit(4 * n);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(textureId);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (var i = 0; i + 1 < n; i++)
        {
            Vertex(center);
            Vertex(pts[i + 1]);
            Vertex(pts[i]);
            Vertex(pts[i]);
        }

        Rlgl.End();

        void Vertex(Vector2 p)
        {
            if (solid)
            {
                Rlgl.TexCoord2f(0.5f, 0.5f);
            }
            else
            {
                var u = p.X / r.Width;
                var v = p.Y / r.Height;
                Rlgl.TexCoord2f(u, flipV ? 1f - v : v);
            }

            Rlgl.Vertex2f(r.X + p.X, r.Y + p.Y);
        }
    }

    /// <summary>
    /// The boundary points of a pie of a w × h rectangle (origin top left, y down) from the top centre clockwise
    /// over <paramref name="fill"/> of a turn. Returns how many points were written.
    /// </summary>
    public static int RadialOutline(Vector2 size, float fill, Span<Vector2> into)
    {
        fill = Math.Clamp(fill, 0f, 1f);
        if (fill <= 0f)
        {
            return 0;
        }

        var hw = size.X / 2f;
        var hh = size.Y / 2f;
        // Corner angles measured clockwise from straight up.
        var cornerAngle = MathF.Atan2(hw, hh);
        Span<float> corners = [cornerAngle, MathF.PI - cornerAngle, MathF.PI + cornerAngle, MathF.Tau - cornerAngle];
        Span<Vector2> cornerPoints = [new(size.X, 0), new(size.X, size.Y), new(0, size.Y), new(0, 0)];
        var end = fill * MathF.Tau;
        var n = 0;
        into[n++] = new Vector2(hw, 0);
        for (var i = 0; i < 4 && corners[i] < end; i++)
        {
            into[n++] = cornerPoints[i];
        }

        into[n++] = EdgePoint(end, hw, hh);
        return n;
    }

    private static Vector2 EdgePoint(float angle, float hw, float hh)
    {
        var dx = MathF.Sin(angle);
        var dy = -MathF.Cos(angle);
        var t = MathF.Min(MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.MaxValue, MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.MaxValue);
        return new Vector2(hw + (dx * t), hh + (dy * t));
    }

    private void DrawLabel(Label label, Rectangle rect, float scale)
    {
        if (string.IsNullOrEmpty(label.Text) || label.Color.A * label.InheritedAlpha <= 0.002f)
        {
            return;
        }

        var (face, size, k, y, lineHeight) = LayOut(label, rect, scale);
        var (hx, _) = Align(label.Alignment);
        _text.Stage(face.Texture);
        var color = ToRaylib(label.Color, label.InheritedAlpha);
        var shadowOffset = MathF.Max(1f, size * 0.06f);
        var shadow = new RColor((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.45f));
        foreach (var line in _lines)
        {
            var x = rect.X + ((rect.Width - (line.Width * k)) * hx);
            if (label.Shadow)
            {
                DrawRun(face, label.Text, line, new Vector2(x + shadowOffset, y + shadowOffset), size, k, shadow);
            }

            DrawRun(face, label.Text, line, new Vector2(x, y), size, k, color);
            y += lineHeight;
        }

        if (_text.StagedConflicts())
        {
            FlushText();
        }

        _text.Keep();
    }

    /// <summary>Breaks a label's text into <see cref="_lines"/>: its face, text size, face scale, first line's top and line step.</summary>
    private (FontFace Face, float Size, float K, float Top, float LineHeight) LayOut(Label label, Rectangle rect, float scale)
    {
        var size = label.FontSize * scale * TextScale;
        var face = _fonts.Pick(label.Bold, size);
        var k = size / face.BaseSize;
        TextLayout.Lines(label.Text, face, rect.Width / k, label.WordWrap, _lines);
        var lineHeight = size * 1.12f;
        var blockHeight = (_lines.Count * lineHeight) - (lineHeight - size);
        var (_, vy) = Align(label.Alignment);
        return (face, size, k, rect.Y + ((rect.Height - blockHeight) * vy), lineHeight);
    }

    private void DrawRun(FontFace face, string text, TextLine line, Vector2 at, float size, float k, RColor color)
    {
        var x = at.X;
        for (var i = line.Start; i < line.Start + line.Length; i++)
        {
            var c = text[i];
            if (face.Quad(c, new Vector2(x, at.Y), size, out var source, out var dest))
            {
                _text.Add(source, dest, color);
            }

            x += face.Advance(c) * k;
        }
    }

    /// <summary>Horizontal and vertical placement of an alignment: 0 start, 0.5 middle, 1 end (y down).</summary>
    public static (float X, float Y) Align(TextAlign a) => a switch
    {
        TextAlign.TopLeft => (0f, 0f),
        TextAlign.Top => (0.5f, 0f),
        TextAlign.TopRight => (1f, 0f),
        TextAlign.Left => (0f, 0.5f),
        TextAlign.Center => (0.5f, 0.5f),
        TextAlign.Right => (1f, 0.5f),
        TextAlign.BottomLeft => (0f, 1f),
        TextAlign.Bottom => (0.5f, 1f),
        _ => (1f, 1f),
    };

    // ---- shapes --------------------------------------------------------------------------------

    private void Use(Blend blend)
    {
        if (blend == _blend)
        {
            return;
        }

        _blend = blend;
        Raylib.EndBlendMode();
        if (blend == Blend.Premultiplied)
        {
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        }
        else if (_intoTexture)
        {
            // Into a panel's texture the colour blends as on screen, which leaves it premultiplied, and the
            // alpha adds up as coverage: the texture then goes over the window premultiplied.
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        }
    }

    /// <summary>
    /// Binds the shapes' shader for rounded rectangles and circles, or the plain one for text, icons and panel
    /// textures: the shaping costs a software renderer on every pixel it runs on, even where it is not needed.
    /// </summary>
    private void Shaped(bool on)
    {
        if (on == _shaped || !_shapes.IsValid)
        {
            return;
        }

        _shaped = on;
        if (on)
        {
            _shapes.Begin();
        }
        else
        {
            _shapes.End();
        }
    }

    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    /// <summary>Applies <paramref name="blend"/> afresh (drawing moved between the window and a texture).</summary>
    private void ForceBlend(Blend blend)
    {
        _blend = blend == Blend.Alpha ? Blend.Premultiplied : Blend.Alpha;
        Use(blend);
    }

    /// <summary>Resets the blend state at the start of a frame (something else may have changed it).</summary>
    public void BeginFrame()
    {
        _blend = Blend.Alpha;
        Raylib.EndBlendMode();
    }

    public static RColor ToRaylib(PColor c, float alpha = 1f) =>
        new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A * alpha));

    private static RColor Premultiply(PColor c, float alpha)
    {
        var a = Math.Clamp(c.A * alpha, 0f, 1f);
        return new RColor(ToByte(c.R * a), ToByte(c.G * a), ToByte(c.B * a), ToByte(a));
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)((v * 255f) + 0.5f), 0, 255);

    public void Dispose()
    {
        foreach (var c in _caches)
        {
            c.Release(_targets);
        }

        _caches.Clear();
        _targets.Dispose();
        _sprites.Dispose();
        _fonts.Dispose();
        _shapes.Dispose();
        _scene.Dispose();
        _copy.Dispose();
    }
}
