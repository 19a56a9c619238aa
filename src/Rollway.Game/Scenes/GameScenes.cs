using Rollway.Engine.Core;

namespace Rollway.Game.Scenes;

/// <summary>The game's scenes in build order: splash (0), menu (1), then the three level scenes.</summary>
public static class GameScenes
{
    public const string Splash = "Splash";
    public const string Menu = "Menu";
    public const string Stunt = "Game";
    public const string Race = "SecondMode";
    public const string Derby = "DerbyMode";

    public static SceneCatalog CreateCatalog() =>
        new SceneCatalog()
            .Add(Splash, SplashScene.Build)
            .Add(Menu, MenuScene.Build)
            .Add(Stunt, StuntScene.Build)
            .Add(Race, s => PlaceholderLevelScene.Build(s, "RACE"))
            .Add(Derby, DerbyScene.Build)
            .Add("proving", ProvingGroundScene.Build);
}
