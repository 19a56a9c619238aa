using System.Numerics;
using Rollway.Engine.Core;

namespace Rollway.Game.Scenery;

/// <summary>What a ride trigger ("animate") holds: the spline the bus is carried along, the ride's cameras and how the ride ends.</summary>
public sealed class animationHandler : Component
{
    public SceneObject? spineController;
    public SceneObject? cameraObj;
    public SceneObject? camobj2;
    public float Speed = 20f;
    public bool changeCamera = true;
    public bool freeze;
    public bool UseVelocity;
    public Vector3 AddVelocity;
}
