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

    protected override void OnCreated()
    {
        _image = GetComponent<Image>();
        _target = _image?.Color.A ?? 1f;
    }

    protected override void OnEnabled()
    {
        _shown = 0f;
        Apply();
    }

    protected override void OnFrame()
    {
        if (_shown >= Duration)
        {
            return;
        }

        _shown += Time.RealFrameTime;
        Apply();
    }

    private void Apply()
    {
        if (_image != null)
        {
            _image.Color = _image.Color.WithAlpha(_target * MathX.Clamp01(Duration <= 0f ? 1f : _shown / Duration));
        }
    }
}
