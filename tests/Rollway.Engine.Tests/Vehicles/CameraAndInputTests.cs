/*
 * Runs the chase camera and the driver controls inside a running engine, on the flat pad that
 * Track builds. The camera tests place a bus, attach a camera through the Camera helper, let
 * simulated seconds pass until the view settles, then compare the camera's world position and
 * facing with a point worked out from the bus. The input tests feed keys, mouse or gamepad into
 * the engine's input and read the result from the bus as Steer and Throttle. Input stays as it was
 * set until the test changes it, so the order of key changes and engine runs matters.
 */
using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Input;
using Rollway.Engine.Rendering;
using Rollway.Engine.Ui;
using Rollway.Engine.Vehicles;

namespace Rollway.Engine.Tests.Vehicles;

/// <summary>
/// Buses placed without a yaw face +Z, so "behind" means a smaller Z in the checks that use plain
/// coordinates.
/// </summary>
public class CameraAndInputTests
{
    /// <summary>
    /// Puts the Camera component on the object before the ChaseCamera, and follows the bus's scene
    /// object rather than its controller.
    /// </summary>
    private static ChaseCamera Camera(Track t, VehicleController target)
    {
        var o = t.Scene.CreateObject("camera");
        o.AddComponent<Camera>();
        return o.AddComponent(new ChaseCamera { Target = target.Owner });
    }

    [Theory]
    [InlineData(8f, 4f)]
    [InlineData(2.16f, 1.8f)]
    public void The_chase_camera_settles_behind_its_bus_at_its_distance_and_height_after_a_turn(float distance, float height)
    {
        // Four seconds of full right steering turn the bus off the world axes, so a camera that
        // merely kept a fixed world offset would fail. The last six seconds give it time to
        // settle.
        var t = Track.Create();
        var bus = t.Bus("bus", new Vector3(0, 0, -300));
        var cam = Camera(t, bus);
        cam.Distance = distance;
        cam.Height = height;
        t.Drive(4f, steer: 1f);
        t.Drive(4f);
        t.Engine.Input.ReleaseAll();
        t.Engine.RunSeconds(6f);

        // The camera follows the bus as drawn (between physics steps): the far view from the bus's middle, the
        // near one from its driver's-seat pivot.
        var drawn = bus.Owner.RenderMatrix;
        // Dropping Y before normalising keeps the heading level, so the pitch of the body does not
        // shift the expected point up or down.
        var forward = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, drawn) * new Vector3(1, 0, 1));
        // A distance of 2.16 falls below 3 and takes the driver's-seat pivot; 8 takes the bus's
        // own origin.
        var pivot = Vector3.Transform(distance < 3f ? bus.CameraPivot : Vector3.Zero, drawn);
        var behind = pivot - (forward * distance) + (Vector3.UnitY * height);
        Assert.True(Vector3.Distance(behind, cam.Owner.Position) < 0.3f, $"{cam.Owner.Position} vs {behind}");
        // A positive dot product only asks that the pivot lies in front of the camera, not that it
        // is centred in the view.
        Assert.True(Vector3.Dot(cam.Owner.Forward, pivot - cam.Owner.Position) > 0f, "looks towards the pivot");
    }

    [Fact]
    public void The_chase_camera_stays_on_the_near_side_of_a_wall_and_above_a_rise_behind_the_bus()
    {
        var t = Track.Create(s =>
        {
            // The wall fills Z -5.25 to -4.75 and is 6 m high. The mound fills Z -10 to -4 with
            // its top at 3 m, beside the second bus at X 100.
            Track.Block(s, "wall", new Vector3(0, 3, -5), new Vector3(20, 6, 0.5f));
            Track.Block(s, "mound", new Vector3(100, 1.5f, -7), new Vector3(20, 3, 6));
        });
        var walled = t.Bus("walled", new Vector3(0, 0, 0));
        var cam = Camera(t, walled);
        t.Engine.RunSeconds(1f);
        Assert.True(cam.Owner.Position.Z > -5f, $"camera at {cam.Owner.Position}");

        var mounded = t.Bus("mounded", new Vector3(100, 0, 0));
        // The same camera is handed to the second bus, so it also has to cross from one target to
        // the other within the three seconds.
        cam.Target = mounded.Owner;
        cam.Height = 1.8f;
        t.Engine.RunSeconds(3f);
        var z = cam.Owner.Position.Z;
        // Two outcomes are accepted: over the mound the camera must be higher than its 3 m top,
        // otherwise it must be between the mound and the bus. A camera beyond the far side, at Z
        // -10 or less, fails in the else branch.
        if (z is > -10f and < -4f)
        {
            Assert.True(cam.Owner.Position.Y > 3f, $"camera at {cam.Owner.Position} inside the mound");
        }
        else
        {
            Assert.True(z > -4f, $"camera at {cam.Owner.Position}");
        }
    }

    [Fact]
    public void The_chase_camera_stays_behind_the_bus_when_the_point_it_looks_at_lies_under_the_road_ahead()
    {
        // The foot of a climb: the point 16 m down the road, 1.6 m up, is inside the deck ahead.
        var t = Track.Create(s => Track.Block(s, "deck", new Vector3(0, 1.5f, 25), new Vector3(12, 3, 30)));
        var bus = t.Bus("bus", new Vector3(0, 0, 0));
        var cam = Camera(t, bus);
        // The deck fills Z 10 to 40 up to a height of 3 m, so a look-ahead of 16 m ends inside it.
        cam.LookAhead = 16f;
        t.Engine.RunSeconds(2f);
        var at = cam.Owner.Position;
        Assert.True(at.Z < bus.Owner.Position.Z - 3f, $"camera at {at}, the bus at {bus.Owner.Position}");
        // A dot product of 0.8 allows about 37 degrees away from straight ahead, which leaves room
        // for the camera looking down.
        Assert.True(Vector3.Dot(cam.Owner.Forward, Vector3.UnitZ) > 0.8f, "looks down the road");
    }

    [Fact]
    public void A_chase_camera_attached_to_a_holder_sits_on_it_and_once_detached_and_enabled_follows_again()
    {
        var t = Track.Create();
        var bus = t.Bus("bus", new Vector3(0, 0, 0));
        var cam = Camera(t, bus);
        var holder = t.Scene.CreateObject("holder");
        // The holder is far from the bus and turned on two axes, so the camera cannot meet the
        // position check by following the bus.
        holder.SetWorldPlacement(new Vector3(30, 10, 30), MathX.FromEuler(20, 45, 0));
        t.Engine.RunSeconds(1f);

        cam.AttachTo(holder);
        // With following switched off, the holder alone decides where the camera is, which is why
        // the tolerance can be as tight as 1e-4.
        cam.Enabled = false;
        t.Engine.RunSeconds(1f);
        Assert.Same(holder, cam.Owner.Parent);
        Assert.True(Vector3.Distance(new Vector3(30, 10, 30), cam.Owner.Position) < 1e-4f);

        cam.Detach();
        cam.Enabled = true;
        Assert.Null(cam.Owner.Parent);
        t.Engine.RunSeconds(3f);
        // The bus stands still facing +Z, so its place behind is simply -Distance along Z and
        // Height up, using the camera's own default values.
        Assert.True(Vector3.Distance(cam.Owner.Position, bus.Owner.Position + new Vector3(0, cam.Height, -cam.Distance)) < 0.3f);
    }

    [Fact]
    public void The_near_view_is_the_drivers_seat_with_the_body_hidden_and_the_far_view_shows_the_body_again()
    {
        var t = Track.Create();
        var bus = t.Bus("bus", new Vector3(0, 0, 0));
        // The renderer sits on a child of the bus's object, so hiding the body has to reach below
        // the target itself.
        var body = t.Scene.CreateObject("body", bus.Owner).AddComponent(new MeshRenderer { Mesh = MeshBuilder.UnitBox });
        var cam = Camera(t, bus);
        cam.Distance = 2.16f;
        cam.Height = 1.8f;
        t.Engine.RunSeconds(2f);

        // DriverEye is given in the bus's own space and must be turned into a world point before
        // it can be compared.
        var eye = bus.Owner.TransformPoint(VehicleMake.Bus.DriverEye);
        Assert.True(Vector3.Distance(eye, cam.Owner.Position) < 0.2f, $"{cam.Owner.Position} vs the driver's eye {eye}");
        Assert.True(cam.Owner.Forward.Z > 0.95f, "looks ahead over the front");
        Assert.True(cam.InsideTarget);
        Assert.False(body.Enabled);

        // Going back to the far view must switch on the same renderer that the near view switched
        // off.
        cam.Distance = 8f;
        cam.Height = 4f;
        t.Engine.RunSeconds(2f);
        Assert.False(cam.InsideTarget);
        Assert.True(body.Enabled);
    }

    [Fact]
    public void A_shake_moves_the_camera_off_its_place_and_dies_away()
    {
        var t = Track.Create();
        var bus = t.Bus("bus", new Vector3(0, 0, 0));
        var cam = Camera(t, bus);
        t.Engine.RunSeconds(2f);
        // The settled position is the baseline for both halves of the test: the shake must leave
        // it and later come back to it.
        var rest = cam.Owner.Position;

        cam.Shake(1f);
        var furthest = 0f;
        // The offset is sampled every frame and the largest kept, because a single sample could
        // catch the shake as it passes near its rest position.
        for (var i = 0; i < 20; i++)
        {
            t.Engine.Frame(TestEngine.Frame);
            furthest = MathF.Max(furthest, Vector3.Distance(rest, cam.Owner.Position));
        }

        Assert.True(furthest > 0.1f, $"moved only {furthest} m");
        t.Engine.RunSeconds(1.5f);
        // Exact equality means that trauma has to reach zero, not just come close to it.
        Assert.Equal(0f, cam.Trauma);
        Assert.True(Vector3.Distance(rest, cam.Owner.Position) < 0.01f);
    }

    [Fact]
    public void Keyboard_on_screen_pedals_and_the_steering_modes_all_feed_the_same_driver_commands()
    {
        var t = Track.Create();
        var bus = t.Bus("bus", new Vector3(0, 0, 0));
        var canvasObject = t.Scene.CreateObject("canvas");
        canvasObject.AddComponent<Canvas>();
        var controls = DrivingControls.Build(canvasObject);
        var settings = t.Engine.InputSettings;
        var input = t.Engine.Input;
        t.Engine.RunFrames(2);

        // Both switches off: buttons, no wheel.
        Assert.True(controls.LeftButton!.IsActiveAndEnabled);
        Assert.False(controls.Wheel!.IsActiveAndEnabled);
        settings.SteeringWheel = true;
        // No frame runs between changing a setting and reading the controls, so the switch has to
        // take effect at once.
        Assert.True(controls.Wheel.IsActiveAndEnabled);
        Assert.False(controls.LeftButton.IsActiveAndEnabled);
        settings.SteeringWheel = false;
        settings.Tilt = true;
        Assert.False(controls.Wheel.IsActiveAndEnabled || controls.LeftButton.IsActiveAndEnabled);

        // Tilt on the keyboard leans over gradually and comes back to the centre.
        input.SetKey(Key.D, true);
        t.Engine.RunSeconds(0.2f);
        // At 0.2 s the lean must be under way but unfinished. A second later it must be exactly 1,
        // so the value has to stop at its limit.
        Assert.InRange(bus.Steer, 0.2f, 0.5f);
        t.Engine.RunSeconds(1f);
        Assert.Equal(1f, bus.Steer);
        input.SetKey(Key.D, false);
        t.Engine.RunSeconds(0.3f);
        Assert.InRange(bus.Steer, 0.3f, 0.8f);
        t.Engine.RunSeconds(1f);
        Assert.Equal(0f, bus.Steer);

        // Without tilt the keys steer at once; the pedals on the screen drive as the arrow keys do.
        settings.Tilt = false;
        input.SetKey(Key.Left, true);
        t.Engine.RunFrames(2);
        Assert.Equal(-1f, bus.Steer);
        input.SetKey(Key.Left, false);
        // The press goes through the mouse and the pedal's place on the screen, and the button
        // stays down for the rest of the test.
        PressOn(t, controls.Accelerator!.Owner.GetComponent<Image>()!);
        t.Engine.RunSeconds(2f);
        Assert.Equal(1f, bus.Throttle);
        Assert.True(bus.Speed > 10f);

        // Hiding the controls lets go of the pedal.
        controls.Owner.SetActive(false);
        t.Engine.RunFrames(3);
        Assert.Equal(0f, bus.Throttle);
    }

    [Theory]
    [InlineData(0.05f)] // a small deflection the input layer let through is not cut a second time
    [InlineData(0.3f)]
    [InlineData(-1f)]
    public void The_stick_steers_as_the_input_layer_delivers_it(float stick)
    {
        var t = Track.Create();
        var bus = t.Bus("bus", new Vector3(0, 0, 0));
        // Two frames are enough for the exact value to arrive, so the stick is not eased in as the
        // tilt keys are.
        t.Engine.Input.SetGamepad(true, "pad", new Vector2(stick, 0f), Vector2.Zero, 0f, 0f);
        t.Engine.RunFrames(2);
        Assert.Equal(stick, bus.Steer, 1e-6f);
    }

    private static void PressOn(Track t, Image image)
    {
        var input = t.Engine.Input;
        var r = image.ScreenRect;
        // Aims at the middle of the image: a rectangle at X 20 that is 100 wide is pressed at X
        // 70. Nothing here releases the button.
        input.SetMouse(new Vector2(r.X + (r.Width / 2f), r.Y + (r.Height / 2f)), Vector2.Zero);
        input.SetMouseButton(MouseButton.Left, true);
    }
}
