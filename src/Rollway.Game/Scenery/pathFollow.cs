/*
 * Carries an object along the points found under PathGroup, which OnSceneStart collects before
 * OnFrame starts calling Move. Each arrival advances currentPathObject; running off the end sets
 * LastPoint and sends the object to RestartingPoint. Reaching that point, with 5 units of extra
 * range, calls SkipBtn and switches the object off.
 */
using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Game.Stunt;

namespace Rollway.Game.Scenery;

/// <summary>
/// Flies its object along a chain of path points at a constant speed, turning smoothly towards the point
/// ahead; at the closing point it ends the level's intro.
/// </summary>
public sealed class pathFollow : Component
{
    public List<SceneObject> path = [];
    public SceneObject? PathGroup;
    public int currentPathObject;
    public int RestartingPoint;
    public float movingSpeed = 1f;
    public float currentMovingSpeed;
    public float damping = 1f;
    public float DistanceFrompoint = 1f;
    public bool LastPoint;
    public IngameManager? managerScript;

    protected override void OnSceneStart()
    {
        GetPath();
        managerScript = FindFirst<IngameManager>();
    }

    public void GetPath()
    {
        path.Clear();
        PathGroup?.CollectDescendants(path, activeOnly: true);
    }

    protected override void OnFrame() => Move();

    public void Move()
    {
        if (path.Count == 0)
        {
            return;
        }

        var p = path[currentPathObject].Position;
        var here = Owner.Position;
        var d = Vector2.Distance(new Vector2(here.X, here.Z), new Vector2(p.X, p.Z));
        if (!LastPoint)
        {
            // Only X and Z count here, so a height difference cannot hold up an arrival, although
            // the movement below is in all three axes.
            if (d <= DistanceFrompoint)
            {
                currentPathObject++;
                if (currentPathObject >= path.Count)
                {
                    LastPoint = true;
                    currentPathObject = RestartingPoint;
                }
            }
        }
        else if (d <= DistanceFrompoint + 5f)
        {
            managerScript?.SkipBtn();
            Owner.SetActive(false);
        }

        var goal = path[currentPathObject].Position;
        Owner.Position = MathX.MoveTowards(Owner.Position, goal, movingSpeed * Time.FrameTime);

        var look = goal - Owner.Position;
        // On the goal itself there is no direction to turn towards.
        if (look.LengthSquared() > 1e-10f)
        {
            var q = MathX.LookRotation(look, Vector3.UnitY);
            // Dropping X and Z and normalising again leaves only the yaw, so the object stays
            // upright on climbs.
            var yawOnly = Quaternion.Normalize(new Quaternion(0, q.Y, 0, q.W));
            Owner.Rotation = Quaternion.Slerp(Owner.Rotation, yawOnly, MathX.Clamp01(Time.FrameTime * damping));
        }
    }
}
