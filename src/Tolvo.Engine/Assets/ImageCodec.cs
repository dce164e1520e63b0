/*
 * Turns encoded pictures into 32-bit pixels with rows from the bottom, and such pixels back into
 * PNG. TryDecode narrows the input step by step: Sniff picks the format from the leading bytes,
 * CheckJpegSegments walks JPEG headers, the image header gives the size, and only then does the
 * full decode run. FlipToBottomUp reorders the result, because the decoder delivers the top row
 * first; EncodePng applies the same flip in reverse. The class holds no state, so calls do not
 * affect each other.
 */
using System.Runtime.InteropServices;
using StbImageSharp;
using StbImageWriteSharp;

namespace Tolvo.Engine;

/// <summary>
/// PNG, JPEG and TGA decoding and PNG encoding. Input is untrusted (pictures come from other players): the
/// header is read and the size checked against <see cref="Texture2D.MaxDimension"/> and
/// <see cref="Texture2D.MaxPixels"/> before any pixel memory is allocated, other formats are refused, and any
/// decoder failure comes back as a reason, never as an exception.
/// </summary>
public static class ImageCodec
{
    /// <summary>
    /// On false, image stays at its default and error holds the reason; on true, error is empty.
    /// </summary>
    public static bool TryDecode(byte[]? data, out DecodedImage image, out string error)
    {
        image = default;
        if (data is null || data.Length == 0)
        {
            error = "image data is empty";
            return false;
        }

        var format = Sniff(data);
        if (format is null)
        {
            error = "image format is not PNG, JPEG or TGA";
            return false;
        }

        // Only JPEG gets this extra walk, and it must precede the header read below, which already
        // runs decoder code on the data.
        if (format == "JPEG" && CheckJpegSegments(data) is { } jpegError)
        {
            error = jpegError;
            return false;
        }

        try
        {
            StbImageSharp.ImageInfo? info;
            using (var ms = new MemoryStream(data, false))
            {
                info = StbImageSharp.ImageInfo.FromStream(ms);
            }

            if (info is not { } i)
            {
                error = $"{format} header is unreadable";
                return false;
            }

            // The product is taken as long, since two large int sides could wrap around and slip
            // under the pixel limit.
            if (i.Width <= 0 || i.Height <= 0 || i.Width > Texture2D.MaxDimension || i.Height > Texture2D.MaxDimension
                || (long)i.Width * i.Height > Texture2D.MaxPixels)
            {
                error = $"{format} size {i.Width}x{i.Height} is out of range";
                return false;
            }

            // Four channels are requested whatever the file holds, so the length check and the
            // flip can count on 4 bytes per pixel.
            var result = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            // The decoded size must equal the size checked above, and the buffer must cover each
            // row, or the slices in FlipToBottomUp would run out of range.
            if (result is null || result.Data is null || result.Width != i.Width || result.Height != i.Height
                || result.Data.Length < (long)result.Width * result.Height * 4)
            {
                error = $"{format} data is corrupt";
                return false;
            }

            image = new DecodedImage(result.Width, result.Height, FlipToBottomUp(result.Data, result.Width, result.Height));
            error = "";
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Decoder exceptions become a reason here; OutOfMemoryException is let through to the
            // caller.
            error = $"{format} data is corrupt: {e.Message}";
            return false;
        }
    }

    /// <summary>PNG bytes of pixels given rows from the bottom.</summary>
    public static byte[] EncodePng(int width, int height, ReadOnlySpan<Color32> pixels, bool withAlpha = true)
    {
        Texture2D.CheckSize(width, height);
        if (pixels.Length != width * height)
        {
            throw new ArgumentException("pixel count does not match the size", nameof(pixels));
        }

        var channels = withAlpha ? 4 : 3;
        var bytes = new byte[width * height * channels];
        var src = MemoryMarshal.AsBytes(pixels);
        var row = width * 4;
        for (var y = 0; y < height; y++)
        {
            // PNG stores the top row first, so output row y comes from source row height - 1 - y:
            // with height 3, row 0 reads row 2.
            var from = src.Slice((height - 1 - y) * row, row);
            if (withAlpha)
            {
                from.CopyTo(bytes.AsSpan(y * row, row));
                continue;
            }

            // Drops alpha by packing 4-byte pixels into 3: pixel x = 2 reads bytes 8 to 10 and
            // writes bytes 6 to 8.
            var to = bytes.AsSpan(y * width * 3, width * 3);
            for (var x = 0; x < width; x++)
            {
                to[x * 3] = from[x * 4];
                to[(x * 3) + 1] = from[(x * 4) + 1];
                to[(x * 3) + 2] = from[(x * 4) + 2];
            }
        }

        using var ms = new MemoryStream();
        new ImageWriter().WritePng(bytes, width, height,
            withAlpha ? StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha : StbImageWriteSharp.ColorComponents.RedGreenBlue, ms);
        return ms.ToArray();
    }

    /// <summary>
    /// Returns the format name, also used in error texts, or null when nothing matches. TGA comes
    /// last because its test is the loosest.
    /// </summary>
    private static string? Sniff(byte[] d)
    {
        if (d.Length >= 8 && d[0] == 0x89 && d[1] == (byte)'P' && d[2] == (byte)'N' && d[3] == (byte)'G')
        {
            return "PNG";
        }

        if (d.Length >= 3 && d[0] == 0xFF && d[1] == 0xD8 && d[2] == 0xFF)
        {
            return "JPEG";
        }

        // TGA has no signature: check the header fields the decoder relies on.
        if (d.Length >= 18)
        {
            var colorMapType = d[1];
            var imageType = d[2];
            var bits = d[16];
            var typeOk = imageType is 1 or 2 or 3 or 9 or 10 or 11;
            var bitsOk = bits is 8 or 15 or 16 or 24 or 32;
            if (colorMapType <= 1 && typeOk && bitsOk)
            {
                return "TGA";
            }
        }

        return null;
    }

    /// <summary>
    /// Walks the JPEG marker segments up to the scan: each must lie wholly inside the data, and a frame header
    /// must come before the scan. The decoder is not safe on headers cut short, so those never reach it.
    /// </summary>
    private static string? CheckJpegSegments(byte[] d)
    {
        // Starts after the two-byte start marker that Sniff has already matched.
        var pos = 2;
        var frame = false;
        while (true)
        {
            if (pos >= d.Length || d[pos] != 0xFF)
            {
                return "JPEG header is truncated or damaged";
            }

            // A marker may be preceded by any number of 0xFF fill bytes, so the whole run is
            // skipped: FF FF E0 reads as marker E0.
            while (pos < d.Length && d[pos] == 0xFF)
            {
                pos++;
            }

            if (pos >= d.Length)
            {
                return "JPEG header is truncated";
            }

            var marker = d[pos++];
            // These markers stand alone, with no length field to read.
            if (marker is 0x01 or (>= 0xD0 and <= 0xD8))
            {
                continue;
            }

            if (marker == 0xD9)
            {
                return "JPEG ends before its image data";
            }

            if (pos + 2 > d.Length)
            {
                return "JPEG header is truncated";
            }

            var length = (d[pos] << 8) | d[pos + 1];
            // The length counts its own two bytes, so less than 2 is invalid, and refusing it
            // keeps pos moving forward. A length of 16 at pos 4 ends at 20, which must not exceed
            // the data length.
            if (length < 2 || pos + length > d.Length)
            {
                return "JPEG segment runs past the end of the data";
            }

            // C0 to CF are frame headers except C4, C8 and CC, which JPEG uses for other purposes.
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                frame = true;
            }

            if (marker == 0xDA)
            {
                return frame ? null : "JPEG scan comes before its frame header";
            }

            pos += length;
        }
    }

    private static Color32[] FlipToBottomUp(byte[] rgba, int width, int height)
    {
        var pixels = new Color32[width * height];
        // Views the pixel array as raw bytes, so whole rows are copied without converting each
        // pixel.
        var dst = MemoryMarshal.AsBytes(pixels.AsSpan());
        var row = width * 4;
        for (var y = 0; y < height; y++)
        {
            rgba.AsSpan(y * row, row).CopyTo(dst.Slice((height - 1 - y) * row, row));
        }

        return pixels;
    }
}
