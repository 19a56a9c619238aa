using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Ui;
using Rollway.Game.Foundation;

namespace Rollway.Game.Records;

/// <summary>On a level list: each level button shows the best medal won on that level, whenever the list opens.</summary>
public sealed class LevelMedals : Component
{
    public GameMode Mode;

    /// <summary>One medal badge per level button, in level order.</summary>
    public List<MedalBadge> Badges = [];

    /// <summary>The levels' targets, in level order (null for a level without them).</summary>
    public List<MedalTimes?> Targets = [];

    protected override void OnEnabled() => Refresh();

    public void Refresh()
    {
        var book = RecordBook.Of(Engine);
        for (var i = 0; i < Badges.Count; i++)
        {
            Badges[i].Show(book.BestMedal(Mode, i, i < Targets.Count ? Targets[i] : null));
        }
    }

    /// <summary>Puts a hidden medal badge in the top left corner of every button of a level list.</summary>
    public static LevelMedals Add(SceneObject list, GameMode mode, IReadOnlyList<Button> buttons, IEnumerable<MedalTimes?> targets)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(buttons);
        var medals = list.AddComponent(new LevelMedals { Mode = mode, Targets = [.. targets] });
        foreach (var b in buttons)
        {
            medals.Badges.Add(MedalBadge.Build(b.Owner, new Vector2(0, 1), 36f, new Vector2(24, -24)));
        }

        return medals;
    }
}
