namespace Quell.Desktop.Host;

/// <summary>What the desktop application does with the viewer's requests that need a screen of their own.</summary>
public interface IHostScreens
{
    /// <summary>Plays the video at <paramref name="address"/> over the viewer; the player calls <see cref="HostActivity.EndService"/> when it closes.</summary>
    void PlayVideo(string? address);

    /// <summary>Opens the widget of a "PlayWidget" request.</summary>
    void OpenWidget(WidgetRequest request);

    /// <summary>Leaves the viewer for the main screen (the shelf).</summary>
    void GoToMainScreen();
}

/// <summary>The five arguments of a "PlayWidget" request, in their order; any of them may be absent.</summary>
public sealed record WidgetRequest(string? Path, string? BizId, string? FrameworkVersion, string? MediaType, string? MediaSubType)
{
    /// <summary>The arguments as the notice's detail lines.</summary>
    public IReadOnlyList<string> Details() =>
    [
        $"path: {Path ?? "(none)"}",
        $"bizId: {BizId ?? "(none)"}   frameworkVersion: {FrameworkVersion ?? "(none)"}",
        $"mediaType: {MediaType ?? "(none)"}   mediaSubType: {MediaSubType ?? "(none)"}",
    ];
}
