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

    // Subscribed once for the component's whole life rather than while enabled: markers are switched on and
    // off at every checkpoint, and joining an event each time makes garbage. A change while disabled is
    // applied to the shape all the same, which is what it should show when it comes back.
    protected override void OnEnabled()
    {
        if (_options == null)
        {
            _options = GameOptions.Of(Engine);
            _options.Changed += Apply;
        }

        Apply(_options.Current);
    }

    protected override void OnDestroyed() => _options?.Changed -= Apply;

    private void Apply(OptionValues o) => Shape?.SetActive(o.ColourBlindMarkers);
}
