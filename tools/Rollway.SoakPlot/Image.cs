/*
 * Paints into a pixel buffer in memory and writes it out as a PNG. Lines and letters are broken
 * into small rectangles and rectangles into single pixels, so all drawing ends in Set, whose
 * bounds check clips what falls outside the picture. Nothing is blended: a later shape covers an
 * earlier one, so backgrounds have to be painted first. Save compresses the buffer and frames it
 * as PNG chunks, each closed by a checksum from the nested CRC table.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Rollway.SoakPlot;

internal readonly record struct Rgb(byte R, byte G, byte B);

/// <summary>An RGB picture drawn pixel by pixel: lines, rectangles and a small block font; saved as a PNG.</summary>
internal sealed class Image
{
    /// <summary>
    /// Rows from top to bottom, three bytes per pixel in the order R, G, B, with no padding between
    /// rows; Save relies on this to write a row as one slice.
    /// </summary>
    private readonly byte[] _pixels;

    public Image(int width, int height, Rgb background)
    {
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 3];
        // Has to come last: Set reads Width, Height and the buffer.
        Rect(0, 0, width, height, background);
    }

    public int Width { get; }

    public int Height { get; }

    public void Set(int x, int y, Rgb c)
    {
        // Out-of-range points are dropped rather than thrown on, so shapes may overlap the edges.
        // Without the check on x, a point past the right edge would land in the next row.
        if (x < 0 || y < 0 || x >= Width || y >= Height)
        {
            return;
        }

        // In a picture 100 wide, the point (2, 1) starts at byte (100 + 2) * 3 = 306.
        var i = ((y * Width) + x) * 3;
        _pixels[i] = c.R;
        _pixels[i + 1] = c.G;
        _pixels[i + 2] = c.B;
    }

    /// <summary>
    /// The right and bottom edges are exclusive: x = 10 with w = 3 fills columns 10 to 12. A zero
    /// or negative size draws nothing.
    /// </summary>
    public void Rect(int x, int y, int w, int h, Rgb c)
    {
        for (var j = y; j < y + h; j++)
        {
            for (var i = x; i < x + w; i++)
            {
                Set(i, j, c);
            }
        }
    }

    /// <summary>A straight line, <paramref name="thickness"/> pixels wide.</summary>
    public void Line(int x0, int y0, int x1, int y1, Rgb c, int thickness = 1)
    {
        // One step per pixel of the longer axis leaves no gaps: from (0, 0) to (10, 4) takes 10
        // steps, and y moves 0.4 at each.
        var steps = Math.Max(Math.Abs(x1 - x0), Math.Abs(y1 - y0));
        for (var s = 0; s <= steps; s++)
        {
            // When both ends are the same point there are no steps, and 0 / 0 would give NaN; t =
            // 0 draws a single dot.
            var t = steps == 0 ? 0 : (double)s / steps;
            var x = (int)Math.Round(x0 + ((x1 - x0) * t));
            var y = (int)Math.Round(y0 + ((y1 - y0) * t));
            // The square brush is centred as nearly as whole pixels allow: thickness 3 covers x -
            // 1 to x + 1, thickness 2 covers x - 1 and x.
            Rect(x - (thickness / 2), y - (thickness / 2), thickness, thickness, c);
        }
    }

    /// <summary>Text in a 5 by 7 block font, each dot <paramref name="scale"/> pixels square; letters print as capitals.</summary>
    public void Text(int x, int y, string text, Rgb c, int scale)
    {
        foreach (var ch in text.ToUpperInvariant())
        {
            if (Font.Glyphs.TryGetValue(ch, out var rows))
            {
                for (var r = 0; r < 7; r++)
                {
                    for (var b = 0; b < 5; b++)
                    {
                        // The mask moves right with b, from 0x10 for the leftmost dot to 0x01 for
                        // the rightmost.
                        if ((rows[r] & (0x10 >> b)) != 0)
                        {
                            Rect(x + (b * scale), y + (r * scale), scale, scale, c);
                        }
                    }
                }
            }

            // Five dots of glyph and one of gap, so 12 pixels at scale 2. A character without a
            // glyph, such as a space, advances just the same and leaves a blank.
            x += 6 * scale;
        }
    }

    public void Save(string path)
    {
        // An existing file at this path is overwritten.
        using var file = File.Create(path);
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Height);
        header[8] = 8;  // bits per channel
        header[9] = 2;  // RGB
        Chunk(file, "IHDR", header);

        using var raw = new MemoryStream();
        // The compressor must be disposed before raw is read, because closing it writes the last
        // block and the zlib checksum; leaveOpen keeps raw usable afterwards.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (var y = 0; y < Height; y++)
            {
                // PNG expects a filter byte ahead of each row, so the uncompressed data is Height
                // * (1 + Width * 3) bytes long.
                z.WriteByte(0);  // no filter
                z.Write(_pixels, y * Width * 3, Width * 3);
            }
        }

        Chunk(file, "IDAT", raw.ToArray());
        Chunk(file, "IEND", []);
    }

    /// <summary>
    /// Writes length, type, data and checksum in that order. The length counts the data alone,
    /// while the checksum covers type and data, so an empty chunk still has one.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The inner call's result seeds the outer one, which gives the same value as one pass over
        // type and data joined. The start from all ones and the final inversion belong to the
        // CRC-32 that PNG uses, and so stay out of Update.
        var crc = Crc32.Update(Crc32.Update(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        var c = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(c, crc);
        s.Write(c);
    }

    private static class Crc32
    {
        private static readonly uint[] Table = Build();

        public static uint Update(uint crc, byte[] data)
        {
            foreach (var b in data)
            {
                crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
            }

            return crc;
        }

        private static uint[] Build()
        {
            var t = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                var c = n;
                for (var k = 0; k < 8; k++)
                {
                    // One bit of the reflected CRC-32 division per turn. For n = 128, seven shifts
                    // bring c down to 1, and the eighth turn leaves 0xEDB88320.
                    c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                }

                t[n] = c;
            }

            return t;
        }
    }
}

/// <summary>A 5 by 7 dot font: each glyph is seven rows, the top bit of five the leftmost dot.</summary>
internal static class Font
{
    /// <summary>
    /// Keys are capitals because Text upper-cases before it looks a character up. Text reads rows 0
    /// to 6 of a glyph, so a new entry needs seven.
    /// </summary>
    public static readonly Dictionary<char, byte[]> Glyphs = new()
    {
        ['0'] = [0x0E, 0x11, 0x13, 0x15, 0x19, 0x11, 0x0E],
        ['1'] = [0x04, 0x0C, 0x04, 0x04, 0x04, 0x04, 0x0E],
        ['2'] = [0x0E, 0x11, 0x01, 0x02, 0x04, 0x08, 0x1F],
        ['3'] = [0x1F, 0x02, 0x04, 0x02, 0x01, 0x11, 0x0E],
        ['4'] = [0x02, 0x06, 0x0A, 0x12, 0x1F, 0x02, 0x02],
        ['5'] = [0x1F, 0x10, 0x1E, 0x01, 0x01, 0x11, 0x0E],
        ['6'] = [0x06, 0x08, 0x10, 0x1E, 0x11, 0x11, 0x0E],
        ['7'] = [0x1F, 0x01, 0x02, 0x04, 0x08, 0x08, 0x08],
        ['8'] = [0x0E, 0x11, 0x11, 0x0E, 0x11, 0x11, 0x0E],
        ['9'] = [0x0E, 0x11, 0x11, 0x0F, 0x01, 0x02, 0x0C],
        ['A'] = [0x0E, 0x11, 0x11, 0x1F, 0x11, 0x11, 0x11],
        ['B'] = [0x1E, 0x11, 0x11, 0x1E, 0x11, 0x11, 0x1E],
        ['C'] = [0x0E, 0x11, 0x10, 0x10, 0x10, 0x11, 0x0E],
        ['D'] = [0x1C, 0x12, 0x11, 0x11, 0x11, 0x12, 0x1C],
        ['E'] = [0x1F, 0x10, 0x10, 0x1E, 0x10, 0x10, 0x1F],
        ['F'] = [0x1F, 0x10, 0x10, 0x1E, 0x10, 0x10, 0x10],
        ['G'] = [0x0E, 0x11, 0x10, 0x17, 0x11, 0x11, 0x0F],
        ['H'] = [0x11, 0x11, 0x11, 0x1F, 0x11, 0x11, 0x11],
        ['I'] = [0x0E, 0x04, 0x04, 0x04, 0x04, 0x04, 0x0E],
        ['J'] = [0x07, 0x02, 0x02, 0x02, 0x02, 0x12, 0x0C],
        ['K'] = [0x11, 0x12, 0x14, 0x18, 0x14, 0x12, 0x11],
        ['L'] = [0x10, 0x10, 0x10, 0x10, 0x10, 0x10, 0x1F],
        ['M'] = [0x11, 0x1B, 0x15, 0x15, 0x11, 0x11, 0x11],
        ['N'] = [0x11, 0x11, 0x19, 0x15, 0x13, 0x11, 0x11],
        ['O'] = [0x0E, 0x11, 0x11, 0x11, 0x11, 0x11, 0x0E],
        ['P'] = [0x1E, 0x11, 0x11, 0x1E, 0x10, 0x10, 0x10],
        ['Q'] = [0x0E, 0x11, 0x11, 0x11, 0x15, 0x12, 0x0D],
        ['R'] = [0x1E, 0x11, 0x11, 0x1E, 0x14, 0x12, 0x11],
        ['S'] = [0x0F, 0x10, 0x10, 0x0E, 0x01, 0x01, 0x1E],
        ['T'] = [0x1F, 0x04, 0x04, 0x04, 0x04, 0x04, 0x04],
        ['U'] = [0x11, 0x11, 0x11, 0x11, 0x11, 0x11, 0x0E],
        ['V'] = [0x11, 0x11, 0x11, 0x11, 0x11, 0x0A, 0x04],
        ['W'] = [0x11, 0x11, 0x11, 0x15, 0x15, 0x15, 0x0A],
        ['X'] = [0x11, 0x11, 0x0A, 0x04, 0x0A, 0x11, 0x11],
        ['Y'] = [0x11, 0x11, 0x11, 0x0A, 0x04, 0x04, 0x04],
        ['Z'] = [0x1F, 0x01, 0x02, 0x04, 0x08, 0x10, 0x1F],
        ['.'] = [0x00, 0x00, 0x00, 0x00, 0x00, 0x0C, 0x0C],
        [','] = [0x00, 0x00, 0x00, 0x00, 0x0C, 0x04, 0x08],
        [':'] = [0x00, 0x0C, 0x0C, 0x00, 0x0C, 0x0C, 0x00],
        ['-'] = [0x00, 0x00, 0x00, 0x1F, 0x00, 0x00, 0x00],
        ['+'] = [0x00, 0x04, 0x04, 0x1F, 0x04, 0x04, 0x00],
        ['('] = [0x02, 0x04, 0x08, 0x08, 0x08, 0x04, 0x02],
        [')'] = [0x08, 0x04, 0x02, 0x02, 0x02, 0x04, 0x08],
        ['/'] = [0x00, 0x01, 0x02, 0x04, 0x08, 0x10, 0x00],
        ['%'] = [0x18, 0x19, 0x02, 0x04, 0x08, 0x13, 0x03],
    };
}
