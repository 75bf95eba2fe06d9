namespace Quell.Tools.Validation;

/// <summary>How much a finding of the book validator matters.</summary>
public enum Severity
{
    /// <summary>The viewer will not show something the book means to show, or refuses the book.</summary>
    Error,

    /// <summary>The viewer accepts it, but the reader will likely not get what the author meant.</summary>
    Warning,

    /// <summary>Worth knowing, nothing wrong: unused files, pages without content.</summary>
    Info,
}
