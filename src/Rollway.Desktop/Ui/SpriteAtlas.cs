using System.Numerics;
using Raylib_cs;

namespace Rollway.Desktop.Ui;

/// <summary>
/// Every icon painted once into its own texture: just before the first frame that shows it, and the rest one a
/// frame in the background, so the game starts without waiting for all of them. The textures hold
/// premultiplied colour with mipmaps, so an icon shown small is smooth at the edges; draw them with
/// premultiplied blending.
/// </summary>
internal sealed class SpriteAtlas : IDisposable
{
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    public readonly record struct Entry(Texture2D Texture, float Aspect, CellMask? Cells = null)
    {
        /// <summary>The whole texture, flipped: icons are painted into render textures, stored bottom row first.</summary>
        public Rectangle Source => new(0, 0, Texture.Width, -Texture.Height);
    }

    /// <summary>
    /// Which cells of a picture (a grid of <see cref="Size"/> × <see cref="Size"/>, top row first) hold anything
    /// to draw, counting a margin of <see cref="Reach"/> texels round every painted one (filtering reaches a
    /// little past it). A picture drawn over much of the window is drawn cell run by cell run, so its clear
    /// parts cost nothing.
    /// </summary>
    public sealed class CellMask
    {
        public const int Size = 32;

        public const int Reach = 2;

        private readonly bool[] _drawn = new bool[Size * Size];

        public bool this[int column, int row] => _drawn[(row * Size) + column];

        public int DrawnCount => _drawn.Count(d => d);

        /// <summary>The mask of premultiplied pixels (<paramref name="alphaAt"/> gives a pixel's alpha, y down).</summary>
        public static CellMask Measure(int width, int height, Func<int, int, byte> alphaAt)
        {
            var mask = new CellMask();
            for (var y = 0; y < height; y++)
            {
                for (var x = 0; x < width; x++)
                {
                    if (alphaAt(x, y) == 0)
                    {
                        continue;
                    }

                    var c0 = Math.Max(0, x - Reach) * Size / width;
                    var c1 = Math.Min(width - 1, x + Reach) * Size / width;
                    var r0 = Math.Max(0, y - Reach) * Size / height;
                    var r1 = Math.Min(height - 1, y + Reach) * Size / height;
                    for (var r = r0; r <= r1; r++)
                    {
                        for (var c = c0; c <= c1; c++)
                        {
                            mask._drawn[(r * Size) + c] = true;
                        }
                    }
                }
            }

            return mask;
        }
    }

    /// <summary>Pictures drawn larger than this many pixels go by their cell masks.</summary>
    public const float CellDrawArea = 320f * 320f;

    /// <summary>
    /// Draws the whole of a picture into <paramref name="dest"/> (premultiplied blending set): where it has a
    /// cell mask and is drawn large, only the runs of cells with something in them.
    /// </summary>
    public static void Draw(Entry sprite, Rectangle dest, Raylib_cs.Color tint)
    {
        if (sprite.Cells is not { } cells || dest.Width * dest.Height < CellDrawArea)
        {
            Raylib.DrawTexturePro(sprite.Texture, sprite.Source, dest, Vector2.Zero, 0f, tint);
            return;
        }

        var tw = (float)sprite.Texture.Width;
        var th = (float)sprite.Texture.Height;
        for (var r = 0; r < CellMask.Size; r++)
        {
            for (var c = 0; c < CellMask.Size; c++)
            {
                if (!cells[c, r])
                {
                    continue;
                }

                var end = c + 1;
                while (end < CellMask.Size && cells[end, r])
                {
                    end++;
                }

                // The picture's rows run top down; the texture's bottom up.
                var u0 = (float)c / CellMask.Size;
                var u1 = (float)end / CellMask.Size;
                var v0 = (float)r / CellMask.Size;
                var v1 = (float)(r + 1) / CellMask.Size;
                var source = new Rectangle(u0 * tw, (1f - v1) * th, (u1 - u0) * tw, -(v1 - v0) * th);
                var part = new Rectangle(dest.X + (u0 * dest.Width), dest.Y + (v0 * dest.Height), (u1 - u0) * dest.Width, (v1 - v0) * dest.Height);
                Raylib.DrawTexturePro(sprite.Texture, source, part, Vector2.Zero, 0f, tint);
                c = end - 1;
            }
        }
    }

    private readonly List<string> _pending = [.. IconPainter.Known.Keys];

    /// <summary>Icons not painted yet.</summary>
    public int PendingCount => _pending.Count;

    /// <summary>
    /// Paints an icon now if it has not been (a frame is about to show it); false for a name no painter knows.
    /// Must run outside of a frame's drawing.
    /// </summary>
    public bool Ensure(string name)
    {
        if (_entries.ContainsKey(name))
        {
            return true;
        }

        if (!IconPainter.Known.TryGetValue(name, out var aspect))
        {
            return false;
        }

        _entries[name] = Paint(name, aspect);
        _pending.Remove(name);
        return true;
    }

    /// <summary>Paints one icon that no frame has needed yet, so they are all ready long before they are asked for.</summary>
    public void PaintNext()
    {
        if (_pending.Count > 0)
        {
            Ensure(_pending[^1]);
        }
    }

    private static unsafe Entry Paint(string name, float aspect)
    {
        var w = (int)(IconPainter.S * aspect);
        var h = (int)IconPainter.S;
        var rt = Raylib.LoadRenderTexture(w, h);
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        // Colour blended as usual, alpha accumulated: the result is premultiplied.
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        IconPainter.Paint(name);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        // Read back once, for the cell mask and to upload with mip levels made here: sampling a texture that is
        // drawn into (or whose levels the graphics library made) costs software GL a second pass every frame.
        var image = Raylib.LoadImageFromTexture(rt.Texture);
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var cells = IconPainter.Stretches(name) ? MeasureCells(image) : null;
            var tex = Rendering.MipChain.Load(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4), image.Width, image.Height);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            return new Entry(tex, aspect, cells);
        }
        finally
        {
            Raylib.UnloadImage(image);
            Raylib.UnloadRenderTexture(rt);
        }
    }

    /// <summary>The cell mask of a picture just painted and read back (in RGBA, bottom row first, as the texture stores it).</summary>
    private static unsafe CellMask MeasureCells(Image image)
    {
        var px = (byte*)image.Data;
        var (w, h) = (image.Width, image.Height);
        return CellMask.Measure(w, h, (x, y) => px[((((h - 1 - y) * w) + x) * 4) + 3]);
    }

    public bool TryGet(string name, out Entry entry) => _entries.TryGetValue(name, out entry);

    public int Count => _entries.Count;

    /// <summary>Where an icon of <paramref name="aspect"/> sits in <paramref name="rect"/> when it keeps its shape.</summary>
    public static Rectangle Fit(Rectangle rect, float aspect)
    {
        if (rect.Width <= 0 || rect.Height <= 0)
        {
            return rect;
        }

        var w = rect.Width;
        var h = w / aspect;
        if (h > rect.Height)
        {
            h = rect.Height;
            w = h * aspect;
        }

        return new Rectangle(rect.X + ((rect.Width - w) / 2f), rect.Y + ((rect.Height - h) / 2f), w, h);
    }

    public static Vector2 Center(Rectangle r) => new(r.X + (r.Width / 2f), r.Y + (r.Height / 2f));

    public void Dispose()
    {
        foreach (var e in _entries.Values)
        {
            Raylib.UnloadTexture(e.Texture);
        }

        _entries.Clear();
    }
}
