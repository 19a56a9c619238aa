/*
 * Lays out the splash in one call to Build: a camera, an object carrying the SplashScript
 * component, and a canvas whose backdrop holds a glow and two lines of text.
 */
using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Rendering;
using Rollway.Engine.Ui;
using Rollway.Game.Foundation;

namespace Rollway.Game.Scenes;

/// <summary>The splash: the game's name on a dark screen while the menu loads.</summary>
public static class SplashScene
{
    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var cam = scene.CreateObject("Camera");
        // The camera clears to the same colour as the Background panel, so the two blend.
        cam.AddComponent<Camera>().Background = new Color(0.05f, 0.07f, 0.12f);
        scene.CreateObject("Splash").AddComponent<SplashScript>();

        var canvas = UiKit.Canvas(scene, "Canvas");
        var bg = UiKit.Panel(canvas.Owner, "Background", new Color(0.05f, 0.07f, 0.12f));
        var glow = UiKit.Panel(bg.Owner, "Glow", new Color(0.25f, 0.4f, 0.8f, 0.4f));
        glow.Sprite = Sprite.Gradient;
        var title = UiKit.Label(bg.Owner, "Title", "ROLLWAY", 120f, UiKit.Accent);
        title.Bold = true;
        // The title's band runs from 0.45 to 0.75 and the subtitle's from 0.3 to 0.42, which keeps
        // them apart.
        title.Place(new Vector2(0, 0.45f), new Vector2(1, 0.75f), Vector2.Zero, Vector2.Zero);
        var sub = UiKit.Label(bg.Owner, "Subtitle", "BUS STUNTS  -  RACES  -  DERBY", 30f, UiKit.TextDim);
        sub.Place(new Vector2(0, 0.3f), new Vector2(1, 0.42f), Vector2.Zero, Vector2.Zero);
    }
}
