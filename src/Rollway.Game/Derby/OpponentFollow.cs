using Rollway.Engine.Core;
using Rollway.Engine.Vehicles;

namespace Rollway.Game.Derby;

/// <summary>Rides along with the first computer-driven vehicle of the scene, found 3 s after the start.</summary>
public sealed class OpponentFollow : Component
{
    public const float FindDelay = 3f;

    public SceneObject? target;

    protected override void OnSceneStart() => CallLater(nameof(FindTarget), FindDelay);

    public void FindTarget() => target = FindFirst<AiDriver>()?.Owner;

    protected override void OnFrame()
    {
        if (target.Exists())
        {
            Owner.SetWorldPlacement(target!.Position, target.Rotation);
        }
    }
}
