namespace Quell.Tools.Validation;

/// <summary>
/// The findings of one validation run in the catalogue's entry order: first what concerns the book as a whole
/// (its name, catalogue, dataset and page pictures), then each entry's findings in the order of the entries,
/// whichever check made them, then the light bundles and the files of the folder.
/// </summary>
public sealed class ValidationReport
{
    private readonly List<Finding> findings = new();

    public IReadOnlyList<Finding> Findings => InEntryOrder();

    private List<Finding> InEntryOrder()
    {
        int firstEntry = findings.FindIndex(f => EntryOf(f) is not null);
        // OrderBy is stable: findings with the same key keep the order the checks made them in.
        return findings.Select((finding, position) => (finding, position))
            .OrderBy(p => EntryOf(p.finding) ?? (IsAboutTheBook(p.position, firstEntry) ? -1 : int.MaxValue))
            .Select(p => p.finding)
            .ToList();
    }

    /// <summary>Findings made before the first one about an entry: the book's name, catalogue and dataset.</summary>
    private static bool IsAboutTheBook(int position, int firstEntry) => firstEntry < 0 || position < firstEntry;

    /// <summary>The entry a finding is about, from its field ("entry 3 (page-03) ab" is entry 3).</summary>
    private static int? EntryOf(Finding finding)
    {
        const string prefix = "entry ";
        if (!finding.Field.StartsWith(prefix, StringComparison.Ordinal)) return null;
        int end = prefix.Length;
        while (end < finding.Field.Length && char.IsAsciiDigit(finding.Field[end])) end++;
        return int.TryParse(finding.Field.AsSpan(prefix.Length, end - prefix.Length), out int entry) ? entry : null;
    }

    public int Errors => findings.Count(f => f.Severity == Severity.Error);

    public int Warnings => findings.Count(f => f.Severity == Severity.Warning);

    public bool HasErrors => findings.Any(f => f.Severity == Severity.Error);

    public void Add(Severity severity, string path, string field, string message) => findings.Add(new Finding(severity, path, field, message));

    public void Error(string path, string field, string message) => findings.Add(new Finding(Severity.Error, path, field, message));

    public void Warning(string path, string field, string message) => findings.Add(new Finding(Severity.Warning, path, field, message));

    public void Info(string path, string field, string message) => findings.Add(new Finding(Severity.Info, path, field, message));

    /// <summary>Every finding as one line, then the summary line.</summary>
    public void Write(TextWriter output)
    {
        foreach (var finding in InEntryOrder()) output.WriteLine(finding);
        output.WriteLine(Summary);
    }

    /// <summary>"N errors, M warnings".</summary>
    public string Summary => $"{Count(Errors, "error")}, {Count(Warnings, "warning")}";

    private static string Count(int n, string word) => n == 1 ? $"1 {word}" : $"{n} {word}s";
}
