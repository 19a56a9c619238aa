/*
 * Each frame moves the owner one step towards the target that counter selects and switches counter
 * on arrival; while either target is null, the owner stays put.
 */
using System.Numerics;
using Rollway.Engine.Core;

namespace Rollway.Game.Scenery;

/// <summary>Shuttles its object between two points at a constant speed, without pausing.</summary>
public sealed class BallonAnima : Component
{
    /// <summary>
    /// Compared with squared distances, so 1e-10 means within 0.00001 units.
    /// </summary>
    private const float SameSpot = 1e-10f;

    public SceneObject? Target1;
    public SceneObject? Target2;
    public float speed;
    /// <summary>
    /// 1 while heading for Target1, 2 while heading for Target2.
    /// </summary>
    public int counter;

    protected override void OnSceneStart() => counter = 1;

    protected override void OnFrame()
    {
        if (Target1 == null || Target2 == null)
        {
            return;
        }

        var step = speed * Time.FrameTime;
        if (counter == 1)
        {
            Owner.Position = MathX.MoveTowards(Owner.Position, Target1.Position, step);
        }

        // Reaching Target1 takes a second step in the same frame, towards Target2; reaching
        // Target2 only switches counter, and the return starts next frame.
        if (Vector3.DistanceSquared(Owner.Position, Target1.Position) < SameSpot)
        {
            counter = 2;
            Owner.Position = MathX.MoveTowards(Owner.Position, Target2.Position, step);
        }
        else if (counter == 2)
        {
            Owner.Position = MathX.MoveTowards(Owner.Position, Target2.Position, step);
        }

        if (Vector3.DistanceSquared(Owner.Position, Target2.Position) < SameSpot)
        {
            counter = 1;
        }
    }
}
