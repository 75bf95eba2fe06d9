namespace Quell.Viewer.Tests.Support;

/// <summary>A host activity for tests: the two fields and four methods of the host contract, recording every call with its raw arguments.</summary>
public sealed class RecordingHost
{
    public string? bookPath;
    public string? bookName;

    public List<(string Method, object?[] Arguments)> Calls { get; } = new();

    public void PlayVideo(string path) => Calls.Add(("PlayVideo", [path]));

    public void PlayWidget(string path, string bizId, string frameworkVersion, string mediaType, string mediaSubType)
        => Calls.Add(("PlayWidget", [path, bizId, frameworkVersion, mediaType, mediaSubType]));

    public void gotoMainActivity(string argument) => Calls.Add(("gotoMainActivity", [argument]));

    public void SaveImageToGallery(byte[] imageData) => Calls.Add(("SaveImageToGallery", [imageData]));
}
