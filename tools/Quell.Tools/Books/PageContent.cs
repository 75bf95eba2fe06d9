namespace Quell.Tools.Books;

/// <summary>What a page carries: the catalogue's media type, or nothing (the page is recognised and shows nothing).</summary>
public enum PageContent
{
    None,
    Model,
    Video,
    Widget,
}

/// <summary>One page to add: its picture and what lies on it. Paths outside the book are the content maker's own files.</summary>
public sealed record PageRequest
{
    public required string Picture { get; init; }

    /// <summary>The page's target name (also its catalogue key); null takes the picture's file name.</summary>
    public string? Target { get; init; }

    public PageContent Content { get; init; }

    /// <summary>A bundle file or a bundle source folder (model), a video file (video), a widget package (widget).</summary>
    public string? ContentFile { get; init; }

    /// <summary>The picture laid on the page for a video or widget.</summary>
    public string? Preview { get; init; }

    public string? Title { get; init; }

    public string? Hint { get; init; }

    /// <summary>A model's own light: a bundle file or a bundle source folder.</summary>
    public string? Light { get; init; }

    /// <summary>Any other catalogue keys to set (Description, bizId, frameworkVersion, …).</summary>
    public IReadOnlyDictionary<string, string> Extra { get; init; } = new Dictionary<string, string>();
}
