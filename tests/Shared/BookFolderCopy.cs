namespace Quell.Tests.Shared;

/// <summary>
/// Copies a book folder for a test to change, taking only the book's own files: the feature cache the tracker keeps
/// beside a dataset (and the temporary file it is written through) is left behind, because another test process
/// running the viewer on the same folder may be writing or replacing it while the copy lists the folder.
/// Shared by the test projects through a linked source file.
/// </summary>
internal static class BookFolderCopy
{
    /// <summary>Copies every book file under <paramref name="from"/> to the same relative place under <paramref name="to"/>, keeping last-write times.</summary>
    public static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            if (IsTrackerCache(Path.GetFileName(file))) continue;
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
            File.SetLastWriteTimeUtc(target, File.GetLastWriteTimeUtc(file));
        }
    }

    private static bool IsTrackerCache(string name)
        => name.EndsWith(".features", StringComparison.Ordinal) || name.Contains(".features.tmp-", StringComparison.Ordinal);
}
