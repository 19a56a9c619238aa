

namespace Rollway.Desktop.Rendering;

/// <summary>The order pieces are drawn in.</summary>
internal sealed partial class SceneRenderer
{
    /// <summary>
    /// Opaque: near to far, so the depth test spares software GL the shading of hidden pixels; the very large
    /// pieces (the ground, a floor) last, as they lie behind and under nearly everything else.
    /// </summary>
    private readonly struct OpaqueOrder : IComparer<DrawItem>
    {
        public int Compare(DrawItem a, DrawItem b)
        {
            var la = a.Gpu.Radius > LargeRadius;
            var lb = b.Gpu.Radius > LargeRadius;
            return la != lb ? la.CompareTo(lb) : a.Distance.CompareTo(b.Distance);
        }
    }

    private readonly struct BackToFront : IComparer<DrawItem>
    {
        public int Compare(DrawItem a, DrawItem b) => b.Distance.CompareTo(a.Distance);
    }
}
