using Rollway.Engine.Core;
using Rollway.Engine.Physics;

namespace Rollway.Game.Race;

/// <summary>On the finish volume: reports every vehicle that enters it to the race manager, with the number of
/// opponent entries before it.</summary>
public sealed class FinishLine : Component
{
    public RaceModeIGM? GameMAnager;

    /// <summary>Opponent entries so far. The scene starts it at 0: the bus wins when it is reported with 0.</summary>
    public int position = 1;

    protected override void OnSceneStart() => GameMAnager = FindFirst<RaceModeIGM>();

    protected override void OnTriggerEnter(Collider other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (GameMAnager == null)
        {
            return;
        }

        if (other.Tag == "Player")
        {
            GameMAnager.CheckPosition(position, 0, other.Owner);
        }
        else if (other.Tag == "opponent")
        {
            GameMAnager.CheckPosition(position, 1, other.Owner);
            position++;
        }
    }

    /// <summary>Lets tests hand the line a trigger contact directly.</summary>
    internal void Touch(Collider other) => OnTriggerEnter(other);
}
