using System.Globalization;
using System.Text;
using Rollway.Engine.Core;
using Rollway.Engine.Ui;
using Rollway.Game.Foundation;
using Rollway.Game.Options;

namespace Rollway.Game.Records;

/// <summary>
/// The card beside the complete and fail panels: the run's figures from the bus's <see cref="RunStats"/>, in the
/// player's speed units. It shows while one of the panels it watches is up.
/// </summary>
public sealed class StatsCard : Component
{
    public LevelFrame? Frame;
    public SceneObject? Card;
    public Scenes.TextLines? Figures;
    public SceneObject[] Watch = [];

    /// <summary>The derby's lines (hits) show only where hits are counted.</summary>
    public bool ShowHits;

    private bool _shown;

    protected override void OnFrame()
    {
        var any = false;
        foreach (var w in Watch)
        {
            any |= w.ActiveInHierarchy;
        }

        if (any == _shown)
        {
            return;
        }

        _shown = any;
        if (any)
        {
            Figures?.Show(Describe(Frame?.Host.Player?.GetComponent<RunStats>(), GameOptions.Of(Engine), ShowHits));
        }

        Card?.SetActive(any);
    }

    public static string Describe(RunStats? stats, GameOptions options, bool hits)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (stats == null)
        {
            return "No figures for this run.";
        }

        var sb = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        sb.Append("TOP SPEED  ").Append(options.Speed(stats.TopSpeedKmh)).Append('\n');
        sb.Append("AIRTIME  ").Append(stats.AirSeconds.ToString("0.0", c)).Append(" s\n");
        sb.Append("LONGEST JUMP  ").Append(stats.LongestJumpMetres.ToString("0", c)).Append(" m\n");
        if (hits)
        {
            // A derby has no checkpoints to pass and no reset button: its card counts the hits instead.
            sb.Append("HITS DEALT  ").Append(stats.HitsDealt.ToString(c));
            sb.Append("\nHITS TAKEN  ").Append(stats.HitsTaken.ToString(c));
        }
        else
        {
            sb.Append("CHECKPOINTS  ").Append(stats.Checkpoints.ToString(c)).Append('\n');
            sb.Append("RESETS  ").Append(stats.Resets.ToString(c));
        }

        if (stats.FellShort is { } j)
        {
            sb.Append("\n\nLAST MISSED JUMP\nneeded ").Append(options.Speed(j.NeededKmh).ToLowerInvariant())
                .Append(", had ").Append(options.Speed(j.HadKmh).ToLowerInvariant());
        }

        return sb.ToString();
    }
}
