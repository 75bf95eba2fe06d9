using System.Text.Json;
using Quell.Tools.Samples.Book;

namespace Quell.Tools.Books;

/// <summary>Reads a book's catalogue into entries the catalogue writer writes back, keeping their order.</summary>
public static class BookCatalogue
{
    private static readonly JsonSerializerOptions ReadOptions = new()
    {
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>The entries of <paramref name="path"/>; throws <see cref="IOException"/> naming the file and what is wrong.</summary>
    public static List<CatalogueEntry> Read(string path)
    {
        try
        {
            // Only a regular file of a catalogue's size is read (a named pipe would block the tool for good).
            var bytes = Quell.Engine.Files.RegularFile.ReadAll(path, Vantor.Quell.CatalogueReader.MaxFileBytes);
            return JsonSerializer.Deserialize<List<CatalogueEntry>>(Quell.Engine.Templates.TemplateText.Decode(bytes, Path.GetFileName(path)), ReadOptions) ?? [];
        }
        catch (Exception error) when (error is JsonException or Quell.Engine.Templates.TemplateException)
        {
            throw new IOException($"{Path.GetFileName(path)}: not a catalogue the tool can add to ({error.Message}); `quell-tools validate` says more", error);
        }
    }

    public static void Write(string path, IEnumerable<CatalogueEntry> entries) => CatalogueWriter.Write(path, entries);
}
