using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Ui;
using Rollway.Game.Scenery;

namespace Rollway.Game.Scenes;

/// <summary>Interface pieces the level scenes share: the HUD buttons, dialogues with a row of buttons, fades.</summary>
public static class LevelUi
{
    /// <summary>A dialogue with a title, an optional message and a row of buttons along its bottom.</summary>
    public static (Image Dim, SceneObject Box, Label? Message) Dialog(SceneObject canvas, string name, string title, string? message, Vector2 size, params (string Name, string Caption, Sprite Icon, Color Color, Action OnClick)[] buttons)
    {
        var dim = UiKit.Dialog(canvas, name, size, title);
        var box = dim.Owner.FindChild("Box")!;
        Label? msg = null;
        if (message != null)
        {
            msg = UiKit.Label(box, "Message", message, 28f, UiKit.Text);
            msg.WordWrap = true;
            msg.Place(new Vector2(0, 0), new Vector2(1, 1), new Vector2(30, 110), new Vector2(-30, -90));
        }

        var count = buttons.Length;
        const float w = 210f;
        const float gap = 20f;
        var total = (count * w) + ((count - 1) * gap);
        for (var i = 0; i < count; i++)
        {
            var (bname, caption, icon, color, onClick) = buttons[i];
            var b = UiKit.Button(box, bname, caption, onClick, color, icon, 24f);
            var x = (-total / 2f) + (i * (w + gap)) + (w / 2f);
            b.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(x - (w / 2f), 26), new Vector2(x + (w / 2f), 96));
        }

        dim.Owner.SetActive(false);
        return (dim, box, msg);
    }

    /// <summary>A full-screen colour panel (fades between camera views, the flash of a respawn).</summary>
    public static SceneObject Fade(SceneObject canvas, string name, Color color, bool active)
    {
        var p = UiKit.Panel(canvas, name, color);
        p.BlocksPointer = false;
        p.Owner.AddComponent<FadePanel>();
        p.Owner.SetActive(active);
        return p.Owner;
    }
}
