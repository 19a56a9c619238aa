using Rollway.Engine.Core;
using Rollway.Engine.Ui;

namespace Rollway.Game.Scenery;

/// <summary>A full-screen panel that fades in when switched on instead of cutting to its colour.</summary>
public sealed class FadePanel : Component
{
    private Image? _image;
    private float _target = 1f;
    private float _shown;

    /// <summary>Seconds of real time the fade takes (it runs while the game is paused or slowed too).</summary>
    public float Duration = 0.35f;

    /// <summary>
    /// A quick dip instead of a held fade: switched on at the start of the scene the panel clears over
    /// <see cref="Duration"/>; switched on later it darkens to full only for a moment, <see cref="DipAt"/>
    /// game seconds after it came on (the cut it hides), and is clear again <see cref="Duration"/> after.
    /// Negative: no dip, the panel fades in and stays.
    /// </summary>
    public float DipAt = -1f;

    private bool _atStart = true;
    private float _dipClock;

    protected override void OnCreated()
    {
        _image = GetComponent<Image>();
        _target = _image?.Color.A ?? 1f;
    }

    protected override void OnEnabled()
    {
        _shown = 0f;
        _dipClock = 0f;
        Apply();
    }

    protected override void OnDisabled() => _atStart = false;

    protected override void OnFrame()
    {
        if (DipAt >= 0f)
        {
            _dipClock += Time.FrameTime;
            Apply();
            return;
        }

        if (_shown >= Duration)
        {
            return;
        }

        _shown += Time.RealFrameTime;
        Apply();
    }

    /// <summary>How dark the panel is now, 0 clear to 1 its full colour.</summary>
    public float Darkness
    {
        get
        {
            var d = MathF.Max(0.01f, Duration);
            if (DipAt < 0f)
            {
                return MathX.Clamp01(_shown / d);
            }

            return _atStart ? 1f - MathX.Clamp01(_dipClock / d) : 1f - MathX.Clamp01(MathF.Abs(_dipClock - DipAt) / d);
        }
    }

    private void Apply()
    {
        if (_image != null)
        {
            _image.Color = _image.Color.WithAlpha(_target * Darkness);
        }
    }
}
