using System.Numerics;
using Rollway.Engine.Core;

namespace Rollway.Engine.Ui;

/// <summary>
/// A small strip along the bottom of the screen, over every scene, that says while it is true that progress
/// (or the reminder schedule) is not reaching the disk, and where. It never takes a click.
/// </summary>
public sealed class StorageNotice : Component
{
    public Label? Text;

    /// <summary>The text on show, or null while everything is being kept.</summary>
    public string? Shown { get; private set; }

    /// <summary>Puts the notice into the scene that outlives scene loads.</summary>
    public static StorageNotice Create(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = scene.CreateObject("StorageNotice");
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 10_000;
        canvas.Fill();
        var strip = scene.CreateObject("Strip", root);
        var back = strip.AddComponent<Image>();
        back.Color = new Color(0.1f, 0.05f, 0.02f, 0.7f);
        back.CornerRadius = 8f;
        back.BlocksPointer = false;
        back.Place(new Vector2(0, 0), new Vector2(1, 0), new Vector2(12, 8), new Vector2(-12, 38));
        var label = scene.CreateObject("Text", strip).AddComponent<Label>();
        label.FontSize = 18f;
        label.Color = new Color(1f, 0.8f, 0.45f);
        label.Alignment = TextAlign.Left;
        label.Fill(8f);
        var notice = root.AddComponent<StorageNotice>();
        notice.Text = label;
        strip.SetActive(false);
        return notice;
    }

    protected internal override void OnFrame()
    {
        var problem = Prefs.SaveProblem ?? Engine.Notifications.SaveProblem;
        if (problem == Shown)
        {
            return;
        }

        Shown = problem;
        if (Text != null)
        {
            Text.Text = problem ?? "";
            Text.Owner.Parent?.SetActive(problem != null);
        }
    }
}
