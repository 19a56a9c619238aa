using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Physics;

namespace Rollway.Game.Stunt;

/// <summary>The collider of a rail or wall piece: an object scaled to the drawn box.</summary>
public static class Barriers
{
    public static BoxCollider AddCollider(SceneObject piece)
    {
        ArgumentNullException.ThrowIfNull(piece);
        return piece.AddComponent(new BoxCollider { Size = Vector3.One });
    }
}
