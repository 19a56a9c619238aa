using Rollway.Engine.Core;

namespace Rollway.Game.Menu;

/// <summary>Marks the purchase guidance's overlay in the menu scene; the guidance itself is the menu manager's.</summary>
public sealed class BusSelectionTutorial : Component
{
}
