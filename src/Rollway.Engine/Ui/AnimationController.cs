/*
 * Plays simple motions on the owning object's scale, position and image alpha, each switched by a
 * named boolean. Enabling records the resting values, each frame rebuilds the pose from them and
 * writes it to the object, and disabling puts them back. Because a frame starts from the recorded
 * values, motions combine within it but do not pile up from one frame to the next.
 */
using System.Numerics;
using Rollway.Engine.Core;

namespace Rollway.Engine.Ui;

public enum MotionKind
{
    /// <summary>Grows and shrinks about its own size.</summary>
    Pulse,

    /// <summary>Moves up and down.</summary>
    Bob,

    /// <summary>Fades the object's image in and out.</summary>
    Blink,

    /// <summary>Slides in from below while the parameter turns true.</summary>
    SlideIn,
}

/// <summary>A motion the controller plays on its object while a boolean parameter is true (or false, when inverted).</summary>
public sealed record Motion(string Parameter, MotionKind Kind, float Speed = 2f, float Amount = 0.1f, bool WhenFalse = false);

/// <summary>A small animation controller: boolean parameters that switch simple motions on and off.</summary>
public sealed class AnimationController : Component
{
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private Vector3 _baseScale = Vector3.One;
    private Vector3 _basePosition;
    private float _baseAlpha = 1f;
    /// <summary>
    /// Seconds of real frame time summed over the frames run; the motions share it, so equal speeds
    /// move in step.
    /// </summary>
    private float _phase;
    /// <summary>
    /// Stays set after the first enabling, so later enablings keep the first resting values.
    /// </summary>
    private bool _captured;

    public List<Motion> Motions = [];

    public void SetBool(string name, bool value) => _bools[name] = value;

    /// <summary>
    /// A name that was not set reads as false, so a motion with WhenFalse plays until its parameter
    /// is set to true.
    /// </summary>
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    protected internal override void OnEnabled() => Capture();

    protected internal override void OnDisabled() => Restore();

    private void Capture()
    {
        if (_captured)
        {
            return;
        }

        _captured = true;
        _baseScale = Owner.LocalScale;
        _basePosition = Owner.LocalPosition;
        _baseAlpha = Owner.GetComponent<Image>()?.Color.A ?? 1f;
    }

    private void Restore()
    {
        if (!_captured)
        {
            return;
        }

        Owner.LocalScale = _baseScale;
        Owner.LocalPosition = _basePosition;
        var img = Owner.GetComponent<Image>();
        if (img != null)
        {
            img.Color = img.Color.WithAlpha(_baseAlpha);
        }
    }

    protected internal override void OnFrame()
    {
        _phase += Time.RealFrameTime;
        var scale = _baseScale;
        var pos = _basePosition;
        var alpha = _baseAlpha;
        foreach (var m in Motions)
        {
            if (GetBool(m.Parameter) == m.WhenFalse)
            {
                continue;
            }

            var s = MathF.Sin(_phase * m.Speed * MathF.Tau);
            switch (m.Kind)
            {
                case MotionKind.Pulse:
                    // The sine is mapped from -1..1 to 0..1: an Amount of 0.1 swings the factor
                    // between 1 and 1.1.
                    scale *= 1f + (m.Amount * (0.5f + (0.5f * s)));
                    break;
                case MotionKind.Bob:
                    pos.Y += m.Amount * s;
                    break;
                case MotionKind.Blink:
                    alpha *= 1f - (m.Amount * (0.5f + (0.5f * s)));
                    break;
                case MotionKind.SlideIn:
                    pos.Y -= m.Amount * MathF.Max(0f, 1f - (_phase * m.Speed));
                    break;
            }
        }

        Owner.LocalScale = scale;
        Owner.LocalPosition = pos;
        var img = Owner.GetComponent<Image>();
        // Writes only a visible change, and only the alpha, so a colour set elsewhere is kept.
        if (img != null && MathF.Abs(img.Color.A - alpha) > 1e-4f)
        {
            img.Color = img.Color.WithAlpha(alpha);
        }
    }
}
