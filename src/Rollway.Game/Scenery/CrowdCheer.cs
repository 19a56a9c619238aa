/*
 * Makes a stand's people hop while a countdown runs: the trigger starts it, each frame lowers it
 * and moves them, and scene start records the places they return to.
 */
using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Physics;
using Rollway.Game.Stunt;

namespace Rollway.Game.Scenery;

/// <summary>The spectators of a stand jump and cheer for a couple of seconds when the player's bus passes.</summary>
public sealed class CrowdCheer : Component
{
    private Vector3[] _rest = [];
    private float _cheering;

    public SceneObject[] People = [];

    /// <summary>How long a cheer lasts, seconds.</summary>
    public float Duration = 2.5f;

    protected override void OnSceneStart()
    {
        // Rest places match People by index, so fill People before the scene starts and don't
        // lengthen it later.
        _rest = new Vector3[People.Length];
        for (var i = 0; i < People.Length; i++)
        {
            _rest[i] = People[i].LocalPosition;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (other.Tag == "Player")
        {
            _cheering = Duration;
        }
    }

    protected override void OnFrame()
    {
        if (_cheering <= 0f)
        {
            return;
        }

        _cheering -= Time.FrameTime;
        var t = Duration - _cheering;
        for (var i = 0; i < People.Length; i++)
        {
            // The frame that ends the cheer gives hop 0, which puts everyone back at rest; 1.7 per
            // index keeps neighbours out of step.
            var hop = _cheering > 0f ? MathF.Abs(MathF.Sin((t * 9f) + (i * 1.7f))) * 0.45f : 0f;
            People[i].LocalPosition = _rest[i] + new Vector3(0, hop, 0);
        }
    }
}
