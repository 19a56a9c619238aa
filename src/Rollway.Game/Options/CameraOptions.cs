/*
 * Applies the player's camera options to its chase camera and camera components. Scene start
 * records the initial distance, height and shake, then subscribes to option changes and applies
 * the current values; destruction unsubscribes.
 */
using Rollway.Engine.Core;
using Rollway.Engine.Rendering;
using Rollway.Engine.Vehicles;

namespace Rollway.Game.Options;

/// <summary>On a level's camera: the player's camera distance, field of view and shake, applied through the chase camera at start and whenever they change.</summary>
public sealed class CameraOptions : Component
{
    private ChaseCamera? _chase;
    private Camera? _camera;
    private float _baseDistance;
    private float _baseHeight;
    private float _baseShake;
    private GameOptions? _options;

    protected override void OnSceneStart()
    {
        _chase = GetComponent<ChaseCamera>();
        _camera = GetComponent<Camera>();
        // Taken before the first Apply, which overwrites these properties. Scaling from the base
        // keeps changes from compounding: base 10 at 1.5 gives 15, then at 1.2 gives 12, not 18.
        _baseDistance = _chase?.Distance ?? 0f;
        _baseHeight = _chase?.Height ?? 0f;
        _baseShake = _chase?.MaxShake ?? 0f;
        _options = GameOptions.Of(Engine);
        _options.Changed += Apply;
        Apply(_options.Current);
    }

    protected override void OnDestroyed()
    {
        // Still null if scene start never ran, so there is nothing to unsubscribe.
        if (_options != null)
        {
            _options.Changed -= Apply;
        }
    }

    private void Apply(OptionValues o)
    {
        if (_chase != null)
        {
            _chase.Distance = _baseDistance * o.CameraDistance;
            _chase.Height = _baseHeight * o.CameraDistance;
            _chase.MaxShake = o.CameraShake ? _baseShake : 0f;
            _chase.BaseFieldOfView = o.FieldOfView;
        }

        if (_camera != null)
        {
            _camera.FieldOfView = o.FieldOfView;
        }
    }
}
