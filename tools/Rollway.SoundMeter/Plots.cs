/*
 * Draws two kinds of picture and returns each as an Image for the caller to save. Spectrogram
 * works in two passes, first filling a grid of decibel values through Fft, then colouring it,
 * because the colours depend on the loudest cell of the whole grid. PitchPlot draws its points
 * into two panels that share the same pitch and speed scales. Both place their plots by the Left
 * and Top margins and use TimeAxis for the seconds; Frame draws the axes and grid of the pitch
 * panels.
 */
using System.Globalization;
using Rollway.SoakPlot;

namespace Rollway.SoundMeter;

/// <summary>The pictures: a spectrogram of a file, and the engine's pitch against the bus's speed.</summary>
internal static class Plots
{
    private static readonly Rgb Back = new(16, 16, 24);
    private static readonly Rgb Ink = new(220, 220, 230);
    private static readonly Rgb Grid = new(70, 70, 90);
    private static readonly CultureInfo C = CultureInfo.InvariantCulture;

    /// <summary>
    /// The left margin holds the scale labels, which are written from x = 8, so narrowing it pushes
    /// the plot into them.
    /// </summary>
    private const int Left = 90;
    private const int Top = 40;

    /// <summary>
    /// Time across, frequency up on a log scale from 30 Hz to 16 kHz, the level of each cell in colour from
    /// 90 dB under the loudest cell (black) to the loudest (white), Hann windows of 4096 frames.
    /// </summary>
    public static Image Spectrogram(Wav w, string title)
    {
        const int width = 1400, height = 520, size = 4096;
        var img = new Image(width + Left + 30, height + Top + 60, Back);
        img.Text(Left, 12, title, Ink, 2);
        var win = Fft.Hann(size);
        var re = new double[size];
        var im = new double[size];
        // A constant factor moves every level by the same number of decibels. As the colours are
        // relative to the loudest cell, it matters only against the tiny floor added before the
        // logarithm.
        var scale = 4.0 / (size * size);
        const double lowHz = 30, highHz = 16000;
        var rowBin = new double[height];
        var cells = new double[width, height];
        for (var y = 0; y < height; y++)
        {
            // Row 0 is 16 kHz and the last row 30 Hz, with equal frequency ratios between
            // neighbours. At 48000 Hz the rows run from bin 1365.3 down to bin 2.56.
            var hz = lowHz * Math.Pow(highHz / lowHz, (height - 1 - y) / (double)(height - 1));
            rowBin[y] = hz * size / w.SampleRate;
        }

        for (var x = 0; x < width; x++)
        {
            var centre = (long)((x + 0.5) / width * w.Frames);
            // The window is centred on the column's moment but kept inside the file, so columns
            // near either end share the first or last full window.
            var start = (int)Math.Clamp(centre - (size / 2), 0, Math.Max(0, w.Frames - size));
            if (w.Frames < size)
            {
                break;
            }

            for (var i = 0; i < size; i++)
            {
                // The mean of both channels is analysed. The imaginary part must be cleared for
                // each column because Transform left its last result there.
                re[i] = 0.5 * (w.Left[start + i] + w.Right[start + i]) * win[i];
                im[i] = 0;
            }

            Fft.Transform(re, im);
            for (var y = 0; y < height; y++)
            {
                // Between bins at the top, the strongest of the bins a row covers further down.
                var b0 = (int)rowBin[y];
                // A row reaches up to the bin of the row above, so no bin between them is missed.
                // At 48000 Hz row 1 takes the strongest of bins 1348 to 1365, while low rows may
                // share a single bin.
                var b1 = y > 0 ? Math.Max(b0, (int)rowBin[y - 1]) : b0;
                var p = 0.0;
                // Bins from half the sample rate up are not used. At 22050 Hz the top row would
                // start at bin 2972, past 2047, so the loop does not run and the cell gets the
                // floor.
                for (var b = b0; b <= Math.Min(b1, (size / 2) - 1); b++)
                {
                    p = Math.Max(p, ((re[b] * re[b]) + (im[b] * im[b])) * scale);
                }

                // The small addend keeps the logarithm finite: a cell without energy becomes -200
                // dB.
                cells[x, y] = 10 * Math.Log10(p + 1e-20);
            }
        }

        // The loudest cell white, 90 dB under it black.
        var top = double.NegativeInfinity;
        foreach (var db in cells)
        {
            top = Math.Max(top, db);
        }

        for (var x = 0; x < width; x++)
        {
            for (var y = 0; y < height; y++)
            {
                img.Set(Left + x, Top + y, Heat((cells[x, y] - top + 90) / 90));
            }
        }

        foreach (var hz in new[] { 50, 100, 200, 500, 1000, 2000, 5000, 10000 })
        {
            // The inverse of the row formula above, so the ticks line up with the cells: 1000 Hz
            // falls on row 229.
            var y = Top + (int)Math.Round((height - 1) * (1 - (Math.Log(hz / lowHz) / Math.Log(highHz / lowHz))));
            img.Line(Left - 6, y, Left - 1, y, Ink);
            img.Text(8, y - 7, hz >= 1000 ? (hz / 1000).ToString(C) + "K HZ" : hz.ToString(C) + " HZ", Ink, 2);
        }

        TimeAxis(img, w.Seconds, width, Top + height);
        return img;
    }

    private static void TimeAxis(Image img, double seconds, int width, int y)
    {
        // Widens the step with the length so labels stay apart: 90 seconds get a mark every 10,
        // 300 seconds every 60.
        var step = seconds > 240 ? 60 : seconds > 60 ? 10 : seconds > 20 ? 5 : 1;
        for (var t = 0; t <= seconds; t += step)
        {
            // The lower bound avoids dividing zero by zero when the sound is empty; the mark at 0
            // is still drawn.
            var x = Left + (int)(t / Math.Max(seconds, 1e-9) * width);
            img.Line(x, y, x, y + 5, Ink);
            img.Text(x - 8, y + 10, t.ToString(C) + "S", Ink, 2);
        }
    }

    /// <summary>Black through red and yellow to white for 0..1.</summary>
    private static Rgb Heat(double v)
    {
        // Each third of the range fills one channel, red first, then green, then blue. A cell 45
        // dB under the loudest has v = 0.5 and becomes (255, 127, 0).
        v = Math.Clamp(v, 0, 1);
        var r = Math.Clamp(v * 3, 0, 1);
        var g = Math.Clamp((v * 3) - 1, 0, 1);
        var b = Math.Clamp((v * 3) - 2, 0, 1);
        return new Rgb((byte)(255 * r), (byte)(255 * g), (byte)(255 * b));
    }

    /// <summary>One point of the pitch plot: the bus's speed, the pitch heard, the gear it was in.</summary>
    public readonly record struct PitchPoint(double Time, double SpeedKmh, double Hz, int Gear);

    /// <summary>
    /// Indexed by gear. Lookups clamp the gear to the array, so one below 0 takes the first colour
    /// and one above 6 the last.
    /// </summary>
    private static readonly Rgb[] GearColours =
    [
        new(120, 120, 120), new(80, 160, 255), new(80, 220, 120), new(255, 200, 60), new(255, 110, 80), new(220, 100, 255), new(255, 255, 255),
    ];

    /// <summary>Two panels: pitch against speed coloured by gear, and pitch and speed over the run.</summary>
    public static Image PitchPlot(IReadOnlyList<PitchPoint> points, string title)
    {
        const int w = 1100, h = 420, gap = 90;
        var img = new Image(w + Left + 40, (2 * h) + Top + gap + 60, Back);
        img.Text(Left, 12, title, Ink, 2);
        // Rounded up to a whole ten so the axis ends on a label: 47 km/h gives 50. The minimum of
        // 10 also keeps the divisions below from meeting zero.
        var maxSpeed = Math.Max(10, Math.Ceiling(points.Max(p => p.SpeedKmh) / 10) * 10);
        // NaN marks a window without a pitch and must be dropped before the maximum is taken. With
        // none left, 50 stands in.
        var maxHz = Math.Max(50, Math.Ceiling(points.Where(p => !double.IsNaN(p.Hz)).Select(p => p.Hz).DefaultIfEmpty(50).Max() / 25) * 25);
        var maxTime = Math.Max(1, points.Max(p => p.Time));

        // Top panel: pitch against speed.
        Frame(img, Top, w, h, maxHz, "HZ");
        for (var s = 0; s <= maxSpeed; s += 10)
        {
            var x = Left + (int)(s / maxSpeed * w);
            img.Line(x, Top + h, x, Top + h + 5, Ink);
            img.Text(x - 10, Top + h + 10, s.ToString(C), Ink, 2);
        }

        img.Text(Left + w - 260, Top + h + 30, "SPEED (KM/H)", Ink, 2);
        foreach (var p in points.Where(p => !double.IsNaN(p.Hz)))
        {
            var x = Left + (int)(p.SpeedKmh / maxSpeed * w);
            // Image rows grow downward, so the height is subtracted from the panel's bottom edge.
            var y = Top + h - (int)(p.Hz / maxHz * h);
            img.Rect(x - 1, y - 1, 3, 3, GearColours[Math.Clamp(p.Gear, 0, GearColours.Length - 1)]);
        }

        // The legend lists just the gears that occur, each at its own fixed place; gear 0 gets no
        // entry.
        for (var g = 1; g < GearColours.Length; g++)
        {
            if (points.Any(p => p.Gear == g))
            {
                img.Rect(Left + 20 + (g * 110), Top + 12, 14, 14, GearColours[g]);
                img.Text(Left + 40 + (g * 110), Top + 12, "GEAR " + g.ToString(C), Ink, 2);
            }
        }

        // Bottom panel: pitch (dots) and speed (line, on the right-hand scale) over time.
        var top2 = Top + h + gap;
        Frame(img, top2, w, h, maxHz, "HZ");
        TimeAxis(img, maxTime, w, top2 + h);
        var speedInk = new Rgb(120, 200, 255);
        PitchPoint? last = null;
        // The line runs through points without a pitch too, so it has no gaps where nothing was
        // heard. The dots come afterwards and lie on top of it.
        foreach (var p in points)
        {
            if (last is { } q)
            {
                img.Line(Left + (int)(q.Time / maxTime * w), top2 + h - (int)(q.SpeedKmh / maxSpeed * h), Left + (int)(p.Time / maxTime * w), top2 + h - (int)(p.SpeedKmh / maxSpeed * h), speedInk);
            }

            last = p;
        }

        foreach (var p in points.Where(p => !double.IsNaN(p.Hz)))
        {
            img.Rect(Left + (int)(p.Time / maxTime * w) - 1, top2 + h - (int)(p.Hz / maxHz * h) - 1, 3, 3, GearColours[Math.Clamp(p.Gear, 0, GearColours.Length - 1)]);
        }

        img.Text(Left + 20, top2 + 12, "PITCH (DOTS, BY GEAR) AND SPEED (LINE, 0-" + maxSpeed.ToString(C) + " KM/H) OVER THE RUN", Ink, 2);
        return img;
    }

    private static void Frame(Image img, int top, int w, int h, double maxY, string unit)
    {
        img.Line(Left, top, Left, top + h, Ink);
        img.Line(Left, top + h, Left + w, top + h, Ink);
        // Larger scales get wider steps: a maximum of 200 is ruled every 25, 225 every 50 and 425
        // every 100.
        var step = maxY > 400 ? 100 : maxY > 200 ? 50 : 25;
        for (var v = 0; v <= maxY; v += step)
        {
            var y = top + h - (int)(v / maxY * h);
            // Starts one pixel right of the axis so the grid does not paint over it.
            img.Line(Left + 1, y, Left + w, y, Grid);
            img.Text(8, y - 7, v.ToString(C), Ink, 2);
        }

        img.Text(8, top - 20, unit, Ink, 2);
    }
}
