using Rollway.Engine.Core;

namespace Rollway.Game.Options;

/// <summary>
/// Shows <see cref="Shape"/> only while the colour-blind-safe markers are on: a shape that tells a marker apart
/// without its colour (a diamond in a checkpoint ring).
/// </summary>
public sealed class ColourBlindShape : Component
{
    public SceneObject? Shape;

    private GameOptions? _options;

    protected override void OnEnabled()
    {
        _options ??= GameOptions.Of(Engine);
        _options.Changed += Apply;
        Apply(_options.Current);
    }

    protected override void OnDisabled() => _options?.Changed -= Apply;

    private void Apply(OptionValues o) => Shape?.SetActive(o.ColourBlindMarkers);
}
