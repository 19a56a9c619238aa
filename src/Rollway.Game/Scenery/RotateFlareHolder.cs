using System.Numerics;
using Rollway.Engine.Core;

namespace Rollway.Game.Scenery;

/// <summary>Tumbles its object about three axes at once (a lens flare holder).</summary>
public sealed class RotateFlareHolder : Component
{
    protected override void OnFrame()
    {
        var dt = Time.FrameTime;
        Owner.Rotate(new Vector3(0, -1, 0) * (dt * 60f));
        Owner.Rotate(new Vector3(-1, 0, 0) * (dt * 30f));
        Owner.Rotate(new Vector3(0, 0, -1) * (dt * 12f));
    }
}
