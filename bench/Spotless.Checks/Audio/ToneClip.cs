/*
 * Builds a whole WAV file in memory, a 44-byte header followed by the sine samples, and hands it
 * to WavClip.Load, so the tone goes through the loader as file data would.
 */
using System.Buffers.Binary;
using Spotless.Engine.Assets;

namespace Spotless.Checks.Audio;

/// <summary>Makes a sine tone as a 16-bit mono PCM WAV clip (the sound check's test tone).</summary>
public static class ToneClip
{
    /// <summary>A tone of <paramref name="hertz"/> lasting <paramref name="seconds"/>, with 5 ms fades.</summary>
    public static AudioClip Make(float hertz, float seconds, int sampleRate = 44100, float amplitude = 0.5f)
    {
        // Half a second at 44100 Hz gives 22050 frames of two bytes, so 44144 bytes with the
        // header.
        var frames = (int)(seconds * sampleRate);
        var wav = new byte[44 + frames * 2];
        var s = wav.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first eight bytes, hence 36 rather than 44.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + frames * 2);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], frames * 2);
        var fade = sampleRate / 200;
        for (var i = 0; i < frames; i++)
        {
            // Rises from 0 at the first sample to 1 after 220 samples at 44100 Hz, and mirrors
            // that at the end, because an abrupt edge would click.
            var envelope = Math.Min(1f, Math.Min(i, frames - 1 - i) / (float)fade);
            var value = amplitude * envelope * MathF.Sin(MathF.Tau * hertz * i / sampleRate);
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)(value * short.MaxValue));
        }
        return WavClip.Load($"tone {hertz} Hz", wav);
    }
}
