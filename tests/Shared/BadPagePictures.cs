using System.Buffers.Binary;
using System.IO.Compression;

namespace Quell.Tests.Shared;

/// <summary>
/// The ways a page picture that a dataset names can be unreadable in a book folder, for the readers that must
/// refuse each with a line naming the file (the tracker, the virtual camera, the desk the host lays out).
/// Shared by the test projects through a linked source file.
/// </summary>
internal static class BadPagePictures
{
    /// <summary>Each kind of bad picture and a part of the reason it is refused with.</summary>
    public static IReadOnlyList<(string Kind, string Reason)> All { get; } =
    [
        ("missing", "does not exist"),
        ("folder", "folder"),
        ("text", "not a PNG, JPEG or BMP"),
        ("link to text", "not a PNG, JPEG or BMP"),
        ("dangling link", "does not exist"),
        ("named pipe", "not a regular file"),
        ("link to a named pipe", "not a regular file"),
        ("huge PNG header", "sides must be"),
        ("PNG wider than the bound", "is 20000×16 pixels; sides must be"),
        ("drive letter name", "does not exist"),
        ("escaped slash name", "does not exist"),
        ("cut-off PNG", "cannot be decoded"),
    ];

    /// <summary>The name of the one named pipe <see cref="Make"/> may leave in the folder.</summary>
    public const string PipeName = "pipe.png";

    /// <summary>
    /// Makes a bad picture of <paramref name="kind"/> in <paramref name="folder"/> and gives the name a dataset
    /// there would use for it; <paramref name="goodPicture"/> is the bytes of a real picture (cut short for one kind).
    /// </summary>
    public static string Make(string folder, string kind, byte[] goodPicture)
    {
        string text = Path.Combine(folder, "text.png");
        if (!File.Exists(text)) File.WriteAllText(text, "not a picture");
        switch (kind)
        {
            case "missing": return "missing.png";
            case "folder": Directory.CreateDirectory(Path.Combine(folder, "folder.png")); return "folder.png";
            case "text": return "text.png";
            case "link to text": File.CreateSymbolicLink(Path.Combine(folder, "link.png"), "text.png"); return "link.png";
            case "dangling link": File.CreateSymbolicLink(Path.Combine(folder, "dangling.png"), "nowhere.png"); return "dangling.png";
            case "named pipe": MakePipe(folder); return PipeName;
            case "link to a named pipe":
                MakePipe(folder);
                File.CreateSymbolicLink(Path.Combine(folder, "to-pipe.png"), PipeName);
                return "to-pipe.png";
            case "huge PNG header": File.WriteAllBytes(Path.Combine(folder, "huge.png"), HugePng(30_000, 30_000)); return "huge.png";
            case "PNG wider than the bound":
                // A real picture, small to decode, whose width alone is past the bound.
                using (var wide = new OpenCvSharp.Mat(16, 20_000, OpenCvSharp.MatType.CV_8UC1, new OpenCvSharp.Scalar(128)))
                    OpenCvSharp.Cv2.ImWrite(Path.Combine(folder, "wide.png"), wide);
                return "wide.png";
            case "drive letter name": return "C:/x.jpg";
            case "escaped slash name": return "%2F";
            case "cut-off PNG":
                File.WriteAllBytes(Path.Combine(folder, "cut.png"), goodPicture[..(goodPicture.Length / 2)]);
                return "cut.png";
        }
        throw new ArgumentException(kind);
    }

    private static void MakePipe(string folder)
    {
        if (!File.Exists(Path.Combine(folder, PipeName))) NonRegularFiles.MakePipe(Path.Combine(folder, PipeName));
    }

    /// <summary>A real PNG of <paramref name="width"/> × <paramref name="height"/> grey pixels, all zero: a few kilobytes that inflate to the whole picture.</summary>
    public static byte[] HugePng(int width, int height)
    {
        var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var row = new byte[width + 1];
            for (int y = 0; y < Math.Min(height, 64); y++) z.Write(row);
        }
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bit depth; colour type 0 (grey)
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        png.Write(four);
        var typed = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(four, Crc32(typed));
        png.Write(four);
    }

    private static uint Crc32(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }
}
