/*
 * Sets up a small static landscape with a fixed camera, and over it a dialog titled with the mode
 * name. The level manager is created before the dialog because the menu button's handler calls it
 * to load the menu scene. It also receives the mode name and the label that is left blank here.
 */
using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Rendering;
using Rollway.Engine.Ui;
using Rollway.Game.Foundation;
using Rollway.Game.Scenery;

namespace Rollway.Game.Scenes;

/// <summary>A level scene whose levels are not in the game yet: an open field and the way back to the menu.</summary>
public static class PlaceholderLevelScene
{
    public static void Build(Scene scene, string mode)
    {
        ArgumentNullException.ThrowIfNull(scene);
        scene.Render.Skybox = SceneryKit.Skies[0];
        SceneryKit.Sun(scene, new Vector3(50, 30, 0));
        var cam = scene.CreateObject("Camera");
        cam.Position = new Vector3(0, 8, -18);
        cam.LookAt(new Vector3(0, 0, 10));
        cam.AddComponent<Camera>();
        var ground = scene.CreateObject("Level");
        SceneryKit.Solid(ground, "Ground", MeshBuilder.UnitBox, SceneryKit.Grass, new Vector3(0, -0.5f, 0), new Vector3(400, 1, 400));
        // The ground's top lies at y = 0 and the road's at 0.045; without that small lift the two
        // surfaces would flicker through each other.
        SceneryKit.Solid(ground, "Road", MeshBuilder.UnitBox, SceneryKit.Asphalt, new Vector3(0, 0.02f, 40), new Vector3(10, 0.05f, 140));
        SceneryKit.TreeRing(ground, new Vector3(0, 0, 20), 40f, 24);

        var manager = scene.CreateObject("LevelManager").AddComponent<PlaceholderLevelManager>();
        manager.ModeName = mode;
        var canvas = UiKit.Canvas(scene, "Canvas");
        var box = UiKit.Dialog(canvas.Owner, "ComingSoon", new Vector2(640, 300), mode);
        var level = UiKit.Label(box.Owner.FindChild("Box")!, "Level", "", 30f, UiKit.Text);
        level.Place(new Vector2(0, 0.45f), new Vector2(1, 0.7f), Vector2.Zero, Vector2.Zero);
        // Handed over empty, so whatever text appears between title and button has to come from
        // the manager.
        manager.LevelLabel = level;
        var back = UiKit.Button(box.Owner.FindChild("Box")!, "MenuButton", "MENU", () => manager.LoadScene(GameScenes.Menu), UiKit.AccentDark, Sprite.Home);
        back.At(new Vector2(0.5f, 0.22f), new Vector2(260, 76));
    }
}
