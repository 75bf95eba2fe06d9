namespace Quell.Content;

/// <summary>Says that a key is not known and which known key it most likely meant.</summary>
public static class UnknownKeys
{
    /// <summary>"\"sacle\" is not a placement setting; did you mean \"scale\"? (known: scale, rotation, …)".</summary>
    public static string Describe(string key, IReadOnlyCollection<string> known, string what)
    {
        var closest = Closest(key, known);
        var guess = closest is null ? "" : $"; did you mean \"{closest}\"?";
        return $"\"{key}\" is not {what}{guess} (known: {string.Join(", ", known)})";
    }

    /// <summary>The known key nearest to <paramref name="key"/> (case-insensitive edit distance), when it is near enough to be a slip.</summary>
    public static string? Closest(string key, IEnumerable<string> known)
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        // A key cut short ("fit" for "fitToPage") is a slip too.
        if (key.Length >= 3 && known.FirstOrDefault(k => k.StartsWith(key, StringComparison.OrdinalIgnoreCase)) is { } longer) return longer;
        foreach (var candidate in known)
        {
            int distance = Distance(key.ToLowerInvariant(), candidate.ToLowerInvariant());
            if (distance < bestDistance)
            {
                best = candidate;
                bestDistance = distance;
            }
        }
        // A slip changes a few letters; a word sharing little with every key gets no guess.
        return best is not null && bestDistance <= Math.Max(2, best.Length / 3) ? best : null;
    }

    /// <summary>Optimal string alignment distance: insertions, deletions, substitutions and swaps of neighbours each cost 1.</summary>
    // Written here: the distance is a dozen lines, smaller than a package dependency for one message.
    public static int Distance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1]) d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
            }
        }
        return d[a.Length, b.Length];
    }
}
