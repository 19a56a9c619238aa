using Rollway.Engine.Core;

namespace Rollway.Game.Menu;

/// <summary>Marks the no-video notice; the notice's own button closes it.</summary>
public sealed class DisableVideoNotAvaialble : Component
{
}
