namespace Rollway.Engine.Ui;

/// <summary>
/// A picture drawn by code. The host knows how to draw each named sprite (icons, coins, locks, arrows);
/// any other name draws as a plain rounded rectangle in the image's colour.
/// </summary>
public sealed class Sprite : IEquatable<Sprite>
{
    private Sprite(string name) => Name = name;

    public string Name { get; }

    private static readonly Dictionary<string, Sprite> Known = new(StringComparer.Ordinal);

    public static Sprite Get(string name)
    {
        lock (Known)
        {
            if (!Known.TryGetValue(name, out var s))
            {
                s = new Sprite(name);
                Known[name] = s;
            }

            return s;
        }
    }

    // The icons the host draws.
    public static Sprite Coin => Get("coin");
    public static Sprite Lock => Get("lock");
    public static Sprite SoundOn => Get("sound_on");
    public static Sprite SoundOff => Get("sound_off");
    public static Sprite Pause => Get("pause");
    public static Sprite Play => Get("play");
    public static Sprite Camera => Get("camera");
    public static Sprite Reset => Get("reset");
    public static Sprite ArrowLeft => Get("arrow_left");
    public static Sprite ArrowRight => Get("arrow_right");
    public static Sprite ArrowUp => Get("arrow_up");
    public static Sprite ArrowDown => Get("arrow_down");
    public static Sprite Accelerator => Get("pedal_accelerator");
    public static Sprite Brake => Get("pedal_brake");
    public static Sprite SteeringWheel => Get("steering_wheel");
    public static Sprite Star => Get("star");
    public static Sprite Check => Get("check");
    public static Sprite Close => Get("close");
    public static Sprite Home => Get("home");
    public static Sprite Restart => Get("restart");
    public static Sprite Next => Get("next");
    public static Sprite Settings => Get("settings");
    public static Sprite Video => Get("video");
    public static Sprite Spinner => Get("spinner");
    public static Sprite Circle => Get("circle");
    public static Sprite Gradient => Get("gradient");
    public static Sprite Hand => Get("hand");
    public static Sprite Bus => Get("bus");
    public static Sprite Trophy => Get("trophy");
    public static Sprite Tilt => Get("tilt");
    public static Sprite Heart => Get("heart");

    /// <summary>A cracked screen, stretched over whatever it covers.</summary>
    public static Sprite Crack => Get("crack");

    /// <summary>A start-light lamp: dark, lit red and lit green.</summary>
    public static Sprite LampOff => Get("lamp_off");
    public static Sprite LampRed => Get("lamp_red");
    public static Sprite LampGreen => Get("lamp_green");

    public bool Equals(Sprite? other) => ReferenceEquals(this, other);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => Name.GetHashCode(StringComparison.Ordinal);

    public override string ToString() => Name;
}
