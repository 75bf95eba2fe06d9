namespace Quell.Desktop.BookPreview;

/// <summary>What <c>quell-tools preview</c> asked for.</summary>
public sealed record PreviewOptions
{
    public required string BookFolder { get; init; }

    /// <summary>The book's name; null means the folder's name.</summary>
    public string? BookName { get; init; }

    /// <summary>The page to look at: its number from 1 in the dataset, or its target name; null is the first page with content.</summary>
    public string? Page { get; init; }

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>Without a window, in lockstep (tests); with a frame count, the run stops after it.</summary>
    public bool Headless { get; init; }

    public int? Frames { get; init; }

    /// <summary>The virtual camera's height above the page, in millimetres.</summary>
    public float HeightMm { get; init; } = 320f;
}
