using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Ui;

namespace Rollway.Game.Scenes;

/// <summary>Text shown from the top down, one label a line (a label alone centres its text in its box).</summary>
public sealed class TextLines : Component
{
    public List<Label> Lines = [];

    /// <summary>The whole text last shown.</summary>
    public string Text { get; private set; } = "";

    public void Show(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Text = text;
        var lines = text.Split('\n');
        for (var i = 0; i < Lines.Count; i++)
        {
            Lines[i].Text = i < lines.Length ? lines[i] : "";
        }
    }

    /// <summary><paramref name="count"/> lines under <paramref name="parent"/>'s top left corner at
    /// (<paramref name="x"/>, <paramref name="top"/>), <paramref name="width"/> wide, <paramref name="pitch"/> apart.</summary>
    public static TextLines Build(SceneObject parent, string name, int count, float x, float top, float width, float pitch, float fontSize)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var group = UiKit.Group(parent, name).Owner;
        var lines = group.AddComponent<TextLines>();
        for (var i = 0; i < count; i++)
        {
            var line = UiKit.Label(group, "Line" + i, "", fontSize, UiKit.Text, TextAlign.Left);
            line.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, top - ((i + 1) * pitch)), new Vector2(x + width, top - (i * pitch)));
            lines.Lines.Add(line);
        }

        return lines;
    }
}
