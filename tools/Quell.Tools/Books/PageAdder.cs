/*
 * Turns one page request into files in a book folder and one catalogue entry. Add drives the work
 * in a fixed order: the request and the catalogue are checked first, then files are copied or
 * packed, and the catalogue is written last, so an exception on the way leaves the old catalogue
 * as it was. Copy and ModelBundle return a path relative to the book with forward slashes, and the
 * entry stores that path as it is. The book name given to the constructor picks both the catalogue
 * (.json) and the dataset (.xml) in the folder.
 */
using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;
using Quell.Content;
using Quell.Tools.Samples.Book;
using Quell.Tracking.Datasets;

namespace Quell.Tools.Books;

/// <summary>
/// Adds a page to a book folder: copies its picture into <c>pages/</c>, its content into the layout's folder
/// for its kind (packing a bundle source folder on the way), and writes its catalogue entry with the same
/// writer as the sample library. A page already in the book is replaced, keeping its place in the catalogue.
/// Every file lands inside the book under a plain name; a file of that name with other bytes is not replaced.
/// </summary>
public sealed class PageAdder(string bookFolder, string bookName, TextWriter output)
{
    /// <summary>The sixteen catalogue keys, in the entry record's order.</summary>
    public static readonly string[] CatalogueKeys = typeof(CatalogueEntry).GetProperties(BindingFlags.Public | BindingFlags.Instance).Select(p => p.Name).ToArray();

    private string CataloguePath => Path.Combine(bookFolder, bookName + ".json");

    /// <summary>
    /// Throws on a bad request or file; the caller turns the exception into a message. The entry
    /// list read here is changed in memory and written back whole.
    /// </summary>
    public void Add(PageRequest page)
    {
        if (!File.Exists(CataloguePath))
            throw new IOException($"{bookFolder} is not a book folder: it has no {bookName}.json (start one with: quell-tools book new {bookFolder})");
        // A name taken from the picture is made plain first, so "My page 1.png" gives "My-page-1"
        // and passes the check below; that check can fail only for a target the caller gave.
        var target = page.Target ?? BookLayout.PlainNameOf(Path.GetFileNameWithoutExtension(page.Picture));
        if (!BookLayout.IsPlainName(target)) throw new ArgumentException($"--target \"{target}\": a page name has letters, digits, '-', '_' and '.' only");
        // Checked before any file is touched, because WithExtra looks the property up without
        // testing for null. The match is case-sensitive: "title" is a key, "Title" is not.
        foreach (var key in page.Extra.Keys)
            if (!CatalogueKeys.Contains(key)) throw new ArgumentException($"--set {key}: {UnknownKeys.Describe(key, CatalogueKeys, "a catalogue key")}");
        CheckKind(page);
        // Read before the first copy, so a catalogue that does not parse stops the work while the
        // book is still unchanged.
        var entries = BookCatalogue.Read(CataloguePath);

        var pictureName = CopyPage(page.Picture, target);
        output.WriteLine($"page {target}: {pictureName}");
        // The target name, compared exactly, decides between replacing and adding; -1 means the
        // page has no entry yet.
        int existing = entries.FindIndex(e => e.TrackImg == target);
        if (page.Content == PageContent.None)
        {
            // A page without content is marked by having no entry, so one left from an earlier add
            // must go. Content files copied for it stay in the book.
            if (existing >= 0) entries.RemoveAt(existing);
            BookCatalogue.Write(CataloguePath, entries);
            output.WriteLine($"catalogue: {bookName}.json, {entries.Count} entries (the page has no content: the viewer recognises it and shows nothing)");
            return;
        }
        // CheckKind has made sure that ContentFile is not null here and that only a model brings a
        // light. None has returned above, so the last arm serves widgets.
        var (ab, light) = page.Content switch
        {
            PageContent.Model => (ModelBundle(page.ContentFile!, target, target + ".bundle"), page.Light is null ? "" : ModelBundle(page.Light, target, target + "_light.bundle")),
            PageContent.Video => (Copy(page.ContentFile!, BookLayout.Media), ""),
            _ => (Copy(page.ContentFile!, BookLayout.Widgets), ""),
        };
        var preview = page.Preview is null ? "" : CopyPicture(page.Preview, BookLayout.Previews, "preview");
        // Reads the book's copy, not the source: a packed folder has no single source file, and
        // md5 and size must describe the file that ab names.
        var bytes = Quell.Engine.Files.RegularFile.ReadAll(Path.Combine(bookFolder, ab), long.MaxValue);
        // A replaced page keeps its index, and its title and hint unless the request gives new
        // ones; the other keys are built afresh, so an earlier Description or bizId is lost unless
        // set again. A new page in a catalogue of three entries gets index "4" and its target name
        // as title.
        var entry = new CatalogueEntry
        {
            index = existing >= 0 ? entries[existing].index : (entries.Count + 1).ToString(CultureInfo.InvariantCulture),
            TrackImg = target,
            title = page.Title ?? (existing >= 0 ? entries[existing].title : target),
            ab = ab,
            mediaType = page.Content.ToString().ToLowerInvariant(),
            previewImg = preview,
            scene = "",
            light = light,
            Description = "",
            frameworkVersion = page.Content == PageContent.Widget ? "1.0" : "",
            mediaSubType = page.Content == PageContent.Model ? "" : Path.GetExtension(ab).TrimStart('.').ToLowerInvariant(),
            bizId = "",
            md5 = Convert.ToHexStringLower(MD5.HashData(bytes)),
            id = bookName + "-" + target,
            size = bytes.Length.ToString(CultureInfo.InvariantCulture),
            hint = page.Hint ?? (existing >= 0 ? entries[existing].hint : ""),
        };
        // Applied last, so a key given by the caller wins over the value computed above, md5 and
        // size included.
        entry = WithExtra(entry, page.Extra);
        // Writing into the same slot keeps the page's place in the list; a new page goes to the
        // end.
        if (existing >= 0) entries[existing] = entry;
        else entries.Add(entry);
        BookCatalogue.Write(CataloguePath, entries);
        output.WriteLine($"{entry.mediaType}: {ab}{(preview.Length > 0 ? $", preview {preview}" : "")}{(light.Length > 0 ? $", light {light}" : "")}");
        output.WriteLine($"catalogue: {bookName}.json, {entries.Count} entries");
    }

    /// <summary>
    /// Tests only which options go together, not whether the files exist. A model needs content and
    /// may have a preview and a light; a video or widget needs content and a preview and takes no
    /// light; a page of kind None takes none of the three.
    /// </summary>
    private static void CheckKind(PageRequest page)
    {
        string kind = page.Content.ToString().ToLowerInvariant();
        if (page.Content == PageContent.None)
        {
            if (page.ContentFile is not null || page.Preview is not null || page.Light is not null)
                throw new ArgumentException("a page without content takes no --content, --preview or --light (give --kind model, video or widget)");
            return;
        }
        if (page.ContentFile is null)
            throw new ArgumentException(page.Content == PageContent.Model
                ? "a model page needs --content: a bundle file, or a folder with a bundle.json to pack"
                : $"a {kind} page needs --content: the {(page.Content == PageContent.Video ? "video file" : "widget package")} the host plays");
        if (page.Content != PageContent.Model && page.Preview is null)
            throw new ArgumentException($"a {kind} page needs --preview: the picture laid on the page, which the reader taps to play it");
        if (page.Content != PageContent.Model && page.Light is not null)
            throw new ArgumentException("only model pages have a light (--light)");
    }

    /// <summary>
    /// Sets properties by name through reflection, so each key must be the exact name of a public
    /// CatalogueEntry property that takes a string; Add has checked the names.
    /// </summary>
    private static CatalogueEntry WithExtra(CatalogueEntry entry, IReadOnlyDictionary<string, string> extra)
    {
        foreach (var (key, value) in extra)
            typeof(CatalogueEntry).GetProperty(key)!.SetValue(entry, value);
        return entry;
    }

    /// <summary>Copies the page picture to pages/TARGET.ext, removing the page's picture of another format.</summary>
    private string CopyPage(string picture, string target)
    {
        // Lower-cased for the format check and for the copy's name: "Cover.PNG" with target
        // "cover" becomes pages/cover.png.
        var extension = Path.GetExtension(picture).ToLowerInvariant();
        if (!BookLayout.PageExtensions.Contains(extension)) throw new ArgumentException($"{picture}: a page picture is a PNG, JPEG or BMP file");
        if (!File.Exists(picture)) throw new FileNotFoundException($"{picture}: no such file", picture);
        // Checked and decoded as the tracker reads a page, the header first.
        if (PagePicture.Problem(picture) is { } problem) throw new ArgumentException(problem);
        var folder = Path.Combine(bookFolder, BookLayout.Pages);
        // Must come before the deletes: File.Delete ignores a missing file but throws when the
        // folder itself is missing.
        Directory.CreateDirectory(folder);
        // Leaves one picture per target: adding cover.png removes cover.jpg, cover.jpeg and
        // cover.bmp. The picture has passed its checks by now, so a refused one deletes nothing.
        foreach (var other in BookLayout.PageExtensions.Where(e => e != extension))
            File.Delete(Path.Combine(folder, target + other));
        var name = BookLayout.Pages + "/" + target + extension;
        // Overwrites, unlike Copy, because the file is named after the target and a replaced page
        // brings a new picture.
        File.Copy(picture, Path.Combine(bookFolder, name), overwrite: true);
        return name;
    }

    /// <summary>A picture the viewer shows (a preview) is checked with the viewer's own picture loader's codec and limits.</summary>
    private static void CheckDecodes(string picture)
    {
        MustBeRegular(picture, "no such file");
        if (Validation.PictureCheck.Decode(picture, out _, out _) is { } problem) throw new ArgumentException($"{picture}: {problem}");
    }

    /// <summary>
    /// Takes fewer formats than a page picture does: BMP is refused here. The copy keeps the
    /// picture's own name, so pages can share one preview if the bytes are the same.
    /// </summary>
    private string CopyPicture(string picture, string folder, string what)
    {
        var extension = Path.GetExtension(picture).ToLowerInvariant();
        if (extension is not (".png" or ".jpg" or ".jpeg")) throw new ArgumentException($"{picture}: a {what} picture is a PNG or JPEG file");
        CheckDecodes(picture);
        return Copy(picture, folder);
    }

    /// <summary>A bundle file copied into bundles/, or a bundle source folder packed there as <paramref name="packedName"/>.</summary>
    private string ModelBundle(string source, string target, string packedName)
    {
        // A folder is packed under a name made from the target, while a bundle file keeps its own
        // plain name and packedName goes unused.
        if (Directory.Exists(source))
        {
            var name = BookLayout.Bundles + "/" + packedName;
            var result = BundlePacker.Pack(source, Path.Combine(bookFolder, name));
            foreach (var size in result.ModelSizes) output.WriteLine(size);
            foreach (var warning in result.Warnings) output.WriteLine($"warning: {warning}");
            // These are only printed; a model of an odd size is still added.
            foreach (var bounds in PageWidthWarnings(result, target)) output.WriteLine($"warning: {bounds}");
            return name;
        }
        if (!File.Exists(source)) throw new FileNotFoundException($"{source}: no such file or folder", source);
        // Loaded only to prove that the file is a bundle within the limits, then unloaded again
        // before the copy.
        if (!ContentBundle.TryLoadFromFile(Path.GetFullPath(source), BundleLimits.Default, out var bundle, out var reason))
            throw new ArgumentException($"{source}: no bundle: {reason} (give a bundle file or a folder with a bundle.json)");
        bundle!.Unload(true);
        return Copy(source, BookLayout.Bundles);
    }

    /// <summary>The packed models measured against this page's printed width, when the dataset already names it.</summary>
    private IEnumerable<string> PageWidthWarnings(PackResult result, string target)
    {
        // This is an iterator, so nothing here runs until the caller enumerates it. Each missing
        // piece ends it without a warning: a page can be added before its dataset is built, and
        // then no width is known.
        var dataset = Path.Combine(bookFolder, bookName + ".xml");
        if (!File.Exists(dataset) || !DatasetXml.TryRead(dataset, out var description, out _)) yield break;
        if (description!.Targets.FirstOrDefault(t => t.Name == target) is not { } page) yield break;
        if (!ContentBundle.TryLoadFromFile(result.OutputPath, BundleLimits.Default, out var bundle, out _)) yield break;
        // Collected in a list so that the bundle is already unloaded when the caller receives the
        // first warning.
        var warnings = new List<string>();
        try
        {
            // Only the first asset is measured, and only if it loads as a template with measurable
            // bounds; a failed step in the condition below means no warning.
            var first = bundle!.GetAllAssetNames().FirstOrDefault();
            if (first is not null && bundle.TryLoadAsset(first, out var asset, out _) && asset is Quell.Engine.Templates.TemplateAsset template
                && ModelBounds.Measure(parent => template.Instantiate(parent)) is { } bounds
                && ModelBounds.SizeWarning(bounds, page.WidthMm, first) is { } warning)
                warnings.Add($"{result.OutputPath}: on page {target}: {warning}");
        }
        finally
        {
            bundle!.Unload(true);
        }
        foreach (var warning in warnings) yield return warning;
    }

    /// <summary>Copies a file into a folder of the book under its plain name; the same bytes already there are kept, other bytes are refused.</summary>
    private string Copy(string source, string folder)
    {
        MustBeRegular(source, "no such file");
        // The file's own name decides the destination, not the target: "My clip.mp4" becomes
        // media/My-clip.mp4.
        var name = folder + "/" + BookLayout.PlainNameOf(Path.GetFileName(source));
        var destination = Path.Combine(bookFolder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
        if (File.Exists(destination))
        {
            // The existing file is about to be read for the comparison, so it needs the same check
            // as the source.
            MustBeRegular(destination, "no such file");
            // The path test comes first and spares the reading when the source is the book's own
            // copy. Otherwise both files are read whole into memory and compared.
            if (Path.GetFullPath(destination) == Path.GetFullPath(source) || File.ReadAllBytes(destination).AsSpan().SequenceEqual(File.ReadAllBytes(source))) return name;
            throw new IOException($"{name} is already in the book with other content; rename {Path.GetFileName(source)} or remove the book's copy");
        }
        File.Copy(source, destination);
        return name;
    }

    /// <summary>Throws unless <paramref name="path"/> is a regular file (links followed): a named pipe or device is never opened, it would block the tool.</summary>
    private static void MustBeRegular(string path, string missing)
    {
        // Returns quietly only for a regular file. A missing path gets the caller's wording; for
        // other kinds the message comes from RegularFile.Problem.
        switch (Quell.Engine.Files.RegularFile.KindOf(path))
        {
            case Quell.Engine.Files.RegularFile.Kind.Missing: throw new FileNotFoundException($"{path}: {missing}", path);
            case Quell.Engine.Files.RegularFile.Kind.Regular: return;
            default: throw new IOException($"{path}: {Quell.Engine.Files.RegularFile.Problem(path)}");
        }
    }
}
