using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using Quell.Tracking.Datasets;

namespace Quell.Content.Tests;

/// <summary>
/// Copies of the committed sample book to break one thing in. The first copy is made once per test run with its
/// feature cache built; later copies keep the files' write times, so the cache stays fresh and each validation
/// reuses it instead of finding the features of every page again.
/// </summary>
public static class SampleBook
{
    public const string Name = "sample_book";

    private static readonly Lazy<string> Warm = new(MakeWarm);

    /// <summary>The committed sample book in the repository.</summary>
    public static string Committed => Path.Combine(RepositoryRoot(), "samples", Name);

    /// <summary>A copy of the sample book at <paramref name="folder"/> (which must not exist yet), named after the book.</summary>
    public static string CopyTo(string folder)
    {
        CopyTree(Warm.Value, folder);
        return folder;
    }

    /// <summary>Changes the catalogue entry whose TrackImg is <paramref name="trackImg"/>.</summary>
    public static void EditEntry(string book, string trackImg, Action<JsonObject> edit)
    {
        var path = Path.Combine(book, Name + ".json");
        var entries = JsonNode.Parse(File.ReadAllText(path))!.AsArray();
        edit(entries.Single(e => (string?)e!["TrackImg"] == trackImg)!.AsObject());
        File.WriteAllText(path, entries.ToJsonString());
    }

    private static string MakeWarm()
    {
        var folder = Path.Combine(Directory.CreateTempSubdirectory("quell-sample-book-").FullName, Name);
        Quell.Tests.Shared.BookFolderCopy.Copy(Committed, folder);
        using var dataset = LoadedDataset.TryLoad(Path.Combine(folder, Name + ".xml"), out var error)
            ?? throw new InvalidOperationException("the sample book's dataset does not load: " + error);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Directory.Delete(Path.GetDirectoryName(folder)!, recursive: true);
        return folder;
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
            File.SetLastWriteTimeUtc(target, File.GetLastWriteTimeUtc(file));
        }
    }

    private static string RepositoryRoot([CallerFilePath] string source = "")
        => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(source)!, "..", "..", ".."));
}
