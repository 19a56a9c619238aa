using Rollway.Engine.Core;
using Rollway.Engine.Ui;

namespace Rollway.Game.Options;

/// <summary>
/// On the start lights: with the colour-blind-safe markers on, a red lamp carries a cross and a green one a tick,
/// so "wait" and "go" read by shape as well as by colour.
/// </summary>
public sealed class LightShapes : Component
{
    public Image[] Lamps = [];
    public SceneObject[] Crosses = [];
    public SceneObject[] Ticks = [];
    public Sprite? Red;
    public Sprite? Green;

    protected override void OnFrame()
    {
        var on = GameOptions.Of(Engine).Current.ColourBlindMarkers;
        for (var i = 0; i < Lamps.Length && i < Crosses.Length && i < Ticks.Length; i++)
        {
            var sprite = Lamps[i].Sprite;
            Set(Crosses[i], on && sprite == Red);
            Set(Ticks[i], on && sprite == Green);
        }
    }

    private static void Set(SceneObject o, bool active)
    {
        if (o.ActiveSelf != active)
        {
            o.SetActive(active);
        }
    }
}
