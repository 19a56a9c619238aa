/*
 * Streams float samples out as 16-bit PCM in a WAV container, holding only one small buffer in
 * memory. The constructor writes a header whose data size is still zero, which reserves its 44
 * bytes; each write then appends samples and grows the byte count. Disposal rewrites the header
 * from that count and closes the stream, which the writer owns.
 */
using System.Buffers.Binary;

namespace Rollway.Engine.Audio;

/// <summary>Writes interleaved stereo frames (-1..1) to a 16-bit PCM WAV file as they come; the sizes are filled in when it closes.</summary>
public sealed class WavWriter : IDisposable
{
    private const int HeaderSize = 44;
    private readonly Stream _out;
    private readonly int _sampleRate;
    /// <summary>
    /// Holds 4096 samples (2048 stereo frames); longer input goes out in several chunks.
    /// </summary>
    private readonly byte[] _bytes = new byte[8192];
    private long _dataBytes;
    private bool _closed;

    public WavWriter(Stream output, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(output);
        _out = output;
        _sampleRate = sampleRate;
        WriteHeader();
    }

    /// <summary>Frames written so far.</summary>
    public long Frames => _dataBytes / 4;

    public void Write(ReadOnlySpan<float> stereo)
    {
        while (stereo.Length > 0)
        {
            var n = Math.Min(stereo.Length, _bytes.Length / 2);
            for (var i = 0; i < n; i++)
            {
                var s = stereo[i];
                // NaN would pass through the clamp, so non-finite samples become silence. Scaling
                // by 32767 maps -1 to -32767 and keeps the cast within a short.
                var v = float.IsFinite(s) ? (int)MathF.Round(Math.Clamp(s, -1f, 1f) * 32767f) : 0;
                BinaryPrimitives.WriteInt16LittleEndian(_bytes.AsSpan(2 * i), (short)v);
            }

            _out.Write(_bytes, 0, 2 * n);
            _dataBytes += 2 * n;
            stereo = stereo[n..];
        }
    }

    private void WriteHeader()
    {
        Span<byte> h = stackalloc byte[HeaderSize];
        // Capped so that adding 36, the header bytes after the RIFF size field, cannot overflow an
        // int. 1000 frames give 4000 here and 4036 there.
        var data = (int)Math.Min(_dataBytes, int.MaxValue - 36);
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], 36 + data);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1);                  // PCM
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], 2);                  // stereo
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], _sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], _sampleRate * 4);    // bytes per second
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], 4);                  // bytes per frame
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);                 // bits per sample
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[40..], data);
        _out.Write(h);
    }

    /// <summary>Fills in the sizes and closes the file.</summary>
    public void Dispose()
    {
        if (_closed)
        {
            return;
        }

        _closed = true;
        _out.Flush();
        // A stream that cannot seek keeps the zero sizes from construction.
        if (_out.CanSeek)
        {
            _out.Seek(0, SeekOrigin.Begin);
            WriteHeader();
        }

        _out.Dispose();
    }
}
