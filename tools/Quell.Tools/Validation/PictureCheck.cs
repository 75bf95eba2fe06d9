using Quell.Content;
using Quell.Engine;
using Quell.Engine.Files;

namespace Quell.Tools.Validation;

/// <summary>Decodes a picture file with the same codec and limits as the viewer's picture loader.</summary>
public static class PictureCheck
{
    /// <summary>Null when the file decodes; otherwise what is wrong with it.</summary>
    public static string? Decode(string path, out int width, out int height)
    {
        width = height = 0;
        if (RegularFile.Problem(path) is { } problem) return problem;
        var info = new FileInfo(path);
        if (info.Length > UrlLoader.MaxFileBytes) return $"the picture is {info.Length} bytes, more than the {UrlLoader.MaxFileBytes} the viewer reads";
        if (!ImageCodecs.IsAvailable) return "no image codec is registered";
        byte[] bytes;
        try
        {
            bytes = RegularFile.ReadAll(path, UrlLoader.MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot be read: {e.Message}";
        }
        var image = ImageCodecs.Current.Decode(bytes, ImageCodecs.MaxDimension);
        if (image is null) return $"not a PNG or JPEG picture of at most {ImageCodecs.MaxDimension} pixels a side";
        width = image.Width;
        height = image.Height;
        return null;
    }
}
