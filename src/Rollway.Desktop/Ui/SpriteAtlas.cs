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

    public readonly record struct Entry(RenderTexture2D Target, float Aspect)
    {
        public Texture2D Texture => Target.Texture;

        /// <summary>The whole texture, flipped: render textures are stored bottom row first.</summary>
        public Rectangle Source => new(0, 0, Target.Texture.Width, -Target.Texture.Height);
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

    private static Entry Paint(string name, float aspect)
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
        return new Entry(rt, aspect);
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
