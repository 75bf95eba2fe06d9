using Quell.Desktop.App;
using Quell.Desktop.Notices;
using Quell.Engine;

namespace Quell.Desktop.Host;

/// <summary>
/// What the application lends a viewer run: where notices go, its screens, the desktop's opener, and the
/// window's attachment, made before the run adds its own systems so that the window's input is read first in
/// each frame's input phase.
/// </summary>
public sealed record HostServices(NoticeCenter Notices, IHostScreens? Screens, ISystemOpener? Opener, Action<Scene>? AttachWindow = null);
