using System.Globalization;
using Rollway.Engine.Ads;
using Rollway.Engine.Core;
using Rollway.Engine.Ui;
using Rollway.Game.Scenes;

namespace Rollway.Game.Rewards;

/// <summary>
/// Shows the video the advertising services have on screen: a full-screen panel with the countdown, a
/// progress bar and the skip button, which turns into the close button at the end. It sits on the broker's
/// own object, so it goes with the broker into every scene. It also keeps the broker's "no video" notice to
/// the menu, where it belongs.
/// </summary>
public sealed class RewardedVideoOverlay : Component
{
    public SceneObject? VideoPanel;
    public Label? Countdown;
    public Image? ProgressBar;
    public Button? SkipButton;
    public Label? SkipLabel;
    public Button? LearnMoreButton;
    public Label? NetworkLabel;

    /// <summary>Moves across the panel as the video plays.</summary>
    public Widget? Runner;
    public float RunnerTravel = 900f;

    public SceneObject? VideoNotAvailableMsg;

    private AdVideo? Video => Engine.Ads.CurrentVideo;

    protected override void OnFrame()
    {
        if (VideoNotAvailableMsg != null && VideoNotAvailableMsg.ActiveSelf && Scenes.ActiveName != GameScenes.Menu)
        {
            VideoNotAvailableMsg.SetActive(false);
        }

        var v = Video;
        VideoPanel?.SetActive(v != null);
        if (v == null)
        {
            return;
        }

        if (Countdown != null)
        {
            Countdown.Text = v.HasEnded ? "REWARD EARNED!" : "REWARD IN " + v.SecondsLeft.ToString(CultureInfo.InvariantCulture);
        }

        if (ProgressBar != null)
        {
            ProgressBar.FillAmount = v.Progress;
        }

        if (SkipButton != null)
        {
            SkipButton.Interactable = v.CanSkip || v.CanClose;
        }

        if (SkipLabel != null)
        {
            var wait = (int)MathF.Ceiling(v.SkipAfter - v.Elapsed);
            SkipLabel.Text = v.CanClose ? "CLOSE" : v.CanSkip ? "SKIP" : "SKIP IN " + Math.Max(1, wait).ToString(CultureInfo.InvariantCulture);
        }

        if (NetworkLabel != null)
        {
            NetworkLabel.Text = v.Network == AdServices.AdUnitNetwork ? "SPONSORED  -  AD UNIT NETWORK" : "SPONSORED  -  PLACEMENT NETWORK";
        }

        if (Runner != null)
        {
            var width = Runner.OffsetMax.X - Runner.OffsetMin.X;
            var left = (-RunnerTravel / 2f) + (v.Progress * RunnerTravel) - (width / 2f);
            Runner.OffsetMin = Runner.OffsetMin with { X = left };
            Runner.OffsetMax = Runner.OffsetMax with { X = left + width };
        }
    }

    /// <summary>The skip button: skips while the video runs, closes it at the end.</summary>
    public void SkipOrClose()
    {
        var v = Video;
        if (v == null)
        {
            return;
        }

        if (v.CanClose)
        {
            v.Close();
        }
        else
        {
            v.Skip();
        }
    }

    public void LearnMore() => Video?.LeaveApplication();

    /// <summary>The notice's OK button.</summary>
    public void CloseNotice() => VideoNotAvailableMsg?.SetActive(false);
}
