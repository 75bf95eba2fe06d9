using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Quell.Engine.Files;

namespace Quell.Desktop.Widgets;

/// <summary>
/// Unpacks widget packages (ZIP archives of web files with an index.html) into a cache folder of their own,
/// one folder per widget: named by bizId and frameworkVersion when both are plain names, else by the package
/// file's content hash. The whole archive is checked before a byte is written: entries that are absolute,
/// climb out with "..", use backslashes or drive letters, are links, devices or pipes, or repeat a name are
/// refused, and the entry count and sizes are bounded (declared sizes first, then the bytes actually
/// inflated). Files go to a temporary folder beside the final one, which is renamed into place at the end, so
/// a refused or failed package leaves nothing behind and a cached widget is always complete.
/// </summary>
public sealed partial class WidgetPackage(string cacheRoot)
{
    public const int MaxEntries = 2_000;
    public const long MaxEntryBytes = 64L << 20;
    public const long MaxTotalBytes = 256L << 20;
    public const long MaxPackageBytes = 256L << 20;
    /// <summary>Inflated bytes per stored byte above which an entry is taken for a bomb (text compresses maybe 10:1).</summary>
    public const long MaxRatio = 200;
    public const string IndexFile = "index.html";

    public string CacheRoot { get; } = cacheRoot;

    /// <summary>Unpacks the package at <paramref name="packagePath"/> (or finds it unpacked); returns its index.html, or null with <paramref name="problem"/> set.</summary>
    public string? Unpack(string packagePath, string? bizId, string? frameworkVersion, out string problem)
    {
        problem = "";
        try
        {
            // Only a regular file (links followed) is opened: a named pipe would block the open for good.
            switch (RegularFile.KindOf(packagePath))
            {
                case RegularFile.Kind.Missing:
                    problem = $"the widget package {packagePath} does not exist";
                    return null;
                case RegularFile.Kind.Folder or RegularFile.Kind.Special:
                    problem = $"the widget package {packagePath} is refused: {RegularFile.Problem(packagePath)}";
                    return null;
            }
            long length = new FileInfo(packagePath).Length;
            if (length > MaxPackageBytes)
            {
                problem = $"the widget package {packagePath} is {length} bytes, more than the {MaxPackageBytes} allowed";
                return null;
            }
            string key = CacheKey(packagePath, bizId, frameworkVersion);
            string folder = Path.Combine(CacheRoot, key);
            string index = Path.Combine(folder, IndexFile);
            if (File.Exists(index)) return index;

            using var archive = new ZipArchive(RegularFile.OpenRead(packagePath, MaxPackageBytes), ZipArchiveMode.Read);
            if (!Check(archive, out problem))
            {
                problem = $"the widget package {packagePath} is refused: {problem}";
                return null;
            }
            Directory.CreateDirectory(CacheRoot);
            string temporary = Path.Combine(CacheRoot, "." + key + ".part-" + Guid.NewGuid().ToString("N"));
            try
            {
                Directory.CreateDirectory(temporary);
                if (!Extract(archive, temporary, out problem))
                {
                    problem = $"the widget package {packagePath} is refused: {problem}";
                    return null;
                }
                try
                {
                    Directory.Move(temporary, folder);
                }
                catch (IOException) when (File.Exists(index))
                {
                    // Another run unpacked the same widget meanwhile; its copy serves.
                }
                return index;
            }
            finally
            {
                if (Directory.Exists(temporary)) Directory.Delete(temporary, recursive: true);
            }
        }
        catch (InvalidDataException e)
        {
            problem = $"the widget package {packagePath} is not a ZIP archive ({e.Message})";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"the widget package {packagePath} cannot be unpacked: {e.Message}";
            return null;
        }
    }

    /// <summary>The widget's cache folder name: "bizId-frameworkVersion" when both are plain names, else the package's content hash.</summary>
    public static string CacheKey(string packagePath, string? bizId, string? frameworkVersion)
    {
        if (IsPlain(bizId) && IsPlain(frameworkVersion)) return bizId + "-" + frameworkVersion;
        using var stream = RegularFile.OpenRead(packagePath, MaxPackageBytes);
        return "sha256-" + Convert.ToHexStringLower(SHA256.HashData(stream))[..32];
    }

    private static bool IsPlain(string? name) => name is not null && PlainName().IsMatch(name) && name.Trim('.').Length > 0;

    [GeneratedRegex("^[A-Za-z0-9._]{1,64}$")]
    private static partial Regex PlainName();

    /// <summary>Checks every entry's name, kind and declared size.</summary>
    public static bool Check(ZipArchive archive, out string problem)
    {
        problem = "";
        if (archive.Entries.Count > MaxEntries)
        {
            problem = $"{archive.Entries.Count} entries, more than the {MaxEntries} allowed";
            return false;
        }
        var names = new HashSet<string>(StringComparer.Ordinal);
        long total = 0;
        bool hasIndex = false;
        foreach (var entry in archive.Entries)
        {
            string name = entry.FullName;
            if (!IsSafeName(name, out var why))
            {
                problem = $"entry \"{name}\" {why}";
                return false;
            }
            int kind = (entry.ExternalAttributes >> 16) & 0xF000;
            if (kind == 0xA000)
            {
                problem = $"entry \"{name}\" is a link";
                return false;
            }
            if (kind is not (0 or 0x8000 or 0x4000))
            {
                problem = $"entry \"{name}\" is a device, pipe or socket, not a file";
                return false;
            }
            if (!names.Add(name.TrimEnd('/')))
            {
                problem = $"entry \"{name}\" appears twice";
                return false;
            }
            if (entry.Length > MaxEntryBytes)
            {
                problem = $"entry \"{name}\" is {entry.Length} bytes, more than the {MaxEntryBytes} allowed";
                return false;
            }
            if (entry.Length > (1 << 20) && entry.Length > MaxRatio * Math.Max(1, entry.CompressedLength))
            {
                problem = $"entry \"{name}\" inflates {entry.CompressedLength} bytes to {entry.Length}, more than {MaxRatio} times";
                return false;
            }
            total += entry.Length;
            if (total > MaxTotalBytes)
            {
                problem = $"the entries hold more than the {MaxTotalBytes} bytes allowed";
                return false;
            }
            if (name == IndexFile) hasIndex = true;
        }
        if (!hasIndex)
        {
            problem = $"it has no {IndexFile} at its top";
            return false;
        }
        return true;
    }

    /// <summary>A relative name of plain segments: no leading "/", no "..", ".", empty segments, backslashes, drive letters or control characters.</summary>
    public static bool IsSafeName(string name, out string why)
    {
        why = "";
        if (name.Length == 0 || name.Length > 512) why = "has no name or one too long";
        else if (name.StartsWith('/') || name.Contains('\\') || name.Contains(':')) why = "is an absolute path or names a drive";
        else if (name.Any(char.IsControl)) why = "has control characters in its name";
        else if (name.TrimEnd('/').Split('/').Any(s => s is "" or "." or "..")) why = "climbs out of its folder or has an empty part";
        return why.Length == 0;
    }

    private static bool Extract(ZipArchive archive, string root, out string problem)
    {
        problem = "";
        string rootPrefix = Path.GetFullPath(root) + Path.DirectorySeparatorChar;
        long total = 0;
        var buffer = new byte[81920];
        foreach (var entry in archive.Entries)
        {
            string target = Path.GetFullPath(Path.Combine(root, entry.FullName));
            if (!target.StartsWith(rootPrefix, StringComparison.Ordinal) && target + Path.DirectorySeparatorChar != rootPrefix)
            {
                problem = $"entry \"{entry.FullName}\" leaves the widget's folder";
                return false;
            }
            if (entry.FullName.EndsWith('/'))
            {
                Directory.CreateDirectory(target);
                continue;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            using var input = entry.Open();
            using var output = new FileStream(target, FileMode.CreateNew, FileAccess.Write);
            long written = 0;
            int read;
            while ((read = input.Read(buffer)) > 0)
            {
                written += read;
                total += read;
                // Declared sizes can lie: the inflated bytes are counted too.
                if (written > entry.Length || written > MaxEntryBytes || total > MaxTotalBytes)
                {
                    problem = $"entry \"{entry.FullName}\" inflates to more than it declares or than is allowed";
                    return false;
                }
                output.Write(buffer, 0, read);
            }
        }
        return true;
    }
}
