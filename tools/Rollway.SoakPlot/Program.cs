/*
 * Turns a CSV of samples into a chart and a printed summary. Main reads the file into a Table, has
 * Draw paint one panel per entry of Panels and saves the picture, then prints what Figures yields.
 * Both take their columns from the table by name and treat index i as the same sample in each
 * column. Times are in seconds, and the last row is taken as the end of the run, so rows must be
 * in time order.
 */
using System.Globalization;

namespace Rollway.SoakPlot;

/// <summary>
/// Draws a soak's figures (the CSV the game's --soak writes) into a PNG: one panel per figure over the
/// minutes of the run, with its value at the start, after 10 minutes and at the end.
/// </summary>
internal static class Program
{
    /// <summary>
    /// The order here is the order of the panels from the top and of the printed lines. Each column
    /// name must be in the CSV header, or Table.Text throws. Figures and Draw also test for some of
    /// these names, so a renamed column must be changed there too.
    /// </summary>
    private static readonly (string Column, string Title, Rgb Colour)[] Panels =
    [
        ("heap_mb", "MANAGED HEAP AFTER A FULL COLLECTION (MB)", new Rgb(40, 110, 210)),
        ("working_set_mb", "WORKING SET (MB)", new Rgb(200, 90, 30)),
        ("live_objects", "LIVE SCENE OBJECTS", new Rgb(30, 150, 80)),
        ("open_files", "OPEN FILE HANDLES", new Rgb(140, 60, 170)),
        ("frame_ms_mean", "MEAN FRAME TIME (MS)", new Rgb(190, 40, 60)),
    ];

    /// <summary>
    /// Returns 0 on success, 1 for too few samples and 2 for wrong arguments; file and parse errors
    /// are not caught here.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length != 2)
        {
            Console.Error.WriteLine("usage: Rollway.SoakPlot SOAK.CSV OUT.PNG");
            return 2;
        }

        var table = Table.Read(args[0]);
        if (table.Rows.Count < 2)
        {
            Console.Error.WriteLine($"{args[0]}: fewer than two rows of figures");
            return 1;
        }

        Draw(table).Save(args[1]);
        // Figures is an iterator, so its work is done during this loop, after the picture has been
        // saved.
        foreach (var line in Figures(table))
        {
            Console.WriteLine(line);
        }

        return 0;
    }

    /// <summary>
    /// Each figure at the start, after 10 minutes and at the end; then, since a sample shows whichever scene was
    /// playing, the medians of the first five minutes, of the five around minute 10 and of the last five, and for
    /// the heap and the live objects the same medians scene by scene: the growth that tells of a leak.
    /// </summary>
    public static IEnumerable<string> Figures(Table t)
    {
        var seconds = t.Column("seconds");
        var scenes = t.Text("scene");
        // In a run shorter than 10 minutes this is simply the last sample, so the "10 min" and
        // "end" values agree.
        var at10 = Nearest(seconds, 600);
        var last = seconds[^1];
        // Sample 0 is left out of the medians, though it is still printed as the start value.
        bool First(int i) => i > 0 && seconds[i] <= 300;
        // Covers 450 to 750 seconds, both ends included.
        bool Around10(int i) => Math.Abs(seconds[i] - 600) <= 150;
        // For a run ending at 3600 s this takes samples from 3300 s on. In a short run it overlaps
        // the other windows.
        bool Last(int i) => seconds[i] >= last - 300;
        foreach (var (column, _, _) in Panels)
        {
            var v = t.Column(column);
            var (a, b, c) = (Median(v, First), Median(v, Around10), Median(v, Last));
            yield return string.Create(CultureInfo.InvariantCulture,
                $"{column}: start {v[0]:0.###}, 10 min {v[at10]:0.###}, end {v[^1]:0.###} (at {last:0} s); medians: first 5 min {a:0.###}, around 10 min {b:0.###}, last 5 min {c:0.###} ({Growth(b, c)} from 10 min to the end)");
            if (column is "heap_mb" or "live_objects")
            {
                foreach (var scene in scenes.Distinct().Order(StringComparer.Ordinal))
                {
                    var (sa, sb, sc) = (Median(v, i => First(i) && scenes[i] == scene), Median(v, i => Around10(i) && scenes[i] == scene), Median(v, i => Last(i) && scenes[i] == scene));
                    // A scene is reported when it was sampled both around minute 10 and in the
                    // last five minutes, since growth needs both. It may be missing from the first
                    // five minutes, and F then prints a dash.
                    if (!double.IsNaN(sb) && !double.IsNaN(sc))
                    {
                        // The lowest sample of a scene is its floor: a leak lifts the floor, a busy moment only one sample.
                        var floor = (Lowest(v, i => i > 0 && seconds[i] <= 900 && scenes[i] == scene), Lowest(v, i => seconds[i] >= last - 900 && scenes[i] == scene));
                        yield return string.Create(CultureInfo.InvariantCulture,
                            $"  {column} in {scene}: medians first 5 min {F(sa)}, around 10 min {F(sb)}, last 5 min {F(sc)} ({Growth(sb, sc)}); lowest in the first 15 min {F(floor.Item1)}, in the last 15 min {F(floor.Item2)} ({Growth(floor.Item1, floor.Item2)})");
                    }
                }
            }
        }
    }

    private static string F(double x) => double.IsNaN(x) ? "-" : x.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// The change in percent with its sign: from 200 to 210 gives "+5.0%", and no change gives
    /// "+0.0%". A zero start has no percentage, and NaN means that a window held no samples; both
    /// give "n/a".
    /// </summary>
    private static string Growth(double from, double to) =>
        from == 0 || double.IsNaN(from) || double.IsNaN(to) ? "n/a" : ((to - from) / from * 100).ToString("+0.0;-0.0", CultureInfo.InvariantCulture) + "%";

    /// <summary>
    /// Here and in Median, take is given a sample's index, not its value, so one filter can look at
    /// time and scene together. NaN stands for no match.
    /// </summary>
    private static double Lowest(double[] v, Func<int, bool> take)
    {
        var xs = Enumerable.Range(0, v.Length).Where(take).Select(i => v[i]).ToArray();
        return xs.Length == 0 ? double.NaN : xs.Min();
    }

    private static double Median(double[] v, Func<int, bool> take)
    {
        var xs = Enumerable.Range(0, v.Length).Where(take).Select(i => v[i]).Order().ToArray();
        // The samples 1, 2, 9 give 2; the samples 1, 2, 4, 9 give the mean of the middle two, 3.
        return xs.Length == 0 ? double.NaN : xs.Length % 2 == 1 ? xs[xs.Length / 2] : (xs[(xs.Length / 2) - 1] + xs[xs.Length / 2]) / 2;
    }

    private static Image Draw(Table t)
    {
        const int width = 1400, panelHeight = 210, left = 110, right = 30, top = 50;
        // Five panels make the picture 50 + 5 * 210 + 40 = 1140 pixels high; a new entry in Panels
        // makes it taller by itself.
        var img = new Image(width, top + (Panels.Length * panelHeight) + 40, new Rgb(255, 255, 255));
        var seconds = t.Column("seconds");
        var minutes = seconds.Max() / 60;
        img.Text(left, 14, string.Create(CultureInfo.InvariantCulture, $"SOAK: {minutes:0.0} MINUTES, {t.Rows.Count} SAMPLES"), new Rgb(20, 20, 20), 3);
        var at10 = Nearest(seconds, 600);
        for (var p = 0; p < Panels.Length; p++)
        {
            var (column, title, colour) = Panels[p];
            var v = t.Column(column);
            // The 30 pixels above the plot hold the title and the 30 below it the minute labels.
            // The first plot runs from y = 80 to 230, the second starts at 290.
            var y0 = top + (p * panelHeight) + 30;
            var h = panelHeight - 60;
            var x0 = left;
            var w = width - left - right;
            // The first frame-time sample holds the start-up frames only: the scale follows the rest.
            var shown = column.StartsWith("frame_", StringComparison.Ordinal) && v.Length > 2 ? v[1..] : v;
            // Zero stays on the scale, so a small wobble in a large figure is not blown up to the
            // full height.
            var lo = Math.Min(0, shown.Min());
            // Positive figures get a tenth of headroom. A column of zeros would make hi equal lo
            // and the divisions below 0 / 0, so it gets a range of 1.
            var hi = shown.Max() <= lo ? lo + 1 : shown.Max() * 1.1;
            img.Text(x0, y0 - 24, title, new Rgb(20, 20, 20), 2);
            img.Text(x0 + 620, y0 - 24, string.Create(CultureInfo.InvariantCulture, $"START {v[0]:0.##}  10 MIN {v[at10]:0.##}  END {v[^1]:0.##}"), colour, 2);
            img.Rect(x0, y0, w, h, new Rgb(245, 245, 248));
            for (var m = 0; m <= (int)minutes; m += 10)
            {
                // In a 60-minute run the 30-minute mark falls at 1800 / 3600 * 1260 = 630 pixels
                // from the left edge of the plot. The lower bound of 1 prevents division by zero.
                var gx = x0 + (int)(m * 60 / Math.Max(1, seconds.Max()) * w);
                img.Line(gx, y0, gx, y0 + h, new Rgb(215, 215, 220));
                img.Text(gx - 8, y0 + h + 6, m.ToString(CultureInfo.InvariantCulture), new Rgb(90, 90, 90), 2);
            }

            for (var k = 0; k <= 2; k++)
            {
                var value = lo + ((hi - lo) * k / 2);
                // Pixel rows count downwards, so the height of the value is taken off the bottom
                // edge: k = 0 gives the bottom line and k = 2 the top.
                var gy = y0 + h - (int)((value - lo) / (hi - lo) * h);
                img.Line(x0, gy, x0 + w, gy, new Rgb(215, 215, 220));
                img.Text(8, gy - 7, value.ToString(value >= 100 ? "0" : "0.##", CultureInfo.InvariantCulture), new Rgb(90, 90, 90), 2);
            }

            for (var i = 1; i < v.Length; i++)
            {
                int X(int j) => x0 + (int)(seconds[j] / Math.Max(1, seconds.Max()) * w);
                // The cap at hi matters for the first frame-time sample, which was left out of the
                // scale: if it is larger, it is drawn at the top edge instead of running into the
                // panel above.
                int Y(int j) => y0 + h - (int)((Math.Min(v[j], hi) - lo) / (hi - lo) * h);
                img.Line(X(i - 1), Y(i - 1), X(i), Y(i), colour, 2);
            }
        }

        img.Text(left, img.Height - 28, "MINUTES OF WALL TIME", new Rgb(90, 90, 90), 2);
        return img;
    }

    private static int Nearest(double[] seconds, double target)
    {
        var best = 0;
        for (var i = 1; i < seconds.Length; i++)
        {
            // The strict comparison keeps the earlier sample on a tie: of 590 and 610, 590 is
            // chosen for 600.
            if (Math.Abs(seconds[i] - target) < Math.Abs(seconds[best] - target))
            {
                best = i;
            }
        }

        return best;
    }
}

/// <summary>A CSV with a header line; numeric columns are read by name.</summary>
internal sealed class Table
{
    private readonly string[] _header;

    private Table(string[] header, List<string[]> rows)
    {
        _header = header;
        Rows = rows;
    }

    public List<string[]> Rows { get; }

    public static Table Read(string path)
    {
        // Empty lines are dropped first, so the header is the first line with any text. Fields are
        // split at each comma with no handling of quotes.
        var lines = File.ReadAllLines(path).Where(l => l.Length > 0).ToArray();
        return new Table(lines[0].Split(','), lines.Skip(1).Select(l => l.Split(',')).ToList());
    }

    /// <summary>
    /// Parsing is the same under any system locale, with a point for decimals. A field that is not
    /// a number throws. The column is parsed anew on each call, so callers keep the array.
    /// </summary>
    public double[] Column(string name) => Text(name).Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();

    public string[] Text(string name)
    {
        // The match is exact, including case and spaces; if a name is repeated, the first column
        // wins.
        var i = Array.IndexOf(_header, name);
        if (i < 0)
        {
            throw new InvalidDataException($"no column '{name}'");
        }

        // Values come in row order, which keeps columns aligned by index. A row too short to reach
        // this column throws.
        return Rows.Select(r => r[i]).ToArray();
    }
}
