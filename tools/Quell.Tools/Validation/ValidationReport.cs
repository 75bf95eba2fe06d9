namespace Quell.Tools.Validation;

/// <summary>The findings of one validation run, in the order the checks made them.</summary>
public sealed class ValidationReport
{
    private readonly List<Finding> findings = new();

    public IReadOnlyList<Finding> Findings => findings;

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
        foreach (var finding in findings) output.WriteLine(finding);
        output.WriteLine(Summary);
    }

    /// <summary>"N errors, M warnings".</summary>
    public string Summary => $"{Count(Errors, "error")}, {Count(Warnings, "warning")}";

    private static string Count(int n, string word) => n == 1 ? $"1 {word}" : $"{n} {word}s";
}
