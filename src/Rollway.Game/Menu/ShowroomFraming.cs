using Rollway.Engine.Core;
using Rollway.Engine.Rendering;

namespace Rollway.Game.Menu;

/// <summary>
/// Keeps the showroom's side-to-side view at least as wide as on a wide screen, so a narrow window shows the
/// whole bus beside the panels instead of cutting it off: the camera's vertical field of view opens up as the
/// window's aspect drops below the reference.
/// </summary>
public sealed class ShowroomFraming : Component
{
    public float FieldOfView = 42f;
    public float ReferenceAspect = 16f / 9f;

    private Camera? _camera;

    protected override void OnSceneStart() => _camera = GetComponent<Camera>();

    protected override void OnFrame()
    {
        if (_camera == null)
        {
            return;
        }

        var size = Input.ScreenSize;
        var aspect = size.Y > 0 ? size.X / size.Y : ReferenceAspect;
        _camera.FieldOfView = aspect >= ReferenceAspect
            ? FieldOfView
            : 2f * MathF.Atan(MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad) * ReferenceAspect / aspect) * MathX.Rad2Deg;
    }
}
