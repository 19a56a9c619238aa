/*
 * Runs the command line tool: Main reads the arguments, loads the file through Wav, cuts it to the
 * wanted part and prints the measurements from Analysis. The pictures follow if asked for, drawn
 * by Plots and saved as files. For the pitch plot, PitchPoints first joins the pitch track to the
 * drive log, and PitchSummary then prints the same points by gear. All measuring works on the cut
 * sound, so its times count from the start of the cut, not of the file.
 */
using System.Globalization;

namespace Rollway.SoundMeter;

/// <summary>Measures a recording of the game's sound (or the offline render) and draws its pictures.</summary>
internal static class Program
{
    /// <summary>
    /// Used for parsing as well as printing, so 12.5 is read and written with a point whatever the
    /// system's language.
    /// </summary>
    private static readonly CultureInfo C = CultureInfo.InvariantCulture;

    /// <summary>
    /// Printed to standard output when help is asked for or no argument is given, and to the error
    /// stream when options came without a file. It states thresholds, rates and window sizes in
    /// words, so a change to the measuring has to be repeated here.
    /// </summary>
    private const string Usage = """
        usage: Rollway.SoundMeter FILE.wav [--from S] [--to S] [--spectrogram OUT.png] [--title TEXT]
                                  [--pitch-plot OUT.png [--drive FILE.drive.csv]]

        Prints, for FILE (PCM or float WAV, any rate; the part from --from to --to seconds):
          loudness    integrated loudness in LUFS: both channels K-weighted, 400 ms blocks every 100 ms, the
                      absolute gate at -70 LUFS and the relative gate 10 LU under, as the broadcast loudness
                      standard defines it; also the loudest and the middle 3 s (short-term) loudness, and how far
                      the loudest stands above the middle one (an effect over the bed).
          peak        the largest sample, in dBFS.
          DC offset   the mean of each channel (the larger shown).
          jumps       waveform jumps of at least 0.01 per minute. A jump is a sample whose second difference
                      (x[n] - 2 x[n-1] + x[n-2]) is at least 0.01 and at least 6 times the RMS of the second
                      differences over the 10 ms around it, the two samples either side left out; flags within
                      2 ms of each other, on either channel, are one jump. A step of 0.01 in a quiet or smooth
                      signal counts; a clean tone of any level and pitch does not, nor does noise.
          bands       the share of the energy (both channels, Hann windows of 8192) below 60, 150, 200, 500 Hz
                      and 2 kHz, and above 2 kHz.
        --spectrogram draws time across and frequency up (30 Hz to 16 kHz, log scale) into a PNG, from 90 dB
                      under the loudest cell (black) to the loudest (white).
        --pitch-plot  tracks the strongest periodic sound (20-400 Hz: an engine's firing rate) every 50 ms and
                      plots it against the bus's speed from --drive (the CSV --sound-out writes beside its WAV;
                      FILE.drive.csv is taken when there), coloured by gear, and both over the run.
        """;

    public static int Main(string[] args)
    {
        if (args.Length == 0 || args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine(Usage);
            // Exit code 0 is for requested help and a finished run; 2 is for a command line that
            // cannot be used.
            return args.Length == 0 ? 2 : 0;
        }

        string? file = null, spectrogram = null, pitchPlot = null, drive = null, title = null;
        // The defaults mean the whole file; an infinite end is also the sign that no --to was
        // given.
        double from = 0, to = double.PositiveInfinity;
        for (var i = 0; i < args.Length; i++)
        {
            // Takes the value after an option and moves the loop's own i past it, so the value is
            // not read as an argument itself. When it is missing, i has not moved and the message
            // names the option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--from": from = double.Parse(Next(), C); break;
                case "--to": to = double.Parse(Next(), C); break;
                case "--spectrogram": spectrogram = Next(); break;
                case "--pitch-plot": pitchPlot = Next(); break;
                case "--drive": drive = Next(); break;
                case "--title": title = Next(); break;
                default:
                    // An argument that is no option is the file to measure, and a second one is
                    // refused instead of replacing the first.
                    if (file != null || args[i].StartsWith("--", StringComparison.Ordinal))
                    {
                        Console.Error.WriteLine($"Rollway.SoundMeter: unknown argument '{args[i]}'");
                        return 2;
                    }

                    file = args[i];
                    break;
            }
        }

        if (file == null)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        var wav = Wav.Read(file);
        if (from > 0 || !double.IsPositiveInfinity(to))
        {
            wav = wav.Cut(from, to);
        }

        // The report comes before the drawing, so the numbers are already printed if a picture
        // cannot be saved.
        Report(file, wav);
        title ??= Path.GetFileNameWithoutExtension(file);
        if (spectrogram != null)
        {
            Plots.Spectrogram(wav, title).Save(spectrogram);
            Console.WriteLine($"spectrogram: {spectrogram}");
        }

        if (pitchPlot != null)
        {
            // A log named with --drive wins; otherwise the one lying beside the sound is used.
            // Without either, drive stays null and the plot is made without speeds.
            drive ??= File.Exists(file + ".drive.csv") ? file + ".drive.csv" : null;
            // Takes from as well, because the log's times count from the start of the uncut
            // recording.
            var points = PitchPoints(wav, drive, from);
            Plots.PitchPlot(points, title + " - ENGINE PITCH AGAINST SPEED").Save(pitchPlot);
            Console.WriteLine($"pitch plot: {pitchPlot}");
            PitchSummary(points);
        }

        return 0;
    }

    private static void Report(string file, Wav w)
    {
        var loud = Analysis.MeasureLoudness(w);
        var jumps = Analysis.Jumps(w);
        // The lower bound keeps the rate per minute from dividing by zero on an empty sound. Three
        // jumps in 30 seconds give 6.0 per minute.
        var minutes = Math.Max(w.Seconds / 60, 1e-9);
        var edges = new[] { 60.0, 150, 200, 500, 2000 };
        var shares = Analysis.SharesBelow(Analysis.Spectrum(w), w.SampleRate, edges);
        Console.WriteLine(string.Format(C, "{0}: {1:0.0} s, {2} Hz", file, w.Seconds, w.SampleRate));
        Console.WriteLine(string.Format(C, "loudness (LUFS)        {0:0.0}", loud.Integrated));
        if (loud.ShortTerm.Length > 0)
        {
            // Values that are not finite are left out, as they would spoil the difference printed
            // below. If none remain, the line is skipped.
            var sorted = loud.ShortTerm.Where(double.IsFinite).Order().ToArray();
            if (sorted.Length > 0)
            {
                var max = sorted[^1];
                // With an even count this is the upper of the two middle values: of four, the
                // third.
                var mid = sorted[sorted.Length / 2];
                // Searches the unsorted array, whose order is time, and gives the first place
                // holding the maximum. The values are taken as 0.1 s apart, so index 25 prints as
                // 2.5 s.
                var at = Array.IndexOf(loud.ShortTerm, max) * 0.1;
                Console.WriteLine(string.Format(C, "short-term (3 s)       loudest {0:0.0} at {1:0.0} s, middle {2:0.0}: the loudest {3:+0.0;-0.0} LU over the middle", max, at, mid, max - mid));
            }
        }

        Console.WriteLine(string.Format(C, "peak (dBFS)            {0:0.0}", Analysis.PeakDbfs(w)));
        Console.WriteLine(string.Format(C, "DC offset              {0:+0.0000;-0.0000;0.0000}", Analysis.DcOffset(w)));
        Console.WriteLine(string.Format(C, "jumps >= 0.01 / minute {0:0.0} ({1} in all{2})", jumps.Count / minutes, jumps.Count, jumps.Count > 0 ? ", first at " + string.Join(", ", jumps.Take(5).Select(t => t.ToString("0.000", C))) + " s" : ""));
        // The shares are cumulative, each counting everything below its edge, so the rest above
        // the last edge is one minus the last share: 0.93 prints as 93.0 % and 7.0 %. The text
        // names 2000 Hz itself and must change along with the last edge.
        Console.WriteLine("energy below           " + string.Join("  ", edges.Select((e, i) => string.Format(C, "{0} Hz {1:0.0} %", e, 100 * shares[i]))) + string.Format(C, "  (above 2000 Hz {0:0.0} %)", 100 * (1 - shares[^1])));
    }

    /// <summary>
    /// Gives each pitch window the speed and gear that held at its time. Without a log, or with one
    /// that has no rows, speed and gear are 0.
    /// </summary>
    private static List<Plots.PitchPoint> PitchPoints(Wav w, string? drive, double from)
    {
        var rows = new List<(double T, double Speed, int Gear)>();
        if (drive != null)
        {
            // The first line is passed over as the heading.
            foreach (var line in File.ReadLines(drive).Skip(1))
            {
                var f = line.Split(',');
                if (f.Length >= 4)
                {
                    // Columns 0, 1 and 3 are time, speed and gear. Subtracting from moves the log
                    // onto the cut's clock: with --from 10, a row at 12.5 s becomes 2.5 s. Shorter
                    // lines are ignored, but a field that is not a number throws.
                    rows.Add((double.Parse(f[0], C) - from, double.Parse(f[1], C), int.Parse(f[3], C)));
                }
            }
        }

        var points = new List<Plots.PitchPoint>();
        var j = 0;
        foreach (var (t, hz, _) in Analysis.Pitch(w))
        {
            // Moves on to the last row not later than the window. As j only goes forward, rows and
            // windows must both be in time order. With rows at 0, 1 and 2 s, a window at 1.5 s
            // takes the row at 1; one before the first row takes that first row.
            while (j + 1 < rows.Count && rows[j + 1].T <= t)
            {
                j++;
            }

            // The sign of the speed is dropped, so driving backwards lands on the plot's scale,
            // which starts at 0.
            var (speed, gear) = rows.Count > 0 ? (Math.Abs(rows[j].Speed), rows[j].Gear) : (0.0, 0);
            points.Add(new(t, speed, hz, gear));
        }

        return points;
    }

    /// <summary>The pitch heard in each gear, at its lowest and highest speed, and over the top speed band.</summary>
    private static void PitchSummary(List<Plots.PitchPoint> points)
    {
        var found = points.Where(p => !double.IsNaN(p.Hz)).ToList();
        Console.WriteLine(string.Format(C, "pitch found in {0} of {1} windows", found.Count, points.Count));
        foreach (var g in found.Select(p => p.Gear).Distinct().Order())
        {
            var inGear = found.Where(p => p.Gear == g).OrderBy(p => p.SpeedKmh).ToList();
            // Fewer than four points are too few to print a range for.
            if (inGear.Count < 4)
            {
                continue;
            }

            // Median pitch in the slowest and the fastest fifth of the gear's speeds.
            var fifth = Math.Max(1, inGear.Count / 5);
            var low = inGear.Take(fifth).Select(p => p.Hz).Order().ElementAt(fifth / 2);
            var high = inGear.TakeLast(fifth).Select(p => p.Hz).Order().ElementAt(fifth / 2);
            Console.WriteLine(string.Format(C, "gear {0}: {1:0} to {2:0} km/h, pitch {3:0} Hz to {4:0} Hz", g, inGear[0].SpeedKmh, inGear[^1].SpeedKmh, low, high));
        }
    }
}
