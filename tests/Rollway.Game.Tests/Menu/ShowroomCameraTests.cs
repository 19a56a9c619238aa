/*
 * Checks the showroom's orbiting camera: its own slow turn, the end of a drag, and the limits on
 * its pitch. Showroom starts the menu with a chosen turning speed and waits 7.5 seconds, then Drag
 * feeds pointer input to the engine frame by frame. The angles are read from the camera's x and y,
 * and the drag state from a static flag.
 */
using System.Numerics;
using Rollway.Engine.Input;
using Rollway.Game.Scenery;
using Rollway.Game.Scenes;
using Rollway.Game.Tests.Hosting;
using static Rollway.Game.Tests.Menu.MenuRig;

namespace Rollway.Game.Tests.Menu;

public class ShowroomCameraTests
{
    private static readonly Vector2 Open = new(900, 330);

    /// <summary>
    /// The speed is set in SceneBuilt, so the handler must be attached before Start. It defaults to
    /// 0 so that any change of angle in the drag tests comes from the pointer alone.
    /// </summary>
    private static (GameHarness H, RotateCamera Camera) Showroom(float rotationSpeed = 0f)
    {
        var h = Harness(Returning());
        h.Engine.Scenes.SceneBuilt += s =>
        {
            if (s.Name == GameScenes.Menu)
            {
                s.FindAll<RotateCamera>(includeInactive: true)[0].rotationSpeed = rotationSpeed;
            }
        };
        h.Start(GameScenes.Menu).Seconds(7.5f);
        return (h, h.Find<RotateCamera>());
    }

    /// <summary>Presses at <see cref="Open"/>, moves by <paramref name="move"/> over ten frames and releases.</summary>
    private static void Drag(GameHarness h, Vector2 move)
    {
        var input = h.Engine.Input;
        input.BeginFrame();
        input.SetMouse(Open, Vector2.Zero);
        input.SetMouseButton(MouseButton.Left, true);
        h.Engine.Frame(GameHarness.FrameSeconds);
        for (var i = 1; i <= 10; i++)
        {
            input.BeginFrame();
            // Each position is measured from the start point, not the previous frame: with a move
            // of 300, frame 5 is at 150 and frame 10 at the full 300.
            input.MoveMouse(Open + (move * i / 10f));
            h.Engine.Frame(GameHarness.FrameSeconds);
        }

        input.BeginFrame();
        input.SetMouseButton(MouseButton.Left, false);
        h.Engine.Frame(GameHarness.FrameSeconds);
    }

    [Fact]
    public void Left_alone_the_camera_circles_at_rotationSpeed_times_five_degrees_a_second_and_stops_when_paused()
    {
        var (h, cam) = Showroom(rotationSpeed: 10f);
        Assert.Equal(3f, cam.y);
        var x0 = cam.x;
        h.Seconds(1f);
        // Speed 10 times 5 degrees over one second gives 50, with half a degree allowed for frame
        // steps.
        Assert.Equal(50f, cam.x - x0, 0.5f);
        Assert.Equal(3f, cam.y);

        h.Engine.Time.TimeScale = 0f;
        var x1 = cam.x;
        h.Seconds(0.5f);
        Assert.Equal(x1, cam.x);
    }

    /// <summary>
    /// Three pixels on an axis do not count as movement but 40 do, so only the last row is still
    /// dragging at the release. That drag too must end within a tenth of a second.
    /// </summary>
    [Theory]
    // pointer movement, still dragging right after the release
    [InlineData(0f, 0f, false)]
    [InlineData(40f, 3f, false)]
    [InlineData(3f, 40f, false)]
    [InlineData(40f, 40f, true)]
    public void A_release_ends_a_drag_at_once_unless_the_pointer_moved_on_both_axes(float dx, float dy, bool stillDragging)
    {
        var (h, _) = Showroom();
        Drag(h, new Vector2(dx, dy));
        Assert.Equal(stillDragging, RotateCamera.isDrag);
        h.Seconds(0.1f);
        Assert.False(RotateCamera.isDrag);
    }

    [Theory]
    [InlineData(-2000f)]
    [InlineData(2000f)]
    public void Dragging_turns_the_camera_with_the_pitch_held_between_its_limits(float dy)
    {
        var (h, cam) = Showroom();
        var x0 = cam.x;
        Drag(h, new Vector2(300f, dy));
        h.Seconds(0.1f);
        // A 2000 pixel drag is far more than the pitch range allows, so the angle must stop
        // exactly on a limit.
        Assert.Equal(dy < 0 ? cam.yMinLimit : cam.yMaxLimit, cam.y);
        Assert.True(cam.x > x0 + 10f);

        // The camera itself sits on the orbiting rig and keeps the bus in view, right of the picture's middle.
        var camera = h.Manager().Cameraobj!;
        var toFocus = Vector3.Normalize(h.Object("ShowroomFocus").Position - camera.Position);
        // The dot product is the cosine of the angle to the focus point: 0.97 is about 14 degrees
        // and 0.999 about 2.6, so the bus is in view but not dead centre.
        Assert.InRange(Vector3.Dot(camera.Forward, toFocus), 0.97f, 0.999f);
        Assert.True(Vector3.Dot(camera.Right, toFocus) > 0.1f);
    }
}
