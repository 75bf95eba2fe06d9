/*
 * Recognises a picture's format by its leading bytes, then reads the size from fixed offsets for
 * PNG and BMP, or by walking the segments up to the frame header for JPEG. A true result means the
 * size fields were found, not that the size is sensible: zero can come back, and no upper limit is
 * applied here.
 */
using System.Buffers.Binary;

namespace Quell.Tracking.Vision;

/// <summary>
/// Reads a picture's size from its header before anything is decoded, so a small file that claims a huge
/// picture is refused instead of being inflated. Knows PNG, JPEG and BMP.
/// </summary>
internal static class ImageHeader
{
    public static bool TryReadSize(ReadOnlySpan<byte> bytes, out int width, out int height, out string format)
    {
        width = height = 0;
        format = "";
        if (bytes.Length >= 24 && bytes[..8].SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }))
        {
            format = "PNG";
            // Capped while still unsigned, so 0xFFFFFFFF becomes 2147483647 and not -1.
            width = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(bytes[16..]));
            height = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(bytes[20..]));
            return true;
        }
        if (bytes.Length >= 26 && bytes[0] == (byte)'B' && bytes[1] == (byte)'M')
        {
            format = "BMP";
            width = Math.Abs(BinaryPrimitives.ReadInt32LittleEndian(bytes[18..]));
            // A negative height marks rows stored top to bottom; the size is its magnitude.
            height = Math.Abs(BinaryPrimitives.ReadInt32LittleEndian(bytes[22..]));
            return true;
        }
        if (bytes.Length >= 4 && bytes[0] == 0xFF && bytes[1] == 0xD8)
        {
            // Set before the walk, so the format is named even when no size is found.
            format = "JPEG";
            return TryReadJpegSize(bytes, out width, out height);
        }
        return false;
    }

    private static bool TryReadJpegSize(ReadOnlySpan<byte> bytes, out int width, out int height)
    {
        width = height = 0;
        int i = 2;
        while (i + 4 <= bytes.Length)
        {
            if (bytes[i] != 0xFF)
            {
                i++;
                continue;
            }
            byte marker = bytes[i + 1];
            if (marker == 0xFF)
            {
                // Fill byte: step one, so the last 0xFF pairs with the marker code.
                i++;
                continue;
            }
            if (marker is 0xD8 or 0x01 || marker is >= 0xD0 and <= 0xD7)
            {
                // These markers stand alone, with no length field to skip by.
                i += 2;
                continue;
            }
            int length = BinaryPrimitives.ReadUInt16BigEndian(bytes[(i + 2)..]);
            // C4, C8 and CC lie in the range but carry no frame header.
            bool startOfFrame = marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC);
            if (startOfFrame)
            {
                if (i + 9 > bytes.Length) return false;
                height = BinaryPrimitives.ReadUInt16BigEndian(bytes[(i + 5)..]);
                width = BinaryPrimitives.ReadUInt16BigEndian(bytes[(i + 7)..]);
                return true;
            }
            // The length counts its own two bytes; with length 16, i = 2 moves to 20.
            if (length < 2) return false;
            i += 2 + length;
        }
        return false;
    }
}
