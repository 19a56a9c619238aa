using System.Numerics;
using Rollway.Engine.Core;

namespace Rollway.Game.Scenery;

/// <summary>Spins an interface image about its forward axis (a spinner), while switched on.</summary>
public sealed class UIrotate : Component
{
    public float RotationSpeed = 120f;
    public bool rotate = true;

    protected override void OnFrame()
    {
        if (rotate)
        {
            Owner.Rotate(new Vector3(0, 0, 1) * (RotationSpeed * Time.FrameTime));
        }
    }
}
