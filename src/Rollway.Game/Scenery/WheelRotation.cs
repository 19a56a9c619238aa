using System.Numerics;
using Rollway.Engine.Core;

namespace Rollway.Game.Scenery;

/// <summary>Spins its object about its own right axis (a wheel).</summary>
public sealed class WheelRotation : Component
{
    public float speed;

    protected override void OnFrame() => Owner.Rotate(new Vector3(1, 0, 0) * (speed * Time.FrameTime));
}
