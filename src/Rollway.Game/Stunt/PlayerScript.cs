/*
 * Course progress for the bus runs on one shared index, counter, which names the path point the
 * bus is heading for. Scene start fills the path and caches the components, each frame may advance
 * counter by one point, and Respawn reads it to choose where the bus goes back. Trigger contacts
 * arrive separately and branch on the collider's tag. An "animate" contact hands the bus to the
 * spline follower, whose EndReached event later runs removeWaypoint, so the two halves of a ride
 * communicate through the changed, freeze and usevelocity fields.
 */
using System.Globalization;
using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Physics;
using Rollway.Engine.Splines;
using Rollway.Engine.Vehicles;
using Rollway.Game.Scenery;

namespace Rollway.Game.Stunt;

/// <summary>
/// On the stunt bus: follows its progress along the course's path points, shows the next checkpoint marker,
/// reacts to the course's trigger volumes (finish, reset zones, crowds, ride triggers), puts the bus back after
/// a fall and carries it through the spline rides.
/// </summary>
public sealed class PlayerScript : Component
{
    /// <summary>Raised at every respawn (the stunt manager repeats its old-bus check).</summary>
    public static event Action? oldCarDialogControl;

    public VehicleController? busController;
    public IngameManager? managerScript;
    public RigidBody? RB;
    public List<SceneObject> path = [];
    public SceneObject? PathGroup;
    public SceneObject? Target;
    /// <summary>
    /// Index in path of the next point to reach, so counter - 1 is the last one passed.
    /// StuntAutopilot also reads it to know which stretch it is driving.
    /// </summary>
    public int counter;
    public float DstanceFromPoint = 1f;
    public SplineFollower? spline;
    /// <summary>
    /// True only while a ride holds the chase camera; it tells removeWaypoint whether there is a
    /// camera to give back.
    /// </summary>
    public bool changed;
    /// <summary>
    /// Copied from the trigger's animationHandler when a ride starts and consumed when it ends, as
    /// is usevelocity.
    /// </summary>
    public bool freeze;
    public bool usevelocity;

    protected override void OnSceneStart()
    {
        busController = GetComponent<VehicleController>();
        managerScript = FindFirst<IngameManager>();
        if (managerScript != null && managerScript.LevlesScript.Length > managerScript.currentLevel)
        {
            PathGroup = managerScript.LevlesScript[managerScript.currentLevel].checkpoints;
        }

        // Needs PathGroup from the step above, and must run before Target is picked from the
        // filled list.
        GetPathPoints();
        Target = path.Count > counter ? path[counter] : null;
        RB = GetComponent<RigidBody>();
        spline = GetComponent<SplineFollower>();
        if (spline != null)
        {
            spline.EndReached += removeWaypoint;
        }
    }

    protected override void OnDestroyed()
    {
        if (spline != null)
        {
            spline.EndReached -= removeWaypoint;
        }
    }

    /// <summary>The course's path points: the active objects under the group, in hierarchy order.</summary>
    public void GetPathPoints()
    {
        // Clearing first keeps a repeated call from doubling the points. With no PathGroup the
        // list stays empty, which leaves Target null at scene start.
        path.Clear();
        PathGroup?.CollectDescendants(path, activeOnly: true);
    }

    protected override void OnFrame() => NextPoint();

    public void NextPoint()
    {
        if (Target == null || Vector3.Distance(Owner.Position, Target.Position) > DstanceFromPoint)
        {
            return;
        }

        // Stops counter at the last index, so path[counter] below stays in range after the
        // increment.
        if (counter >= path.Count - 1)
        {
            return;
        }

        // Markers run one behind the path: markers[i] belongs to path[i + 1]. With five points,
        // reaching point 1 hides markers[0], shows markers[1] and reports a checkpoint; reaching
        // point 3 only hides markers[2], since 3 < 5 - 2 is false. Point 0 touches no marker.
        var markers = managerScript?.LevlesScript[managerScript.currentLevel].CheckPointsArea ?? [];
        if (counter >= 1)
        {
            if (counter - 1 < markers.Length)
            {
                markers[counter - 1]?.SetActive(false);
            }

            if (counter < path.Count - 2)
            {
                if (counter < markers.Length)
                {
                    markers[counter]?.SetActive(true);
                }

                managerScript?.CheckPointReaced();
            }
        }

        counter++;
        Target = path[counter];
    }

    protected override void OnTriggerEnter(Collider other)
    {
        ArgumentNullException.ThrowIfNull(other);
        var tag = other.Tag;
        if (tag == "finish")
        {
            if (busController != null)
            {
                busController.AcceptsInput = false;
            }

            managerScript?.LevelFinished();
        }
        else if (tag == "collider")
        {
            Respawn();
        }

        if (tag == "crowd")
        {
            var speed = busController?.Speed ?? 0f;
            if (Log.Verbose)
            {
                Log.Debug("Speed" + speed.ToString(CultureInfo.InvariantCulture));
            }
            // Exactly 40 does not count, and a missing controller reads as speed 0, so the sound
            // stays off.
            if (speed > 40f)
            {
                managerScript?.passengersound();
            }
        }

        if (tag == "animate")
        {
            StartRide(other.Owner);
        }
    }

    /// <summary>Lets tests hand the bus a trigger contact directly.</summary>
    internal void Touch(Collider other) => OnTriggerEnter(other);

    private void StartRide(SceneObject trigger)
    {
        Log.Debug("Animate");
        var h = trigger.GetComponent<animationHandler>();
        // Leaves before any state changes, so a trigger without a handler cannot half-start a
        // ride.
        if (h == null || spline == null)
        {
            return;
        }

        spline.Spline = h.spineController?.GetComponent<Spline>();
        spline.Speed = h.Speed;
        spline.Position = 0f;
        freeze = h.freeze;
        usevelocity = h.UseVelocity;
        var chase = managerScript?.chaseCamera;
        if (h.changeCamera && h.cameraObj != null && chase != null)
        {
            changed = true;
            chase.Owner.SetParent(h.cameraObj, keepWorldPlacement: false);
            // Zero offset and identity rotation place the camera exactly on cameraObj. The chase
            // component is then disabled so it does not drive the camera during the ride.
            chase.Owner.LocalPosition = Vector3.Zero;
            chase.Owner.LocalRotation = Quaternion.Identity;
            chase.Enabled = false;
            // Switching off and on again forces a fresh activation even when the camera objects
            // were already active.
            h.cameraObj.SetActive(false);
            h.camobj2?.SetActive(false);
            h.cameraObj.SetActive(true);
            h.camobj2?.SetActive(true);
            var look = h.cameraObj.GetComponent<lookat>();
            if (look != null)
            {
                look.Target = Owner;
            }
        }
        else
        {
            changed = false;
        }

        managerScript?.HideObjects();
        // Enabled last, once spline, speed and start position are set. StrandedBus and
        // StuntAutopilot read this flag as the sign that a ride is under way.
        spline.Enabled = true;
    }

    /// <summary>Puts the bus back, at rest, 5 m above the last path point it reached (the first point when it
    /// has reached none yet), with the camera at that point.</summary>
    public void Respawn()
    {
        oldCarDialogControl?.Invoke();
        if (RB != null)
        {
            RB.Velocity = Vector3.Zero;
            RB.AngularVelocity = Vector3.Zero;
            RB.IsKinematic = true;
            RB.IsKinematic = false;
        }

        // Without a path the bus is only brought to rest where it is; the fade and Resetted are
        // skipped.
        if (path.Count == 0)
        {
            return;
        }

        // With counter at 3 the bus returns to path[2]; at 0 the Max keeps the index on path[0].
        // counter itself is untouched, so the same target still lies ahead.
        var p = path[Math.Max(0, counter - 1)];
        Owner.Position = p.Position + new Vector3(0, 5f, 0);
        if (managerScript?.chaseCamera != null)
        {
            managerScript.chaseCamera.Owner.Position = p.Position;
        }

        Owner.Rotation = p.Rotation;
        if (managerScript != null)
        {
            StartSequence(managerScript.enableFaddingPanel());
            managerScript.Resetted();
        }
    }

    /// <summary>The end of a spline ride: control goes back to the player.</summary>
    public void removeWaypoint()
    {
        if (spline != null)
        {
            spline.Enabled = false;
        }

        var chase = managerScript?.chaseCamera;
        // A ride that left the camera alone skips this, so the camera's parent is not disturbed.
        if (changed && chase != null)
        {
            chase.Owner.SetParent(null);
            Log.Debug("Camera Free");
            chase.Enabled = true;
        }

        changed = false;
        managerScript?.ShowObjects();
        // Stopping comes before the push, so a ride with both flags set launches the bus forward
        // from rest.
        if (freeze && RB != null)
        {
            RB.Velocity = Vector3.Zero;
        }

        if (usevelocity && RB != null)
        {
            RB.AddForce(Owner.Forward * 500f, ForceMode.Acceleration);
        }

        // Cleared so that these settings do not carry over to a later ride.
        freeze = false;
        usevelocity = false;
    }
}
