/*
 * Builds and updates a small medal disc with a letter on it. Build creates the object under a
 * parent and leaves it hidden; a later Show with a medal other than None reveals it, taking the
 * colour from MedalText.
 */
using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Ui;

namespace Rollway.Game.Records;

/// <summary>A medal: a disc in the medal's colour with its initial on it (so it reads without the colour too).</summary>
public sealed class MedalBadge : Component
{
    public Image? Disc;
    public Label? Letter;

    public void Show(Medal medal)
    {
        // None hides the whole badge, yet the colour and letter below are still set, so no earlier
        // medal's look is left behind.
        Owner.SetActive(medal != Medal.None);
        if (Disc != null)
        {
            Disc.Color = MedalText.Color(medal);
        }

        if (Letter != null)
        {
            Letter.Text = medal switch
            {
                Medal.Gold => "G",
                Medal.Silver => "S",
                Medal.Bronze => "B",
                _ => "",
            };
        }
    }

    public static MedalBadge Build(SceneObject parent, Vector2 anchor, float size, Vector2 offset)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var o = parent.Scene.CreateObject("Medal", parent);
        var disc = o.AddComponent<Image>();
        disc.Sprite = Sprite.Circle;
        disc.BlocksPointer = false;
        disc.Outline = new Color(1, 1, 1, 0.7f);
        disc.At(anchor, new Vector2(size, size), offset);
        // The letter scales with the disc: a 36 unit badge gets 21.6 unit text.
        var letter = Game.Scenes.UiKit.Label(o, "Letter", "", size * 0.6f, new Color(0.1f, 0.1f, 0.14f));
        letter.Bold = true;
        letter.Shadow = false;
        var badge = o.AddComponent(new MedalBadge { Disc = disc, Letter = letter });
        o.SetActive(false);
        return badge;
    }
}
