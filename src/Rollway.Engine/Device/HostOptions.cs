namespace Rollway.Engine.Device;

/// <summary>The window the player asked for: fullscreen or a window of a size, the frame sync, the text size.</summary>
public sealed record DisplayOptions(bool Fullscreen, int Width, int Height, bool VSync, float TextScale);

/// <summary>
/// What only the host can apply of the player's options: the window and the frame sync. The game calls it as
/// soon as an option changes and once at start; a host without a window ignores it.
/// </summary>
public interface IHostOptions
{
    void ApplyDisplay(DisplayOptions display);
}

/// <summary>A host without a window: the options are kept by the game and nothing else happens.</summary>
public sealed class NoHostOptions : IHostOptions
{
    /// <summary>The last options handed over (tests read it).</summary>
    public DisplayOptions? Last { get; private set; }

    public void ApplyDisplay(DisplayOptions display) => Last = display;
}
