namespace Quell.Desktop.Host;

/// <summary>
/// The folder where the host keeps saved pictures. Each picture gets a name of its own and is written
/// atomically: the bytes go to a temporary file in the same folder, which is then renamed, so no reader ever
/// sees half a picture and no earlier picture is overwritten.
/// </summary>
public sealed class Gallery
{
    /// <summary>Pictures larger than this are refused (a screen-sized JPEG is far smaller).</summary>
    public const int MaxPictureBytes = 64 << 20;

    private readonly Func<DateTime> clock;

    public Gallery(string folder, Func<DateTime>? clock = null)
    {
        Folder = folder;
        this.clock = clock ?? (() => DateTime.Now);
    }

    public string Folder { get; }

    /// <summary>The user's pictures folder (XDG_PICTURES_DIR, else the entry in user-dirs.dirs, else ~/Pictures) with a "Quell" folder in it.</summary>
    public static string DefaultFolder()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string? pictures = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        if (string.IsNullOrEmpty(pictures)) pictures = UserDirsEntry(home, "XDG_PICTURES_DIR");
        if (string.IsNullOrEmpty(pictures)) pictures = Path.Combine(home, "Pictures");
        return Path.Combine(pictures, "Quell");
    }

    /// <summary>Reads one entry of the XDG user-dirs file (lines like XDG_PICTURES_DIR="$HOME/Pictures").</summary>
    public static string? UserDirsEntry(string home, string key)
    {
        string? config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config)) config = Path.Combine(home, ".config");
        var file = Path.Combine(config, "user-dirs.dirs");
        if (!File.Exists(file)) return null;
        foreach (var raw in File.ReadLines(file))
        {
            var line = raw.Trim();
            if (!line.StartsWith(key + "=", StringComparison.Ordinal)) continue;
            var value = line[(key.Length + 1)..].Trim().Trim('"');
            value = value.Replace("$HOME", home, StringComparison.Ordinal);
            return Path.IsPathRooted(value) ? value : null;
        }
        return null;
    }

    /// <summary>Saves a JPEG under a new name; returns its path, or null with <paramref name="problem"/> set.</summary>
    public string? Save(byte[]? jpeg, out string problem)
    {
        if (jpeg is null || jpeg.Length < 4 || jpeg[0] != 0xFF || jpeg[1] != 0xD8)
        {
            problem = "the bytes are not a JPEG file";
            return null;
        }
        if (jpeg.Length > MaxPictureBytes)
        {
            problem = $"the picture is {jpeg.Length} bytes, more than the {MaxPictureBytes} allowed";
            return null;
        }
        string? temporary = null;
        try
        {
            Directory.CreateDirectory(Folder);
            string stem = "quell-" + clock().ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture);
            temporary = Path.Combine(Folder, "." + stem + "-" + Guid.NewGuid().ToString("N") + ".part");
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(jpeg);
                stream.Flush(flushToDisk: true);
            }
            for (int n = 0; n < 10_000; n++)
            {
                string name = Path.Combine(Folder, n == 0 ? stem + ".jpg" : $"{stem}-{n}.jpg");
                if (File.Exists(name)) continue;
                try
                {
                    File.Move(temporary, name, overwrite: false);
                    problem = "";
                    return name;
                }
                catch (IOException) when (File.Exists(name))
                {
                    // Another writer took the name between the check and the rename: try the next one.
                }
            }
            problem = "no free file name";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = Reason(e);
            return null;
        }
        finally
        {
            if (temporary is not null && File.Exists(temporary)) TryDelete(temporary);
        }
    }

    /// <summary>What went wrong, in words about the folder rather than about the temporary file's name.</summary>
    private string Reason(Exception e)
    {
        const int ReadOnlyFileSystem = 30, NoSpace = 28, NotADirectory = 20;
        if (e is UnauthorizedAccessException) return "the folder cannot be written to (no permission)";
        if (File.Exists(Folder)) return "a file stands where the folder or one of its parents should be";
        return (e.HResult & 0xFFFF) switch
        {
            ReadOnlyFileSystem => "the folder is on a read-only disk",
            NoSpace => "the disk is full",
            NotADirectory => "a file stands where the folder or one of its parents should be",
            _ => e.Message.Replace(Folder + Path.DirectorySeparatorChar, "", StringComparison.Ordinal),
        };
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stray temporary file is harmless; its name starts with a dot.
        }
    }
}
