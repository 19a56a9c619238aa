/*
 * Draws one mostly clear sprite twice in a real window, first as a single textured quad and then
 * through SpriteAtlas.Draw, and compares the two screen captures byte by byte. Both passes go
 * through Drawn, which gives them the same opaque grey background, blend mode and read-back, so a
 * difference can only come from how the picture is cut into quads.
 */
using Raylib_cs;
using Rollway.Desktop.Ui;

namespace Rollway.Desktop.Tests.Ui;

/// <summary>A picture drawn over much of the window goes by the cells that hold something, and looks the same.</summary>
[Collection(OwnWindow.Name)]
public sealed class SpriteCellTests
{
    [Fact]
    public void A_mostly_clear_picture_drawn_by_its_cells_matches_the_picture_drawn_whole()
    {
        const int w = OwnWindow.Width;
        const int h = OwnWindow.Height;
        using var atlas = new SpriteAtlas();
        Assert.True(atlas.Ensure("crack"));
        Assert.True(atlas.TryGet("crack", out var crack));
        var cells = Assert.IsType<SpriteAtlas.CellMask>(crack.Cells);
        // At least one cell is drawn and at least one is left out; a full mask would make the
        // second pass cover the same area as the first.
        Assert.InRange(cells.DrawnCount, 1, (SpriteAtlas.CellMask.Size * SpriteAtlas.CellMask.Size) - 1);

        // An icon drawn small stays one quad; only pictures that stretch over the screen get a mask.
        Assert.True(atlas.Ensure("coin"));
        Assert.True(atlas.TryGet("coin", out var coin));
        Assert.Null(coin.Cells);

        var dest = new Rectangle(10, 6, w - 20, h - 12);
        var tint = new Color(230, 230, 230, 230);
        var whole = Drawn(() => Raylib.DrawTexturePro(crack.Texture, crack.Source, dest, System.Numerics.Vector2.Zero, 0f, tint));
        var byCells = Drawn(() => SpriteAtlas.Draw(crack, dest, tint));
        var worst = 0;
        var lit = 0;
        for (var i = 0; i < whole.Length; i++)
        {
            worst = Math.Max(worst, Math.Abs(whole[i] - byCells[i]));
            lit += whole[i] != 40 ? 1 : 0;
        }

        Assert.True(lit > 1000, "the picture drew next to nothing");
        Assert.True(worst <= 1, $"the cells differ from the whole picture by {worst} levels");
    }

    private static unsafe byte[] Drawn(Action draw)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(40, 40, 40, 255));
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        draw();
        Raylib.EndBlendMode();
        // The read-back below takes what is already in the framebuffer, so quads still queued in
        // the batch must be drawn first.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        // Copied before UnloadImage frees the native pixels.
        var bytes = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
        Raylib.UnloadImage(image);
        Raylib.EndDrawing();
        return bytes;
    }
}
