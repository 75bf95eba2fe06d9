using Quell.Engine;

namespace Quell.Desktop.Host;

/// <summary>
/// The desktop stand-in for the phone application that starts the viewer. The viewer reaches it only through
/// the engine's host bridge, by member name: the string fields "bookPath" and "bookName" and the methods
/// "PlayVideo", "PlayWidget", "gotoMainActivity" and "SaveImageToGallery". For now every request is logged and
/// shown as a notice; pictures are saved to the gallery folder.
/// </summary>
public sealed class HostActivity
{
    // Read by the viewer through the bridge by these exact names.
    public string bookPath;
    public string bookName;

    private readonly Gallery gallery;
    private readonly List<HostRequest> requests = new();

    public HostActivity(string bookPath, string bookName, Gallery gallery)
    {
        this.bookPath = bookPath;
        this.bookName = bookName;
        this.gallery = gallery;
    }

    /// <summary>Raised with a short text for every request, so that the window can show it.</summary>
    public event Action<string>? Notice;

    /// <summary>Every request received so far, in order.</summary>
    public IReadOnlyList<HostRequest> Requests => requests;

    /// <summary>Where the last saved picture went, or null.</summary>
    public string? LastSavedPicture { get; private set; }

    public void PlayVideo(string path) => Receive("PlayVideo", $"play video {path}", path);

    public void PlayWidget(string path, string bizId, string frameworkVersion, string mediaType, string mediaSubType)
        => Receive("PlayWidget", $"open widget {path} (bizId {bizId ?? "none"}, framework {frameworkVersion ?? "none"}, {mediaType ?? "none"}/{mediaSubType ?? "none"})",
            path, bizId, frameworkVersion, mediaType, mediaSubType);

    public void gotoMainActivity(string argument) => Receive("gotoMainActivity", "back to the main screen", argument);

    public void SaveImageToGallery(byte[] imageData)
    {
        string? saved = gallery.Save(imageData, out string problem);
        LastSavedPicture = saved ?? LastSavedPicture;
        Receive("SaveImageToGallery", saved is null ? $"picture not saved: {problem}" : $"picture saved to {saved}", $"{imageData?.Length ?? 0} bytes");
    }

    private void Receive(string method, string notice, params string?[] arguments)
    {
        requests.Add(new HostRequest(method, arguments));
        EngineLog.Info("host " + method + ": " + notice);
        Notice?.Invoke(notice);
    }
}

/// <summary>One request that reached the host: the method's name and its arguments as text.</summary>
public sealed record HostRequest(string Method, IReadOnlyList<string?> Arguments);
