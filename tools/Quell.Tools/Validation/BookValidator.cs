namespace Quell.Tools.Validation;

/// <summary>
/// Checks a book folder the way the viewer will read it: the catalogue <c>&lt;name&gt;.json</c> and every entry's
/// files, the dataset <c>&lt;name&gt;.xml</c> with its page pictures, the camera and scene light bundles in
/// <c>3d/</c>, and files that nothing references. Reading the dataset may write the tracking package's feature
/// cache beside it, as the viewer's first load does; nothing else is written.
/// </summary>
public static class BookValidator
{
    /// <summary>The folder of the camera and scene light bundles, and their file extension.</summary>
    public const string LightFolder = "3d";
    public const string LightExtension = ".assetbundle";

    /// <summary>Unreferenced files listed at most; the rest are counted.</summary>
    public const int MaxUnreferencedListed = 200;

    /// <summary>
    /// Validates <paramref name="folder"/>. The book's name is <paramref name="bookName"/>, or else the folder's
    /// name, or else the name of the folder's only catalogue.
    /// </summary>
    public static ValidationReport Validate(string folder, string? bookName = null)
    {
        if (!Directory.Exists(folder))
        {
            var missing = new ValidationReport();
            missing.Error(folder, "book folder", "no such folder");
            return missing;
        }
        var book = new BookFolder(folder);
        var notes = new ValidationReport();
        var name = bookName ?? GuessName(book, notes);
        if (!IsPlainName(name))
        {
            var bad = new ValidationReport();
            bad.Error(folder, "book name", $"\"{name}\" is not a plain file name (no folders, no \"..\")");
            return bad;
        }
        var run = new ValidationRun(book, name);
        foreach (var note in notes.Findings) run.Report.Info(note.Path, note.Field, note.Message);
        var entries = CatalogueCheck.Read(run);
        if (entries is not null) CatalogueCheck.CheckTrackImages(run, entries);
        var targets = DatasetCheck.Check(run);
        if (entries is not null)
        {
            if (targets is not null) DatasetCheck.MatchCatalogue(run, entries, targets);
            for (int i = 0; i < entries.Count; i++) EntryCheck.Check(run, i, entries[i]);
        }
        CheckSceneLights(run);
        ListUnreferenced(run);
        return run.Report;
    }

    private static string GuessName(BookFolder book, ValidationReport notes)
    {
        var fromFolder = Path.GetFileName(book.Root);
        if (File.Exists(Path.Combine(book.Root, fromFolder + ".json"))) return fromFolder;
        var catalogues = Directory.GetFiles(book.Root, "*.json");
        if (catalogues.Length != 1) return fromFolder;
        var only = Path.GetFileNameWithoutExtension(catalogues[0]);
        notes.Info(Path.GetFileName(catalogues[0]), "book name", $"no {fromFolder}.json; the book is taken to be \"{only}\", the folder's only catalogue");
        return only;
    }

    private static bool IsPlainName(string name)
        => name.Length > 0 && name is not ("." or "..") && name.IndexOfAny(['/', '\\', '\0']) < 0 && !name.Any(char.IsControl);

    /// <summary>The focus camera's light loader opens <c>3d/&lt;name&gt;.assetbundle</c>; each one there must give a light template.</summary>
    private static void CheckSceneLights(ValidationRun run)
    {
        var folder = Path.Combine(run.Book.Root, LightFolder);
        if (!Directory.Exists(folder)) return;
        foreach (var file in Directory.GetFiles(folder, "*" + LightExtension).Order(StringComparer.Ordinal))
        {
            var name = LightFolder + "/" + Path.GetFileName(file);
            if (!run.Book.TryResolveFile(name, out var path, out var problem))
            {
                run.Report.Error(name, "light bundle", problem);
                continue;
            }
            run.Reference(path);
            var result = BundleCheck.FirstTemplate(path);
            if (!result.Serves) run.Report.Error(name, "light bundle", result.Problem! + "; the focus camera gets no light from it");
        }
    }

    private static void ListUnreferenced(ValidationRun run)
    {
        var options = new EnumerationOptions
        {
            RecurseSubdirectories = true,
            AttributesToSkip = FileAttributes.ReparsePoint,
            IgnoreInaccessible = true,
            MaxRecursionDepth = 32,
        };
        var cacheTemporary = run.BookName + ".features.tmp-";
        int unlisted = 0;
        int listed = 0;
        foreach (var file in Directory.EnumerateFiles(run.Book.Root, "*", options).Order(StringComparer.Ordinal))
        {
            var full = Path.GetFullPath(file);
            if (run.IsReferenced(full) || Path.GetFileName(full).StartsWith(cacheTemporary, StringComparison.Ordinal)) continue;
            if (listed == MaxUnreferencedListed)
            {
                unlisted++;
                continue;
            }
            listed++;
            run.Report.Info(run.Book.Show(full), "file", "nothing in the book references this file");
        }
        if (unlisted > 0) run.Report.Info(".", "files", $"{unlisted} more files that nothing references");
    }
}
