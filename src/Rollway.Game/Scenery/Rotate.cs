using System.Numerics;
using Rollway.Engine.Core;

namespace Rollway.Game.Scenery;

/// <summary>Spins and drifts its object along chosen local axes; switched off, the object goes back to where it started.</summary>
public sealed class Rotate : Component
{
    /// <summary>The local axis the object spins about.</summary>
    public enum Axis
    {
        x = 0,
        y = 1,
        z = 2,
    }

    /// <summary>The local axis the object drifts along.</summary>
    public enum Direction
    {
        x = 0,
        y = 1,
        z = 2,
    }

    public Axis rotationAxis = Axis.y;
    public Direction direction = Direction.z;
    public float RotationSpeed = 5f;
    public float directionSpeeed = 5f;
    public bool Translate;
    public bool rotate;
    public float finalvalue;
    public Vector3 startingPosition;
    public Vector3 startingrotation;

    protected override void OnSceneStart()
    {
        startingPosition = Owner.Position;
        startingrotation = Owner.EulerAngles;
    }

    protected override void OnFrame()
    {
        var dt = Time.FrameTime;
        if (rotate)
        {
            Owner.Rotate(AxisVector((int)rotationAxis) * (RotationSpeed * dt));
        }

        if (Translate)
        {
            Owner.Translate(AxisVector((int)direction) * (directionSpeeed * dt));
        }
    }

    protected override void OnDisabled()
    {
        if (!IsStarted)
        {
            return;
        }

        Owner.Position = startingPosition;
        Owner.EulerAngles = startingrotation;
    }

    private static Vector3 AxisVector(int axis) => axis switch
    {
        0 => Vector3.UnitX,
        1 => Vector3.UnitY,
        2 => Vector3.UnitZ,
        _ => Vector3.Zero,
    };
}
