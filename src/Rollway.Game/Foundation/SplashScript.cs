using Rollway.Engine.Core;
using Rollway.Engine.Device;
using Rollway.Game.Scenes;

namespace Rollway.Game.Foundation;

/// <summary>The first scene: the indicator spins while the menu loads a moment later.</summary>
public sealed class SplashScript : Component
{
    protected override void OnSceneStart()
    {
        Device.ActivityIndicator.Start();
        CallLater(nameof(MenuLoadCall), 0.3f);
    }

    public void MenuLoadCall() => Scenes.Load(GameScenes.MenuBuildIndex);
}
