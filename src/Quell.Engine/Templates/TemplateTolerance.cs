namespace Quell.Engine.Templates;

/// <summary>How a template read treats names this build does not know.</summary>
public enum TemplateTolerance
{
    /// <summary>An unknown component class or field is an error (authoring tools).</summary>
    Strict,

    /// <summary>An unknown component class or field is left out and listed (the viewer, for content made for a newer viewer).</summary>
    SkipUnknownNames,
}
