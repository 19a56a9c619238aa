using Rollway.Platform;
using Rollway.Platform.Ui;

namespace Rollway.Game;

/// <summary>Keeps the loading panel's ring moving: a radial fill that grows and shrinks in real time.</summary>
public sealed class LoadingSpinner : Component
{
    public float CyclesPerSecond = 0.8f;

    private Image? _image;
    private float _phase;

    protected override void OnSceneStart()
    {
        _image = GetComponent<Image>();
        if (_image != null)
        {
            _image.FillMethod = FillMethod.Radial;
        }
    }

    protected override void OnFrame()
    {
        if (_image == null)
        {
            return;
        }

        _phase = (_phase + (Time.RealFrameTime * CyclesPerSecond)) % 1f;
        _image.FillAmount = 0.15f + (0.8f * (0.5f - (0.5f * MathF.Cos(_phase * MathF.Tau))));
    }
}
