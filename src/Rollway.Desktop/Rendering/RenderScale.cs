namespace Rollway.Desktop.Rendering;

/// <summary>
/// The resolution the 3D view is drawn at, as a share of the window's (the interface is always drawn at full
/// resolution). Fixed when the player sets it; otherwise chosen from the frame times: when too many frames of
/// a stretch are late the view is drawn smaller, step by step, and when nearly all of them are well in time,
/// larger again. A stretch is judged by its slow frames, not its middle one: a view that is in time on
/// average but late one frame in five stutters.
/// </summary>
internal sealed class RenderScale
{
    /// <summary>
    /// The shares tried, largest first. Stretching the smaller view over the window is a pass over every pixel
    /// of it, which on software GL costs about what drawing a sixth of the scene does: a first step smaller
    /// than a quarter would save less than it costs.
    /// </summary>
    public static readonly float[] Steps = [1f, 0.75f, 0.6f, 0.5f];

    /// <summary>The share of a stretch's frames that may be late before the view is drawn smaller.</summary>
    public const double LateShare = 0.1;

    /// <summary>A frame takes at most this long to keep 60 frames a second.</summary>
    public const double BudgetMs = 1000.0 / 60.0;

    /// <summary>Frames judged together (about two seconds at 60 frames a second).</summary>
    public const int Window = 120;

    private readonly double[] _recent = new double[Window];
    private readonly double[] _sorted = new double[Window];
    private readonly float? _fixed;
    private int _count;
    private int _step;
    private int _calmWindows;

    /// <param name="fixedScale">A share set by the player (0.25 to 1), or null to choose automatically.</param>
    public RenderScale(float? fixedScale) => _fixed = fixedScale is { } f ? Math.Clamp(f, 0.25f, 1f) : null;

    public bool IsAutomatic => _fixed == null;

    public float Current => _fixed ?? Steps[_step];

    /// <summary>Counts one frame's time; returns true when the share changed.</summary>
    public bool Record(double frameMs)
    {
        if (_fixed != null)
        {
            return false;
        }

        _recent[_count++] = frameMs;
        if (_count < Window)
        {
            return false;
        }

        _count = 0;
        Array.Copy(_recent, _sorted, Window);
        Array.Sort(_sorted);

        // The time nine frames in ten stay within.
        var slow = _sorted[(int)(Window * (1 - LateShare)) - 1];
        if (slow > BudgetMs && _step < Steps.Length - 1)
        {
            // More than one frame in ten late over a whole window: one step smaller at once.
            _step++;
            _calmWindows = 0;
            return true;
        }

        // Nine frames in ten well under budget for three windows in a row: one step back up (a step up draws
        // up to 1.8 times the pixels, so only a clear margin makes it safe).
        _calmWindows = slow < BudgetMs * 0.55 ? _calmWindows + 1 : 0;
        if (_calmWindows >= 3 && _step > 0)
        {
            _step--;
            _calmWindows = 0;
            return true;
        }

        return false;
    }

    /// <summary>Reads a setting: "auto" (or nothing) chooses automatically, else a share such as 0.75.</summary>
    public static bool TryParse(string? text, out float? scale)
    {
        scale = null;
        if (string.IsNullOrWhiteSpace(text) || text.Trim().Equals("auto", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }

        if (float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var f) && f is >= 0.25f and <= 1f)
        {
            scale = f;
            return true;
        }

        return false;
    }
}
