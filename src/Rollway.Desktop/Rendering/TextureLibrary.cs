using Raylib_cs;
using Rollway.Engine.Rendering;

namespace Rollway.Desktop.Rendering;

/// <summary>The textures painted by code, made on first use and kept for the run.</summary>
internal sealed class TextureLibrary : IDisposable
{
    private readonly Texture2D?[] _surfaces = new Texture2D?[Enum.GetValues<TextureKind>().Length];
    private readonly Texture2D?[] _particles = new Texture2D?[3];
    private Texture2D? _clouds;

    public Texture2D Surface(TextureKind kind)
    {
        var i = (int)kind;
        if (i < 0 || i >= _surfaces.Length)
        {
            i = 0;
        }

        if (_surfaces[i] is { } made)
        {
            return made;
        }

        var tex = Load(TexturePainter.Surface(kind), TexturePainter.SurfaceSize, TexturePainter.SurfaceSize, mipmaps: true, repeat: true);

        if (Soft((TextureKind)i))
        {
            // Shrunk (most of the ground and roads, further off): the nearest texel of the nearest mip level,
            // one fetch where filtering costs software GL four. The level is already about the pixel's size,
            // so soft natural patterns look much the same; up close, where texels grow over several pixels,
            // still filtered. Hard-edged patterns (kerb stripes, checks) would break into steps: they stay filtered.
            Rlgl.TextureParameters(tex.Id, MinFilter, (int)TextureFilters.MipNearest);
            Rlgl.TextureParameters(tex.Id, MagFilter, (int)TextureFilters.Linear);
        }

        _surfaces[i] = tex;
        return tex;
    }

    /// <summary>Patterns without hard edges, which can be looked up unfiltered where they are shrunk.</summary>
    public static bool Soft(TextureKind kind) =>
        kind is TextureKind.Noise or TextureKind.Asphalt or TextureKind.Grass or TextureKind.Sand or TextureKind.Snow or TextureKind.Water;

    private const int MinFilter = 0x2801;
    private const int MagFilter = 0x2800;

    public Texture2D Clouds => _clouds ??= Load(TexturePainter.Clouds(512, 128), 512, 128, mipmaps: false, repeat: true);

    public Texture2D Particle(TexturePainter.Puff kind) =>
        _particles[(int)kind] ??= Load(TexturePainter.Particle(kind, 64), 64, 64, mipmaps: true, repeat: false);

    public static unsafe Texture2D Load(byte[] rgba, int width, int height, bool mipmaps, bool repeat)
    {
        Texture2D tex;
        if (mipmaps)
        {
            tex = MipChain.Load(rgba, width, height);
        }
        else
        {
            fixed (byte* p = rgba)
            {
                tex = Raylib.LoadTextureFromImage(new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
            }
        }

        // Bilinear (within the nearest mip level where there are levels): trilinear costs software GL a second
        // lookup per pixel.
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);

        Raylib.SetTextureWrap(tex, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return tex;
    }

    public void Dispose()
    {
        foreach (var t in _surfaces)
        {
            if (t is { } tex)
            {
                Raylib.UnloadTexture(tex);
            }
        }

        foreach (var t in _particles)
        {
            if (t is { } tex)
            {
                Raylib.UnloadTexture(tex);
            }
        }

        if (_clouds is { } c)
        {
            Raylib.UnloadTexture(c);
        }
    }
}
