using Rollway.Engine.Core;

namespace Rollway.Game.Scenery;

/// <summary>Keeps its object facing a target, with the world's up as up.</summary>
public sealed class lookat : Component
{
    public SceneObject? Target;

    protected override void OnAfterFrame()
    {
        if (Target.Exists())
        {
            Owner.LookAt(Target!.Position);
        }
    }
}
