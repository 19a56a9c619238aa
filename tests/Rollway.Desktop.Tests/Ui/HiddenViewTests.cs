/*
 * Lays a dialog, a button or an icon over the canvas and checks which part of the 3D view
 * UiRenderer reports as hidden. Each case builds its layout, plays one frame, runs the layout and
 * calls Prepare, which fills ui.Hidden. Where something is hidden, the mask is then drawn and a
 * red quad put behind it, and three pixels show whether the mask kept the red out.
 */
using System.Numerics;
using Raylib_cs;
using Rollway.Desktop.Ui;
using Rollway.Engine.Core;
using Rollway.Engine.Device;
using Rollway.Engine.Ui;
using PColor = Rollway.Engine.Core.Color;
using UiImage = Rollway.Engine.Ui.Image;

namespace Rollway.Desktop.Tests.Ui;

/// <summary>Where the interface hides the 3D view, the renderer is kept from shading it.</summary>
[Collection(OwnWindow.Name)]
public sealed class HiddenViewTests
{
    private const int W = OwnWindow.Width;
    private const int H = OwnWindow.Height;

    /// <summary>What each case puts over the 3D view.</summary>
    public enum Layout
    {
        DialogOverOneDim,
        DialogOverTwoDims,
        SolidButton,
        TurnedSolidButton,
        SolidIcon,
    }

    /// <summary>
    /// A zero size stretches the image over its parent; any other size is centred on it. A 400 ×
    /// 200 box on the 640 × 360 canvas thus spans 120 to 520 across and 80 to 280 down.
    /// </summary>
    private static UiImage Plain(SceneObject parent, string name, PColor color, Vector2 size, float corner = 0f)
    {
        var img = parent.Scene.CreateObject(name, parent).AddComponent<UiImage>();
        img.Color = color;
        img.CornerRadius = corner;
        if (size == Vector2.Zero)
        {
            img.Place(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        }
        else
        {
            img.Place(new Vector2(0.5f), new Vector2(0.5f), -size / 2f, size / 2f);
        }

        return img;
    }

    private static void Build(SceneObject canvas, Layout layout)
    {
        var box = new Vector2(400, 200);
        switch (layout)
        {
            case Layout.DialogOverOneDim:
                // The box is a child of the dim, so it is drawn over it and both layers darken
                // what lies behind.
                Plain(Plain(canvas, "Dim", new PColor(0, 0, 0, 0.55f), Vector2.Zero).Owner, "Box", new PColor(0.1f, 0.1f, 0.2f, 0.94f), box, 20f);
                break;
            case Layout.DialogOverTwoDims:
                Plain(canvas, "Under", new PColor(0, 0, 0, 0.55f), Vector2.Zero);
                Plain(Plain(canvas, "Dim", new PColor(0, 0, 0, 0.55f), Vector2.Zero).Owner, "Box", new PColor(0.1f, 0.1f, 0.2f, 0.94f), box, 20f);
                break;
            case Layout.SolidButton:
                Plain(canvas, "Button", new PColor(0.2f, 0.7f, 0.3f), box, 20f).Owner.AddComponent<Button>();
                break;
            case Layout.TurnedSolidButton:
                var turned = Plain(canvas, "Button", new PColor(0.2f, 0.7f, 0.3f), box, 20f);
                // Turned by 0.2 radians, the button no longer lines up with the screen's axes, and
                // no hidden rectangle is expected.
                turned.Owner.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.2f);
                break;
            default:
                Plain(canvas, "Coin", new PColor(1, 1, 1), box).Sprite = Sprite.Coin;
                break;
        }
    }

    [Theory]
    [InlineData(Layout.DialogOverOneDim, false)]   // 0.45 × 0.06 of the view still shows: 7 levels
    [InlineData(Layout.DialogOverTwoDims, true)]   // 0.45 × 0.45 × 0.06: 3 levels
    [InlineData(Layout.SolidButton, true)]
    [InlineData(Layout.TurnedSolidButton, false)]
    [InlineData(Layout.SolidIcon, false)]          // an icon's picture has clear parts
    public void The_view_is_masked_inside_the_straight_part_of_what_hides_it_and_nowhere_else(Layout layout, bool hidden)
    {
        var screen = new Vector2(W, H);
        var engine = OwnWindow.StartCanvas(screen, (canvas, c) =>
        {
            // One canvas unit is one pixel, so the sizes in Build can be compared directly with
            // the hidden rectangle.
            c.ReferenceResolution = new Vector2(W, H);
            Build(canvas, layout);
        });
        engine.Frame(1f / 60f);
        engine.Ui.Layout();

        using var log = new GameLog();
        using var ui = new UiRenderer(log);
        ui.Prepare(engine, -1);
        if (!hidden)
        {
            Assert.Empty(ui.Hidden);
            return;
        }

        // The box's rectangle less its 20-pixel corners and the soft edge.
        var r = Assert.Single(ui.Hidden);
        var inset = 20f + UiShapes.Pad + 1f;
        Assert.Equal((120f + inset, 80f + inset, 400f - (2 * inset), 200f - (2 * inset)), (r.X, r.Y, r.Width, r.Height));

        // Drawing behind the interface (deeper than the mask) leaves the masked part as it was cleared.
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        // The mask has to be in the depth buffer before the quad is drawn, or there would be
        // nothing to reject the quad.
        ui.MaskHidden(1f);
        Rlgl.EnableDepthTest();
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 0, 0, 255);
        Rlgl.Vertex3f(0, 0, -0.5f);
        Rlgl.Vertex3f(0, H, -0.5f);
        Rlgl.Vertex3f(W, H, -0.5f);
        Rlgl.Vertex3f(W, 0, -0.5f);
        Rlgl.End();
        // Raylib batches vertices, so the quad must be flushed while the depth test is still on
        // and before the screen is read.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        var image = Raylib.LoadImageFromScreen();
        var inside = Raylib.GetImageColor(image, W / 2, H / 2);
        var outside = Raylib.GetImageColor(image, 20, 20);
        // Two pixels in from the box's corner at (120, 80): about 25 pixels from the centre of the
        // 20-pixel rounding at (140, 100), so outside the shape, and red must show.
        var corner = Raylib.GetImageColor(image, 122, 82);
        Raylib.UnloadImage(image);
        Raylib.EndDrawing();
        Assert.Equal((0, 255, 255), (inside.R, outside.R, corner.R));
    }
}
