using Rollway.Engine.Core;
using Rollway.Engine.Device;

namespace Rollway.Game.Foundation;

/// <summary>The first scene: the indicator spins while the menu loads a moment later.</summary>
public sealed class SplashScript : Component
{
    /// <summary>Build index of the menu scene.</summary>
    public const int MenuBuildIndex = 1;

    protected override void OnSceneStart()
    {
        Device.ActivityIndicator.Start();
        CallLater(nameof(MenuLoadCall), 0.3f);
    }

    public void MenuLoadCall() => Scenes.Load(MenuBuildIndex);
}
