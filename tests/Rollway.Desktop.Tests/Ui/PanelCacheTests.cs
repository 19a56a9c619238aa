/*
 * Draws cards of labels through UiRenderer and watches its panel caches, both by their redraw
 * counts and by pixels read back from the window. A frame follows a fixed order: play the engine,
 * lay out, begin drawing, BeginFrame, DrawScreen, and read the pixel before drawing ends. The
 * tests cover single panels, overlapping ones that share a texture, a full-window page that keeps
 * changing, and a 3D view combined with the panel texture. Each test has its own engine and
 * renderer but draws in the one shared window.
 */
using System.Numerics;
using Raylib_cs;
using Rollway.Desktop.Ui;
using Rollway.Engine.Core;
using Rollway.Engine.Device;
using Rollway.Engine.Ui;
using PColor = Rollway.Engine.Core.Color;

namespace Rollway.Desktop.Tests.Ui;

/// <summary>Panels kept in textures: drawn again when something on them changes, and only then.</summary>
[Collection(OwnWindow.Name)]
public sealed class PanelCacheTests
{
    /// <summary>
    /// Returns the four labels so that tests can change them; the panel itself is reached as the
    /// owner's parent of any of them. Cards placed at 20 and 300 are 240 wide and so do not
    /// overlap, while fullWindow stretches the card over the canvas.
    /// </summary>
    private static Label[] Card(SceneObject canvas, string name, float x, PColor? color = null, bool fullWindow = false)
    {
        var card = canvas.Scene.CreateObject(name, canvas).AddComponent<Panel>();
        card.Color = color ?? new PColor(0.1f, 0.1f, 0.2f, 0.94f);
        card.CornerRadius = fullWindow ? 0f : 12f;
        if (fullWindow)
        {
            card.Place(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        }
        else
        {
            card.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(x, 40), new Vector2(x + 240, 300));
        }

        return [.. Enumerable.Range(0, 4).Select(i =>
        {
            var label = canvas.Scene.CreateObject($"Line{i}", card.Owner).AddComponent<Label>();
            label.Text = $"LINE {i}";
            label.FontSize = 24f;
            label.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(10, -50 - (i * 50)), new Vector2(-10, -10 - (i * 50)));
            return label;
        })];
    }

    /// <summary>Plays and draws a frame over <paramref name="background"/>; returns the window's pixel at (600, 340).</summary>
    private static Raylib_cs.Color FrameAndPixel(GameEngine engine, UiRenderer ui, Vector2 screen, Raylib_cs.Color background)
    {
        engine.Frame(1f / 60f);
        engine.Ui.Layout();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(background);
        ui.BeginFrame();
        ui.DrawScreen(engine, screen, 0);
        return PixelAndEnd(600, 340);
    }

    /// <summary>The colour drawn at (<paramref name="x"/>, <paramref name="y"/>) so far this frame; the frame then ends.</summary>
    private static Raylib_cs.Color PixelAndEnd(int x, int y)
    {
        // Raylib holds drawing back in a batch. It must be flushed before the read, and the read
        // must come before EndDrawing swaps the buffers.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var pixel = Raylib.GetImageColor(image, x, y);
        Raylib.UnloadImage(image);
        Raylib.EndDrawing();
        return pixel;
    }

    [Fact]
    public void A_changed_label_redraws_its_own_panel_an_unchanged_panel_is_shown_from_its_texture_and_a_moving_one_is_drawn_directly()
    {
        Label[] left = [];
        Label[] right = [];
        var screen = new Vector2(OwnWindow.Width, OwnWindow.Height);
        var engine = OwnWindow.StartCanvas(screen, (canvas, _) =>
        {
            left = Card(canvas, "Left", 20);
            right = Card(canvas, "Right", 300);
        });

        using var log = new GameLog();
        using var ui = new UiRenderer(log);

        // Single also fails if the panel has no cache of its own or more than one.
        int Redraws(string name) => ui.PanelCaches.Single(c => c.Root.Owner.Name == name).Redraws;
        void Frame()
        {
            engine.Frame(1f / 60f);
            engine.Ui.Layout();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.DarkGreen);
            ui.BeginFrame();
            ui.DrawScreen(engine, screen, 0);
            Raylib.EndDrawing();
        }

        Frame();
        Frame();
        // Two frames but one redraw each: the second frame was shown from the textures.
        Assert.Equal((1, 1), (Redraws("Left"), Redraws("Right")));

        left[2].Text = "CHANGED";
        Frame();
        Assert.Equal((2, 1), (Redraws("Left"), Redraws("Right")));
        Frame();
        Assert.Equal((2, 1), (Redraws("Left"), Redraws("Right")));

        // A colour that changes every frame: drawn directly until it holds still, then kept once more.
        for (var i = 0; i < 5; i++)
        {
            // A new colour on each pass means the panel never holds still during the loop.
            right[0].Color = new PColor(1f, i / 5f, 0f);
            Frame();
        }

        // Up from 1 to 2, so only one of the five changing frames was drawn into the texture.
        Assert.Equal(2, Redraws("Right"));
        Frame();
        Frame();
        // Two still frames add a single redraw: the panel is kept again, then reused. The left
        // card is not touched by any of this.
        Assert.Equal((2, 3), (Redraws("Left"), Redraws("Right")));

        // A panel that leaves the screen lets go of its texture.
        right[0].Owner.Parent!.SetActive(false);
        Frame();
        Assert.DoesNotContain(ui.PanelCaches, c => c.Root.Owner.Name == "Right");
    }

    [Fact]
    public void Overlapping_translucent_panels_share_one_texture_and_blend_over_the_window_as_they_would_one_by_one()
    {
        Label[] upper = [];
        var screen = new Vector2(OwnWindow.Width, OwnWindow.Height);
        var engine = OwnWindow.StartCanvas(screen, (canvas, _) =>
        {
            Card(canvas, "Beside", 20);
            Card(canvas, "Lower", 0, new PColor(0, 0, 0, 0.55f), fullWindow: true);
            upper = Card(canvas, "Upper", 0, new PColor(0, 0, 0, 0.55f), fullWindow: true);
        });

        using var log = new GameLog();
        using var ui = new UiRenderer(log);
        // Three different channel values, so a swapped or wrongly blended channel would show.
        var background = new Raylib_cs.Color(200, 120, 40, 255);
        Raylib_cs.Color Frame() => FrameAndPixel(engine, ui, screen, background);

        Frame();
        var shown = Frame();

        // The card beside them is in the run they head, so everything from it up is one texture.
        var cache = Assert.Single(ui.PanelCaches);
        Assert.Equal("Beside", cache.Root.Owner.Name);
        // The run ends with the last label of the topmost card.
        Assert.Same(upper[3], cache.Last);
        // The full-window cards stretch the shared texture to the whole window, although the card
        // that heads the run is smaller.
        Assert.Equal((0, 0, 640, 360), (cache.X, cache.Y, cache.Width, cache.Height));

        // Two 55 % black layers leave 0.45 × 0.45 of the window's colour.
        Assert.Equal(200 * 0.2025, shown.R, 2.0);
        Assert.Equal(120 * 0.2025, shown.G, 2.0);
        Assert.Equal(40 * 0.2025, shown.B, 2.0);

        // Held still for half a second, it is shown from a plain copy of its texture: the same pixels.
        for (var i = 0; i < PanelCache.FramesBeforeCopy; i++)
        {
            Frame();
        }

        // PictureCurrent tells that the plain copy matches the texture, so the next frame can be
        // compared with the one shown before the copy was made.
        Assert.True(cache.PictureCurrent);
        var copied = Frame();
        Assert.Equal((shown.R, shown.G, shown.B), (copied.R, copied.G, copied.B));

        upper[1].Text = "CHANGED";
        Frame();
        // All the still frames, and the making of the copy, added no redraw; the changed label
        // adds the second.
        Assert.Equal(2, Assert.Single(ui.PanelCaches).Redraws);
    }

    [Fact]
    public void A_window_wide_page_that_turns_keeps_the_textures_made_ready_for_it_and_shows_its_new_pixels()
    {
        Label[] page = [];
        Label? extra = null;
        var screen = new Vector2(OwnWindow.Width, OwnWindow.Height);
        var engine = OwnWindow.StartCanvas(screen, (canvas, _) =>
        {
            page = Card(canvas, "Page", 0, new PColor(0.8f, 0f, 0f, 1f), fullWindow: true);
            // A fifth label on the page's panel, switched on and off below to change which widgets
            // the cache has to keep.
            extra = canvas.Scene.CreateObject("Extra", page[0].Owner.Parent).AddComponent<Label>();
            extra.Text = "MORE";
            extra.FontSize = 24f;
            extra.Place(Vector2.Zero, Vector2.Zero, new Vector2(10, 10), new Vector2(200, 40));
        });

        using var log = new GameLog();
        using var ui = new UiRenderer(log);
        Raylib_cs.Color Frame() => FrameAndPixel(engine, ui, screen, Raylib_cs.Color.DarkGreen);

        // The first frame makes a target and a copy of the window's size ready, and the page takes them.
        Frame();
        // One target and one copy. This count is the baseline for the check at the end.
        Assert.Equal(2, ui.Targets.Made);

        // Each turn the page has a widget more or less (so other widgets to keep) and another colour.
        var panel = page[0].Owner.Parent!.GetComponent<Panel>()!;
        // The page starts red with the extra label shown, so turn 0, blue without it, already
        // changes both; the turns then alternate.
        for (var turn = 0; turn < 4; turn++)
        {
            extra!.Owner.SetActive(turn % 2 == 1);
            panel.Color = turn % 2 == 0 ? new PColor(0f, 0f, 0.8f, 1f) : new PColor(0.8f, 0f, 0f, 1f);
            var pixel = default(Raylib_cs.Color);
            // Runs FramesBeforeCopy + 2 frames, leaving room for the redraw, the wait and the
            // making of the copy.
            for (var i = 0; i <= PanelCache.FramesBeforeCopy + 1; i++)
            {
                pixel = Frame();
            }

            Assert.True(Assert.Single(ui.PanelCaches).PictureCurrent);
            // 0.8 × 255 = 204. The panel is opaque, so none of the green background may show
            // through, nor the colour of the turn before.
            Assert.Equal(turn % 2 == 0 ? (0, 0, 204) : (204, 0, 0), (pixel.R, pixel.G, pixel.B));
        }

        // Four turns made no new textures: the first two were reused throughout.
        Assert.Equal(2, ui.Targets.Made);
    }

    [Fact]
    public void A_smaller_3D_view_under_a_window_wide_panel_texture_goes_on_screen_in_one_pass_as_a_copy_and_a_blend_would_show_it()
    {
        SceneObject? upper = null;
        var screen = new Vector2(OwnWindow.Width, OwnWindow.Height);
        var engine = OwnWindow.StartCanvas(screen, (canvas, _) =>
        {
            Card(canvas, "Lower", 0, new PColor(0, 0, 0, 0.55f), fullWindow: true);
            upper = Card(canvas, "Upper", 0, new PColor(0, 0, 0, 0.55f), fullWindow: true)[0].Owner.Parent;
        });

        using var log = new GameLog();
        using var ui = new UiRenderer(log);
        // Half the window's size each way, so the view has to be stretched to fill it.
        var view = Raylib.LoadRenderTexture(OwnWindow.Width / 2, OwnWindow.Height / 2);
        try
        {
            (float Through, Raylib_cs.Color Pixel) Frame()
            {
                engine.Frame(1f / 60f);
                engine.Ui.Layout();
                ui.Prepare(engine, -1);
                Raylib.BeginDrawing();
                // The window is cleared to black and the colour goes only into the view's texture,
                // so a coloured pixel proves that the view reached the screen.
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                Raylib.BeginTextureMode(view);
                Raylib.ClearBackground(new Raylib_cs.Color(200, 120, 40, 255));
                Raylib.EndTextureMode();
                ui.BeginFrame();
                // Hands over the view before DrawScreen, which can then draw it together with the
                // panel texture in one pass.
                ui.StretchLater(view.Texture);
                ui.DrawScreen(engine, screen, 0);
                var through = ui.WindowThrough;
                return (through, PixelAndEnd(100, 340));
            }

            Frame();
            var (through, shown) = Frame();
            // Two layers of 55 % leave 0.45 × 0.45 = 0.2025 of the view.
            Assert.Equal(0.2025f, through, 0.001f);
            // The counter runs on over frames: two frames drawn, each combined once.
            Assert.Equal(2, ui.SceneCombined);
            Assert.Equal(200 * 0.2025, shown.R, 2.0);
            Assert.Equal(120 * 0.2025, shown.G, 2.0);
            Assert.Equal(40 * 0.2025, shown.B, 2.0);

            // With one dimmed screen the window-wide texture still takes the view in its pass: 0.45 of it shows.
            upper!.SetActive(false);
            Frame();
            (through, shown) = Frame();
            // With the upper card gone only one layer is left, so the red channel rises from about
            // 40 to 200 × 0.45 = 90.
            Assert.Equal(0.45f, through, 0.001f);
            Assert.Equal(4, ui.SceneCombined);
            Assert.Equal(200 * 0.45, shown.R, 2.0);
        }
        finally
        {
            // The texture lives on the graphics card and is not freed by garbage collection, so it
            // is released even when an assertion fails.
            Raylib.UnloadRenderTexture(view);
        }
    }
}
