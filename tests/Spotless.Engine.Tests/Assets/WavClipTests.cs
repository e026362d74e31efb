/*
 * Builds small WAV files in memory and hands them to WavClip.Load, checking the length it works
 * out from the header and the message of the error it throws for a format it does not take.
 */
using System.Buffers.Binary;
using Spotless.Engine.Assets;

namespace Spotless.Engine.Tests.Assets;

public sealed class WavClipTests
{
    private static byte[] Wav(ushort format, short channels, int rate, short bits, int dataBytes)
    {
        var bytes = new byte[44 + dataBytes];
        "RIFF"u8.CopyTo(bytes);
        // The RIFF size leaves out its own tag and size field, 8 bytes: 44 - 8 = 36, plus the
        // data.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(20), format);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(22), channels);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(28), rate * channels * bits / 8);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(32), (short)(channels * bits / 8));
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(34), bits);
        "data"u8.CopyTo(bytes.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), dataBytes);
        return bytes;
    }

    [Fact]
    public void Pcm_length_comes_from_the_data_size()
    {
        // 22050 samples a second, 2 channels and 2 bytes each make 88200 bytes a second, so 44100
        // bytes last 0.5 s.
        var clip = WavClip.Load("tone", Wav(1, 2, 22050, 16, 22050 * 4 / 2));
        Assert.Equal(0.5f, clip.LengthSeconds, 4);
    }

    [Theory]
    [InlineData(3, 16, "not PCM")]   // float samples
    [InlineData(1, 4, "bits per sample")]
    [InlineData(1, 0, "before its format")]
    public void Unsupported_formats_are_clear_errors(ushort format, short bits, string message)
    {
        // With 0 bits the byte rate and block size in the header come out as 0 too.
        var e = Assert.Throws<InvalidDataException>(() => WavClip.Load("bad", Wav(format, 1, 22050, bits, 100)));
        Assert.Contains(message, e.Message);
    }
}
