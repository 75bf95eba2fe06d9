using Quell.Content;
using Quell.Tools.Samples.Book;

namespace Quell.Tools.Books;

/// <summary>
/// Starts a book folder: the layout's folders, an empty catalogue and the camera and scene light bundles that
/// the viewer's scene loads for every book. Pages come with <see cref="PageAdder"/>, the dataset with
/// <c>dataset build</c>.
/// </summary>
public static class NewBook
{
    /// <summary>Makes <paramref name="folder"/> (absent or empty) as the book <paramref name="name"/>; gives the files written.</summary>
    public static IReadOnlyList<string> Write(string folder, string name)
    {
        if (Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder).Any())
            throw new IOException($"{folder} exists and is not empty; a new book needs an empty or new folder");
        if (File.Exists(folder)) throw new IOException($"{folder} is a file");
        Directory.CreateDirectory(folder);
        foreach (var sub in BookLayout.Folders) Directory.CreateDirectory(Path.Combine(folder, sub));
        var written = new List<string>();
        var catalogue = name + ".json";
        BookCatalogue.Write(Path.Combine(folder, catalogue), []);
        written.Add(catalogue);
        var sources = Directory.CreateTempSubdirectory("quell-book-lights-");
        try
        {
            written.Add(PackLight(folder, sources.FullName, BookLayout.CameraLight, "CameraLight", [1f, 1f, 1f], 1f, System.Numerics.Vector3.Zero, System.Numerics.Vector3.Zero));
            written.Add(PackLight(folder, sources.FullName, BookLayout.SceneLight, "SceneLight", [0.9f, 0.9f, 1f], 0.8f, new System.Numerics.Vector3(0, 3, 0), new System.Numerics.Vector3(50, -30, 0)));
        }
        finally
        {
            sources.Delete(recursive: true);
        }
        return written;
    }

    private static string PackLight(string book, string sources, string file, string asset, float[] colour, float intensity, System.Numerics.Vector3 position, System.Numerics.Vector3 angles)
    {
        var source = Path.Combine(sources, file);
        BundleSource.WriteLight(source, asset, "Directional", colour, intensity, 10f, position, angles);
        var name = BookLayout.Lights + "/" + file + ".assetbundle";
        BundlePacker.Pack(source, Path.Combine(book, name));
        return name;
    }
}
