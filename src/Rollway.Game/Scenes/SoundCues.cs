using Rollway.Engine.Audio;
using Rollway.Engine.Core;
using Rollway.Game.Foundation;

namespace Rollway.Game.Scenes;

/// <summary>
/// The sounds of a scene's moments and the music's ducking. In every scene the music ducks while a rewarded
/// video shows. In a level it also plays the start lights or the countdown to the start (the managers call
/// <see cref="StartSignal"/>), ticks through the last ten seconds of the level's clock (beeps for the last three),
/// plays the fanfare at the finish and the falling phrase when the level is lost, and ducks the music under both.
/// Its sources follow the sound switch: silent when "SoundControl" is 0.
/// </summary>
public sealed class SoundCues : Component
{
    /// <summary>The music's level under a video, the finish and a lost level.</summary>
    public const float Ducked = 0.3f;

    /// <summary>How long the finish and a loss keep the music down, seconds of real time.</summary>
    public const float MomentSeconds = 4f;

    /// <summary>The level's shared flow; null in the menu (ducking under videos only).</summary>
    public LevelFrame? Frame;

    public SoundSource? Tick;
    public SoundSource? Beep;
    public SoundSource? Go;
    public SoundSource? Fanfare;
    public SoundSource? Lost;

    private bool _won;
    private bool _lost;
    private int _shownSecond = int.MaxValue;
    private float _momentLeft;

    /// <summary>Effects other than the interface's sit a few LU above the music. The derby plays its music at 0.3
    /// instead of 0.5; its theme is mixed hotter, but its bed still sits about 2.5 dB under the other modes', and
    /// its hits and blasts come down by as much.</summary>
    public float EffectsLevel => Frame?.Mode.Mode == GameMode.Derby ? 0.75f : 1f;

    /// <summary>Whether the sound switch lets the cue sounds play.</summary>
    public bool SoundOn => new PlayerProfile(Prefs).Sound != false;

    protected override void OnSceneStart()
    {
        Audio.MusicDuck = 1f;
        var level = SoundOn ? 1f : 0f;
        foreach (var s in new[] { Tick, Beep, Go, Fanfare, Lost })
        {
            if (s != null)
            {
                s.Volume = level;
            }
        }

        if (Frame != null)
        {
            Frame.Retried += Reset;
        }
    }

    protected override void OnDestroyed()
    {
        if (Frame != null)
        {
            Frame.Retried -= Reset;
        }

        Audio.MusicDuck = 1f;
    }

    /// <summary>A red light or a number of the countdown to the start; <paramref name="go"/> for green or START.</summary>
    public void StartSignal(bool go) => (go ? Go : Beep)?.Play();

    private void Reset()
    {
        _won = false;
        _lost = false;
        _momentLeft = 0f;
        _shownSecond = int.MaxValue;
    }

    protected override void OnFrame()
    {
        if (Frame != null)
        {
            Countdown(Frame);
            Outcome(Frame);
        }

        _momentLeft = MathF.Max(0f, _momentLeft - Time.RealFrameTime);
        var video = Engine.Ads.CurrentVideo != null;
        Audio.MusicDuck = video || _momentLeft > 0f ? Ducked : 1f;
    }

    /// <summary>A tick as each of the last ten seconds begins, a beep for the last three.</summary>
    private void Countdown(LevelFrame frame)
    {
        var host = frame.Host;
        var counting = host.UseTimer && !host.GameFinished && !frame.Lost && !(frame.Mode.UnlimitedEarlyLevels && host.CurrentLevel < 3);
        var second = counting ? (int)MathF.Ceiling(host.Timer) : int.MaxValue;
        if (second < _shownSecond && second is >= 1 and <= 10)
        {
            (second <= 3 ? Beep : Tick)?.Play();
        }

        _shownSecond = second;
    }

    /// <summary>The fanfare once the level is finished; the falling phrase once it is lost or its fail or time-up panel shows.</summary>
    private void Outcome(LevelFrame frame)
    {
        var host = frame.Host;
        var won = host.GameFinished && !frame.Lost;
        var lost = !won && (frame.Lost || host.MissionFailPanel is { ActiveSelf: true } || host.TimeFinishedPanel is { ActiveSelf: true });
        if (won && !_won)
        {
            Fanfare?.Play();
            _momentLeft = MomentSeconds;
        }
        else if (lost && !_lost && !_won)
        {
            Lost?.Play();
            _momentLeft = MomentSeconds * 0.75f;
        }

        _won = won;

        // Extra time brings a lost level back into play; a later loss is heard again.
        _lost = lost;
    }
}
