using System.Runtime.CompilerServices;
using System.Text.Json;
using Rollway.Engine.Core;
using Rollway.Engine.Device;
using Rollway.Engine.Input;

namespace Rollway.Game.Options;

/// <summary>
/// The player's settings of options.json, one set per game (<see cref="Of"/>), applied the moment they change:
/// the volumes, the steering sensitivity and the controls to the engine, the window to the host, the quality
/// (unless automatic), and everything else to whoever listens to <see cref="Changed"/> (the camera, the speed
/// readouts, the checkpoint markers, the ghost). A damaged file is kept aside with a warning and the defaults used.
/// </summary>
public sealed class GameOptions
{
    public const string FileName = "options.json";

    private static readonly ConditionalWeakTable<GameEngine, GameOptions> All = new();

    private static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly GameEngine _engine;
    private readonly KeptFile _file;
    private bool _applyingControls;

    private GameOptions(GameEngine engine)
    {
        _engine = engine;
        _file = new KeptFile(engine.Files, FileName, "options", engine.Log);
        Current = (_file.Load(b => JsonSerializer.Deserialize<OptionValues>(b, Json) ?? throw new DamagedFileException("it holds null"), "the default options are used") ?? new OptionValues()).Clamped();
        ReadControls(Current.Controls);
        engine.Bindings.Changed += ControlsChanged;
        Apply();
    }

    public static GameOptions Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return All.GetValue(engine, e => new GameOptions(e));
    }

    public OptionValues Current { get; private set; }

    /// <summary>Raised after the options changed and were applied.</summary>
    public event Action<OptionValues>? Changed;

    /// <summary>Stores new options and applies them at once.</summary>
    public void Set(OptionValues values)
    {
        ArgumentNullException.ThrowIfNull(values);
        var wasChosen = Current.Quality >= 0;
        Current = values.Clamped() with { Controls = WriteControls() };
        if (wasChosen && Current.Quality < 0)
        {
            // Back to the automatic choice: what the menu picks by the machine's memory.
            _engine.Quality.SetLevel(_engine.Device.SystemMemorySize > Menu.MainMenuManager.FullQualityMemoryMB ? 0 : 1);
        }

        Save();
        Apply();
        Changed?.Invoke(Current);
    }

    /// <summary>Changes one thing: <c>options.Update(o => o with { Ghost = false })</c>.</summary>
    public void Update(Func<OptionValues, OptionValues> change)
    {
        ArgumentNullException.ThrowIfNull(change);
        Set(change(Current));
    }

    /// <summary>The quality level the player chose, over the automatic one (the menu calls this after its choice).</summary>
    public void ApplyQuality()
    {
        if (Current.Quality >= 0 && _engine.Quality.Level != Current.Quality)
        {
            _engine.Quality.SetLevel(Current.Quality);
        }
    }

    /// <summary>A speed in km/h as the player wants it shown: "62 KM/H" or "39 MPH".</summary>
    public string Speed(float kmh) => SpeedText(kmh, Current.Units);

    public static string SpeedText(float kmh, SpeedUnit units)
    {
        var v = MathF.Abs(kmh);
        return units == SpeedUnit.Mph
            ? NumberTextOf((int)MathF.Round(v / 1.609344f), " MPH")
            : NumberTextOf((int)MathF.Round(v), " KM/H");
    }

    private static string NumberTextOf(int v, string suffix) => Engine.Ui.NumberText.WithSuffix(v, suffix);

    private void Apply()
    {
        var o = Current;
        _engine.Audio.MusicVolume = o.MusicVolume;
        _engine.Audio.EffectsVolume = o.EffectsVolume;
        _engine.InputSettings.SteeringSensitivity = o.SteeringSensitivity;
        _engine.HostOptions.ApplyDisplay(new DisplayOptions(o.Fullscreen, o.WindowWidth, o.WindowHeight, o.VSync, o.TextSize));
        ApplyQuality();
    }

    private void Save()
    {
        _file.Save(JsonSerializer.SerializeToUtf8Bytes(Current, Json));
    }

    private void ControlsChanged()
    {
        if (_applyingControls)
        {
            return;
        }

        Current = Current with { Controls = WriteControls() };
        Save();
        Changed?.Invoke(Current);
    }

    private Dictionary<string, string[]> WriteControls()
    {
        var b = _engine.Bindings;
        var d = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var a in ControlBindings.Actions)
        {
            d[a.ToString()] = [Name(b.KeyOf(a, 0)), Name(b.KeyOf(a, 1)), b.ButtonOf(a)?.ToString() ?? ""];
        }

        return d;

        static string Name(Key k) => k == Key.None ? "" : k.ToString();
    }

    /// <summary>The stored controls onto the engine's bindings; an action or a name the game does not know, or a key
    /// no action can have (the fullscreen and screenshot keys), keeps its default.</summary>
    private void ReadControls(Dictionary<string, string[]>? controls)
    {
        if (controls == null)
        {
            return;
        }

        _applyingControls = true;
        try
        {
            var b = _engine.Bindings;
            foreach (var (name, slots) in controls)
            {
                if (!Enum.TryParse<ControlAction>(name, out var action) || slots is not { Length: 3 })
                {
                    _engine.Log.Warning($"options.json: the controls of \"{name}\" are not understood; that action keeps its default keys.");
                    continue;
                }

                for (var s = 0; s < ControlBindings.KeySlots; s++)
                {
                    if (slots[s] == "")
                    {
                        b.SetKey(action, s, Key.None);
                    }
                    else if (Enum.TryParse<Key>(slots[s], out var key) && Enum.IsDefined(key) && ControlBindings.CanBind(key))
                    {
                        b.SetKey(action, s, key);
                    }
                }

                if (slots[2] == "")
                {
                    b.SetButton(action, null);
                }
                else if (Enum.TryParse<GamepadButton>(slots[2], out var button) && Enum.IsDefined(button) && button != GamepadButton.Count)
                {
                    b.SetButton(action, button);
                }
            }
        }
        finally
        {
            _applyingControls = false;
        }
    }
}
