namespace Quell.Tools.Validation;

/// <summary>
/// One line of a validation report: the file it concerns (relative to the book folder, with "/"), the field
/// or place in that file, and what is wrong.
/// </summary>
public sealed record Finding(Severity Severity, string Path, string Field, string Message)
{
    /// <summary>The report line: <c>path: field: error: what is wrong</c>.</summary>
    public override string ToString() => $"{Path}: {Field}: {Severity.ToString().ToLowerInvariant()}: {Message}";
}
