/*
 * Carries the pose between the scene object and the Jitter body around each step. BeforeStep
 * pushes a moved object into the body and shifts the current pose to previous; AfterStep writes
 * the result back, and TryGetRenderMatrix blends the two poses.
 */
using System.Numerics;
using Jitter2.Dynamics;

namespace Rollway.Engine.Physics;

/// <summary>Body and object in step: game code that moves the object moves the body at the next step; after a
/// step the object takes the body's placement; the drawn pose lies between the last two steps.</summary>
public sealed partial class RigidBody
{
    private Vector3 _prevPos, _curPos;
    private Quaternion _prevRot = Quaternion.Identity, _curRot = Quaternion.Identity;
    private Vector3 _writtenLocalPos;
    private Quaternion _writtenLocalRot;

    private void PlaceBodyAtObject()
    {
        var rot = Owner.Rotation;
        var pos = Owner.Position;
        _body!.Orientation = PhysicsWorld.ToJitter(rot);
        // Jitter's position is the centre of mass, so the rotated offset is added here and
        // subtracted in AfterStep.
        _body.Position = PhysicsWorld.ToJitter(pos + Vector3.Transform(CenterOfMass, rot));
        // Equal poses keep the drawing from sweeping across the jump.
        _prevPos = _curPos = pos;
        _prevRot = _curRot = rot;
        _writtenLocalPos = Owner.LocalPosition;
        _writtenLocalRot = Owner.LocalRotation;
    }

    /// <summary>
    /// Exact comparison with the local values last written; moving only a parent leaves them equal.
    /// </summary>
    private bool MovedByGameCode => Owner.LocalPosition != _writtenLocalPos || Owner.LocalRotation != _writtenLocalRot;

    internal void BeforeStep()
    {
        if (_body == null)
        {
            return;
        }

        if (MovedByGameCode)
        {
            PlaceBodyAtObject();
            _body.SetActivationState(true);
        }

        _prevPos = _curPos;
        _prevRot = _curRot;
        StepStartVelocity = PhysicsWorld.ToNumerics(_body.Velocity);
        StepStartAngularVelocity = PhysicsWorld.ToNumerics(_body.AngularVelocity);
    }

    internal void AfterStep()
    {
        // A sleeping body keeps its pose, and as BeforeStep has already made the previous pose
        // equal, it is drawn still.
        if (_body == null || (!_body.IsActive && _body.MotionType != MotionType.Kinematic))
        {
            return;
        }

        var rot = PhysicsWorld.ToNumerics(_body.Orientation);
        var pos = PhysicsWorld.ToNumerics(_body.Position) - Vector3.Transform(CenterOfMass, rot);
        Owner.SetWorldPlacement(pos, rot);
        _writtenLocalPos = Owner.LocalPosition;
        _writtenLocalRot = Owner.LocalRotation;
        _curPos = pos;
        _curRot = rot;
    }

    public bool TryGetRenderMatrix(out Matrix4x4 rotationAndPosition)
    {
        if (_body == null || MovedByGameCode)
        {
            rotationAndPosition = default;
            return false;
        }

        // A fraction of 0.25 between x = 2 and x = 4 draws the body at 2.5.
        var a = Engine.PhysicsInterpolation;
        var rot = Quaternion.Slerp(_prevRot, _curRot, a);
        var pos = Vector3.Lerp(_prevPos, _curPos, a);
        rotationAndPosition = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
        return true;
    }
}
