/*
 * Turns font files into faces that can be measured and drawn one character at a time. FontSet.Load
 * looks for a known family on the system, loads regular and bold at each size, and falls back to
 * Raylib's built-in font if any load fails. Each FontFace copies its glyph rectangles, offsets and
 * advances into managed arrays once, so Advance and Quad read no native memory. Pick chooses the
 * face whose size suits the text, and Quad scales that face's glyphs to the exact size. Disposing
 * the set releases the faces, and each face unloads its font only if it owns it.
 */
using System.Numerics;
using Raylib_cs;
using Rollway.Engine.Core;
using Rollway.Engine.Device;

namespace Rollway.Desktop.Ui;

/// <summary>A font loaded at one size, with its glyph metrics kept in managed memory for fast layout.</summary>
internal sealed class FontFace : IGlyphMetrics, IDisposable
{
    /// <summary>
    /// Characters below 0x2800 (10240) get a direct lookup slot; the highest one Codepoints asks
    /// for is 0x2715, so a higher symbol added there may need a larger table.
    /// </summary>
    private const int TableSize = 0x2800;
    private readonly Font _font;
    private readonly bool _owned;
    private readonly short[] _index = new short[TableSize];
    private readonly Glyph[] _glyphs;
    private readonly int _fallback;

    private readonly record struct Glyph(Rectangle Source, float OffsetX, float OffsetY, float Advance);

    public FontFace(Font font, bool owned)
    {
        _font = font;
        _owned = owned;
        BaseSize = Math.Max(1, font.BaseSize);
        // Zero is a real glyph index, so -1 has to mark the characters this font lacks.
        Array.Fill(_index, (short)-1);
        _glyphs = new Glyph[font.GlyphCount];
        unsafe
        {
            // The source rectangle grows by the atlas padding on each side and the offset moves
            // back by the same amount, so the glyph stays in place while its filtered edges get
            // room. With a padding of 4, a 10 × 12 glyph at offset 1 becomes 18 × 20 at offset -3.
            var pad = font.GlyphPadding;
            for (var i = 0; i < font.GlyphCount; i++)
            {
                var g = font.Glyphs[i];
                var r = font.Recs[i];
                // Glyphs without an advance of their own use their unpadded width, or the next
                // character would land on top of them.
                var advance = g.AdvanceX != 0 ? g.AdvanceX : r.Width;
                _glyphs[i] = new Glyph(new Rectangle(r.X - pad, r.Y - pad, r.Width + (2 * pad), r.Height + (2 * pad)), g.OffsetX - pad, g.OffsetY - pad, advance);
                // The first glyph for a codepoint wins, and codepoints outside the table are not
                // indexed.
                if (g.Value is >= 0 and < TableSize && _index[g.Value] < 0)
                {
                    _index[g.Value] = (short)i;
                }
            }
        }

        _fallback = _index['?'] >= 0 ? _index['?'] : 0;
    }

    public int BaseSize { get; }

    public Texture2D Texture => _font.Texture;

    /// <summary>
    /// Takes one UTF-16 unit; surrogate halves lie above the table, so each half of an emoji pair
    /// gets the fallback glyph.
    /// </summary>
    private int IndexOf(char c) => c < TableSize && _index[c] >= 0 ? _index[c] : _fallback;

    /// <summary>
    /// Measured in pixels at BaseSize, so multiply by size / BaseSize for drawn text. A tab counts
    /// as four spaces.
    /// </summary>
    public float Advance(char c) => c == '\t' ? _glyphs[IndexOf(' ')].Advance * 4 : _glyphs[IndexOf(c)].Advance;

    /// <summary>
    /// Where one character comes from in the atlas and where it goes, its cell's top left at
    /// <paramref name="position"/>, <paramref name="size"/> pixels tall; false for blanks, which draw nothing.
    /// </summary>
    public bool Quad(char c, Vector2 position, float size, out Rectangle source, out Rectangle dest)
    {
        if (c is ' ' or '\t')
        {
            source = dest = default;
            return false;
        }

        var g = _glyphs[IndexOf(c)];
        // Text 13 pixels tall from a face of base size 26 gives 0.5, which halves both offsets and
        // extents.
        var k = size / BaseSize;
        source = g.Source;
        dest = new Rectangle(position.X + (g.OffsetX * k), position.Y + (g.OffsetY * k), g.Source.Width * k, g.Source.Height * k);
        return true;
    }

    public void Dispose()
    {
        // The built-in font belongs to Raylib, which frees it when the window closes.
        if (_owned)
        {
            Raylib.UnloadFont(_font);
        }
    }
}

/// <summary>
/// The interface's fonts: a TrueType font found on the system (regular and bold) at three sizes, so text is
/// drawn from a size near the one asked for; Raylib's own font when none is found.
/// </summary>
internal sealed class FontSet : IDisposable
{
    /// <summary>
    /// Must stay in ascending order: Pick takes the first face that is large enough, and Largest
    /// takes the last.
    /// </summary>
    private static readonly int[] Sizes = [26, 52, 104];

    /// <summary>
    /// Families in order of preference, each as regular then bold. Arial appears twice because its
    /// file names differ between systems and Locate matches case.
    /// </summary>
    private static readonly string[][] Candidates =
    [
        ["DejaVuSans.ttf", "DejaVuSans-Bold.ttf"],
        ["LiberationSans-Regular.ttf", "LiberationSans-Bold.ttf"],
        ["NotoSans-Regular.ttf", "NotoSans-Bold.ttf"],
        ["Arial.ttf", "Arial Bold.ttf"],
        ["arial.ttf", "arialbd.ttf"],
    ];

    private readonly FontFace[] _regular;
    private readonly FontFace[] _bold;

    private FontSet(FontFace[] regular, FontFace[] bold, string description)
    {
        _regular = regular;
        _bold = bold;
        Description = description;
    }

    /// <summary>Which font is in use, for the log.</summary>
    public string Description { get; }

    public static FontSet Load(GameLog log)
    {
        var (regularPath, boldPath) = Find();
        if (regularPath != null)
        {
            var codepoints = Codepoints();
            var regular = new FontFace[Sizes.Length];
            var bold = new FontFace[Sizes.Length];
            var ok = true;
            // Stops after the first size that fails. The &= operator does not short-circuit, so
            // the bold load still runs when the regular one failed, and later array slots stay
            // null.
            for (var i = 0; i < Sizes.Length && ok; i++)
            {
                ok &= TryLoad(regularPath, Sizes[i], codepoints, out regular[i]!);
                // Without a bold file the regular one is loaded a second time, so both arrays are
                // filled and every face owns its own texture.
                ok &= TryLoad(boldPath ?? regularPath, Sizes[i], codepoints, out bold[i]!);
            }

            if (ok)
            {
                return new FontSet(regular, bold, Path.GetFileName(regularPath) + (boldPath != null ? " and " + Path.GetFileName(boldPath) : ""));
            }

            foreach (var f in regular.Concat(bold))
            {
                f?.Dispose();
            }

            log.Warning($"The font {regularPath} could not be loaded; the interface uses the built-in font.");
        }
        else
        {
            log.Warning("No DejaVu, Liberation or Noto font was found; the interface uses the built-in font.");
        }

        // One unowned face serves as both weights, whatever the size asked for.
        var builtIn = new FontFace(Raylib.GetFontDefault(), owned: false);
        return new FontSet([builtIn], [builtIn], "the built-in font");
    }

    /// <summary>The face to draw text of <paramref name="pixelSize"/> with: the smallest one not much smaller.</summary>
    public FontFace Pick(bool bold, float pixelSize)
    {
        var faces = bold ? _bold : _regular;
        foreach (var f in faces)
        {
            // Allows enlarging by up to about 18 %: 30 pixels needs 25.5 and takes the 26 face,
            // while 31 needs 26.35 and moves up to 52.
            if (f.BaseSize >= pixelSize * 0.85f)
            {
                return f;
            }
        }

        return faces[^1];
    }

    public FontFace Largest(bool bold) => (bold ? _bold : _regular)[^1];

    private static bool TryLoad(string path, int size, int[] codepoints, out FontFace face)
    {
        var font = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
        // Raylib hands back its default font when a file cannot be loaded, so a matching texture
        // id means failure too.
        if (font.GlyphCount <= 0 || font.Texture.Id == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            face = null!;
            return false;
        }

        // The order matters: the new texture is made from the old one before that is unloaded, and
        // it is put into the font before FontFace copies the struct, so that Dispose unloads the
        // new texture.
        var mipmapped = Rendering.MipChain.Remade(font.Texture);
        Raylib.UnloadTexture(font.Texture);
        font.Texture = mipmapped;
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        face = new FontFace(font, owned: true);
        return true;
    }

    /// <summary>Printable ASCII, Latin-1 and the punctuation, arrows and symbols the game's texts use.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++)
        {
            list.Add(c);
        }

        // Runs to 383, so it also takes in Latin Extended-A, with letters such as ő and š; the
        // control codes 127 to 159 are left out.
        for (var c = 160; c < 384; c++)
        {
            list.Add(c);
        }

        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x2715, 0x00D7]);
        // 0x00D7 is already in the second range, and Distinct keeps it from being loaded twice.
        return [.. list.Distinct()];
    }

    /// <summary>The first font family on the system with a regular face (and its bold face when there is one).</summary>
    public static (string? Regular, string? Bold) Find(IEnumerable<string>? roots = null)
    {
        var dirs = (roots ?? FontDirectories()).Where(Directory.Exists).ToList();
        // Family order outranks directory order: DejaVu in the last directory still beats
        // Liberation in the first.
        foreach (var pair in Candidates)
        {
            var regular = Locate(dirs, pair[0]);
            if (regular != null)
            {
                return (regular, Locate(dirs, pair[1]));
            }
        }

        return (null, null);
    }

    private static string? Locate(List<string> dirs, string fileName)
    {
        foreach (var dir in dirs)
        {
            try
            {
                // Searches subfolders lazily and stops at the first hit. Folders without read
                // permission are skipped, and an IOException moves the search on to the next
                // directory.
                var hit = Directory.EnumerateFiles(dir, fileName, new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MatchCasing = MatchCasing.CaseSensitive }).FirstOrDefault();
                if (hit != null)
                {
                    return hit;
                }
            }
            catch (IOException)
            {
            }
        }

        return null;
    }

    /// <summary>
    /// User folders come before system ones, so a user's own copy of a file wins. Paths of other
    /// platforms do no harm, since Find drops directories that do not exist.
    /// </summary>
    private static IEnumerable<string> FontDirectories()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(dataHome))
        {
            yield return Path.Combine(dataHome, "fonts");
        }

        yield return Path.Combine(home, ".local", "share", "fonts");
        yield return Path.Combine(home, ".fonts");
        yield return "/usr/share/fonts";
        yield return "/usr/local/share/fonts";
        yield return "/Library/Fonts";
        yield return "/System/Library/Fonts";
        var windows = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        if (!string.IsNullOrEmpty(windows))
        {
            yield return windows;
        }
    }

    public void Dispose()
    {
        // With the built-in font the same face sits in both arrays, so Distinct keeps it from
        // being disposed twice.
        foreach (var f in _regular.Concat(_bold).Distinct())
        {
            f.Dispose();
        }
    }
}
