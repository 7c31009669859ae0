using System.Buffers.Binary;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Lumora.Engine.Device;

namespace Lumora.Engine.Audio;

/// <summary>A sound file that could not be opened, with a message for the user.</summary>
public sealed class AudioDecodeException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Decodes a sound file (WAV, OGG, MP3, FLAC, anything ffmpeg reads) into a 48 kHz stereo clip through
/// ffmpeg as a child process. The file must be a regular file within the size cap; the decoded length
/// is capped too, so a hostile file cannot fill the memory.
/// </summary>
public static class AudioDecoder
{
    public const long MaxFileBytes = 512 * LocalFile.MiB;
    public const int MaxSeconds = 20 * 60;
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    /// <summary>Decodes the file; throws <see cref="AudioDecodeException"/> with a plain message when it cannot.</summary>
    public static AudioClip Decode(string path, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(path);
        string name = Path.GetFileName(path);
        var length = LocalFile.RegularFileLength(path);
        if (length is null) throw new AudioDecodeException($"{name}: not a readable file");
        if (length > MaxFileBytes) throw new AudioDecodeException($"{name}: larger than {MaxFileBytes / LocalFile.MiB} MiB");
        if (length == 0) throw new AudioDecodeException($"{name}: the file is empty");
        if (!FfmpegTool.IsAvailable) throw new AudioDecodeException("Opening music needs ffmpeg, which is not installed");

        var psi = new ProcessStartInfo(FfmpegTool.Ffmpeg)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        // the file: prefix keeps ffmpeg from reading a name as a protocol or an option
        foreach (var a in new[]
                 {
                     "-hide_banner", "-loglevel", "error", "-nostdin", "-i", "file:" + Path.GetFullPath(path), "-vn", "-sn", "-dn",
                     "-ac", "2", "-ar", AudioMixer.SampleRate.ToString(System.Globalization.CultureInfo.InvariantCulture),
                     "-t", MaxSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "-f", "s16le", "pipe:1",
                 })
            psi.ArgumentList.Add(a);
        Process p;
        try { p = Process.Start(psi) ?? throw new AudioDecodeException("ffmpeg could not be started"); }
        catch (System.ComponentModel.Win32Exception e) { throw new AudioDecodeException("ffmpeg could not be started", e); }
        ChildProcesses.Track(p);
        try
        {
            p.StandardInput.Close();
            var errors = p.StandardError.ReadToEndAsync(cancel);
            var samples = ReadSamples(p.StandardOutput.BaseStream, (long)MaxSeconds * AudioMixer.SampleRate * 2, cancel);
            if (!p.WaitForExit((int)Timeout.TotalMilliseconds)) throw new AudioDecodeException($"{name}: decoding took too long");
            if (p.ExitCode != 0 || samples.Length < 2)
            {
                string why = errors.IsCompletedSuccessfully ? FirstLine(errors.Result) : "";
                throw new AudioDecodeException($"{name}: not a sound file that can be played" + (why.Length > 0 ? " (" + why + ")" : ""));
            }
            return AudioClip.Adopt(Path.GetFileNameWithoutExtension(path), samples, 2, AudioMixer.SampleRate);
        }
        catch (OperationCanceledException) { throw; }
        catch (IOException e) { throw new AudioDecodeException($"{name}: could not be read", e); }
        finally
        {
            ChildProcesses.End(p);
        }
    }

    /// <summary>Raw little-endian 16-bit samples up to the cap; a trailing half frame is dropped.</summary>
    private static short[] ReadSamples(Stream s, long maxSamples, CancellationToken cancel)
    {
        var bytes = new List<byte[]>();
        var chunk = new byte[1 << 20];
        long total = 0, cap = maxSamples * 2;
        int fill = 0;
        while (true)
        {
            cancel.ThrowIfCancellationRequested();
            int n = s.Read(chunk, fill, chunk.Length - fill);
            if (n == 0) break;
            fill += n;
            if (fill == chunk.Length)
            {
                bytes.Add(chunk);
                total += fill;
                fill = 0;
                chunk = new byte[chunk.Length];
                if (total >= cap) break;
            }
        }
        total += fill;
        total = Math.Min(total, cap);
        long count = total / 4 * 2;
        var result = new short[count];
        var dest = MemoryMarshal.AsBytes(result.AsSpan());
        int at = 0;
        foreach (var b in bytes)
        {
            int take = (int)Math.Min(b.Length, dest.Length - at);
            b.AsSpan(0, take).CopyTo(dest[at..]);
            at += take;
        }
        if (at < dest.Length) chunk.AsSpan(0, dest.Length - at).CopyTo(dest[at..]);
        if (!BitConverter.IsLittleEndian) BinaryPrimitives.ReverseEndianness(result, result);
        return result;
    }

    private static string FirstLine(string text)
    {
        var t = text.Trim();
        int nl = t.IndexOf('\n', StringComparison.Ordinal);
        if (nl >= 0) t = t[..nl];
        return t.Length > 120 ? t[..120] : t;
    }
}
