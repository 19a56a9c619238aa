using System.Numerics;
using Rollway.Engine.Core;

namespace Rollway.Engine.Vehicles;

/// <summary>
/// An ordered route of points for computer drivers. The points are the objects in <see cref="Waypoints"/>, or,
/// when that list is left empty, the active children of this object in their order.
/// </summary>
public sealed class WaypointContainer : Component
{
    public List<SceneObject> Waypoints = [];

    /// <summary>After the last point the route starts again at the first (a circuit). Off: the last point is the end.</summary>
    public bool Loop = true;

    private readonly List<SceneObject> _children = [];

    public int Count => Points.Count;

    public SceneObject this[int index] => Points[index];

    public Vector3 GetPosition(int index) => Points[index].Position;

    /// <summary>The index after <paramref name="index"/>, wrapping on a circuit, or -1 past the end.</summary>
    public int Next(int index) => index + 1 < Count ? index + 1 : Loop && Count > 0 ? 0 : -1;

    private List<SceneObject> Points
    {
        get
        {
            if (Waypoints.Count > 0)
            {
                return Waypoints;
            }

            _children.Clear();
            var children = Owner.Children;
            for (var i = 0; i < children.Count; i++)
            {
                var c = children[i];
                if (c.ActiveSelf && !c.IsDestroyed)
                {
                    _children.Add(c);
                }
            }

            return _children;
        }
    }
}
