using Raylib_cs;

namespace Rollway.Desktop.Rendering;

/// <summary>
/// Mip levels of an RGBA picture made here, by averaging each 2×2 block of the level above, and uploaded with
/// it. Averaging the channels as they are keeps premultiplied colour right (the library's own resizing weighs
/// colour by opacity, which makes the soft edges of a premultiplied icon hard); and levels the graphics library
/// makes itself are drawn into the texture, after which software GL finishes every frame that samples it in
/// two passes instead of one.
/// </summary>
internal static class MipChain
{
    /// <summary>Every level from <paramref name="width"/> × <paramref name="height"/> down to 1 × 1, one after another.</summary>
    public static byte[] Build(ReadOnlySpan<byte> rgba, int width, int height, out int levels)
    {
        var total = 0;
        levels = 0;
        for (int w = width, h = height; ; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            total += w * h * 4;
            levels++;
            if (w == 1 && h == 1)
            {
                break;
            }
        }

        var all = new byte[total];
        rgba[..(width * height * 4)].CopyTo(all);
        var from = 0;
        var (sw, sh) = (width, height);
        for (var level = 1; level < levels; level++)
        {
            var (dw, dh) = (Math.Max(1, sw / 2), Math.Max(1, sh / 2));
            var to = from + (sw * sh * 4);
            for (var y = 0; y < dh; y++)
            {
                var y0 = Math.Min(sh - 1, y * 2);
                var y1 = Math.Min(sh - 1, (y * 2) + 1);
                for (var x = 0; x < dw; x++)
                {
                    var x0 = Math.Min(sw - 1, x * 2);
                    var x1 = Math.Min(sw - 1, (x * 2) + 1);
                    for (var c = 0; c < 4; c++)
                    {
                        var sum = all[from + ((((y0 * sw) + x0) * 4) + c)] + all[from + ((((y0 * sw) + x1) * 4) + c)]
                            + all[from + ((((y1 * sw) + x0) * 4) + c)] + all[from + ((((y1 * sw) + x1) * 4) + c)];
                        all[to + ((((y * dw) + x) * 4) + c)] = (byte)((sum + 2) / 4);
                    }
                }
            }

            from = to;
            (sw, sh) = (dw, dh);
        }

        return all;
    }

    /// <summary>A texture of <paramref name="rgba"/> with all its mip levels (made by <see cref="Build"/>).</summary>
    public static unsafe Texture2D Load(ReadOnlySpan<byte> rgba, int width, int height)
    {
        var all = Build(rgba, width, height, out var levels);
        fixed (byte* p = all)
        {
            var image = new Image { Data = p, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.LoadTextureFromImage(image);
        }
    }

    /// <summary>A copy of <paramref name="texture"/> (read back from the graphics library) with all its mip levels.</summary>
    public static unsafe Texture2D Remade(Texture2D texture)
    {
        var image = Raylib.LoadImageFromTexture(texture);
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            return Load(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4), image.Width, image.Height);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
