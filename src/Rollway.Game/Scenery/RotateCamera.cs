using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Physics;
using Rollway.Engine.Ui;

namespace Rollway.Game.Scenery;

/// <summary>
/// Turns its object around a target at a fixed distance: slowly by itself, or under the player's drag when
/// touch dragging is on, with the pitch held between two limits. Pointer events reach it through a
/// <see cref="PointerRelay"/> behind the interface; a second finger cancels a drag.
/// </summary>
public sealed class RotateCamera : Component
{
    public SceneObject? target;
    public float distance = 10f;
    public float xSpeed = 250f;
    public float ySpeed = 120f;
    public float yMinLimit = -20f;
    public float yMaxLimit = 80f;

    /// <summary>Factor of the automatic circling while nobody drags.</summary>
    public float rotationSpeed;

    /// <summary>Current yaw and pitch in degrees.</summary>
    public float x;
    public float y;
    public float xx;
    public float yy;
    public Vector3 position;
    public Quaternion rotation = Quaternion.Identity;

    // Class-wide, as every orbit camera of a game shares one drag. The game loop runs on one thread, so
    // "class-wide" is per game thread: tests that run several games side by side do not see each other's drags.
    [ThreadStatic]
    private static bool s_isDrag;

    [ThreadStatic]
    private static bool s_isMousePressed;

    public static bool isDrag
    {
        get => s_isDrag;
        set => s_isDrag = value;
    }

    public static bool isMousePressed
    {
        get => s_isMousePressed;
        set => s_isMousePressed = value;
    }

    /// <summary>Seconds since the pointer was released after a drag.</summary>
    public float counter;
    public Vector3 mouseUpPosition;
    public Vector3 mouseDownPosition;
    public float xMouseMoved;
    public float yMouseMoved;

    /// <summary>Dragging is allowed.</summary>
    public bool EnableTouch;

    protected override void OnSceneStart()
    {
        isDrag = false;
        var angles = Owner.EulerAngles;
        x = angles.Y;
        y = angles.X;
        if (GetComponent<RigidBody>() is { } body)
        {
            body.Constraints |= RigidBodyConstraints.FreezeRotation;
        }

        Place();
        y = 3f;
    }

    protected override void OnFrame() => CancelOnSecondFinger();

    protected override void OnAfterFrame()
    {
        if (!target.Exists())
        {
            return;
        }

        if (isDrag)
        {
            if (Device.IsMobile)
            {
                var d = Input.TouchCount > 0 ? Input.Touches[0].Delta : Vector2.Zero;
                x += d.X * xSpeed * 0.008f;
                y -= d.Y * ySpeed * 0.008f;
            }
            else
            {
                x += Input.PointerAxisX * xSpeed * 0.02f;
                y -= Input.PointerAxisY * ySpeed * 0.02f;
            }
        }
        else
        {
            x += rotationSpeed * Time.FrameTime * xSpeed * 0.02f;
        }

        y = ClampAngle(y, yMinLimit, yMaxLimit);
        Place();
    }

    private void Place()
    {
        rotation = MathX.FromEuler(y, x, 0f);
        position = Vector3.Transform(new Vector3(0f, 0f, -distance), rotation) + (target?.Position ?? Vector3.Zero);
        Owner.Rotation = rotation;
        Owner.Position = position;
    }

    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f)
        {
            angle += 360f;
        }

        if (angle > 360f)
        {
            angle -= 360f;
        }

        return Math.Clamp(angle, min, max);
    }

    private void CancelOnSecondFinger()
    {
        if (Device.IsMobile && EnableTouch && Input.TouchCount > 1)
        {
            isDrag = false;
        }
    }

    private Vector3 PointerPosition(PointerEvent e)
    {
        if (Device.IsMobile)
        {
            // At a release the finger has already left the screen: its last place comes with the event.
            return new Vector3(Input.TouchCount > 0 ? Input.Touches[0].Position : e.Position, 0f);
        }

        return new Vector3(Input.MousePosition, 0f);
    }

    protected override void OnPointerPress(PointerEvent e)
    {
        CancelOnSecondFinger();
        mouseDownPosition = PointerPosition(e);
        isMousePressed = true;
    }

    protected override void OnPointerDrag(PointerEvent e)
    {
        CancelOnSecondFinger();
        CancelCall(nameof(StartCounting));
        counter = 0f;
        if (EnableTouch)
        {
            isDrag = true;
        }
    }

    protected override void OnPointerRelease(PointerEvent e)
    {
        CancelOnSecondFinger();
        isMousePressed = false;
        mouseUpPosition = PointerPosition(e);
        xMouseMoved = MathF.Abs(mouseUpPosition.X - mouseDownPosition.X);
        yMouseMoved = MathF.Abs(mouseUpPosition.Y - mouseDownPosition.Y);
        if (!EnableTouch)
        {
            return;
        }

        if (xMouseMoved >= 5f && yMouseMoved >= 5f)
        {
            CallRepeating(nameof(StartCounting), 0.02f, 0.02f);
        }
        else
        {
            isDrag = false;
        }
    }

    /// <summary>The release timer: ends the drag a moment after a release that moved the pointer.</summary>
    public void StartCounting()
    {
        counter += Time.FrameTime;
        if (counter > 0.01f)
        {
            isDrag = false;
        }
    }
}
