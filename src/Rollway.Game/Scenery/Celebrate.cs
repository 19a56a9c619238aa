using Rollway.Engine.Audio;
using Rollway.Engine.Core;
using Rollway.Engine.Physics;
using Rollway.Engine.Rendering;
using Rollway.Game.Stunt;

namespace Rollway.Game.Scenery;

/// <summary>Fires a particle effect when the player's bus passes through this trigger (confetti at the finish).</summary>
public sealed class Celebrate : Component
{
    public ParticleEffect? Effect;
    public SoundSource? Sound;

    protected override void OnTriggerEnter(Collider other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (other.Tag != "Player")
        {
            return;
        }

        Effect?.Play();
        Sound?.Play();
    }
}
