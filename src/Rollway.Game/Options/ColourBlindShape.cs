using Rollway.Engine.Core;

namespace Rollway.Game.Options;

/// <summary>
/// Shows <see cref="Shape"/> only while the colour-blind-safe markers are on: a shape that tells a marker apart
/// without its colour (a diamond in a checkpoint ring). It follows the option by looking each frame rather
/// than by listening: rings come and go as checkpoints pass, and a subscription each time would make garbage.
/// </summary>
public sealed class ColourBlindShape : Component
{
    public SceneObject? Shape;

    private GameOptions? _options;

    protected override void OnEnabled() => Apply();

    protected override void OnFrame() => Apply();

    private void Apply()
    {
        _options ??= GameOptions.Of(Engine);
        var on = _options.Current.ColourBlindMarkers;
        if (Shape != null && Shape.ActiveSelf != on)
        {
            Shape.SetActive(on);
        }
    }
}
