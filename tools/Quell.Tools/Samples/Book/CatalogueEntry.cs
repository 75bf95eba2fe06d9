namespace Quell.Tools.Samples.Book;

/// <summary>
/// One entry of a book catalogue as the generator writes it: the sixteen keys of the viewer's entry record,
/// all strings. Empty texts are written as such; <c>null</c> values are written as JSON null.
/// </summary>
public sealed record CatalogueEntry
{
    public string? index { get; init; }
    public string? TrackImg { get; init; }
    public string? title { get; init; }
    public string? ab { get; init; }
    public string? mediaType { get; init; }
    public string? previewImg { get; init; }
    public string? scene { get; init; }
    public string? light { get; init; }
    public string? Description { get; init; }
    public string? frameworkVersion { get; init; }
    public string? mediaSubType { get; init; }
    public string? bizId { get; init; }
    public string? md5 { get; init; }
    public string? id { get; init; }
    public string? size { get; init; }
    public string? hint { get; init; }
}
