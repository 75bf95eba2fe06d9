using Quell.Desktop.Notices;
using Quell.Engine;

namespace Quell.Desktop.Host;

/// <summary>
/// The desktop stand-in for the phone application that starts the viewer. The viewer reaches it only through
/// the engine's host bridge, by member name: the string fields "bookPath" and "bookName" and the methods
/// "PlayVideo", "PlayWidget", "gotoMainActivity" and "SaveImageToGallery". Every request is logged and kept;
/// pictures go to the gallery; the others go to the application's screens when it has them (else they are
/// only shown as a notice). The viewer repeats a request every frame while its button is held: a request
/// identical to the one in service (the video playing), or to the one of the frame before, is ignored.
/// </summary>
public sealed class HostActivity
{
    // Read by the viewer through the bridge by these exact names.
    public string bookPath;
    public string bookName;

    private readonly Gallery gallery;
    private readonly List<HostRequest> requests = new();
    private HostRequest? previous;
    private Scene? viewerScene;
    private long previousFrame = long.MinValue;

    public HostActivity(string bookPath, string bookName, Gallery gallery, NoticeCenter? notices = null)
    {
        this.bookPath = bookPath;
        this.bookName = bookName;
        this.gallery = gallery;
        Notices = notices ?? new NoticeCenter();
    }

    /// <summary>Raised with a short text for every request, so that the window can show it.</summary>
    public event Action<string>? Notice;

    public NoticeCenter Notices { get; }

    /// <summary>The application's screens; null shows requests as notices only.</summary>
    public IHostScreens? Screens { get; set; }

    /// <summary>Opens the gallery folder when a saved picture's notice is clicked; null offers no click.</summary>
    public App.ISystemOpener? Opener { get; set; }

    /// <summary>Every request received so far, in order (ignored repeats are not kept).</summary>
    public IReadOnlyList<HostRequest> Requests => requests;

    /// <summary>The request being served (a video playing), or null.</summary>
    public HostRequest? InService { get; private set; }

    /// <summary>Where the last saved picture went, or null.</summary>
    public string? LastSavedPicture { get; private set; }

    public Gallery Gallery => gallery;

    /// <summary>The viewer's scene, whose frames tell a held button's repeats from a new press.</summary>
    public Scene ViewerScene
    {
        get => viewerScene ?? Scene.Current;
        set => viewerScene = value;
    }

    public void PlayVideo(string path)
    {
        var request = new HostRequest("PlayVideo", [path]);
        if (!Accept(request, $"play video {path}", quiet: Screens is not null)) return;
        if (Screens is null) return;
        InService = request;
        Screens.PlayVideo(path);
    }

    public void PlayWidget(string path, string bizId, string frameworkVersion, string mediaType, string mediaSubType)
    {
        var request = new HostRequest("PlayWidget", [path, bizId, frameworkVersion, mediaType, mediaSubType]);
        if (!Accept(request, $"open widget {path} (bizId {bizId ?? "none"}, framework {frameworkVersion ?? "none"}, {mediaType ?? "none"}/{mediaSubType ?? "none"})", quiet: Screens is not null)) return;
        Screens?.OpenWidget(new WidgetRequest(path, bizId, frameworkVersion, mediaType, mediaSubType));
    }

    public void gotoMainActivity(string argument)
    {
        if (!Accept(new HostRequest("gotoMainActivity", [argument]), "back to the main screen", quiet: Screens is not null)) return;
        Screens?.GoToMainScreen();
    }

    public void SaveImageToGallery(byte[] imageData)
    {
        string? saved = gallery.Save(imageData, out string problem);
        LastSavedPicture = saved ?? LastSavedPicture;
        var request = new HostRequest("SaveImageToGallery", [$"{imageData?.Length ?? 0} bytes"]);
        requests.Add(request);
        if (saved is null)
        {
            string text = $"The picture was not saved to the gallery {gallery.Folder}: {problem}.";
            EngineLog.Error("host SaveImageToGallery: " + text);
            Notify(Notices.Problem, text);
            return;
        }
        EngineLog.Info("host SaveImageToGallery: picture saved to " + saved);
        var opener = Opener;
        string folder = gallery.Folder;
        Notice?.Invoke($"picture saved to {saved}");
        Notices.Post(new Notice(
            $"Picture saved as {Path.GetFileName(saved)}" + (opener is null ? "." : " (click to open the gallery)."),
            [folder],
            opener is null ? null : () => _ = opener.Open(folder)));
    }

    /// <summary>Ends the service of the request in service (the player closed).</summary>
    public void EndService()
    {
        InService = null;
        // A repeat in the frame the player closed still belongs to the press that opened it.
        previousFrame = ViewerScene.FrameCount;
    }

    private bool Accept(HostRequest request, string notice, bool quiet = false)
    {
        long frame = ViewerScene.FrameCount;
        bool repeat = previous is not null && previous.SameAs(request) && (InService?.SameAs(request) == true || frame - previousFrame <= 1);
        previous = request;
        previousFrame = frame;
        if (repeat) return false;
        requests.Add(request);
        EngineLog.Info("host " + request.Method + ": " + notice);
        Notice?.Invoke(notice);
        if (!quiet && Screens is null) Notices.Post(notice);
        return true;
    }

    private void Notify(Action<string, string[]> post, string text)
    {
        Notice?.Invoke(text);
        post(text, []);
    }
}

/// <summary>One request that reached the host: the method's name and its arguments as text.</summary>
public sealed record HostRequest(string Method, IReadOnlyList<string?> Arguments)
{
    public bool SameAs(HostRequest other) => Method == other.Method && Arguments.SequenceEqual(other.Arguments);
}
