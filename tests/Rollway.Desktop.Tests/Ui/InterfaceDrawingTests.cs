/*
 * Checks the calculations behind the interface's drawing, mostly without opening a window: line
 * breaking, text alignment, the packing of a rounded shape into texture coordinates, its split
 * into pieces, radial fills and icon fitting. Expected values are small enough to work out by
 * hand. Other tests compare the engine's sprite names with the painter's drawings and look for
 * fonts in a temporary folder. The last class starts a real engine to check that widgets on one
 * object share a rectangle.
 */
using System.Numerics;
using System.Reflection;
using Raylib_cs;
using Rollway.Desktop.Ui;
using Rollway.Engine.Ui;
using UiImage = Rollway.Engine.Ui.Image;

namespace Rollway.Desktop.Tests.Ui;

/// <summary>Text layout, the shapes the interface shader draws, fills, icon placement and the system fonts.</summary>
public sealed class InterfaceDrawingTests
{
    /// <summary>Every character 10 wide, a space 5.</summary>
    private sealed class Fixed : IGlyphMetrics
    {
        /// <summary>
        /// Fixed widths make the wrapping cases easy to add up: "LEVEL ONE" is 50 + 5 + 30 = 85 and
        /// breaks at 60, while "A B" is exactly 25 and still fits in 25.
        /// </summary>
        public float Advance(char c) => c == ' ' ? 5f : 10f;
    }

    /// <summary>
    /// A word too long for the width is cut between characters, four to a line for 40. Trailing
    /// spaces are dropped when wrapping, and empty text still gives one empty line.
    /// </summary>
    [Theory]
    [InlineData("GO", 100f, false, new[] { "GO" })]
    [InlineData("LEVEL ONE", 1000f, true, new[] { "LEVEL ONE" })]
    [InlineData("LEVEL ONE", 60f, true, new[] { "LEVEL", "ONE" })]
    [InlineData("LEVEL ONE", 60f, false, new[] { "LEVEL ONE" })]
    [InlineData("A B C D", 25f, true, new[] { "A B", "C D" })]
    [InlineData("UNBREAKABLE", 40f, true, new[] { "UNBR", "EAKA", "BLE" })]
    [InlineData("TWO\nLINES", 1000f, false, new[] { "TWO", "LINES" })]
    [InlineData("WRAP   ", 1000f, true, new[] { "WRAP" })]
    [InlineData("", 100f, true, new[] { "" })]
    public void Text_breaks_at_line_breaks_and_wraps_at_spaces(string text, float width, bool wrap, string[] expected)
    {
        var lines = new List<TextLine>();
        TextLayout.Lines(text, new Fixed(), width, wrap, lines);
        // A line is only a start and a length into the text, so the words are cut out here to
        // compare them.
        Assert.Equal(expected, lines.Select(l => text.Substring(l.Start, l.Length)));
        Assert.All(lines, l => Assert.Equal(TextLayout.Measure(text, l.Start, l.Start + l.Length, new Fixed()), l.Width));
        if (wrap)
        {
            // A single character may be wider than the width, since it cannot be broken further.
            Assert.All(lines, l => Assert.True(l.Width <= width || l.Length == 1, $"a line of {l.Width} in {width}"));
        }
    }

    [Theory]
    [InlineData(TextAlign.TopLeft, 0f, 0f)]
    [InlineData(TextAlign.Center, 0.5f, 0.5f)]
    [InlineData(TextAlign.Right, 1f, 0.5f)]
    [InlineData(TextAlign.Bottom, 0.5f, 1f)]
    [InlineData(TextAlign.BottomRight, 1f, 1f)]
    public void Alignments_place_text_in_its_rectangle(TextAlign align, float x, float y) =>
        Assert.Equal((x, y), UiRenderer.Align(align));

    [Theory]
    [InlineData(100f, 30f, 16f, 0f)]
    [InlineData(40.3f, 40.3f, 40.3f, 2f)]   // a circle with an outline
    [InlineData(640f, 360f, 0f, 3.25f)]
    [InlineData(1000f, 20f, 127.5f, 63.75f)] // the largest codes
    public void A_shape_survives_its_trip_through_the_texture_coordinates(float halfWidth, float halfHeight, float radius, float outline)
    {
        var (ex, ey, rc, oc) = UiShapes.Shape(halfWidth, halfHeight, radius, outline);
        var (dx, codeX) = UiShapes.Decode(UiShapes.Encode(ex, rc));
        // The second value is negated before decoding, so Decode has to give the same size and
        // code on either side of the shape's centre.
        var (dy, codeY) = UiShapes.Decode(-UiShapes.Encode(ey, oc));
        Assert.Equal((ex, ey, rc, oc), (dx, dy, codeX, codeY));
        // The decoded extent includes UiShapes.Pad, which comes off before comparing. The
        // tolerances are half a step: extents and outlines are kept in quarter pixels.
        Assert.Equal(halfWidth, dx - UiShapes.Pad, 0.125f);
        // The radius is limited to the smaller half size, so 127.5 in a shape 20 high from its
        // centre comes back as 20, kept in half pixels.
        Assert.Equal(MathF.Min(radius, MathF.Min(halfWidth, halfHeight)), codeX * 0.5f, 0.5f);
        Assert.Equal(outline, codeY * 0.25f, 0.125f);

        // The code rides below a quarter pixel: the corner itself moves by less than that.
        Assert.True(UiShapes.Encode(ex, rc) - ex < 0.25f);
    }

    [Theory]
    [InlineData(100f, 30f, 16f, 0f, 4, 3)]     // a filled panel: four corners and three plain parts
    [InlineData(100f, 30f, 16f, 2f, 4, 4)]     // an outline: four corners and its four straight bands
    [InlineData(100f, 30f, 0f, 3f, 4, 4)]      // a square outline still shapes its corners' inside edges
    [InlineData(100f, 30f, 30f, 0f, 0, 0)]     // a pill: shaped whole
    [InlineData(20f, 20f, 20f, 2f, 0, 0)]      // a circle
    public void Only_the_corners_of_a_rounded_rectangle_are_shaped_and_the_pieces_cover_it_once(float hx, float hy, float radius, float outline, int corners, int plain)
    {
        Span<UiShapes.Piece> pieces = stackalloc UiShapes.Piece[UiShapes.MaxPieces];
        var n = UiShapes.Pieces(hx, hy, radius, outline, pieces);
        var p = pieces[..n].ToArray();
        Assert.Equal(corners, p.Count(x => x.Shaped));
        Assert.Equal(plain, p.Count(x => !x.Shaped));
        // No pieces means the shape is drawn whole, so there are no areas to add up.
        if (n == 0)
        {
            return;
        }

        // Inside the rectangle the corner squares and the plain parts add up to what has to be drawn, so nothing
        // is drawn twice and nothing is left out: all of it when filled; for an outline its band along the edge,
        // plus the bit of each corner square inside the band.
        var k = MathF.Max(radius, outline);
        // The corner squares must hold the rounding and the outline's inner edge, so the larger of
        // the two sets their side: a square outline 3 wide has squares of 3.
        var cornerArea = 4 * k * k;
        var plainArea = p.Where(x => !x.Shaped).Sum(x => (x.X1 - x.X0) * (x.Y1 - x.Y0));
        var full = 4 * hx * hy;
        // For 100 × 30, radius 16 and outline 2, the band is 12000 - 10976 = 1024 and the corner
        // squares' insides add 4 × 14 × 14 = 784, giving 1808. The squares cover 1024 of that and
        // the four straight bands the other 784.
        var expected = outline <= 0f ? full : full - (4 * (hx - outline) * (hy - outline)) + (4 * (k - outline) * (k - outline));
        Assert.Equal(expected, cornerArea + plainArea, 0.01f);
        Assert.All(p.Where(x => !x.Shaped), x => Assert.True(x.X0 >= -hx && x.X1 <= hx && x.Y0 >= -hy && x.Y1 <= hy));
    }

    /// <summary>
    /// Points run along the edge of a 100 × 100 rectangle, from the middle of its top side. A fill
    /// of 0.1 is 36 degrees, which meets the top edge at 50 + 50 × tan 36° = 86.327. A full turn
    /// passes all four corners and ends where it began; zero gives no points.
    /// </summary>
    [Theory]
    [InlineData(0.25f, new[] { 50f, 0f, 100f, 0f, 100f, 50f })]
    [InlineData(0.5f, new[] { 50f, 0f, 100f, 0f, 100f, 100f, 50f, 100f })]
    [InlineData(1f, new[] { 50f, 0f, 100f, 0f, 100f, 100f, 0f, 100f, 0f, 0f, 50f, 0f })]
    [InlineData(0.1f, new[] { 50f, 0f, 86.327f, 0f })]
    [InlineData(0f, new float[0])]
    public void A_radial_fill_runs_clockwise_from_the_top(float fill, float[] expected)
    {
        Span<Vector2> pts = stackalloc Vector2[8];
        var n = UiRenderer.RadialOutline(new Vector2(100, 100), fill, pts);
        var flat = pts[..n].ToArray().SelectMany(p => new[] { p.X, p.Y }).ToArray();
        Assert.Equal(expected.Length, flat.Length);
        for (var i = 0; i < flat.Length; i++)
        {
            Assert.Equal(expected[i], flat[i], 0.01f);
        }
    }

    /// <summary>
    /// The icon takes the largest size of its aspect that fits, and the space left over is halved:
    /// at aspect 2 in 100 × 200 it is 50 high, with 75 above and below.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 200, 100, 1f, 50, 0, 100, 100)]
    [InlineData(0, 0, 200, 100, 2f, 0, 0, 200, 100)]
    [InlineData(0, 0, 100, 200, 2f, 0, 75, 100, 50)]
    public void An_icon_keeping_its_shape_sits_in_the_middle_of_its_rectangle(float x, float y, float w, float h, float aspect, float ex, float ey, float ew, float eh)
    {
        var r = SpriteAtlas.Fit(new Rectangle(x, y, w, h), aspect);
        Assert.Equal((ex, ey, ew, eh), (r.X, r.Y, r.Width, r.Height));
    }

    [Fact]
    public void Every_sprite_the_engine_names_is_drawn_by_code()
    {
        // Reflection picks up sprites added to the engine later without a change here.
        var names = typeof(Sprite).GetProperties(BindingFlags.Public | BindingFlags.Static)
            .Where(p => p.PropertyType == typeof(Sprite))
            .Select(p => ((Sprite)p.GetValue(null)!).Name)
            .ToList();
        // Without this floor, a lookup that found no properties would let the check below pass.
        Assert.True(names.Count >= 30);
        Assert.All(names, n => Assert.True(IconPainter.Known.ContainsKey(n), $"no drawing for the sprite '{n}'"));
    }

    [Fact]
    public void The_system_font_is_found_by_family_with_its_bold_face()
    {
        var root = Path.Combine(Path.GetTempPath(), "rollway-fonts-" + Guid.NewGuid().ToString("N"));
        try
        {
            var dir = Directory.CreateDirectory(Path.Combine(root, "truetype", "liberation")).FullName;
            // One byte is enough, as the search is judged only by the paths it returns.
            File.WriteAllBytes(Path.Combine(dir, "LiberationSans-Regular.ttf"), [0]);
            // With no bold file beside it, the regular face is still returned and the bold one is
            // null.
            Assert.Equal((Path.Combine(dir, "LiberationSans-Regular.ttf"), null), FontSet.Find([root]));

            File.WriteAllBytes(Path.Combine(dir, "LiberationSans-Bold.ttf"), [0]);
            var deja = Directory.CreateDirectory(Path.Combine(root, "truetype", "dejavu")).FullName;
            File.WriteAllBytes(Path.Combine(deja, "DejaVuSans.ttf"), [0]);
            File.WriteAllBytes(Path.Combine(deja, "DejaVuSans-Bold.ttf"), [0]);
            // Both families now have both faces, and DejaVu is chosen over Liberation.
            Assert.Equal((Path.Combine(deja, "DejaVuSans.ttf"), Path.Combine(deja, "DejaVuSans-Bold.ttf")), FontSet.Find([root]));

            // A folder that does not exist gives two nulls instead of an exception.
            Assert.Equal((null, null), FontSet.Find([Path.Combine(root, "nothing here")]));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void The_font_carries_the_characters_the_game_writes()
    {
        var cps = FontSet.Codepoints();
        // Looking up characters one by one would not notice a duplicate, so the count is compared
        // first.
        Assert.Equal(cps.Length, cps.Distinct().Count());
        foreach (var c in "ROLLWAY 0123456789 km/h ÄÖÜ é ç ñ … – € ★ ✓ ←→".Where(c => c != ' '))
        {
            Assert.Contains((int)c, cps);
        }
    }
}

/// <summary>What the drawing relies on from the layout: one rectangle per object, from the widget that was placed.</summary>
public sealed class InterfaceLayoutTests
{
    [Fact]
    public void A_button_placed_after_its_image_was_added_gives_the_image_its_rectangle()
    {
        UiImage? image = null;
        Button? button = null;
        var catalog = new Rollway.Engine.Core.SceneCatalog().Add("ui", scene =>
        {
            var canvasObject = scene.CreateObject("Canvas");
            var canvas = canvasObject.AddComponent<Canvas>();
            canvas.ReferenceResolution = new Vector2(1280, 720);
            canvas.Place(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
            var o = scene.CreateObject("Button", canvasObject);
            image = o.AddComponent<UiImage>();
            button = o.AddComponent<Button>();
            // Only the button is placed, and the image must follow it. Offsets are measured up
            // from the top anchor, so the button lies between 90 and 176 below the top, 86 high,
            // and between 28 and 1252 across, 1224 wide.
            button.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(28, -176), new Vector2(-28, -90));
        });
        var engine = new Rollway.Engine.Core.GameEngine(catalog);
        engine.Input.ScreenSize = new Vector2(1280, 720);
        engine.Start("ui");
        engine.Ui.Layout();
        var expected = new UiRect(28, 90, 1224, 86);
        Assert.Equal(expected, button!.ScreenRect);
        Assert.Equal(expected, image!.ScreenRect);
        // The point lies within both widgets' rectangle, and the button is the one that must
        // answer.
        Assert.Same(button, engine.Ui.HitTest(new Vector2(640, 130)));
    }
}
