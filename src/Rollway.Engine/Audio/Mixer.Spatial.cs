using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Rendering;

namespace Rollway.Engine.Audio;

/// <summary>
/// Where the sounds are heard from: the listener stands at the scene's camera (the enabled one of the highest
/// depth, the one drawn). A spatial source plays at full volume within its near distance and falls off with
/// distance beyond it, is panned by how far to the left or right of the camera it stands (equal power, never
/// quite into one ear) and rises or falls a little in pitch as it comes closer or goes away.
/// </summary>
public sealed partial class Mixer
{
    /// <summary>How fast the volume falls beyond the near distance (1: inverse distance).</summary>
    public const float Rolloff = 1f;

    /// <summary>How far a sound can be panned, 0..1 (1 would be wholly into one ear).</summary>
    public const float PanWidth = 0.8f;

    /// <summary>The greatest Doppler shift, as a share of the pitch either way.</summary>
    public const float DopplerLimit = 0.06f;

    private const float SpeedOfSound = 343f;
    private const float Sqrt2 = 1.41421356f;

    /// <summary>How much of the real Doppler shift is let through: a gentle one.</summary>
    private const float DopplerShare = 0.5f;

    private readonly List<Camera> _cameras = [];
    private readonly SpatialState[] _spatial;
    private Scene? _listenerScene;
    private Camera? _listenerCamera;
    private int _framesSinceLook;

    private struct SpatialState
    {
        public bool Known;
        public float Distance;
        public float ClosingSpeed;
        public float Attenuation;
        public float Pan;
        public float Doppler;
    }

    /// <summary>Where the listener stands and which way its right is; null while no camera is in the scene.</summary>
    public (Vector3 Position, Vector3 Right)? Listener =>
        _listenerCamera is { IsActiveAndEnabled: true } c ? (c.Owner.Position, c.Owner.Right) : null;

    /// <summary>Looks for the listener's camera: when the scene changed, when it went away, and now and then.</summary>
    private void FindListener(float realSeconds)
    {
        Scene? scene = null;
        foreach (var (source, _) in _current)
        {
            if (source.Spatial && !source.IsDestroyed)
            {
                scene = source.Owner.Engine.Scenes.Active;
                break;
            }
        }

        if (scene == null)
        {
            return;
        }

        LookForCamera(scene, now: false);
        if (_listenerCamera == null || realSeconds <= 0f)
        {
            return;
        }

        var at = _listenerCamera.Owner.Position;
        var right = _listenerCamera.Owner.Right;
        foreach (var (source, v) in _current)
        {
            if (source.Spatial && !source.IsDestroyed)
            {
                Move(ref _spatial[v], source, at, right, realSeconds);
            }
        }
    }

    /// <summary>Finds the camera of <paramref name="scene"/> when it is a new scene, when the camera went away, every 60th call, or <paramref name="now"/>.</summary>
    private void LookForCamera(Scene scene, bool now)
    {
        var stale = _listenerCamera is not { IsActiveAndEnabled: true } || _listenerCamera.IsDestroyed;
        if (!now && scene == _listenerScene && !stale && ++_framesSinceLook < 60)
        {
            return;
        }

        _framesSinceLook = 0;
        _listenerScene = scene;
        _cameras.Clear();
        scene.FindAll(_cameras);
        _listenerCamera = null;
        foreach (var c in _cameras)
        {
            if (c.IsActiveAndEnabled && (_listenerCamera == null || c.Depth > _listenerCamera.Depth))
            {
                _listenerCamera = c;
            }
        }

        _cameras.Clear();
    }

    /// <summary>A spatial source's distance, pan and Doppler shift this frame.</summary>
    private static void Move(ref SpatialState s, SoundSource source, Vector3 listener, Vector3 right, float realSeconds)
    {
        var rel = source.Owner.Position - listener;
        var d = rel.Length();
        var near = MathF.Max(0.1f, source.NearDistance);
        s.Attenuation = d <= near ? 1f : near / (near + (Rolloff * (d - near)));

        // Close by, a sound is heard from all round; further off, from its side.
        var side = d > 1e-3f ? Vector3.Dot(rel / d, right) : 0f;
        s.Pan = Math.Clamp(side, -1f, 1f) * PanWidth * MathX.Clamp01(d / near);
        if (s.Known && realSeconds > 0f)
        {
            var closing = (s.Distance - d) / realSeconds;

            // A jump of tens of metres in one frame is a bus put back, not a bus moving.
            if (MathF.Abs(s.Distance - d) > 30f)
            {
                closing = 0f;
            }

            s.ClosingSpeed += (closing - s.ClosingSpeed) * 0.3f;
        }

        s.Known = true;
        s.Distance = d;
        s.Doppler = 1f + Math.Clamp(s.ClosingSpeed * DopplerShare / SpeedOfSound, -DopplerLimit, DopplerLimit);
    }

    /// <summary>A voice's left and right gains and its pitch, from its source's volume and pitch and where it is heard.</summary>
    private (float L, float R, float Pitch) Targets(SoundSource source, int voice, float volume, float pitch, bool fresh)
    {
        if (_audio != null)
        {
            volume = _audio.UnduckedVolume(source);
        }

        ref var s = ref _spatial[voice];
        if (fresh)
        {
            // A sound starting in a scene whose camera is not known yet (the first frame after a load) is placed
            // from that camera at once, not heard from everywhere for a moment.
            var scene = source.Owner.Engine.Scenes.Active;
            if (source.Spatial && (scene != _listenerScene || _listenerCamera is not { IsActiveAndEnabled: true }))
            {
                LookForCamera(scene, now: true);
            }

            s = default;
            if (source.Spatial && Listener is { } ear)
            {
                Move(ref s, source, ear.Position, ear.Right, 0f);
            }
        }

        if (!source.Spatial || !s.Known)
        {
            return (volume, volume, pitch);
        }

        var (l, r) = EqualPower(s.Pan);
        var g = volume * s.Attenuation;
        return (g * l, g * r, pitch * s.Doppler);
    }

    /// <summary>Equal-power gains for a pan from -1 (left) to 1 (right): both 1 in the middle.</summary>
    public static (float L, float R) EqualPower(float pan)
    {
        var a = (Math.Clamp(pan, -1f, 1f) + 1f) * MathF.PI / 4f;
        return (MathF.Cos(a) * Sqrt2, MathF.Sin(a) * Sqrt2);
    }
}
