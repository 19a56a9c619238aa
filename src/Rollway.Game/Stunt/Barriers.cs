using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Physics;

namespace Rollway.Game.Stunt;

/// <summary>
/// The collider of a rail or wall piece (an object scaled to the drawn box). It reaches well above the drawn
/// rail, so a bus body meets a wall face it slides along, never a kerb top its edge can ride up and over; and
/// it is nearly frictionless, so a bus pressed against it slides instead of sticking.
/// </summary>
public static class Barriers
{
    /// <summary>How far the collider reaches above the drawn top, metres.</summary>
    public const float Reach = 0.5f;

    public const float Friction = 0.05f;

    public static BoxCollider AddCollider(SceneObject piece)
    {
        ArgumentNullException.ThrowIfNull(piece);
        var height = MathF.Max(0.01f, piece.LocalScale.Y);
        var tall = (height + Reach) / height;
        return piece.AddComponent(new BoxCollider
        {
            Size = new Vector3(1f, tall, 1f),
            Center = new Vector3(0f, (tall - 1f) / 2f, 0f),
            Friction = Friction,

            // A bus scraping along it is told so every step: it slides, its tyres give, sparks fly.
            ReportsPressedContacts = true,
        });
    }
}
