using System.Text.Encodings.Web;
using System.Text.Json;

namespace Quell.Tools.Samples.Book;

/// <summary>Writes a book catalogue: a JSON array of entry objects with every key in the record's order.</summary>
public static class CatalogueWriter
{
    private static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string ToJson(IEnumerable<CatalogueEntry> entries) => JsonSerializer.Serialize(entries.ToList(), Options) + "\n";

    public static void Write(string path, IEnumerable<CatalogueEntry> entries)
        => File.WriteAllText(path, ToJson(entries), new System.Text.UTF8Encoding(false));
}
