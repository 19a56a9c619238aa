using System.Numerics;
using Rollway.Engine.Core;

namespace Rollway.Game.Scenery;

/// <summary>Turns its object backwards about its own forward axis.</summary>
public sealed class RoateObject : Component
{
    public int RotationSpeed = 10;

    protected override void OnFrame() => Owner.Rotate(new Vector3(0, 0, -1) * (Time.FrameTime * RotationSpeed));
}
