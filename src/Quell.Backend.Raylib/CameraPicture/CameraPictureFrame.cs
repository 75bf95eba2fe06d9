namespace Quell.Backend.Raylib.CameraPicture;

/// <summary>
/// One camera frame as the renderer takes it: size, pixel layout, the pixels (top row first) and a version
/// that grows with every new frame (a frame counter or a timestamp), so an unchanged frame is not uploaded again.
/// </summary>
public readonly record struct CameraPictureFrame(int Width, int Height, CameraPictureFormat Format, ReadOnlyMemory<byte> Pixels, long Version)
{
    public int BytesPerPixel => Format == CameraPictureFormat.Rgb24 ? 3 : 4;

    /// <summary>True when the pixel buffer holds exactly one picture of the stated size.</summary>
    public bool IsWellFormed => Width > 0 && Height > 0 && Pixels.Length == (long)Width * Height * BytesPerPixel;
}
