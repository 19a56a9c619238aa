/*
 * Writes eight samples through WavWriter into memory, then reads the header fields and samples
 * back at their byte offsets.
 */
using System.Buffers.Binary;
using Rollway.Engine.Audio;

namespace Rollway.Engine.Tests.Audio;

public sealed class WavWriterTests
{
    [Fact]
    public void A_mix_becomes_a_stereo_16_bit_wave_file_whose_sizes_are_filled_in_and_that_clips_instead_of_wrapping()
    {
        var file = new MemoryStream();
        using (var w = new WavWriter(file, 48000))
        {
            w.Write([0f, 0.5f, -0.5f, 1f]);
            w.Write([2f, -3f, float.NaN, -1f]);
            Assert.Equal(4, w.Frames);
        }

        // Read only after the using block has disposed the writer; ToArray still works on a closed
        // MemoryStream. The 44-byte header and 16 bytes of samples make 60, so the RIFF size is
        // 52.
        var s = file.ToArray().AsSpan();
        Assert.Equal("RIFF"u8.ToArray(), s[..4].ToArray());
        Assert.Equal(s.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(s[4..]));
        Assert.Equal("WAVEfmt "u8.ToArray(), s[8..16].ToArray());
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(s[20..]));      // PCM
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(s[22..]));      // stereo
        Assert.Equal(48000, BinaryPrimitives.ReadInt32LittleEndian(s[24..]));
        Assert.Equal(192000, BinaryPrimitives.ReadInt32LittleEndian(s[28..])); // bytes per second
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(s[34..]));
        Assert.Equal("data"u8.ToArray(), s[36..40].ToArray());
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(s[40..]));
        var pcm = new short[8];
        for (var i = 0; i < pcm.Length; i++)
        {
            pcm[i] = BinaryPrimitives.ReadInt16LittleEndian(s[(44 + (2 * i))..]);
        }

        // Full scale is 32767 both ways: 0.5 gives 16383.5, rounded to 16384; 2 and -3 are held at
        // the limits, and NaN becomes 0.
        Assert.Equal(new short[] { 0, 16384, -16384, 32767, 32767, -32767, 0, -32767 }, pcm);
    }
}
