using Quell.Desktop.Host;
using Quell.Tracking.Datasets;
using Vantor.Quell;

namespace Quell.Desktop.Errors;

/// <summary>
/// The checks the host makes before it starts the viewer on a book: the catalogue and the dataset must be there
/// and readable, since without them the viewer shows empty pages. Each failure is one plain sentence that names
/// the file and what is wrong.
/// </summary>
public static class BookCheck
{
    /// <summary>Null when the book can be opened; otherwise the sentence that says why not.</summary>
    public static string? Problem(BookLocation book)
    {
        if (!Directory.Exists(book.Folder)) return $"The book folder {book.Folder} does not exist.";
        // Built as the viewer builds it: the folder, "/", the name and the extension.
        string catalogue = book.Folder + "/" + book.Name + ".json";
        if (!File.Exists(catalogue))
            return $"The book \"{book.Name}\" has no catalogue: {catalogue} does not exist.";
        try
        {
            CatalogueReader.ReadFile(catalogue);
        }
        catch (CatalogueException e)
        {
            return $"The catalogue {catalogue} cannot be read: {e.Problem} (line {e.Line}).";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"The catalogue {catalogue} cannot be read: {e.Message}";
        }
        string dataset = book.Folder + "/" + book.Name + ".xml";
        if (!File.Exists(dataset)) return $"The book \"{book.Name}\" has no page dataset: {dataset} does not exist.";
        if (!DatasetXml.TryRead(dataset, out _, out var error)) return $"The page dataset {dataset} cannot be read: {error}.";
        return null;
    }
}
