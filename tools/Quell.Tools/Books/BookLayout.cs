namespace Quell.Tools.Books;

/// <summary>Where a book folder made by the tool keeps each kind of file (docs/book-folder.md shows the layout).</summary>
public static class BookLayout
{
    public const string Pages = "pages";
    public const string Bundles = "bundles";
    public const string Media = "media";
    public const string Widgets = "widgets";
    public const string Previews = "previews";
    public const string Lights = "3d";

    /// <summary>The folders <c>book new</c> makes.</summary>
    public static readonly string[] Folders = [Pages, Bundles, Media, Widgets, Previews, Lights];

    /// <summary>The light bundles the viewer's scene asks every book for.</summary>
    public const string CameraLight = "camera_light";
    public const string SceneLight = "scene_light";

    /// <summary>The picture formats a page may have.</summary>
    public static readonly string[] PageExtensions = [".png", ".jpg", ".jpeg", ".bmp"];

    /// <summary>A name usable as a page's target and as a file name in the book: letters, digits, '-', '_' and '.', not starting with a dot.</summary>
    public static bool IsPlainName(string name)
        => name.Length is > 0 and <= 100 && name[0] != '.' && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.');

    /// <summary>A plain name made from a file name: other characters become '-'.</summary>
    public static string PlainNameOf(string fileName)
    {
        var chars = fileName.Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' ? c : '-').ToArray();
        var name = new string(chars).Trim('-', '.');
        return name.Length == 0 ? "page" : name.Length > 100 ? name[..100] : name;
    }
}
