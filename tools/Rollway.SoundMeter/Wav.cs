/*
 * Loads a WAV file into memory and gives its sound as two float arrays, one value per frame. Read
 * walks the file's chunks, remembers the format and hands the first data chunk to Decode, which
 * splits it into frames and converts each value through Sample. Cut makes a new, shorter Wav and
 * leaves the one it is called on as it was. Input that cannot be read this way is reported as an
 * InvalidDataException carrying the reason.
 */
using System.Buffers.Binary;

namespace Rollway.SoundMeter;

/// <summary>A WAV file's sound as two channels of floats (-1..1); a mono file gives the same channel twice.</summary>
internal sealed record Wav(int SampleRate, float[] Left, float[] Right)
{
    /// <summary>
    /// Counted on the left channel, so both arrays must be equally long.
    /// </summary>
    public int Frames => Left.Length;

    public double Seconds => (double)Frames / SampleRate;

    /// <summary>Reads 8-, 16-, 24- and 32-bit PCM and 32-bit float files; channels past the second are left out.</summary>
    public static Wav Read(string path)
    {
        var b = File.ReadAllBytes(path);
        if (b.Length < 12 || b[0] != 'R' || b[1] != 'I' || b[2] != 'F' || b[3] != 'F' || b[8] != 'W' || b[9] != 'A')
        {
            throw new InvalidDataException($"{path}: not a WAV file");
        }

        int format = 0, channels = 0, rate = 0, bits = 0;
        var at = 12;
        // Goes on while a whole chunk header, four letters and a four-byte size, still fits.
        while (at + 8 <= b.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(b, at, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at + 4));
            var body = at + 8;
            if (id == "fmt ")
            {
                format = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(body));
                channels = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(body + 14));
                if (format == 0xFFFE && size >= 26)
                {
                    format = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(body + 24));
                }
            }
            else if (id == "data")
            {
                // A stream written live may leave the size at zero or too large: read what is there.
                var length = size <= 0 || body + (long)size > b.Length ? b.Length - body : size;
                // The format must have been met by now: if the data comes first, channels is still
                // 0 and Decode refuses the file.
                return Decode(b.AsSpan(body, length), format, channels, rate, bits, path);
            }

            // Chunks start at even offsets, so an odd size is followed by a padding byte: a chunk
            // of 5 bytes takes 6.
            at = body + size + (size & 1);
        }

        throw new InvalidDataException($"{path}: no sound data");
    }

    private static Wav Decode(ReadOnlySpan<byte> data, int format, int channels, int rate, int bits, string path)
    {
        if (channels < 1 || rate < 1000 || (format != 1 && format != 3))
        {
            throw new InvalidDataException($"{path}: format {format}, {channels} channels, {rate} Hz is not one this tool reads");
        }

        var bytes = bits / 8;
        var frame = bytes * channels;
        // Whole division drops an incomplete frame at the end, as a recording that broke off may
        // have.
        var frames = data.Length / frame;
        var l = new float[frames];
        var r = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            var f = data.Slice(i * frame, frame);
            l[i] = Sample(f, format, bytes);
            // The second channel's value begins right after the first one's bytes.
            r[i] = channels > 1 ? Sample(f[bytes..], format, bytes) : l[i];
        }

        return new Wav(rate, l, r);
    }

    /// <summary>
    /// Integers are divided by half their range, so the lowest becomes -1 and the highest stays
    /// just under 1. Samples of 8 bits are unsigned with silence at 128. The three bytes of a
    /// 24-bit sample go into the top of an int so its sign bit lands in place: 00 00 40 gives 0.5.
    /// Floats pass unscaled and may exceed 1.
    /// </summary>
    private static float Sample(ReadOnlySpan<byte> s, int format, int bytes) => (format, bytes) switch
    {
        (3, 4) => BinaryPrimitives.ReadSingleLittleEndian(s),
        (1, 1) => (s[0] - 128) / 128f,
        (1, 2) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
        (1, 3) => ((s[0] << 8) | (s[1] << 16) | (s[2] << 24)) / 2147483648f,
        (1, 4) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
        _ => throw new InvalidDataException($"{bytes * 8}-bit samples of format {format} are not read"),
    };

    /// <summary>The part from <paramref name="from"/> to <paramref name="to"/> seconds.</summary>
    public Wav Cut(double from, double to)
    {
        var a = (int)Math.Clamp(from * SampleRate, 0, Frames);
        // The end is held between the start and the last frame, so an infinite end means the rest
        // of the sound and an end before the start gives an empty one. At 48000 Hz, 1.5 s is frame
        // 72000.
        var z = (int)Math.Clamp(to * SampleRate, a, Frames);
        return new Wav(SampleRate, Left[a..z], Right[a..z]);
    }
}
