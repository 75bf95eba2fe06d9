using System.Buffers.Binary;

namespace Quell.Imaging;

public enum ImageFormat
{
    Unknown,
    Png,
    Jpeg,
}

/// <summary>
/// Reads an image's format and pixel size from its first bytes, without decoding it. The codec checks the size
/// against its bound from here, so a hostile header that declares a huge picture is refused before any pixel
/// memory is allocated.
/// </summary>
public static class ImageHeader
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static ImageFormat Identify(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 8 && data[..8].SequenceEqual(PngSignature)) return ImageFormat.Png;
        if (data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF) return ImageFormat.Jpeg;
        return ImageFormat.Unknown;
    }

    /// <summary>The format and size the header declares; false when the bytes are no PNG or JPEG or the header is cut short.</summary>
    public static bool TryRead(ReadOnlySpan<byte> data, out ImageFormat format, out int width, out int height)
    {
        width = height = 0;
        format = Identify(data);
        return format switch
        {
            ImageFormat.Png => TryReadPng(data, out width, out height),
            ImageFormat.Jpeg => TryReadJpeg(data, out width, out height),
            _ => false,
        };
    }

    private static bool TryReadPng(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        // Signature (8), then the IHDR chunk: length (4), "IHDR" (4), width (4), height (4).
        if (data.Length < 24 || data[12] != 'I' || data[13] != 'H' || data[14] != 'D' || data[15] != 'R') return false;
        uint w = BinaryPrimitives.ReadUInt32BigEndian(data[16..]);
        uint h = BinaryPrimitives.ReadUInt32BigEndian(data[20..]);
        if (w == 0 || h == 0 || w > int.MaxValue || h > int.MaxValue) return false;
        width = (int)w;
        height = (int)h;
        return true;
    }

    private static bool TryReadJpeg(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        int i = 2;
        while (i + 4 <= data.Length)
        {
            if (data[i] != 0xFF) return false;
            byte marker = data[i + 1];
            if (marker == 0xFF) { i++; continue; } // fill byte
            if (marker is 0xD8 or 0x01 || marker is >= 0xD0 and <= 0xD7) { i += 2; continue; } // no length
            if (marker is 0xD9 or 0xDA) return false; // end of image or scan data before any frame header
            int length = BinaryPrimitives.ReadUInt16BigEndian(data[(i + 2)..]);
            if (length < 2) return false;
            bool frameHeader = marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC);
            if (frameHeader)
            {
                // Length (2), precision (1), height (2), width (2).
                if (i + 9 > data.Length) return false;
                height = BinaryPrimitives.ReadUInt16BigEndian(data[(i + 5)..]);
                width = BinaryPrimitives.ReadUInt16BigEndian(data[(i + 7)..]);
                return width > 0 && height > 0;
            }
            i += 2 + length;
        }
        return false;
    }
}
