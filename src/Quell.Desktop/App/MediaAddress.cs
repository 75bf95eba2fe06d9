using Vantor.Quell;

namespace Quell.Desktop.App;

/// <summary>
/// Reads the address of a video or widget the viewer asks the host to play: "file://" followed by an absolute
/// path, as the viewer builds it, or a bare absolute path. Other schemes are refused, and so is a file outside
/// the open book's folder (a catalogue name that climbs out of the book, directly or through a link).
/// </summary>
public static class MediaAddress
{
    public const string FileScheme = "file://";

    /// <summary>The file's path, or null with <paramref name="problem"/> set.</summary>
    public static string? Resolve(string? address, string? bookFolder, out string problem)
    {
        problem = "";
        if (string.IsNullOrEmpty(address))
        {
            problem = "no file was named";
            return null;
        }
        string path;
        if (address.StartsWith(FileScheme, StringComparison.Ordinal)) path = address[FileScheme.Length..];
        else if (address.Contains("://", StringComparison.Ordinal))
        {
            problem = $"\"{address}\" is not a file:// address; only files of the book are played";
            return null;
        }
        else path = address;
        if (!path.StartsWith('/') || path.Contains('\0'))
        {
            problem = $"\"{address}\" is not an absolute file path";
            return null;
        }
        if (bookFolder is not null && !BookFilePath.IsInside(bookFolder, path))
        {
            problem = $"{path} lies outside the book folder {bookFolder}";
            return null;
        }
        return path;
    }
}
