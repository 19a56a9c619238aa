using System.Numerics;
using Rollway.Engine.Core;

namespace Rollway.Game.Menu;

/// <summary>What the menu scene tunes on its manager, in one place; the rest of the manager is wiring and state.</summary>
public sealed record MenuSettings
{
    /// <summary>Every menu start deletes every preference key (a fresh installation each time).</summary>
    public bool WipePreferences { get; init; }

    /// <summary>Seconds the loading panel stays up when the menu starts.</summary>
    public int LoadingSeconds { get; init; } = 7;

    /// <summary>Price in coins per bus index.</summary>
    public IReadOnlyList<int> BusPrices { get; init; } = [];

    /// <summary>Paint colours on offer.</summary>
    public IReadOnlyList<Color> PaintColors { get; init; } = [];

    /// <summary>Per bus index, where the showroom camera stands (in the frame of the orbiting camera rig).</summary>
    public IReadOnlyList<Vector3> ShowroomCameraPlaces { get; init; } = [];
}
