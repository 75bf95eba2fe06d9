namespace Quell.Tools.Samples;

/// <summary>
/// Writes a generated book into a staging folder beside its destination and moves it into place only once it
/// is complete, so a run that fails part-way leaves the earlier book as it was (or no folder at all), never
/// half a book.
/// </summary>
public static class StagedBookFolder
{
    /// <summary>
    /// Runs <paramref name="write"/> on a fresh staging folder, then replaces <paramref name="bookFolder"/> with
    /// it. An existing destination is replaced only when it is a book of that name or an empty folder.
    /// </summary>
    public static void Write(string bookFolder, string bookName, Action<string> write)
    {
        string destination = Path.GetFullPath(bookFolder);
        if (Directory.Exists(destination))
        {
            bool isBook = File.Exists(Path.Combine(destination, bookName + ".json")) || !Directory.EnumerateFileSystemEntries(destination).Any();
            if (!isBook) throw new IOException($"{destination} exists and is not a book folder; choose another --out or --book");
        }
        else if (File.Exists(destination))
        {
            throw new IOException($"{destination} is a file; choose another --out or --book");
        }
        string parent = Path.GetDirectoryName(destination)!;
        Directory.CreateDirectory(parent);
        string staging = Path.Combine(parent, $".{Path.GetFileName(destination)}.writing-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(staging);
        try
        {
            write(staging);
            if (Directory.Exists(destination)) Directory.Delete(destination, recursive: true);
            Directory.Move(staging, destination);
        }
        finally
        {
            if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
        }
    }
}
