using Rollway.Engine.Core;
using Rollway.Engine.Ui;

namespace Rollway.Game.Options;

/// <summary>The settings panel: each line shows its option and its arrows step it; the change applies at once.</summary>
public sealed class OptionsPanel : Component
{
    private GameOptions? _options;

    /// <summary>The value label of each line of <see cref="OptionRows.All"/>, in order.</summary>
    public List<Label> Values = [];

    private GameOptions Options => _options ??= GameOptions.Of(Engine);

    protected override void OnEnabled()
    {
        Options.Changed += Show;
        Show(Options.Current);
    }

    protected override void OnDisabled() => Options.Changed -= Show;

    /// <summary>Escape closes the page (after the frame, so everything else this frame still sees it open).</summary>
    protected override void OnAfterFrame()
    {
        if (Input.WasPressed(Rollway.Engine.Input.Key.Escape))
        {
            Owner.SetActive(false);
        }
    }

    /// <summary>Steps line <paramref name="row"/> left (-1) or right (1).</summary>
    public void Step(int row, int direction) => Options.Update(o => OptionRows.All[row].Step(o, direction));

    private void Show(OptionValues o)
    {
        for (var i = 0; i < Values.Count && i < OptionRows.All.Count; i++)
        {
            var text = OptionRows.All[i].Show(o);
            if (Values[i].Text != text)
            {
                Values[i].Text = text;
            }
        }
    }
}
