/*
 * Draws each named icon from filled shapes into whatever render target is active. Paint maps a
 * name to one drawing method, which builds the icon from the small primitives (discs, rings,
 * triangles, strokes, rounded boxes). Shapes are laid down back to front, so the order of calls
 * within an icon decides what stays visible. Nothing is kept between calls, and the target must
 * already be set up at the size Paint expects. Angles are in degrees with 0 to the right and,
 * because y points down, they grow clockwise on screen.
 */
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Rollway.Desktop.Ui;

/// <summary>
/// Draws the game's icons by code on a 256-unit square (y down). Monochrome icons are white so an image's
/// colour tints them; coins, stars, hearts, trophies and locks carry their own colours, which the tint multiplies.
/// </summary>
internal static class IconPainter
{
    /// <summary>
    /// Most icons use literal coordinates for a 256-unit square, so changing this value alone would
    /// not rescale them.
    /// </summary>
    public const float S = 256f;

    private static readonly RColor White = new(255, 255, 255, 255);
    private static readonly RColor Gold = new(247, 183, 24, 255);
    private static readonly RColor GoldDark = new(196, 128, 10, 255);
    private static readonly RColor GoldLight = new(255, 219, 92, 255);
    private static readonly RColor Steel = new(206, 212, 222, 255);
    /// <summary>
    /// Details in this colour are painted, not cut out: they stay opaque, and a tint leaves them
    /// nearly black.
    /// </summary>
    private static readonly RColor Dark = new(38, 42, 52, 255);
    private static readonly RColor Red = new(236, 64, 72, 255);
    private static readonly RColor RedDark = new(180, 32, 44, 255);

    /// <summary>Names of the icons this painter knows, with their width / height.</summary>
    public static readonly IReadOnlyDictionary<string, float> Known = new Dictionary<string, float>(StringComparer.Ordinal)
    {
        ["coin"] = 1f, ["lock"] = 1f, ["sound_on"] = 1f, ["sound_off"] = 1f, ["pause"] = 1f, ["play"] = 1f,
        ["camera"] = 1f, ["reset"] = 1f, ["arrow_left"] = 1f, ["arrow_right"] = 1f, ["arrow_up"] = 1f, ["arrow_down"] = 1f,
        ["pedal_accelerator"] = 1f, ["pedal_brake"] = 1f, ["steering_wheel"] = 1f, ["star"] = 1f, ["check"] = 1f,
        ["close"] = 1f, ["home"] = 1f, ["restart"] = 1f, ["next"] = 1f, ["settings"] = 1f, ["video"] = 1f,
        ["spinner"] = 1f, ["circle"] = 1f, ["gradient"] = 1f, ["hand"] = 1f, ["bus"] = 2f, ["trophy"] = 1f,
        ["tilt"] = 1f, ["heart"] = 1f, ["lamp_off"] = 1f, ["lamp_red"] = 1f, ["lamp_green"] = 1f, ["crack"] = 16f / 9f,
    };

    /// <summary>Icons that fill whatever rectangle they get instead of keeping their shape.</summary>
    public static bool Stretches(string name) => name is "gradient" or "crack";

    /// <summary>Paints one icon into the current target, which is <see cref="S"/> tall and S × its aspect wide.</summary>
    public static void Paint(string name)
    {
        // The cases and the keys of Known are the same set of names and should change together. A
        // name without a case draws nothing.
        switch (name)
        {
            case "coin": Coin(); break;
            case "lock": Lock(); break;
            case "sound_on": Speaker(); SoundWaves(); break;
            // The cross spans about x 154 to 238 with its round ends, clear of the speaker, which
            // stops at 132.
            case "sound_off": Speaker(); Cross(new Vector2(196, 128), 34, 15, White); break;
            case "pause": Pause(); break;
            case "play": Play(); break;
            case "camera": CameraIcon(); break;
            case "reset": CircleArrow(clockwise: false); break;
            case "restart": CircleArrow(clockwise: true); break;
            case "arrow_left": Arrow(180f); break;
            case "arrow_right": Arrow(0f); break;
            case "arrow_up": Arrow(270f); break;
            case "arrow_down": Arrow(90f); break;
            case "pedal_accelerator": Pedal(wide: false); break;
            case "pedal_brake": Pedal(wide: true); break;
            case "steering_wheel": SteeringWheel(); break;
            case "star": Star(); break;
            case "check": Check(); break;
            case "close": Cross(new Vector2(128, 128), 70, 30, White); break;
            case "home": Home(); break;
            case "next": Next(); break;
            case "settings": Gear(); break;
            case "video": Video(); break;
            case "spinner": Spinner(); break;
            case "circle": Disc(new Vector2(128, 128), 126, White); break;
            // Transparent at the top, opaque white at the bottom.
            case "gradient": Raylib.DrawRectangleGradientV(0, 0, (int)S, (int)S, new RColor(255, 255, 255, 0), White); break;
            case "hand": Hand(); break;
            case "bus": Bus(); break;
            case "trophy": Trophy(); break;
            case "tilt": Tilt(); break;
            case "heart": Heart(); break;
            case "crack": Crack(); break;
            case "lamp_off": Lamp(new RColor(52, 20, 22, 255), new RColor(70, 30, 32, 255), lit: false); break;
            case "lamp_red": Lamp(new RColor(150, 10, 16, 255), new RColor(255, 52, 44, 255), lit: true); break;
            case "lamp_green": Lamp(new RColor(10, 110, 40, 255), new RColor(60, 255, 110, 255), lit: true); break;
        }
    }

    // ---- primitives --------------------------------------------------------------------------

    private static void Disc(Vector2 c, float r, RColor color) => Raylib.DrawCircleSector(c, r, 0, 360, 96, color);

    private static void Ring(Vector2 c, float inner, float outer, float from, float to, RColor color) =>
        Raylib.DrawRing(c, inner, outer, from, to, 96, color);

    /// <summary>A filled triangle in any winding.</summary>
    private static void Tri(Vector2 a, Vector2 b, Vector2 c, RColor color)
    {
        // Raylib culls triangles that are not counter-clockwise on screen. With y down a positive
        // cross product means clockwise, as for (0,0), (1,0), (0,1), so two corners are swapped.
        var cross = ((b.X - a.X) * (c.Y - a.Y)) - ((b.Y - a.Y) * (c.X - a.X));
        if (cross > 0)
        {
            (b, c) = (c, b);
        }

        Raylib.DrawTriangle(a, b, c, color);
    }

    /// <summary>A filled convex polygon.</summary>
    private static void Poly(RColor color, params Vector2[] p)
    {
        // A fan from the first point: four points give triangles 0-1-2 and 0-2-3. A concave
        // outline would be filled wrongly, and fewer than three points draw nothing.
        for (var i = 1; i + 1 < p.Length; i++)
        {
            Tri(p[0], p[i], p[i + 1], color);
        }
    }

    /// <summary>A thick line with round ends.</summary>
    private static void Stroke(Vector2 a, Vector2 b, float width, RColor color)
    {
        // The line itself ends flat at a and b; the discs add half the width beyond each end, so
        // the stroke is one width longer than the distance between its points.
        Raylib.DrawLineEx(a, b, width, color);
        Disc(a, width / 2f, color);
        Disc(b, width / 2f, color);
    }

    /// <summary>
    /// Raylib wants roundness as a fraction of half the shorter side. A 52 × 72 box with radius 8
    /// gives 16 / 52, about 0.31; a radius of half the shorter side or more is capped at 1, which
    /// makes fully round ends.
    /// </summary>
    private static void RoundRect(float x, float y, float w, float h, float radius, RColor color) =>
        Raylib.DrawRectangleRounded(new Rectangle(x, y, w, h), Math.Clamp(2f * radius / MathF.Min(w, h), 0f, 1f), 24, color);

    /// <summary>
    /// With y down, 90 degrees lies below the centre and 270 above it, matching the angles Ring
    /// takes.
    /// </summary>
    private static Vector2 Polar(Vector2 c, float r, float degrees) =>
        c + (new Vector2(MathF.Cos(degrees * MathF.PI / 180f), MathF.Sin(degrees * MathF.PI / 180f)) * r);

    /// <summary>
    /// Positive angles turn clockwise on screen: at 90 degrees an offset of (10, 0) becomes (0,
    /// 10), from right to below.
    /// </summary>
    private static Vector2 Rotate(Vector2 p, Vector2 about, float degrees)
    {
        var a = degrees * MathF.PI / 180f;
        var d = p - about;
        return about + new Vector2((d.X * MathF.Cos(a)) - (d.Y * MathF.Sin(a)), (d.X * MathF.Sin(a)) + (d.Y * MathF.Cos(a)));
    }

    // ---- icons -------------------------------------------------------------------------------

    /// <summary>A signal lamp seen head on: a black bezel, the lens, and when lit a bright core and a glint.</summary>
    private static void Lamp(RColor rim, RColor lens, bool lit)
    {
        // Each smaller disc leaves a band of the one beneath: the grey edge from 112 to 126, a
        // thin black gap down to 108, then the rim colour down to 92.
        var c = new Vector2(128, 128);
        Disc(c, 126, new RColor(14, 15, 18, 255));
        Ring(c, 112, 126, 0, 360, new RColor(70, 74, 84, 255));
        Disc(c, 108, rim);
        Disc(c, 92, lens);
        if (lit)
        {
            // Brightens each channel by 90, capped at 255: the red lens (255, 52, 44) gets a core
            // of (255, 142, 134). The sums are ints, so they cannot wrap before the cap.
            Disc(c, 60, new RColor(Math.Min(255, lens.R + 90), Math.Min(255, lens.G + 90), Math.Min(255, lens.B + 90), 255));
            Disc(c, 28, new RColor(255, 255, 240, 255));
        }

        // Drawn on unlit lamps as well, only fainter.
        Disc(new Vector2(94, 90), 18, new RColor(255, 255, 255, lit ? 170 : 60));
    }

    private static void Coin()
    {
        var c = new Vector2(128, 128);
        Disc(c, 124, GoldDark);
        Disc(c, 110, Gold);
        Ring(c, 84, 94, 0, 360, GoldDark);
        Disc(c, 84, GoldLight);
        // A five-pointed star reaches 58 above its centre but only about 47 below, so moving it
        // down by 4 makes it look centred.
        StarShape(c + new Vector2(0, 4), 58, 25, GoldDark);
        // A glint on the upper left.
        Ring(c, 96, 106, 200, 250, new RColor(255, 246, 200, 255));
    }

    private static void Lock()
    {
        var c = new Vector2(128, 112);
        // The upper half of a ring. The two bars continue it downwards at the same 22-unit
        // thickness, from x 56 to 78 and 178 to 200, and the body drawn afterwards hides their
        // lower ends.
        Ring(c, 50, 72, 180, 360, Steel);
        Raylib.DrawRectangleRec(new Rectangle(56, 110, 22, 20), Steel);
        Raylib.DrawRectangleRec(new Rectangle(178, 110, 22, 20), Steel);
        RoundRect(34, 118, 188, 130, 26, GoldDark);
        RoundRect(42, 124, 172, 116, 22, Gold);
        Disc(new Vector2(128, 168), 20, Dark);
        Poly(Dark, new Vector2(118, 172), new Vector2(138, 172), new Vector2(146, 214), new Vector2(110, 214));
    }

    private static void Speaker()
    {
        RoundRect(30, 92, 52, 72, 8, White);
        // The cone starts at x 70, inside the box that ends at 82, and is as tall as the box
        // there, so it covers the box's rounded right corners.
        Poly(White, new Vector2(70, 92), new Vector2(132, 42), new Vector2(132, 214), new Vector2(70, 164));
    }

    private static void SoundWaves()
    {
        // The arcs are centred on the middle of the cone's mouth and open to the right, 0 degrees
        // being their midpoint.
        var c = new Vector2(132, 128);
        Ring(c, 36, 54, -50, 50, White);
        Ring(c, 74, 92, -55, 55, White);
    }

    /// <summary>
    /// The half size runs to the stroke's end points, and the round ends add half the width: the
    /// close icon, with 70 and 30, covers 43 to 213.
    /// </summary>
    private static void Cross(Vector2 c, float half, float width, RColor color)
    {
        Stroke(c + new Vector2(-half, -half), c + new Vector2(half, half), width, color);
        Stroke(c + new Vector2(-half, half), c + new Vector2(half, -half), width, color);
    }

    private static void Pause()
    {
        RoundRect(56, 40, 52, 176, 16, White);
        RoundRect(148, 40, 52, 176, 16, White);
    }

    private static void Play()
    {
        var a = new Vector2(72, 36);
        var b = new Vector2(72, 220);
        var tip = new Vector2(220, 128);
        Tri(a, b, tip, White);
        // Rounded corners.
        Stroke(a, b, 24, White);
        // With all three sides stroked, the triangle grows by 12 units on each side and its
        // corners get a radius of 12.
        Stroke(a, tip, 24, White);
        Stroke(b, tip, 24, White);
    }

    private static void CameraIcon()
    {
        RoundRect(88, 50, 80, 40, 12, White);
        RoundRect(20, 72, 216, 150, 28, White);
        var c = new Vector2(128, 146);
        // Alternating dark and white discs leave a white ring 16 units wide around the dark middle
        // of the lens.
        Disc(c, 56, Dark);
        Disc(c, 42, White);
        Disc(c, 26, Dark);
        Disc(new Vector2(198, 102), 10, Dark);
    }

    private static void CircleArrow(bool clockwise)
    {
        var c = new Vector2(128, 132);
        const float r = 80f;
        const float w = 26f;
        // The ring is open at the top right; the head sits at one end and points along the turn.
        Ring(c, r - (w / 2f), r + (w / 2f), clockwise ? -40f : -140f, clockwise ? 250f : 150f, White);
        var end = clockwise ? -40f : -140f;
        var p = Polar(c, r, end);
        var tangent = clockwise ? new Vector2(MathF.Sin(end * MathF.PI / 180f), -MathF.Cos(end * MathF.PI / 180f)) : new Vector2(-MathF.Sin(end * MathF.PI / 180f), MathF.Cos(end * MathF.PI / 180f));
        var normal = Vector2.Normalize(p - c);
        tangent = -tangent;
        // The base of the head reaches 42 units to either side of the band's centre line, wider
        // than the band itself, and the tip lies 52 units along the tangent.
        Tri(p + (normal * 42f), p - (normal * 42f), p + (tangent * 52f), White);
        // The dot in the middle tells reset from restart.
        if (!clockwise)
        {
            Disc(c, 14, White);
        }
    }

    private static void Arrow(float degrees)
    {
        // Drawn pointing right and turned about the centre, so 90 points down and 270 up. The
        // shaft runs 12 units into the head to leave no seam, and the disc rounds the tail with
        // half the shaft's thickness as its radius.
        var c = new Vector2(128, 128);
        Vector2 P(float x, float y) => Rotate(new Vector2(x, y), c, degrees);
        Poly(White, P(36, 104), P(132, 104), P(132, 152), P(36, 152));
        Tri(P(120, 44), P(120, 212), P(224, 128), White);
        Disc(P(36, 128), 24, White);
    }

    private static void Pedal(bool wide)
    {
        var w = wide ? 176f : 120f;
        var h = wide ? 150f : 208f;
        var x = (S - w) / 2f;
        var y = (S - h) / 2f;
        RoundRect(x, y, w, h, 26, White);
        var grooves = wide ? 4 : 6;
        for (var i = 0; i < grooves; i++)
        {
            // Spreads the grooves evenly, the first and last 26 units from the ends. The brake is
            // 150 tall and starts at y 53, so its four grooves lie about 32.7 apart, from 79 to
            // 177. Dividing by the count less one needs at least two grooves.
            var gy = y + 26 + (i * ((h - 52) / (grooves - 1)));
            RoundRect(x + 20, gy - 6, w - 40, 12, 6, new RColor(150, 156, 168, 255));
        }
    }

    private static void SteeringWheel()
    {
        var c = new Vector2(128, 128);
        Ring(c, 94, 122, 0, 360, White);
        Disc(c, 34, White);
        // The rectangle's position is its pivot, and the origin puts that pivot at the middle of
        // its left edge, so each spoke runs outwards from the hub. A length of 100 ends inside the
        // rim, which begins at 94.
        Raylib.DrawRectanglePro(new Rectangle(c.X, c.Y, 100, 26), new Vector2(0, 13), 180, White);
        Raylib.DrawRectanglePro(new Rectangle(c.X, c.Y, 100, 26), new Vector2(0, 13), 0, White);
        Raylib.DrawRectanglePro(new Rectangle(c.X, c.Y, 104, 30), new Vector2(0, 15), 90, White);
        Disc(c, 16, new RColor(150, 156, 168, 255));
    }

    private static void StarShape(Vector2 c, float outer, float inner, RColor color)
    {
        // Each turn draws one point of the star and the wedge joining its base to the centre.
        // Neighbouring points share an inner corner, because they are 72 degrees apart and the
        // corners lie 36 to either side. The first point is straight up.
        for (var i = 0; i < 5; i++)
        {
            var a0 = -90f + (i * 72f);
            var tip = Polar(c, outer, a0);
            var left = Polar(c, inner, a0 - 36f);
            var right = Polar(c, inner, a0 + 36f);
            Tri(tip, left, right, color);
            Tri(c, left, right, color);
        }
    }

    private static void Star()
    {
        // Centred below the middle because the top point reaches further than the lower ones: the
        // star spans y 10 to about 238.
        var c = new Vector2(128, 136);
        StarShape(c, 126, 54, GoldDark);
        StarShape(c, 104, 44, Gold);
        StarShape(c + new Vector2(-6, -8), 52, 22, GoldLight);
    }

    private static void Check()
    {
        var a = new Vector2(48, 132);
        var b = new Vector2(104, 188);
        var d = new Vector2(212, 70);
        // Both strokes share b, so their round ends form a smooth corner.
        Stroke(a, b, 34, White);
        Stroke(b, d, 34, White);
    }

    private static void Home()
    {
        Poly(White, new Vector2(128, 28), new Vector2(236, 124), new Vector2(20, 124));
        // The walls start 4 units above the roof's lower edge to avoid a seam. The chimney's foot
        // ends inside the roof, so only its top shows.
        Raylib.DrawRectangleRec(new Rectangle(52, 120, 152, 108), White);
        Raylib.DrawRectangleRec(new Rectangle(164, 44, 26, 60), White);
        RoundRect(108, 160, 40, 68, 8, new RColor(150, 156, 168, 255));
    }

    private static void Next()
    {
        Tri(new Vector2(36, 48), new Vector2(36, 208), new Vector2(132, 128), White);
        // Starts left of the first triangle's tip, as the bar does with the second's, so the three
        // shapes join into one silhouette.
        Tri(new Vector2(116, 48), new Vector2(116, 208), new Vector2(212, 128), White);
        RoundRect(200, 48, 28, 160, 10, White);
    }

    private static void Gear()
    {
        var c = new Vector2(128, 128);
        for (var i = 0; i < 8; i++)
        {
            // The origin puts the pivot 118 units below the tooth's top edge, so each tooth covers
            // radii 78 to 118 and turns about the centre. The ring then hides everything inside
            // 96, leaving 22 units sticking out around an open hole.
            Raylib.DrawRectanglePro(new Rectangle(c.X, c.Y, 44, 40), new Vector2(22, 118), i * 45f, White);
        }

        Ring(c, 38, 96, 0, 360, White);
    }

    private static void Video()
    {
        RoundRect(18, 62, 160, 132, 26, White);
        // The lens begins 8 units inside the body, so the two shapes read as one.
        Poly(White, new Vector2(170, 112), new Vector2(238, 70), new Vector2(238, 186), new Vector2(170, 144));
        Tri(new Vector2(76, 96), new Vector2(76, 160), new Vector2(124, 128), new RColor(40, 44, 56, 255));
    }

    private static void Spinner()
    {
        var c = new Vector2(128, 128);
        for (var i = 0; i < 12; i++)
        {
            var a = -90f + (i * 30f);
            // Integer steps from 40 for the first spoke, at the top, to 255 for the last, so the
            // spokes grow more opaque clockwise; the sixth (i = 5) gets 40 + 97 = 137.
            var alpha = (byte)(40 + (215 * i / 11));
            Stroke(Polar(c, 62, a), Polar(c, 108, a), 24, new RColor((byte)255, (byte)255, (byte)255, alpha));
        }
    }

    private static void Hand()
    {
        // A pointing hand: the index finger up, the others curled on the palm.
        RoundRect(104, 20, 46, 140, 23, White);
        RoundRect(62, 112, 150, 118, 40, White);
        RoundRect(150, 96, 40, 70, 20, White);
        RoundRect(186, 108, 36, 64, 18, White);
        Poly(White, new Vector2(66, 150), new Vector2(30, 118), new Vector2(44, 100), new Vector2(90, 130));
        Disc(new Vector2(38, 112), 18, White);
        // All the hand's parts are the same white and merge where they overlap, so these grey
        // lines, drawn last, are what separates the fingers.
        var line = new RColor(150, 156, 168, 255);
        Raylib.DrawLineEx(new Vector2(150, 118), new Vector2(150, 170), 5, line);
        Raylib.DrawLineEx(new Vector2(188, 124), new Vector2(188, 172), 5, line);
    }

    private static void Bus()
    {
        // Side view, facing right, on a 512 × 256 canvas.
        RoundRect(24, 44, 464, 150, 30, White);
        var glass = new RColor(40, 48, 64, 255);
        for (var i = 0; i < 5; i++)
        {
            // The last window ends at x 390, 20 units before the windscreen.
            RoundRect(52 + (i * 70), 66, 58, 56, 8, glass);
        }

        RoundRect(410, 66, 56, 76, 10, glass); // windscreen
        Raylib.DrawRectangleRec(new Rectangle(24, 146, 464, 14), new RColor(200, 204, 214, 255));
        foreach (var x in new[] { 120f, 392f })
        {
            // Wheels come after the body so that they cover its lower edge; they reach down to y
            // 236.
            Disc(new Vector2(x, 196), 40, Dark);
            Disc(new Vector2(x, 196), 18, new RColor(190, 194, 204, 255));
        }
    }

    private static void Trophy()
    {
        // The left handle is the left half of a ring and the right one the right half. They are
        // drawn first so that the cup covers their inner ends.
        Ring(new Vector2(62, 96), 22, 38, 90, 270, GoldDark);
        Ring(new Vector2(194, 96), 22, 38, -90, 90, GoldDark);
        Poly(Gold, new Vector2(52, 36), new Vector2(204, 36), new Vector2(190, 120), new Vector2(66, 120));
        // With y down, 0 to 180 degrees is the lower half: the bowl under the cup's straight
        // sides. It reaches y 182, overlapping the stem that starts at 176.
        Raylib.DrawCircleSector(new Vector2(128, 118), 64, 0, 180, 48, Gold);
        Raylib.DrawRectangleRec(new Rectangle(112, 176, 32, 30), GoldDark);
        RoundRect(74, 200, 108, 36, 8, GoldDark);
        RoundRect(84, 206, 88, 22, 6, Gold);
        Raylib.DrawRectangleRec(new Rectangle(84, 48, 16, 72), GoldLight);
    }

    private static void Tilt()
    {
        var c = new Vector2(128, 128);
        // A phone turned a little, with arrows either side.
        Vector2 P(float x, float y) => Rotate(new Vector2(x, y), c, -20f);
        Poly(White, P(84, 40), P(172, 40), P(172, 216), P(84, 216));
        Poly(new RColor(40, 48, 64, 255), P(94, 60), P(162, 60), P(162, 192), P(94, 192));
        // The two arcs lie opposite each other, 180 degrees apart. Each head straddles its arc's
        // end and has its tip 18 degrees further on, so both arrows turn clockwise.
        Ring(c, 104, 118, 195, 240, White);
        Ring(c, 104, 118, 15, 60, White);
        Tri(Polar(c, 96, 240), Polar(c, 126, 240), Polar(c, 111, 258), White);
        Tri(Polar(c, 96, 60), Polar(c, 126, 60), Polar(c, 111, 78), White);
    }

    private static void Heart()
    {
        Disc(new Vector2(82, 92), 56, RedDark);
        Disc(new Vector2(174, 92), 56, RedDark);
        // The triangle's top corners sit where the lobes' outlines cross y 112, about x 30 and
        // 226, so the sides run on without a step. The smaller red shapes repeat this at 42 and
        // 214 and leave a dark border.
        Poly(RedDark, new Vector2(30, 112), new Vector2(226, 112), new Vector2(128, 232));
        Disc(new Vector2(84, 94), 46, Red);
        Disc(new Vector2(172, 94), 46, Red);
        Poly(Red, new Vector2(42, 112), new Vector2(214, 112), new Vector2(128, 214));
        Disc(new Vector2(72, 80), 14, new RColor(255, 170, 176, 255));
    }

    /// <summary>A windscreen cracked by a blow: jagged lines running out from two impacts, linked by broken rings.</summary>
    private static void Crack()
    {
        // A fixed seed gives the same crack every time. Adding, removing or reordering calls to
        // Next changes every line drawn after that point.
        var seed = 12345u;
        float Next()
        {
            // Relies on unsigned arithmetic wrapping on overflow.
            seed = (seed * 1664525u) + 1013904223u;
            // The upper 24 bits divided by 2^24 give a value from 0 up to but not including 1, and
            // a float holds 24 bits exactly.
            return (seed >> 8) / 16777216f;
        }

        // About 455 units, matching the aspect that Known gives for this icon.
        var w = S * 16f / 9f;
        var glass = new RColor(235, 245, 255, 235);
        var shade = new RColor(20, 24, 30, 150);
        void Impact(Vector2 c, int rays, float reach)
        {
            var ends = new List<Vector2[]>();
            for (var i = 0; i < rays; i++)
            {
                // Each ray starts within the first 60 % of its own slot, so starting directions
                // stay in order around the impact. With 13 rays a slot is about 27.7 degrees and
                // the shift at most 16.6.
                var angle = (i + (Next() * 0.6f)) * 360f / rays;
                var points = new Vector2[6];
                points[0] = c;
                for (var k = 1; k < points.Length; k++)
                {
                    // Each segment bends by up to 14 degrees either way, and the bends add up
                    // along the ray.
                    angle += (Next() - 0.5f) * 28f;
                    // A segment is 0.6 to 1.6 times a fifth of the reach, so a long ray can pass
                    // the nominal reach. For the first impact, with a reach of 192, that is about
                    // 23 to 61 units.
                    points[k] = Polar(points[k - 1], reach / (points.Length - 1) * (0.6f + Next()), angle);
                }

                for (var k = 1; k < points.Length; k++)
                {
                    // Tapers from 2.2 at the impact to 0.6 at the fifth and last segment.
                    var width = MathF.Max(0.6f, 2.6f - (k * 0.4f));
                    // The dark line goes first, shifted by 0.8, so it shows as a thin shadow
                    // beside the light one.
                    Raylib.DrawLineEx(points[k - 1] + new Vector2(0.8f, 0.8f), points[k] + new Vector2(0.8f, 0.8f), width, shade);
                    Raylib.DrawLineEx(points[k - 1], points[k], width, glass);
                }

                ends.Add(points);
            }

            // Rings between neighbouring rays, with gaps.
            foreach (var ring in new[] { 1, 2, 3 })
            {
                // The ring number is an index into each ray's points, so the rays need more points
                // than the highest ring. The modulo joins the last ray back to the first, and
                // about three links in ten are left out.
                for (var i = 0; i < ends.Count; i++)
                {
                    if (Next() < 0.3f)
                    {
                        continue;
                    }

                    var a = ends[i][ring];
                    var b = ends[(i + 1) % ends.Count][ring];
                    Raylib.DrawLineEx(a, b, 1.2f, glass);
                }
            }

            Disc(c, 4f, glass);
        }

        // The large impact draws first and the second continues the same random sequence, so
        // swapping the two calls would change both patterns.
        Impact(new Vector2(w * 0.7f, S * 0.36f), 13, S * 0.75f);
        Impact(new Vector2(w * 0.18f, S * 0.74f), 8, S * 0.35f);
    }
}
