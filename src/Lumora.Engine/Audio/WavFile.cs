/*
 * Builds a complete WAV file in memory, from floats or from a clip's 16-bit samples, and hands it
 * to the file writer. Both encoders ask Header for an array already sized for header and samples,
 * then fill in the samples from byte 44 on. Sample data stays interleaved in the order it came.
 */
using System.Buffers.Binary;
using Lumora.Engine.Device;

namespace Lumora.Engine.Audio;

/// <summary>Writes float samples or a clip as a 16-bit PCM WAV file (to listen to a sound or a captured mix).</summary>
public static class WavFile
{
    public static byte[] Encode(ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        var b = Header(interleaved.Length, channels, sampleRate);
        var s = b.AsSpan();
        for (int i = 0; i < interleaved.Length; i++)
        {
            float x = interleaved[i];
            // Clamp passes NaN through, so NaN becomes silence first. Scaling by 32767 keeps both
            // ends in range: 1 gives 32767 and -1 gives -32767.
            x = float.IsNaN(x) ? 0 : Math.Clamp(x, -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)MathF.Round(x * 32767f));
        }
        return b;
    }

    /// <summary>A clip's 16-bit samples as they are.</summary>
    public static byte[] Encode(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var pcm = clip.Pcm;
        var b = Header(pcm.Length, clip.Channels, clip.SampleRate);
        var s = b.AsSpan();
        for (int i = 0; i < pcm.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], pcm[i]);
        return b;
    }

    /// <summary>The file with its 44-byte header written, room for the samples after it.</summary>
    private static byte[] Header(int samples, int channels, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        int dataBytes = samples * 2;
        var b = new byte[44 + dataBytes];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out the first 8 bytes, so it is 44 - 8 plus the data: 4 samples
        // make 8 data bytes, a size of 44 and an array of 52.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        // Bytes per second: 48000 Hz stereo gives 192000.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        return b;
    }

    /// <summary>
    /// Encoding finishes before the path is used, so a bad channel count throws without writing
    /// anything.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<float> interleaved, int channels, int sampleRate) =>
        AtomicFile.WriteAllBytes(path, Encode(interleaved, channels, sampleRate));

    public static void Write(string path, AudioClip clip) => AtomicFile.WriteAllBytes(path, Encode(clip));
}
