namespace Quell.Content;

/// <summary>
/// Names of files inside a bundle or a content folder: relative, "/"-separated, no empty, "." or ".." segment,
/// no drive letter, no backslash, no control character. Every name from content goes through
/// <see cref="TryNormalize"/> or <see cref="TryResolve"/> before it is used, so no name can reach outside.
/// </summary>
public static class EntryName
{
    public const int MaxLength = 512;

    /// <summary>The name in its one accepted spelling, or false with the reason when it could leave its folder or is malformed.</summary>
    public static bool TryNormalize(string? name, out string normalized, out string reason)
    {
        normalized = "";
        if (string.IsNullOrEmpty(name)) { reason = "the name is empty"; return false; }
        if (name.Length > MaxLength) { reason = $"the name is longer than {MaxLength} characters"; return false; }
        foreach (char c in name)
        {
            if (char.IsControl(c)) { reason = "the name holds a control character"; return false; }
            if (c is '\\' or ':') { reason = $"the name holds '{c}' (only relative names with '/' are allowed)"; return false; }
        }
        if (name[0] == '/') { reason = "the name is an absolute path"; return false; }
        foreach (var segment in name.Split('/'))
        {
            if (segment.Length == 0) { reason = "the name has an empty segment"; return false; }
            if (segment is "." or "..") { reason = "the name climbs with \".\" or \"..\""; return false; }
        }
        normalized = name;
        reason = "";
        return true;
    }

    /// <summary>
    /// Resolves <paramref name="relative"/> (a glTF file's reference to a buffer or an image) against the folder of
    /// <paramref name="from"/>: "." and ".." steps are applied, and a result that would climb above the root is refused.
    /// </summary>
    public static bool TryResolve(string from, string relative, out string resolved, out string reason)
    {
        resolved = "";
        if (string.IsNullOrEmpty(relative)) { reason = "the reference is empty"; return false; }
        if (relative.Length > MaxLength) { reason = $"the reference is longer than {MaxLength} characters"; return false; }
        if (relative[0] == '/' || relative.Contains('\\') || relative.Contains(':')) { reason = "the reference is not a relative path"; return false; }
        var parts = new List<string>();
        int folderEnd = from.LastIndexOf('/');
        if (folderEnd > 0) parts.AddRange(from[..folderEnd].Split('/'));
        foreach (var segment in relative.Split('/'))
        {
            if (segment is "" or ".") continue;
            if (segment == "..")
            {
                if (parts.Count == 0) { reason = "the reference climbs out of the bundle"; return false; }
                parts.RemoveAt(parts.Count - 1);
                continue;
            }
            parts.Add(segment);
        }
        return TryNormalize(string.Join('/', parts), out resolved, out reason);
    }
}
