namespace Quell.Backend.Raylib.CameraPicture;

/// <summary>Pixel layout of a camera frame: 8 bits per channel, rows top row first, no padding.</summary>
public enum CameraPictureFormat
{
    Rgb24,
    Rgba32,
}
