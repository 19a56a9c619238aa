using Rollway.Engine.Prefs;

namespace Rollway.Game.Foundation;

/// <summary>How the player steers: the stored "Controls" code. A code the game does not know steers by buttons.</summary>
public enum Steering
{
    Buttons = 0,
    Wheel = 1,
    Tilt = 2,
}

/// <summary>The answer the broker leaves for a level scene: the stored "RewardWacthed" code.</summary>
public enum RewardOutcome
{
    None = 0,
    Earned = 1,
    NoReward = 2,
}

/// <summary>What a completed level changed, for the complete panel and its dialogues.</summary>
public readonly record struct LevelCompletion(int Coins, bool ModesOpened, bool RatingDue);

/// <summary>
/// Everything the game remembers, read and written by meaning instead of by key. Each member reads or writes
/// its keys when it is called, as the game always did (nothing is cached here), so a value written by one
/// component is what every other reads next. It holds nothing but the store, so any number of views over one
/// store agree.
/// </summary>
public sealed class PlayerProfile(IPreferenceStore store)
{
    /// <summary>The first-run gift.</summary>
    public const int StartingCoins = 500;

    /// <summary>Every third stunt completion asks for a rating.</summary>
    public const int CompletionsPerRatingPrompt = 3;

    private readonly IPreferenceStore _store = store ?? throw new ArgumentNullException(nameof(store));

    // ---- first run and wipe -------------------------------------------------------------------------

    /// <summary>
    /// A fresh installation gets its flag, sound on and the starting coins; later runs change nothing.
    /// Returns true when this was the first run.
    /// </summary>
    public bool InitialiseFirstRun()
    {
        if (_store.GetInt(PreferenceKeys.FirstTime) != 0)
        {
            return false;
        }

        // One change: a game stopped half-way must never keep the flag without the coins and the sound.
        _store.Batch(() =>
        {
            _store.SetInt(PreferenceKeys.FirstTime, 1);
            _store.SetInt(PreferenceKeys.SoundControl, 1);
            _store.SetInt(PreferenceKeys.TotalPoints, StartingCoins);
        });
        return true;
    }

    /// <summary>Forgets everything: the next start is a fresh installation.</summary>
    public void Wipe() => _store.DeleteAll();

    // ---- settings -----------------------------------------------------------------------------------

    /// <summary>True sound on, false off, null when the store holds another code (volumes are then left alone).</summary>
    public bool? Sound
    {
        get => _store.GetInt(PreferenceKeys.SoundControl) switch
        {
            1 => true,
            0 => false,
            _ => null,
        };
        set => _store.SetInt(PreferenceKeys.SoundControl, value ?? throw new ArgumentNullException(nameof(value)) ? 1 : 0);
    }

    public Steering Steering
    {
        get => _store.GetInt(PreferenceKeys.Controls) switch
        {
            1 => Steering.Wheel,
            2 => Steering.Tilt,
            _ => Steering.Buttons,
        };
        set => _store.SetInt(PreferenceKeys.Controls, (int)value);
    }

    // ---- coins and buses ----------------------------------------------------------------------------

    /// <summary>The stored balance, as the store has it.</summary>
    public int Coins => _store.GetInt(PreferenceKeys.TotalPoints);

    /// <summary>Adds to the balance; it stops at the largest value a balance can hold instead of wrapping round.</summary>
    public int AddCoins(int amount)
    {
        var coins = Saturating.Add(Coins, amount);
        _store.SetInt(PreferenceKeys.TotalPoints, coins);
        return coins;
    }

    /// <summary>Bus 0 is always owned; any other bus once bought.</summary>
    public bool Owns(int bus) => bus == 0 || _store.GetInt(PreferenceKeys.Car(bus)) != 0;

    /// <summary>Buys a bus the balance covers: it is owned from now on and the price is paid.</summary>
    public void Buy(int bus, int price) => _store.Batch(() =>
    {
        _store.SetInt(PreferenceKeys.Car(bus), 1);
        _store.SetInt(PreferenceKeys.TotalPoints, Coins - price);
    });

    /// <summary>The bus the player drives (a bus index).</summary>
    public int SelectedBus
    {
        get => _store.GetInt(PreferenceKeys.SelectedVehicle);
        set => _store.SetInt(PreferenceKeys.SelectedVehicle, value);
    }

    // ---- progress -----------------------------------------------------------------------------------

    /// <summary>The level the next level scene plays (one index shared by the three modes).</summary>
    public int CurrentLevel
    {
        get => _store.GetInt(PreferenceKeys.CurrentLevel);
        set => _store.SetInt(PreferenceKeys.CurrentLevel, value);
    }

    /// <summary>The highest level index of the mode the player may start.</summary>
    public int Unlocked(GameMode mode) => _store.GetInt(UnlockKey(mode));

    /// <summary>Opens the level after <paramref name="level"/> unless it is the mode's last or already open.</summary>
    public void UnlockNext(GameMode mode, int level, int levelCount)
    {
        var key = UnlockKey(mode);
        if (level < levelCount - 1 && _store.GetInt(key) < level + 1)
        {
            _store.SetInt(key, level + 1);
        }
    }

    /// <summary>How many mode locks are removed, less one.</summary>
    public int ModeLocks => _store.GetInt(PreferenceKeys.ModeLocks, 0);

    /// <summary>
    /// A level completed: for a stunt level the first late completion opens the other modes, then the level's
    /// coins are paid, the next level of the mode opens, and a stunt completion counts towards the rating
    /// prompt. <paramref name="points"/> are the coins this scene has earned.
    /// </summary>
    public LevelCompletion CompleteLevel(GameMode mode, int level, int levelCount, int points, bool opensModes)
    {
        // One change: a game stopped half-way never pays without unlocking, or unlocks without paying.
        var done = default(LevelCompletion);
        _store.Batch(() =>
        {
            var modesOpened = false;
            if (opensModes && ModeLocks == 0)
            {
                _store.SetInt(PreferenceKeys.ModeLocks, 1);
                modesOpened = true;
            }

            var coins = AddCoins(points);
            UnlockNext(mode, level, levelCount);
            var ratingDue = mode == GameMode.Stunt && CountCompletionForRating();
            done = new LevelCompletion(coins, modesOpened, ratingDue);
        });
        return done;
    }

    /// <summary>Counts a stunt completion; true when the rating prompt is due (the count then starts again).</summary>
    private bool CountCompletionForRating()
    {
        var count = Saturating.Add(_store.GetInt(PreferenceKeys.ComValue), 1);
        _store.SetInt(PreferenceKeys.ComValue, count);
        if (Rated || count != CompletionsPerRatingPrompt)
        {
            return false;
        }

        _store.SetInt(PreferenceKeys.ComValue, 0);
        return true;
    }

    // ---- first-run and guidance flags ---------------------------------------------------------------

    /// <summary>The thanks panel has been shown at a menu start.</summary>
    public bool ThanksShown
    {
        get => _store.GetInt(PreferenceKeys.FirstTimePolicy) != 0;
        set => _store.SetInt(PreferenceKeys.FirstTimePolicy, value ? 1 : 0);
    }

    /// <summary>The privacy dialogue has been answered.</summary>
    public bool PolicyAnswered
    {
        get => _store.GetInt(PreferenceKeys.PolicyShow, 0) == 1;
        set => _store.SetInt(PreferenceKeys.PolicyShow, value ? 1 : 0);
    }

    /// <summary>The in-level tutorial has been shown.</summary>
    public bool TutorialShown
    {
        get => _store.GetInt(PreferenceKeys.TutoShow, 0) == 1;
        set => _store.SetInt(PreferenceKeys.TutoShow, value ? 1 : 0);
    }

    /// <summary>
    /// The purchase guidance runs once for bus 1 and once for bus 2: true (and marked as run) the first time it
    /// is asked for one of them, false otherwise.
    /// </summary>
    public bool StartPurchaseGuidance(int bus)
    {
        var key = bus switch
        {
            1 => PreferenceKeys.FirstTimeBuyVehicle,
            2 => PreferenceKeys.SecondTimeBuyVehicle,
            _ => null,
        };
        if (key == null || _store.GetInt(key) != 0)
        {
            return false;
        }

        _store.SetInt(key, 1);
        return true;
    }

    /// <summary>The player opened the store page from the rating prompt: it never asks again.</summary>
    public bool Rated
    {
        get => _store.GetInt(PreferenceKeys.Rated) != 0;
        set => _store.SetInt(PreferenceKeys.Rated, value ? 1 : 0);
    }

    // ---- hand-offs between scenes -------------------------------------------------------------------

    /// <summary>The bus the next menu start opens the showroom on (0: nothing to do).</summary>
    public int VehicleToSelect
    {
        get => _store.GetInt(PreferenceKeys.VehicleToSelect);
        set => _store.SetInt(PreferenceKeys.VehicleToSelect, value);
    }

    /// <summary>Asks the broker for a rewarded video; the answer comes later.</summary>
    public void RequestRewardedVideo() => RewardedVideoRequested = true;

    /// <summary>A rewarded video has been asked for and the broker has not acted on it yet.</summary>
    public bool RewardedVideoRequested
    {
        get => _store.GetInt(PreferenceKeys.RewardAdCallDB) == 1;
        set => _store.SetInt(PreferenceKeys.RewardAdCallDB, value ? 1 : 0);
    }

    /// <summary>The broker's answer to the last request, until a level consumes it.</summary>
    public RewardOutcome RewardOutcome
    {
        get => (RewardOutcome)_store.GetInt(PreferenceKeys.RewardWacthed);
        set => _store.SetInt(PreferenceKeys.RewardWacthed, (int)value);
    }

    private static string UnlockKey(GameMode mode) => mode switch
    {
        GameMode.Stunt => PreferenceKeys.UnlockedLevels,
        GameMode.Race => PreferenceKeys.UnlockedRaceLevels,
        GameMode.Derby => PreferenceKeys.UnlockedDerbyLevels,
        _ => throw new ArgumentOutOfRangeException(nameof(mode), mode, null),
    };
}

/// <summary>Counter arithmetic that stops at the ends of the 32-bit range instead of wrapping round.</summary>
public static class Saturating
{
    public static int Add(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
}
