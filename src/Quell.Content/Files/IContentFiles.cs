namespace Quell.Content;

/// <summary>
/// Read access to the files of one piece of content (a bundle's entries, or a folder on disk) by safe relative
/// name. Reads are bounded: a file larger than the source's limit is refused, not read.
/// </summary>
public interface IContentFiles
{
    /// <summary>A label for log lines and errors (the bundle's or the folder's path).</summary>
    string Origin { get; }

    bool Exists(string name);

    /// <summary>The whole file; throws <see cref="ContentException"/> when it is missing, too large or unreadable.</summary>
    byte[] Read(string name);
}
