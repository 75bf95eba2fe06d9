/*
 * Turns a dataset file into a DatasetDescription and writes target lists back out in the same
 * format. The path overload of TryRead resolves the path, opens the file under a size limit and
 * hands the stream to the stream overload, which walks the XML forward once. Each target element
 * goes through TryReadTarget, which checks the attributes and asks IsInsideFolder about the image.
 * The first problem ends the read with false, a null description and a message, so a caller never
 * receives part of a dataset. Write uses the same element names and version constant as the
 * reader, so a change to the format has to be made on both sides.
 */
using System.Globalization;
using System.Xml;
using Quell.Engine.Files;

namespace Quell.Tracking.Datasets;

/// <summary>
/// Reads and writes dataset files:
/// <code>
/// &lt;ImageTargetDataset version="1"&gt;
///   &lt;ImageTarget name="page-01" image="page-01.jpg" widthMm="210" /&gt;
/// &lt;/ImageTargetDataset&gt;
/// </code>
/// The reader never processes a DTD and resolves nothing outside the file; image names must stay inside
/// the dataset's folder.
/// </summary>
public static class DatasetXml
{
    public const string RootElement = "ImageTargetDataset";
    public const string TargetElement = "ImageTarget";
    /// <summary>
    /// Compared with the file's attribute as text, so "1" matches but "01" and "1.0" do not. A file
    /// without the attribute is accepted.
    /// </summary>
    public const int FormatVersion = 1;
    /// <summary>
    /// 4,194,304. It bounds the bytes of an opened file and also the characters the XML reader
    /// accepts, which is the limit that applies when a caller passes its own stream.
    /// </summary>
    public const long MaxFileBytes = 4L << 20;
    /// <summary>
    /// FeatureCache takes its limit on entries from this value too, so changing it also changes
    /// which cache files are accepted.
    /// </summary>
    public const int MaxTargets = 10_000;
    public const int MaxNameLength = 256;
    public const float MaxWidthMm = 10_000f;

    /// <summary>The narrowest page: a printed target is wider than a millimetre, and a width near zero makes a page of no size.</summary>
    public const float MinWidthMm = 1f;

    /// <summary>Reads a dataset file. On failure <paramref name="error"/> says what is wrong and where.</summary>
    public static bool TryRead(string filePath, out DatasetDescription? description, out string error)
    {
        description = null;
        string fullPath;
        try
        {
            fullPath = Path.GetFullPath(filePath);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = $"dataset path \"{filePath}\" is not a valid path";
            return false;
        }
        try
        {
            using var stream = RegularFile.OpenRead(fullPath, MaxFileBytes);
            return TryRead(stream, fullPath, out description, out error);
        }
        catch (FileRefusedException e)
        {
            // The reason is matched by its exact text. If that wording changes, a missing file is
            // still refused but gets the general message below.
            error = e.Reason == "the file does not exist"
                ? $"dataset file \"{fullPath}\" does not exist"
                : $"dataset file \"{fullPath}\": {e.Reason}";
            return false;
        }
        catch (IOException e)
        {
            error = $"dataset file \"{fullPath}\" cannot be read: {e.Message}";
            return false;
        }
        catch (UnauthorizedAccessException e)
        {
            error = $"dataset file \"{fullPath}\" cannot be read: {e.Message}";
            return false;
        }
    }

    /// <summary>Reads a dataset from a stream; <paramref name="filePath"/> places it (its folder holds the images).</summary>
    public static bool TryRead(Stream stream, string filePath, out DatasetDescription? description, out string error)
    {
        description = null;
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            MaxCharactersInDocument = MaxFileBytes,
            MaxCharactersFromEntities = 0,
            IgnoreComments = true,
            IgnoreProcessingInstructions = true,
            IgnoreWhitespace = true,
            CloseInput = false,
        };
        var targets = new List<TargetDescription>();
        // Shared by all targets of one read to find duplicates. The comparison is ordinal, so
        // "Page" and "page" are two different names.
        var names = new HashSet<string>(StringComparer.Ordinal);
        // The file path must be valid by now, as this runs before the try block; the path overload
        // passes one it has already resolved.
        string folder = Path.GetDirectoryName(Path.GetFullPath(filePath)) ?? ".";
        try
        {
            using var reader = XmlReader.Create(stream, settings);
            if (reader.MoveToContent() != XmlNodeType.Element || reader.Name != RootElement || reader.NamespaceURI.Length != 0)
            {
                error = $"{filePath}: the root element must be <{RootElement}>";
                return false;
            }
            var version = reader.GetAttribute("version");
            if (version is not null && version != FormatVersion.ToString(CultureInfo.InvariantCulture))
            {
                error = $"{filePath}: format version \"{version}\" is not supported (expected {FormatVersion})";
                return false;
            }
            // Has to be read before the reader moves on. A self-closed root has no end tag to stop
            // at, so the loop is skipped and the result is a valid dataset with no targets.
            bool empty = reader.IsEmptyElement;
            reader.Read();
            while (!empty && !reader.EOF)
            {
                // Depth 0 marks the root's own end tag. Stepping past it leaves only trailing
                // content for the second loop.
                if (reader.NodeType == XmlNodeType.EndElement && reader.Depth == 0)
                {
                    reader.Read();
                    break;
                }
                // Stray text between targets is passed over without an error.
                if (reader.NodeType != XmlNodeType.Element)
                {
                    reader.Read();
                    continue;
                }
                int line = (reader as IXmlLineInfo)?.LineNumber ?? 0;
                if (reader.Name != TargetElement || reader.NamespaceURI.Length != 0)
                {
                    error = $"{filePath}:{line}: unexpected element <{reader.Name}>";
                    return false;
                }
                // Tested before the next target is parsed, so 10,000 targets load and the 10,001st
                // is refused.
                if (targets.Count >= MaxTargets)
                {
                    error = $"{filePath}: more than {MaxTargets} targets";
                    return false;
                }
                if (!TryReadTarget(reader, folder, names, out var target, out var problem))
                {
                    error = $"{filePath}:{line}: {problem}";
                    return false;
                }
                targets.Add(target!);
                // Moves past the whole element, ignoring anything nested in it, and already lands
                // on the next node. A further Read here would lose the following target.
                reader.Skip();
            }
            // Only comments and white space may follow the root; the reader refuses a second root element.
            while (!reader.EOF)
            {
                if (reader.NodeType == XmlNodeType.Element)
                {
                    int line = (reader as IXmlLineInfo)?.LineNumber ?? 0;
                    error = $"{filePath}:{line}: a second root element <{reader.Name}> after <{RootElement}>";
                    return false;
                }
                reader.Read();
            }
        }
        catch (XmlException e)
        {
            error = $"{filePath}: not a valid dataset file: {e.Message}";
            return false;
        }
        catch (ArgumentException e)
        {
            // The XML reader itself throws this on some malformed declarations (a version with a non-ASCII letter).
            error = $"{filePath}: not a valid dataset file: {e.Message}";
            return false;
        }
        description = new DatasetDescription(Path.GetFullPath(filePath), targets);
        error = "";
        return true;
    }

    /// <summary>
    /// Expects the reader on a target element and leaves it there, since fetching attributes does
    /// not move it. A name is added to the set before image and width are checked, which does no
    /// harm because any failure ends the whole read.
    /// </summary>
    private static bool TryReadTarget(XmlReader reader, string folder, HashSet<string> names, out TargetDescription? target, out string problem)
    {
        target = null;
        string? name = reader.GetAttribute("name");
        string? image = reader.GetAttribute("image");
        string? width = reader.GetAttribute("widthMm");
        if (string.IsNullOrWhiteSpace(name) || name.Length > MaxNameLength)
        {
            problem = $"a target needs a name of 1 to {MaxNameLength} characters";
            return false;
        }
        if (!names.Add(name))
        {
            problem = $"target name \"{name}\" appears twice";
            return false;
        }
        if (string.IsNullOrWhiteSpace(image))
        {
            problem = $"target \"{name}\" names no image";
            return false;
        }
        if (!IsInsideFolder(folder, image))
        {
            problem = $"target \"{name}\": image \"{image}\" is not a file inside the dataset's folder";
            return false;
        }
        // Parsing is culture-independent and allows exponents, so "2.1e2" gives 210 while "210,5"
        // fails. The finite test is needed for NaN, which would slip through both range
        // comparisons. Both limits are themselves allowed.
        if (width is null || !float.TryParse(width, NumberStyles.Float, CultureInfo.InvariantCulture, out float widthMm)
            || !float.IsFinite(widthMm) || widthMm < MinWidthMm || widthMm > MaxWidthMm)
        {
            problem = $"target \"{name}\": widthMm must be a number of millimetres from {MinWidthMm} to {MaxWidthMm}";
            return false;
        }
        target = new TargetDescription(name, image, widthMm);
        problem = "";
        return true;
    }

    /// <summary>
    /// True when <paramref name="relative"/> is a relative file name that stays inside <paramref name="folder"/>,
    /// also once the links along it are followed (a page picture that links out of the book is not read).
    /// </summary>
    public static bool IsInsideFolder(string folder, string relative)
    {
        // With backslashes refused on every platform, "/" is the only separator the split below
        // has to handle.
        if (Path.IsPathRooted(relative) || relative.Contains('\0') || relative.Contains('\\')) return false;
        // Empty parts rule out "", "a//b" and "a/"; "pages/01.jpg" passes.
        foreach (var part in relative.Split('/'))
            if (part is ".." or "." or "") return false;
        // The closing separator keeps siblings out: without it, "/books/ab/x.jpg" would count as
        // inside "/books/a". Trimming first avoids doubling it.
        var root = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(root, relative));
        // The prefix test compares only text and cannot see links, so FolderPath.IsInside has to
        // agree as well.
        return full.StartsWith(root, StringComparison.Ordinal) && FolderPath.IsInside(root, full);
    }

    /// <summary>Writes a dataset file for the given targets.</summary>
    public static void Write(string filePath, IEnumerable<TargetDescription> targets)
    {
        var settings = new XmlWriterSettings { Indent = true, Encoding = new System.Text.UTF8Encoding(false) };
        using var writer = XmlWriter.Create(filePath, settings);
        writer.WriteStartDocument();
        writer.WriteStartElement(RootElement);
        writer.WriteAttributeString("version", FormatVersion.ToString(CultureInfo.InvariantCulture));
        foreach (var target in targets)
        {
            writer.WriteStartElement(TargetElement);
            writer.WriteAttributeString("name", target.Name);
            writer.WriteAttributeString("image", target.ImageFile);
            // Round-trip format in the invariant culture, so 210.5 is written with a point and
            // TryReadTarget parses back the same float.
            writer.WriteAttributeString("widthMm", target.WidthMm.ToString("R", CultureInfo.InvariantCulture));
            writer.WriteEndElement();
        }
        writer.WriteEndElement();
        writer.WriteEndDocument();
    }
}
