using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Ui;

namespace Rollway.Game.Scenery;

/// <summary>Rides at a fixed offset from a target and faces another; goes away when the target is gone.</summary>
public sealed class FollowTarget : Component
{
    public SceneObject? target;
    public SceneObject? lookat;
    public Vector3 distance;
    public Image? HealthImage;

    protected override void OnFrame()
    {
        if (target.Exists())
        {
            Owner.Position = target!.Position - distance;
        }
        else
        {
            DestroyTarget();
        }

        if (lookat.Exists())
        {
            Owner.LookAt(lookat!.Position);
        }
    }

    /// <summary>Removes this panel with its object.</summary>
    public void DestroyTarget() => Owner.Destroy();
}
