using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Rendering;

namespace Rollway.Engine.Physics;

/// <summary>
/// Declares level geometry in one line each: solid boxes and ramps (drawn, with a static collider), and trigger
/// volumes. Static colliders are gathered by the physics world onto a few shared static bodies, so a level of
/// thousands of boxes steps cheaply. Each piece is its own object: its name, tag and layer are what contact and
/// trigger hooks see.
/// </summary>
public static class LevelGeometry
{
    /// <summary>A solid box centred on <paramref name="center"/> (in the parent's space), drawn with <paramref name="material"/> if given.</summary>
    public static SceneObject Box(SceneObject parent, string name, Vector3 center, Vector3 size, Quaternion? rotation = null, Material? material = null, int layer = 0, string? tag = null)
    {
        var o = Piece(parent, name, center, size, rotation, layer, tag);
        o.AddComponent(new BoxCollider { Size = Vector3.One });
        Draw(o, MeshBuilder.UnitBox, material);
        return o;
    }

    /// <summary>
    /// A ramp whose low edge is at <paramref name="foot"/> (on the ground, in the parent's space), rising along
    /// its forward axis (+Z turned by <paramref name="yaw"/> degrees) to <paramref name="size"/>.Y over <paramref name="size"/>.Z.
    /// </summary>
    public static SceneObject Ramp(SceneObject parent, string name, Vector3 foot, Vector3 size, float yaw = 0f, Material? material = null, int layer = 0, string? tag = null)
    {
        var rotation = MathX.FromEuler(0, yaw, 0);
        var center = foot + Vector3.Transform(new Vector3(0, size.Y / 2f, size.Z / 2f), rotation);
        var o = Piece(parent, name, center, size, rotation, layer, tag);
        // The unit wedge of the mesh builder: base at y -0.5, full height at +Z.
        var points = ConvexCollider.Wedge(Vector3.One);
        for (var i = 0; i < points.Length; i++)
        {
            points[i] -= new Vector3(0, 0.5f, 0);
        }

        o.AddComponent(new ConvexCollider { Points = points });
        Draw(o, MeshBuilder.UnitWedge, material);
        return o;
    }

    /// <summary>A trigger volume (not drawn) with a tag the vehicles react to: "finish", "collider", "crowd", "animate", ...</summary>
    public static SceneObject Trigger(SceneObject parent, string name, Vector3 center, Vector3 size, string tag, Quaternion? rotation = null, int layer = 0)
    {
        var o = Piece(parent, name, center, size, rotation, layer, tag);
        o.AddComponent(new BoxCollider { Size = Vector3.One, IsTrigger = true });
        return o;
    }

    private static SceneObject Piece(SceneObject parent, string name, Vector3 center, Vector3 size, Quaternion? rotation, int layer, string? tag)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var o = parent.Scene.CreateObject(name, parent);
        o.LocalPosition = center;
        o.LocalRotation = rotation ?? Quaternion.Identity;
        o.LocalScale = size;
        o.Layer = layer;
        if (tag != null)
        {
            o.Tag = tag;
        }

        return o;
    }

    private static void Draw(SceneObject o, Mesh mesh, Material? material)
    {
        if (material == null)
        {
            return;
        }

        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.IsStatic = true;
    }
}
