using Quell.Desktop.App;
using Quell.Desktop.Notices;

namespace Quell.Desktop.Host;

/// <summary>What the application lends a viewer run: where notices go, its screens, and the desktop's opener.</summary>
public sealed record HostServices(NoticeCenter Notices, IHostScreens? Screens, ISystemOpener? Opener);
