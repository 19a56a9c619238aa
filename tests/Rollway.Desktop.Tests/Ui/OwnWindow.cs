using System.Numerics;
using Raylib_cs;
using Rollway.Engine.Core;
using Rollway.Engine.Ui;

namespace Rollway.Desktop.Tests.Ui;

/// <summary>
/// Tests that draw in a window of the test process itself. The drawing library has one window per process,
/// and a virtual display that loses its last client resets and turns the next one away for a moment, so they
/// share one hidden window, opened once, and run one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class OwnWindow : ICollectionFixture<OwnWindow.Window>
{
    public const string Name = "A window in the test process";

    public const int Width = 640;
    public const int Height = 360;

    /// <summary>
    /// A game whose one scene is a canvas over the whole screen, filled by <paramref name="fill"/>, started on a
    /// screen of <paramref name="screen"/> pixels.
    /// </summary>
    public static GameEngine StartCanvas(Vector2 screen, Action<SceneObject, Canvas> fill)
    {
        var catalog = new SceneCatalog();
        catalog.Add("ui", scene =>
        {
            var canvas = scene.CreateObject("Canvas");
            var c = canvas.AddComponent<Canvas>();
            c.Place(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
            fill(canvas, c);
        });
        var engine = new GameEngine(catalog, new EngineOptions { RethrowHookExceptions = true, Seed = 1 });
        engine.Input.ScreenSize = screen;
        engine.Start("ui");
        return engine;
    }

    public sealed class Window : IDisposable
    {
        public Window()
        {
            Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
            Raylib.InitWindow(Width, Height, "tests");
        }

        public void Dispose() => Raylib.CloseWindow();
    }
}
