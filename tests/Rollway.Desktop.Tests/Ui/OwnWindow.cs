using Raylib_cs;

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
