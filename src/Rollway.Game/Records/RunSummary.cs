using Rollway.Engine.Core;
using Rollway.Engine.Ui;

namespace Rollway.Game.Records;

/// <summary>The complete panel's rows for the run: its time, the best time, the medal earned and "NEW RECORD".</summary>
public sealed class RunSummary : Component
{
    public const string NewRecordText = "NEW RECORD";

    public Label? TimeText;
    public Label? BestText;
    public Label? MedalText;
    public Label? MedalCaption;
    public MedalBadge? MedalIcon;
    public SceneObject? NewRecord;

    /// <summary>Fills the rows from a finished run; with none (a level finished without a run clock) they say so.</summary>
    public void Show(RunResult? run, MedalTimes? targets)
    {
        Owner.SetActive(run != null);
        if (run == null)
        {
            return;
        }

        if (TimeText != null)
        {
            TimeText.Text = Records.MedalText.Time(run.Time);
        }

        if (BestText != null)
        {
            BestText.Text = Records.MedalText.Time(run.Best);
        }

        var color = Records.MedalText.Color(run.Medal);
        if (MedalCaption != null)
        {
            MedalCaption.Text = run.Health != null && targets == null ? "HEALTH LEFT" : "MEDAL";
        }

        if (MedalText != null && run.Health is { } health && targets == null)
        {
            // The derby has no target times: its record is the time to win, with the health left.
            MedalText.Text = health.ToString(System.Globalization.CultureInfo.InvariantCulture);
            MedalText.Color = Game.Scenes.UiKit.Good;
            MedalIcon?.Show(Medal.None);
        }
        else if (MedalText != null)
        {
            MedalIcon?.Show(run.Medal);
            MedalText.Text = run.Medal == Medal.None && targets != null
                ? "BRONZE IN " + Records.MedalText.Time(targets.Bronze)
                : Records.MedalText.Name(run.Medal);
            MedalText.Color = color;
        }

        NewRecord?.SetActive(run.NewRecord && run.PreviousBest != null);
    }
}
