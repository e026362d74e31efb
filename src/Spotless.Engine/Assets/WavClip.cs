/*
 * Walks the chunks of an in-memory WAV file, remembering the sample layout from "fmt " and
 * stopping at the first "data" chunk, whose byte count gives the clip's length. Samples are not
 * decoded; the clip holds the same array it was given.
 */
using System.Buffers.Binary;

namespace Spotless.Engine.Assets;

/// <summary>Reads the length of a PCM WAV file to make an <see cref="AudioClip"/>.</summary>
public static class WavClip
{
    /// <summary>Makes a clip from WAV bytes; throws <see cref="InvalidDataException"/> for anything but PCM WAV.</summary>
    public static AudioClip Load(string name, byte[] wav)
    {
        var span = wav.AsSpan();
        if (span.Length < 12 || !span[..4].SequenceEqual("RIFF"u8) || !span.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a WAV file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        var pos = 12;
        while (pos + 8 <= span.Length)
        {
            var id = span.Slice(pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(span.Slice(pos + 4, 4));
            // A negative size, or one running past the end, is cut to the bytes left, so a
            // truncated recording gets the length of what is there.
            if (size < 0 || pos + 8 + size > span.Length) size = span.Length - pos - 8;
            // The fields read below end 16 bytes into the chunk; a shorter one is skipped like an
            // unknown chunk.
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(pos + 8, 2));
                channels = BinaryPrimitives.ReadInt16LittleEndian(span.Slice(pos + 10, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(span.Slice(pos + 12, 4));
                bits = BinaryPrimitives.ReadInt16LittleEndian(span.Slice(pos + 22, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels <= 0 || rate <= 0 || bits <= 0) throw new InvalidDataException("WAV data before its format");
                // 1 is integer PCM; 0xFFFE (extensible) carries PCM in this game's tools too.
                if (format != 1 && format != 0xFFFE) throw new InvalidDataException($"WAV format {format} is not PCM");
                if (bits is not (8 or 16 or 24 or 32)) throw new InvalidDataException($"WAV with {bits} bits per sample is not supported");
                // Bytes over bytes per second: 176400 bytes of 16-bit stereo at 44100 Hz give
                // 176400 / (2 * 44100 * 2) = 1 second.
                var seconds = size / (float)(channels * rate * (bits / 8));
                return new AudioClip(name, wav, seconds);
            }
            // Chunks are padded to even length, so a size of 5 advances 8 + 5 + 1 = 14.
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException("WAV file has no data");
    }
}
