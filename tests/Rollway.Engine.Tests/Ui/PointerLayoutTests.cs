using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Input;
using Rollway.Engine.Ui;

namespace Rollway.Engine.Tests.Ui;

/// <summary>The interface is laid out once a frame; a press still lands on what is on screen at that moment.</summary>
public sealed class PointerLayoutTests
{
    private sealed class ShowLater : Component
    {
        public SceneObject? Target;
        public int AtFrame;

        protected internal override void OnFrame()
        {
            if (Time.FrameCount == AtFrame)
            {
                Target?.SetActive(true);
            }
        }
    }

    private static (GameEngine Engine, SceneObject Button, List<string> Clicks) Create(int showAtFrame)
    {
        var clicks = new List<string>();
        SceneObject? buttonObject = null;
        var engine = TestEngine.Create(("ui", scene =>
        {
            var canvasObject = scene.CreateObject("Canvas");
            var canvas = canvasObject.AddComponent<Canvas>();
            canvas.ReferenceResolution = new Vector2(1280, 720);
            canvas.Place(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
            buttonObject = scene.CreateObject("Button", canvasObject);
            buttonObject.AddComponent<Image>();
            var button = buttonObject.AddComponent<Button>();
            button.Place(new Vector2(0.4f, 0.4f), new Vector2(0.6f, 0.6f), Vector2.Zero, Vector2.Zero);
            button.OnClick.AddListener(() => clicks.Add("click"));
            buttonObject.SetActive(false);
            scene.CreateObject("Director").AddComponent(new ShowLater { Target = buttonObject, AtFrame = showAtFrame });
        }));
        engine.Input.ScreenSize = new Vector2(1280, 720);
        engine.Start("ui");
        return (engine, buttonObject!, clicks);
    }

    private static void Tap(GameEngine engine, Vector2 at)
    {
        engine.Input.SetMouse(at, Vector2.Zero);
        engine.Input.SetMouseButton(MouseButton.Left, true);
        engine.Frame(TestEngine.Frame);
        engine.Input.SetMouseButton(MouseButton.Left, false);
        engine.Frame(TestEngine.Frame);
    }

    [Theory]
    [InlineData(true)]  // shown by a hook in the frame before the tap
    [InlineData(false)] // shown from outside between two frames (as a test or a tool would)
    public void A_tap_reaches_a_button_that_appeared_after_the_last_layout(bool byHook)
    {
        var (engine, button, clicks) = Create(byHook ? 3 : int.MaxValue);
        engine.RunFrames(2);
        Tap(engine, new Vector2(640, 360));
        Assert.Empty(clicks);

        if (byHook)
        {
            engine.RunFrames(2);
        }
        else
        {
            button.SetActive(true);
        }

        Tap(engine, new Vector2(640, 360));
        Assert.Equal(["click"], clicks);

        // The layout the frame ended with is the one drawn: it holds the button where it was tapped.
        Assert.Contains(button.GetComponent<Button>()!, engine.Ui.DrawList);
        Assert.Same(button.GetComponent<Button>(), engine.Ui.HitTest(new Vector2(640, 360)));
    }
}
