namespace Vantor.Quell;

/// <summary>
/// One content entry of the book catalogue. Every property is a text, absent (null) until the catalogue sets
/// it; the record is shared by reference between the state manager's map and the objects placed for it.
/// </summary>
public class ModelEntity
{
    public string? index { get; set; }
    public string? TrackImg { get; set; }
    public string? title { get; set; }
    public string? ab { get; set; }
    public string? mediaType { get; set; }
    public string? previewImg { get; set; }
    public string? scene { get; set; }
    public string? light { get; set; }
    public string? Description { get; set; }
    public string? frameworkVersion { get; set; }
    public string? mediaSubType { get; set; }
    public string? bizId { get; set; }
    public string? md5 { get; set; }
    public string? id { get; set; }
    public string? size { get; set; }
    public string? hint { get; set; }
}
