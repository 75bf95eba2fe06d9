using Quell.Desktop.App;
using Quell.Desktop.Host;
using Quell.Desktop.Notices;
using Quell.Engine;

namespace Quell.Desktop.Widgets;

/// <summary>
/// Serves "PlayWidget": the package named by the request's path (a file of the open book) is unpacked into
/// the widget cache and its index.html opened in the desktop's web browser. The notice says what happened and
/// lists the request's five arguments; when no browser can open it, a second notice says where the unpacked
/// widget is.
/// </summary>
public sealed class WidgetOpener(WidgetPackage packages, ISystemOpener opener, NoticeCenter notices)
{
    /// <summary>The last opening started (tests wait for it).</summary>
    public Task? LastOpening { get; private set; }

    public string? Open(WidgetRequest request, string? bookFolder)
    {
        var details = request.Details();
        var file = MediaAddress.Resolve(request.Path, bookFolder, out var problem);
        if (file is null)
        {
            notices.Post(new Notice($"The widget cannot be opened: {problem}.", details, null, true));
            return null;
        }
        var index = packages.Unpack(file, request.BizId, request.FrameworkVersion, out problem);
        if (index is null)
        {
            notices.Post(new Notice($"The widget cannot be opened: {problem}.", details, null, true));
            return null;
        }
        string folder = Path.GetDirectoryName(index)!;
        EngineLog.Info("host PlayWidget: unpacked to " + folder);
        notices.Post(new Notice($"Opening the widget in your web browser ({index}).", details));
        LastOpening = opener.Open(index).ContinueWith(t =>
        {
            string? failed = t.IsCompletedSuccessfully ? t.Result : t.Exception?.GetBaseException().Message;
            if (failed is not null)
                notices.Post(new Notice($"No web browser could open the widget ({failed}); it is unpacked in {folder}.", details, null, true));
        }, TaskScheduler.Default);
        return index;
    }
}
