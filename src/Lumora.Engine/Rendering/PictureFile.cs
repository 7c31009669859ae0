/*
 * Turns a picture file or its bytes into a Texture2D, reporting expected failures as null plus a
 * reason. TryLoad checks the file's kind and size, reads it whole and hands the bytes to Decode,
 * which can also be called directly. Decode checks the dimensions in the header before allocating
 * a bitmap, decodes, shrinks if still needed and copies the pixels into the texture.
 */
using SkiaSharp;

namespace Lumora.Engine;

/// <summary>
/// Decodes pictures the user hands us (PNG, JPEG, WebP, GIF, BMP) with a maintained codec, refusing
/// what is not a regular file, too large on disk or too many pixels before any pixel is decoded.
/// </summary>
public static class PictureFile
{
    public const long DefaultMaxBytes = 64L << 20;
    public const long DefaultMaxPixels = 50_000_000;

    /// <summary>The picture as a texture, scaled down to fit maxEdge when given; null with the reason on failure.</summary>
    public static Texture2D? TryLoad(string path, out string? error, int maxEdge = 0,
        long maxBytes = DefaultMaxBytes, long maxPixels = DefaultMaxPixels)
    {
        error = null;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { error = Directory.Exists(path) ? "not a regular file" : "no such file"; return null; }
            // Follows a link to its final target, so the kind and size checks below judge the file
            // that is read, not the link.
            if (info.LinkTarget is not null) info = (FileInfo?)info.ResolveLinkTarget(returnFinalTarget: true) ?? info;
            if (!info.Exists || (info.Attributes & (FileAttributes.Directory | FileAttributes.Device)) != 0) { error = "not a regular file"; return null; }
            if (info.Length > maxBytes) { error = $"file larger than {maxBytes >> 20} MiB"; return null; }
            if (info.Length == 0) { error = "empty file"; return null; }
            var bytes = File.ReadAllBytes(info.FullName);
            return Decode(bytes, out error, maxEdge, maxPixels);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only I/O and access failures become an error text; others, such as the
            // ArgumentException for an empty path, reach the caller.
            error = e.Message;
            return null;
        }
    }

    public static Texture2D? Decode(byte[] bytes, out string? error, int maxEdge = 0, long maxPixels = DefaultMaxPixels)
    {
        error = null;
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        if (codec is null) { error = "not a picture"; return null; }
        var size = codec.Info;
        if (size.Width <= 0 || size.Height <= 0) { error = "not a picture"; return null; }
        // The cast makes the product 64-bit: 50000 × 50000 is 2.5 billion, which would overflow an
        // int and slip under the limit.
        if ((long)size.Width * size.Height > maxPixels) { error = $"picture of {size.Width}×{size.Height} pixels is too large"; return null; }
        // codecs that can (JPEG, WebP) decode straight at a smaller size: a thumbnail of a photograph costs little
        var decodeSize = size.Size;
        if (maxEdge > 0 && Math.Max(size.Width, size.Height) > maxEdge)
        {
            // The codec picks the nearest size it supports, which may still exceed maxEdge; the
            // resize after decoding covers the rest.
            var smaller = codec.GetScaledDimensions((float)maxEdge / Math.Max(size.Width, size.Height));
            if (smaller.Width > 0 && smaller.Height > 0) decodeSize = smaller;
        }
        var full = new SKImageInfo(decodeSize.Width, decodeSize.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bmp = new SKBitmap(full);
        var result = codec.GetPixels(full, bmp.GetPixels());
        if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
        {
            error = $"picture could not be decoded ({result})";
            return null;
        }
        // Let through the check above only to get its own message; a partly decoded picture is
        // still refused.
        if (result == SKCodecResult.IncompleteInput)
        {
            error = "picture is truncated";
            return null;
        }
        var src = bmp;
        SKBitmap? scaled = null;
        if (maxEdge > 0 && Math.Max(bmp.Width, bmp.Height) > maxEdge)
        {
            float k = (float)maxEdge / Math.Max(bmp.Width, bmp.Height);
            // With maxEdge 100, a 10000 × 10 picture has k = 0.01 and a height of 0.1, which
            // truncates to 0; Max keeps it at 1.
            var info = new SKImageInfo(Math.Max(1, (int)(bmp.Width * k)), Math.Max(1, (int)(bmp.Height * k)), SKColorType.Rgba8888, SKAlphaType.Unpremul);
            scaled = bmp.Resize(info, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
            if (scaled is null) { error = "picture could not be scaled"; return null; }
            src = scaled;
        }
        // Holds the resized bitmap until its pixels are copied; when no resize took place it is
        // null, which using accepts.
        using (scaled)
        {
            var tex = new Texture2D(src.Width, src.Height);
            var span = src.GetPixelSpan();
            // Reads each four RGBA bytes as one uint, giving red in the low byte on little-endian
            // machines, the layout Png.Encode unpacks.
            System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(span)[..(src.Width * src.Height)].CopyTo(tex.Pixels);
            tex.Apply();
            return tex;
        }
    }
}
