namespace Quell.Desktop.Host;

/// <summary>Files the host writes (screenshots, the settings) are there whole or not at all.</summary>
public static class WholeFile
{
    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/> (its folder made when missing) through a temporary
    /// file in the same folder, so that the file is there whole or not at all; false with <paramref name="problem"/>
    /// when it cannot be written, and no temporary file is left.
    /// </summary>
    public static bool TryWrite(string path, byte[] bytes, out string problem)
    {
        string? temporary = null;
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full)!;
            Directory.CreateDirectory(folder);
            temporary = Path.Combine(folder, "." + Path.GetFileName(full) + "-" + Guid.NewGuid().ToString("N") + ".part");
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                stream.Write(bytes);
            File.Move(temporary, full, overwrite: true);
            temporary = null;
            problem = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
            return false;
        }
        finally
        {
            if (temporary is not null)
            {
                try { File.Delete(temporary); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }
}
