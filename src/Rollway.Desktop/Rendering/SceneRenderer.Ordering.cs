

namespace Rollway.Desktop.Rendering;

/// <summary>The order pieces are drawn in.</summary>
internal sealed partial class SceneRenderer
{
    /// <summary>
    /// Opaque: the very large pieces (the ground, a floor) first, so software GL's threads can shade their many
    /// pixels while the rest is still being handed over (drawn last, behind everything else, fewer of their
    /// pixels would be shaded, but on one thread's time, which is what a frame waits for); after them the rest
    /// grouped by program and texture, so the drawing thread changes them as seldom as it can (software GL
    /// works its state out again on every change, on the game's thread), and near to far within a group, so the
    /// depth test still spares the shading of many hidden pixels.
    /// </summary>
    private readonly struct OpaqueOrder : IComparer<DrawItem>
    {
        public int Compare(DrawItem a, DrawItem b)
        {
            var la = a.Gpu.Radius > LargeRadius;
            var lb = b.Gpu.Radius > LargeRadius;
            if (la != lb)
            {
                return lb.CompareTo(la);
            }

            var program = ((int)a.Features).CompareTo((int)b.Features);
            if (program != 0)
            {
                return program;
            }

            var texture = ((int)a.Material.Texture).CompareTo((int)b.Material.Texture);
            return texture != 0 ? texture : a.Distance.CompareTo(b.Distance);
        }
    }

    private readonly struct BackToFront : IComparer<DrawItem>
    {
        public int Compare(DrawItem a, DrawItem b) => b.Distance.CompareTo(a.Distance);
    }
}
