using Rollway.Engine.Core;

namespace Rollway.Game.Menu;

/// <summary>Marks the purchase guidance's overlay in the menu scene; the guidance itself is the menu manager's.
/// The overlay's caption asks for a new bus, so it shows only while the bus on show is still to be bought.</summary>
public sealed class BusSelectionTutorial : Component
{
    public SceneObject? Caption;

    public void ShowCaption(bool show) => Caption?.SetActive(show);
}
