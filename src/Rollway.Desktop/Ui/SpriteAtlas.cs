using System.Numerics;
using Raylib_cs;

namespace Rollway.Desktop.Ui;

/// <summary>
/// Every icon painted once into its own texture at start-up. The textures hold premultiplied colour with
/// mipmaps, so an icon shown small is smooth at the edges; draw them with premultiplied blending.
/// </summary>
internal sealed class SpriteAtlas : IDisposable
{
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    public readonly record struct Entry(RenderTexture2D Target, float Aspect)
    {
        public Texture2D Texture => Target.Texture;

        /// <summary>The whole texture, flipped: render textures are stored bottom row first.</summary>
        public Rectangle Source => new(0, 0, Target.Texture.Width, -Target.Texture.Height);
    }

    /// <summary>Paints the icons; must run outside of a frame's drawing.</summary>
    public static SpriteAtlas Paint()
    {
        var atlas = new SpriteAtlas();
        foreach (var (name, aspect) in IconPainter.Known)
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
            var tex = rt.Texture;
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            rt.Texture = tex;
            atlas._entries[name] = new Entry(rt, aspect);
        }

        return atlas;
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
            Raylib.UnloadRenderTexture(e.Target);
        }

        _entries.Clear();
    }
}
