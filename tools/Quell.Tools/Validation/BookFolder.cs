using Quell.Engine.Files;
namespace Quell.Tools.Validation;

/// <summary>
/// The book folder under validation, and where the names its files give lead. The viewer builds every path as
/// book folder + "/" + name; a name is accepted here only when that path, with ".." taken and every link
/// followed the way the file system does, ends inside the folder. Absolute names are refused outright.
/// </summary>
public sealed class BookFolder
{
    private const int MaxLinkDepth = 40;

    public BookFolder(string folder)
    {
        Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        RealRoot = RealPath(Root) ?? Root;
    }

    /// <summary>The folder's full path as given.</summary>
    public string Root { get; }

    /// <summary>The folder's full path with links resolved.</summary>
    public string RealRoot { get; }

    /// <summary>The path as the viewer builds it: the folder, "/" and the name, with "." and ".." taken.</summary>
    public string PathOf(string name) => Path.GetFullPath(Root + "/" + name);

    /// <summary>A path below the folder as the report shows it: relative, with "/".</summary>
    public string Show(string fullPath)
    {
        var relative = Path.GetRelativePath(Root, fullPath);
        return relative.Replace(Path.DirectorySeparatorChar, '/');
    }

    /// <summary>
    /// Resolves a name of a book file. True with <paramref name="fullPath"/> (the viewer's path) when it names a file
    /// inside the folder; otherwise <paramref name="problem"/> says why not: empty, absolute, climbing out, a link
    /// out, missing, or a folder.
    /// </summary>
    public bool TryResolveFile(string? name, out string fullPath, out string problem)
    {
        fullPath = "";
        if (string.IsNullOrEmpty(name))
        {
            problem = "no file is named";
            return false;
        }
        if (name.Contains('\0') || name.Any(char.IsControl))
        {
            problem = $"\"{Printable(name)}\" holds a control character";
            return false;
        }
        if (Path.IsPathRooted(name))
        {
            problem = $"\"{name}\" is an absolute path; names are relative to the book folder";
            return false;
        }
        try
        {
            fullPath = PathOf(name);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            problem = $"\"{name}\" is not a valid path";
            return false;
        }
        if (!fullPath.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            problem = $"\"{name}\" climbs out of the book folder";
            return false;
        }
        var real = RealPath(Root + "/" + name);
        if (real is null)
        {
            problem = $"\"{name}\" goes through a link that cannot be followed";
            return false;
        }
        if (!real.StartsWith(RealRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            problem = $"\"{name}\" leads through a link out of the book folder (to {real})";
            return false;
        }
        if (Directory.Exists(real))
        {
            problem = $"\"{name}\" is a folder, not a file";
            return false;
        }
        if (!File.Exists(real))
        {
            problem = $"\"{name}\" does not exist";
            return false;
        }
        if (RegularFile.KindOf(real) == RegularFile.Kind.Special)
        {
            problem = $"\"{name}\" is not a regular file (a named pipe, socket or device is never read)";
            return false;
        }
        problem = "";
        return true;
    }

    /// <summary>
    /// The path with every link resolved, part by part from the top, ".." applied to what the part before it
    /// really is (as the file system does); null for a link loop or a link that cannot be read.
    /// </summary>
    public static string? RealPath(string path)
    {
        var full = Path.IsPathRooted(path) ? path : Path.Combine(Environment.CurrentDirectory, path);
        var top = Path.GetPathRoot(full) ?? "/";
        return RealPath(top, full[top.Length..], 0);
    }

    private static string? RealPath(string start, string relative, int depth)
    {
        if (depth > MaxLinkDepth) return null;
        string current = start;
        foreach (var part in relative.Split(Path.DirectorySeparatorChar, '/'))
        {
            if (part is "" or ".") continue;
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            var next = Path.Combine(current, part);
            string? link;
            try
            {
                link = new FileInfo(next).LinkTarget;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
            if (link is not null)
            {
                var top = Path.IsPathRooted(link) ? Path.GetPathRoot(link) ?? "/" : null;
                var resolved = top is null ? RealPath(current, link, depth + 1) : RealPath(top, link[top.Length..], depth + 1);
                if (resolved is null) return null;
                next = resolved;
            }
            current = next;
        }
        return Path.TrimEndingDirectorySeparator(current);
    }

    private static string Printable(string text) => new(text.Select(c => char.IsControl(c) ? '?' : c).ToArray());
}
