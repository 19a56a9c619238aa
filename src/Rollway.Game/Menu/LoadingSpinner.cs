using Rollway.Engine.Core;

namespace Rollway.Game.Menu;

/// <summary>Turns the loading panel's ring clockwise in real time, so it moves even while the game is paused.</summary>
public sealed class LoadingSpinner : Component
{
    public float DegreesPerSecond = 300f;

    private float _angle;

    protected override void OnFrame()
    {
        _angle = (_angle + (Time.RealFrameTime * DegreesPerSecond)) % 360f;

        // Interface angles turn anticlockwise: a negative angle turns the ring clockwise on screen.
        Owner.LocalRotation = MathX.FromEuler(0f, 0f, -_angle);
    }
}
