namespace Rollway.Desktop.Rendering;

/// <summary>
/// The resolution the 3D view is drawn at, as a share of the window's (the interface is always drawn at full
/// resolution). Fixed when the player sets it; otherwise chosen from the frame times: when frames stay over
/// the budget the view is drawn smaller, step by step, and when they stay well under it, larger again.
/// </summary>
internal sealed class RenderScale
{
    /// <summary>The shares tried, largest first.</summary>
    public static readonly float[] Steps = [1f, 0.85f, 0.7f, 0.6f, 0.5f];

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
        var median = _sorted[Window / 2];
        if (median > BudgetMs && _step < Steps.Length - 1)
        {
            // Over budget for a whole window: one step smaller at once.
            _step++;
            _calmWindows = 0;
            return true;
        }

        // Well under budget for three windows in a row: one step back up (a step is worth about a third of
        // the pixels, so only a clear margin makes it safe).
        _calmWindows = median < BudgetMs * 0.55 ? _calmWindows + 1 : 0;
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
