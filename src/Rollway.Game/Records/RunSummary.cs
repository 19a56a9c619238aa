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
    public Image? MedalIcon;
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
        if (MedalText != null)
        {
            MedalText.Text = run.Medal == Medal.None && targets != null
                ? "BRONZE IN " + Records.MedalText.Time(targets.Bronze)
                : Records.MedalText.Name(run.Medal);
            MedalText.Color = color;
        }

        if (MedalIcon != null)
        {
            MedalIcon.Color = color;
        }

        NewRecord?.SetActive(run.NewRecord && run.PreviousBest != null);
    }
}
