using Rollway.Engine.Core;

namespace Rollway.Game.Scenes;

/// <summary>
/// The one catalog of the game's scenes: their names and, by their place in <see cref="CreateCatalog"/>, their
/// build indices: splash (0), menu (1), then the three level scenes and the proving ground.
/// </summary>
public static class GameScenes
{
    public const string Splash = "Splash";
    public const string Menu = "Menu";
    public const string Stunt = "Game";
    public const string Race = "SecondMode";
    public const string Derby = "DerbyMode";
    public const string ProvingGround = "proving";

    /// <summary>The menu's build index (the splash loads the menu by its index).</summary>
    public static int MenuBuildIndex { get; } = CreateCatalog().Find(Menu)!.BuildIndex;

    public static SceneCatalog CreateCatalog() =>
        new SceneCatalog()
            .Add(Splash, SplashScene.Build)
            .Add(Menu, MenuScene.Build)
            .Add(Stunt, StuntScene.Build)
            .Add(Race, RaceScene.Build)
            .Add(Derby, DerbyScene.Build)
            .Add(ProvingGround, ProvingGroundScene.Build);
}
