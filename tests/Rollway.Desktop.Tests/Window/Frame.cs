using Raylib_cs;

namespace Rollway.Desktop.Tests.Window;

/// <summary>The pixels of a saved screenshot and a few facts about them.</summary>
internal sealed class Frame
{
    private readonly uint[] _rgba;

    private Frame(int width, int height, uint[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public static unsafe Frame Load(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.True(image.Width > 0 && image.Height > 0, $"{path} is not an image");
            var colors = Raylib.LoadImageColors(image);
            var n = image.Width * image.Height;
            var rgba = new uint[n];
            for (var i = 0; i < n; i++)
            {
                var c = colors[i];
                rgba[i] = c.R | ((uint)c.G << 8) | ((uint)c.B << 16) | ((uint)c.A << 24);
            }

            Raylib.UnloadImageColors(colors);
            return new Frame(image.Width, image.Height, rgba);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public (byte R, byte G, byte B) At(int x, int y)
    {
        var c = _rgba[(y * Width) + x];
        return ((byte)c, (byte)(c >> 8), (byte)(c >> 16));
    }

    /// <summary>How many different colours the frame holds.</summary>
    public int DistinctColors => _rgba.Select(c => c & 0xFFFFFF).Distinct().Count();

    /// <summary>The share of the pixels that have the frame's most common colour.</summary>
    public double DominantShare => _rgba.GroupBy(c => c & 0xFFFFFF).Max(g => g.Count()) / (double)_rgba.Length;

    /// <summary>Darkest and brightest luminance, 0..1.</summary>
    public (double Min, double Max) LuminanceRange
    {
        get
        {
            double min = 1, max = 0;
            foreach (var c in _rgba)
            {
                var l = ((0.2126 * (byte)c) + (0.7152 * (byte)(c >> 8)) + (0.0722 * (byte)(c >> 16))) / 255.0;
                min = Math.Min(min, l);
                max = Math.Max(max, l);
            }

            return (min, max);
        }
    }

    public bool Opaque => _rgba.All(c => c >> 24 == 255);

    /// <summary>Pixels for which <paramref name="match"/> holds.</summary>
    public int Count(Func<byte, byte, byte, bool> match) =>
        _rgba.Count(c => match((byte)c, (byte)(c >> 8), (byte)(c >> 16)));

    /// <summary>Fails unless this is a drawn frame: many colours, no colour covering nearly all of it, dark and light parts.</summary>
    public void AssertDrawn(string what)
    {
        var distinct = DistinctColors;
        var dominant = DominantShare;
        var (min, max) = LuminanceRange;
        Assert.True(Opaque, $"{what}: the screenshot has transparent pixels");
        Assert.True(distinct >= 64, $"{what}: only {distinct} colours: not a drawn frame");
        Assert.True(dominant <= 0.9, $"{what}: one colour covers {dominant:P0} of the frame");
        Assert.True(max - min >= 0.3, $"{what}: luminance only spans {min:0.00}..{max:0.00}");
    }
}
