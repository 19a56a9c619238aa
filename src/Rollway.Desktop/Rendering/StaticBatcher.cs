using System.Numerics;
using System.Runtime.CompilerServices;
using Rollway.Engine.Rendering;

namespace Rollway.Desktop.Rendering;

/// <summary>
/// Merges the static level geometry into a few big meshes: one per material and area of the level, placed
/// in world space, so software GL draws a level in a few dozen calls. A group is rebuilt only when one of its
/// members moves, changes mesh, goes away or a new one joins.
/// </summary>
internal sealed class StaticBatcher : IDisposable
{
    /// <summary>Edge of the square areas a level is cut into (metres): large enough for few draws, small enough to skip what is out of view.</summary>
    public const float CellSize = 96f;

    private readonly Dictionary<GroupKey, Group> _groups = [];
    private readonly Dictionary<MeshRenderer, Member> _members = new(ReferenceEqualityComparer.Instance);
    private readonly List<GroupKey> _dead = [];
    private readonly List<MeshRenderer> _gone = [];
    private readonly VertexSoup _soup = new();
    private int _frame;

    public readonly record struct GroupKey(Material Material, int CellX, int CellZ);

    public sealed class Group
    {
        public readonly List<MeshRenderer> Pending = [];
        public GpuMesh? Gpu;
        public int BuiltSignature;
        public int BuiltCount = -1;
        public int PendingSignature;

        public Material Material = null!;
    }

    private sealed class Member
    {
        public int PlacementVersion = -1;
        public int MeshVersion = -1;
        public Mesh? Mesh;
        public Matrix4x4 World;
        public int CellX;
        public int CellZ;
        public int LastSeen;
    }

    /// <summary>Groups with something to draw, after <see cref="End"/>.</summary>
    public Dictionary<GroupKey, Group>.ValueCollection GroupValues => _groups.Values;

    public int RebuildCount { get; private set; }

    public void Begin() => _frame++;

    /// <summary>Counts a static renderer in for this frame.</summary>
    public void Add(MeshRenderer r, Mesh mesh, Material material)
    {
        if (!_members.TryGetValue(r, out var m))
        {
            m = new Member();
            _members[r] = m;
        }

        var placement = r.Owner.PlacementVersion;
        if (m.PlacementVersion != placement || m.MeshVersion != mesh.Version || !ReferenceEquals(m.Mesh, mesh))
        {
            m.PlacementVersion = placement;
            m.MeshVersion = mesh.Version;
            m.Mesh = mesh;
            m.World = r.Owner.RenderMatrix;
            var c = Vector3.Transform(mesh.Bounds.Center, m.World);
            m.CellX = (int)MathF.Floor(c.X / CellSize);
            m.CellZ = (int)MathF.Floor(c.Z / CellSize);
        }

        m.LastSeen = _frame;
        var key = new GroupKey(material, m.CellX, m.CellZ);
        if (!_groups.TryGetValue(key, out var g))
        {
            g = new Group { Material = material };
            _groups[key] = g;
        }

        g.Pending.Add(r);
        g.PendingSignature = HashCode.Combine(g.PendingSignature, RuntimeHelpers.GetHashCode(r), placement, mesh.Version, RuntimeHelpers.GetHashCode(mesh));
    }

    /// <summary>Rebuilds the groups that changed since the last frame and drops the empty ones.</summary>
    public void End()
    {
        _dead.Clear();
        foreach (var (key, g) in _groups)
        {
            if (g.Pending.Count == 0)
            {
                g.Gpu?.Dispose();
                _dead.Add(key);
                continue;
            }

            if (g.PendingSignature != g.BuiltSignature || g.Pending.Count != g.BuiltCount)
            {
                Build(g);
                g.BuiltSignature = g.PendingSignature;
                g.BuiltCount = g.Pending.Count;
            }

            g.Pending.Clear();
            g.PendingSignature = 0;
        }

        foreach (var key in _dead)
        {
            _groups.Remove(key);
        }

        if ((_frame & 255) == 0)
        {
            _gone.Clear();
            foreach (var (r, m) in _members)
            {
                if (_frame - m.LastSeen > 120)
                {
                    _gone.Add(r);
                }
            }

            foreach (var r in _gone)
            {
                _members.Remove(r);
            }
        }
    }

    private void Build(Group g)
    {
        RebuildCount++;
        _soup.Clear();
        foreach (var r in g.Pending)
        {
            var m = _members[r];
            _soup.Append(m.Mesh!, m.World, bake: true);
        }

        g.Gpu?.Dispose();
        g.Gpu = _soup.TriangleCount > 0 ? GpuMesh.Upload(_soup) : null;
    }

    /// <summary>Forgets everything (a new scene).</summary>
    public void Clear()
    {
        foreach (var g in _groups.Values)
        {
            g.Gpu?.Dispose();
        }

        _groups.Clear();
        _members.Clear();
    }

    public void Dispose() => Clear();
}
